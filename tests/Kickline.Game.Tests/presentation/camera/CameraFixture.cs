using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;

namespace Kickline.Game.Tests;

/// <summary>The scene's ball and left team as plain transforms that a test moves by hand.</summary>
public sealed class FakePitch : Behaviour, MatchCameraSubjects.ISource
{
    public Transform ballTransform = null!;
    public readonly Transform[] left = new Transform[MatchCameraSubjects.TeamSize];

    public Transform? ball => ballTransform;

    public Transform? LeftPlayer(int slot) => left[slot];

    public static FakePitch Create()
    {
        var host = new SceneObject("Pitch");
        var pitch = host.AddComponent<FakePitch>();
        pitch.ballTransform = new SceneObject("Ball", host.transform).transform;
        for (int i = 0; i < pitch.left.Length; i++) pitch.left[i] = new SceneObject("Left" + i, host.transform).transform;
        return pitch;
    }
}

/// <summary>A match handler whose rewind flag a test can raise.</summary>
public class RewindableMatchHandler : BasicMatchHandler
{
    public void SetRewinding(bool on) => _isRewinding = on;
}

/// <summary>Stands in for the continuous-shot trophy rules, which the camera recognises by their class name.</summary>
public class TrophyActivityContinuousShotMatchHandler : BasicMatchHandler { }

/// <summary>
/// The match scene's cameras as the content builds them, on a portrait 720 x 1280 screen, with camera tuning
/// whose every view differs from the others (or the shipped tuning), a match manager with a plain handler, and a pitch whose ball and
/// players the test places.
/// </summary>
public abstract class CameraFixture : WorldFixture
{
    protected readonly GlobalConfig.CameraFollowParams P;
    protected readonly MatchManager Manager;
    protected readonly FakePitch Pitch;
    protected readonly MatchCameraDirector Director;

    protected CameraFixture() : this(shippedSettings: false) { }

    /// <param name="shippedSettings">The camera tuning of the shipped configuration asset in content/, in place of the test's own.</param>
    protected CameraFixture(bool shippedSettings) : base(1.0 / 50)
    {
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        MatchCameraSubjects.ResetForTests();
        Screen.SetResolution(MatchCameraRig.ScreenWidth, MatchCameraRig.ScreenHeight);
        Time.fixedDeltaTime = 0.02f;

        var config = shippedSettings
            ? Resources.Load<GlobalConfig>(ConfigManager.GlobalConfigPath) ?? throw new InvalidOperationException("the shipped GlobalConfig asset is missing from content/")
            : new GlobalConfig();
        P = config.cameraFollowParams;
        if (!shippedSettings) UseOwnTuning();
        Resources.Register(ConfigManager.GlobalConfigPath, config);
        Resources.Register(ConfigManager.GlobalConfigBPath, config);
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        CameraSpatialData.distanceSimilar = P.touchHandleAvaibleDistance;
        CameraSpatialData.angleSimilar = P.touchHandleAvaibleAngle;

        Manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        Manager.ChangeMatchHandler<RewindableMatchHandler>();
        Pitch = FakePitch.Create();
        MatchCameraSubjects.source = Pitch;
        Director = MatchCameraRig.Build(new SceneObject("MatchScene"));
    }

    // Every view differs from the others, so that a test sees which one the camera took.
    private void UseOwnTuning()
    {
        (P.followBallLerpTime, P.followBallTargetStareHeight, P.followBallTargetFlatDistance, P.followBallTargetHeight) = (0.5f, 1f, 20f, 15f);
        (P.followPlayerLerpTime, P.followPlayerTargetStareHeight, P.followPlayerTargetFlatDistance, P.followPlayerTargetHeight) = (0.4f, 1.5f, 18f, 12f);
        (P.touchHandleAvaibleDistance, P.touchHandleAvaibleAngle, P.touchHandleTargetLerpTime) = (0.3f, 7f, 0.3f);
        (P.touchHandleTargetStareHeight, P.touchHandleTargetFlatDistance, P.touchHandleTargetHeight) = (2f, 12f, 8f);
        (P.touchHandleAutoOffsetLimitMax, P.touchHandleAutoOffsetLimitAt10) = (25f, 1f);
        (P.touchShotHandleTargetStareHeight, P.touchShotHandleTargetFlatDistance, P.touchShotHandleTargetHeight) = (2.5f, 10f, 6f);
        (P.continuousShotTouchShotHandleTargetStareHeight, P.continuousShotTouchShotHandleTargetFlatDistance, P.continuousShotTouchShotHandleTargetHeight) = (3f, 9f, 5f);
        (P.cntinuousShotFollowPlayerLerpTime, P.cntinuousShotFollowPlayerTargetStareHeight, P.cntinuousShotFollowPlayerTargetFlatDistance, P.cntinuousShotFollowPlayerTargetHeight) = (0.6f, 1.2f, 14f, 9f);
        (P.passToPointReadyPosStareHeight, P.passToPointReadyPosFlatDistance, P.passToPointReadyPosHeight) = (1.8f, 16f, 10f);
        (P.passToPointFollowBallLerpTime, P.passToPointFollowBallTargetStareHeight, P.passToPointFollowBallTargetFlatDistance, P.passToPointFollowBallTargetHeight) = (0.7f, 1.1f, 22f, 14f);
    }

    public override void Dispose()
    {
        MatchCameraSubjects.ResetForTests();
        MatchPresentation.ResetForTests();
        StateProcesser.ResetForTests();
        TouchBallHandler.StartCameraDrag(0f);
        Screen.ResetForTests();
        base.Dispose();
    }

    protected RewindableMatchHandler MatchHandler => (RewindableMatchHandler)Manager.matchHandler!;

    /// <summary>A match handler of the given kind in place of the plain one, playing one piece.</summary>
    protected T UseMatchHandler<T>(LevelPieceConfig? piece = null) where T : BasicMatchHandler, new()
    {
        var handler = Manager.ChangeMatchHandler<T>();
        handler.levelProtoConfig = new LevelConfig { HeldLevelPieces = new List<LevelPieceConfig> { piece ?? new LevelPieceConfig() } };
        return handler;
    }

    protected int ErrorCount(string contains) => Logged.Count(l => l.Type == LogType.Error && l.Message.Contains(contains));

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
}
