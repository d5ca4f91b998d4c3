using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Timelines;

/// <summary>
/// The sample career's cut scenes, registered under "CutScene/" by name. Their tracks are named for what the
/// match binds to them: "came_root" the timeline camera, "ball_root" the ball, "left_root_n" / "right_root_n"
/// the holder of player n of a side, and "_shoot" on the goal show's scorer. Positions are scene metres (the
/// goal lines at x = ±55).
/// </summary>
public static class SampleTimelines
{
    public const string ClubEntrance = "ClubEntrance";
    public const string ClubLineUp = "ClubLineUp";
    public const string ClubExit = "ClubExit";
    public const string YouthTrainingEnter = "YouthTrainingEnter";

    /// <summary>The trophy matches' show when their time is up.</summary>
    public const string TimeEnd = "TimeEnd";

    /// <summary>The goal show played after a won piece: the first (and, in the sample, only) variant.</summary>
    public static readonly string Congratulation1 = BasicMatchHandler.CongratulationName + "1";

    public static void Register()
    {
        Put(BuildClubEntrance());
        Put(BuildClubLineUp());
        Put(BuildClubExit());
        Put(BuildYouthTrainingEnter());
        Put(BuildCongratulation(Congratulation1));
        Put(BuildTimeEnd());
    }

    /// <summary>Time is up: the camera rises slowly over the goal the user attacked.</summary>
    public static TimelineAsset BuildTimeEnd()
    {
        var asset = new TimelineAsset(TimeEnd, 2);
        asset.Add(Camera(2, new Vector3(30, 8, -20), new Vector3(34, 14, -26)));
        return asset;
    }

    private static void Put(TimelineAsset asset) => Resources.Register(BasicMatchHandler.CutSceneFolder + asset.name, asset);

    private static readonly Quaternion FaceRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    private static readonly Quaternion FaceLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
    private static readonly Quaternion FaceCamera = Quaternion.Identity;

    // The camera from above the tunnel, sweeping along the touchline.
    private static TransformTrack Camera(double length, Vector3 from, Vector3 to) =>
        new TransformTrack(CutSceneBindings.CameraTrack).Key(0, from, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f)).Key(length, to, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));

    /// <summary>Both teams walk out of the tunnel onto the halfway line, the camera following them.</summary>
    public static TimelineAsset BuildClubEntrance()
    {
        var asset = new TimelineAsset(ClubEntrance, 4);
        asset.Add(Camera(4, new Vector3(0, 9, -46), new Vector3(0, 6, -30)));
        for (int n = 0; n < MatchRender.teamSize; n++)
        {
            float lane = -4f + n * 0.8f;
            asset.Add(new TransformTrack("left_root_" + n).Key(0, new Vector3(-2, 0, -40 - n)).Key(4, new Vector3(-2 - n * 1.5f, 0, lane - 20), FaceCamera));
            asset.Add(new TransformTrack("right_root_" + n).Key(0, new Vector3(2, 0, -40 - n)).Key(4, new Vector3(2 + n * 1.5f, 0, lane - 20), FaceCamera));
        }
        asset.Add(new TransformTrack(CutSceneBindings.BallTrack).Key(0, new Vector3(0, 0.11f, 0)));
        return asset;
    }

    /// <summary>The two lines face the camera, which passes slowly along them.</summary>
    public static TimelineAsset BuildClubLineUp()
    {
        var asset = new TimelineAsset(ClubLineUp, 3);
        asset.Add(Camera(3, new Vector3(-14, 2, -28), new Vector3(14, 2, -28)));
        for (int n = 0; n < MatchRender.teamSize; n++)
        {
            asset.Add(new TransformTrack("left_root_" + n).Key(0, new Vector3(-16 + n * 1.4f, 0, -20), FaceCamera));
            asset.Add(new TransformTrack("right_root_" + n).Key(0, new Vector3(1 + n * 1.4f, 0, -20), FaceCamera));
        }
        return asset;
    }

    /// <summary>The user's side walks off toward the tunnel at the end of the match.</summary>
    public static TimelineAsset BuildClubExit()
    {
        var asset = new TimelineAsset(ClubExit, 3);
        asset.Add(Camera(3, new Vector3(0, 7, -24), new Vector3(0, 9, -42)));
        for (int n = 0; n < MatchRender.teamSize; n++)
            asset.Add(new TransformTrack("left_root_" + n).Key(0, new Vector3(-10 + n * 2, 0, -10), FaceLeft).Key(3, new Vector3(-1, 0, -38 - n * 0.5f), FaceLeft));
        return asset;
    }

    /// <summary>The academy players jog onto the training pitch from the left.</summary>
    public static TimelineAsset BuildYouthTrainingEnter()
    {
        var asset = new TimelineAsset(YouthTrainingEnter, 3);
        asset.Add(Camera(3, new Vector3(-30, 8, -30), new Vector3(-10, 6, -24)));
        for (int n = 0; n < MatchRender.teamSize; n++)
            asset.Add(new TransformTrack("left_root_" + n).Key(0, new Vector3(-50, 0, -25 + n * 2), FaceRight).Key(3, new Vector3(-20 + n, 0, -15 + n * 2), FaceRight));
        return asset;
    }

    /// <summary>When the scorer stops running and starts celebrating in the goal show, seconds.</summary>
    public const double CelebrationStart = 2.0;

    /// <summary>How long the scorer's run and celebration overlap, blending one into the other, seconds.</summary>
    public const double CelebrationBlend = 0.25;

    /// <summary>
    /// The goal show: the scorer (the shooter's part, slot 9 in the timeline) runs to the corner flag and breaks
    /// into his celebration there, a team-mate (slot 10) running behind him, the camera turning after them and
    /// the ball at rest in the net. The holders carry the players across the pitch; the engine clips pose them
    /// in place (no root motion of their own).
    /// </summary>
    public static TimelineAsset BuildCongratulation(string name)
    {
        var asset = new TimelineAsset(name, 3);
        asset.Add(Camera(3, new Vector3(40, 3, -6), new Vector3(46, 3, -24)));
        asset.Add(new TransformTrack("left_root_9_shoot").Key(0, new Vector3(44, 0, -4), FaceRight).Key(3, new Vector3(53, 0, -33), FaceCamera));
        asset.Add(new TransformTrack("left_root_10").Key(0, new Vector3(38, 0, 2), FaceRight).Key(3, new Vector3(50, 0, -30), FaceCamera));
        asset.Add(new TransformTrack(CutSceneBindings.BallTrack).Key(0, new Vector3(56, 0.11f, 0)));

        var scorer = new NativeAnimationTrack("left_ani_9_shoot");
        scorer.AddClip(new NativeAnimationPlayableAsset { clipName = "run" }, 0, CelebrationStart + CelebrationBlend);
        scorer.AddClip(new NativeAnimationPlayableAsset { clipName = "celebration" }, CelebrationStart, 3 - CelebrationStart);
        scorer.clips[0].easeOutDuration = CelebrationBlend;
        scorer.clips[1].easeInDuration = CelebrationBlend;
        asset.Add(scorer);
        asset.Add(new NativeAnimationTrack("left_ani_10").AddClip(new NativeAnimationPlayableAsset { clipName = "run" }, 0, 3));
        return asset;
    }
}
