/*
 * Plays cut scenes on a world stepped by hand and checks what they leave behind: mask calls, the
 * ball's pose, the director's state, track bindings and the saved list of seen timelines. The
 * constructor registers default configurations, then creates the handler, the ball and a recording
 * mask, which it puts into a static field that Dispose clears. The skip test starts the handler's
 * routine and advances it frame by frame, while the binding and save tests call CutSceneBindings
 * and CutSceneManager directly without running frames.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match.CutScene;

/// <summary>A 5-second timeline played on the scene's director: the skip timings, the final pose, and who plays the shooter's part.</summary>
public sealed class CutSceneTests : WorldFixture
{
    /// <summary>
    /// 1/64 has an exact binary form, so summed frame times carry no rounding error: 1.0 s is frame
    /// 64 and 4.8125 s is frame 308.
    /// </summary>
    private const double Step = 1.0 / 64;
    private readonly ClubMatchHandler _handler;
    private readonly Transform _ball;
    private readonly List<string> _mask = new();

    public CutSceneTests() : base(Step)
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig());
        Resources.Register(ConfigManager.GlobalConfigPath, new GlobalConfig());
        _handler = new SceneObject("Handler").AddComponent<ClubMatchHandler>();
        _ball = new SceneObject("Ball").transform;
        var mask = new SceneObject("Mask").AddComponent<Mask>();
        // The mask writes into the test's own list, so the calls can be read without going through
        // the component.
        mask.calls = _mask;
        BasicMatchHandler.interludeMask = mask;
    }

    public override void Dispose()
    {
        // The field is static and would otherwise hold this test's mask after its world is gone.
        BasicMatchHandler.interludeMask = null;
        base.Dispose();
    }

    private sealed class Mask : Behaviour, BasicMatchHandler.IInterludeMask
    {
        public List<string> calls = new();
        /// <summary>
        /// Six decimals are enough to print one frame exactly: a cover at 1 + 1/64 s is logged as
        /// "1.015625 cover 0.5".
        /// </summary>
        public void FadeOut(float duration) => calls.Add($"{Time.time:0.######} cover {duration}");
        public void FadeIn(float duration) => calls.Add($"{Time.time:0.######} uncover {duration}");
        public System.Collections.IEnumerator FadeOutWait(float duration) { yield break; }
    }

    /// <summary>
    /// The ball's last key is x = 10 at 5 s, so a timeline stopped at about 1.5 s passes only if
    /// the final pose is applied on stopping.
    /// </summary>
    private TimelineAsset Show() => new TimelineAsset("Show", 5)
        .Add(new TransformTrack("ball_root").Key(0, Vector3.Zero).Key(5, new Vector3(10, 0, 0)));

    /// <summary>
    /// A skipAt of -1 means no skip: the cover then starts at 5 - 0.5 = 4.5 s. Skipping at 1.0 s
    /// gives a cover at 1.015625 s and a stop 0.5 s later, at 1.515625 s.
    /// </summary>
    public static TheoryData<double, double, double> Skips => new()
    {
        // Skip pressed at (s of timeline) → the routine sees it a frame later; cover starts then; stop time.
        { -1, 4.5, 5.0 },
        { 1.0, 1.0 + Step, 1.5 + Step },
        // At 4.8 s the fade-out is under way already: the stop time 4.5 s has passed, so it stops at once.
        { 4.8125, 4.5, 4.8125 + Step },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_skip_covers_at_once_and_stops_the_timeline_within_its_fade_out_at_its_final_pose(double skipAt, double coverAt, double stopAt)
    {
        var director = CutSceneManager.Instance.playableDirector!;
        var play = _handler.StartRoutine(_handler.StartCutScene(0.5f, 0.5f, Show(), d => d.SetGenericBinding("ball_root", _ball)));
        // No frame has run yet, so both calls come from the part of the routine that runs inside
        // StartRoutine.
        Assert.Equal(new[] { "0 cover 0", "0 uncover 0.5" }, _mask);
        double stoppedAt = -1;
        // 1000 frames are 15.625 s, well beyond the timeline; a routine that never ends leaves
        // stoppedAt at -1 and fails the check below.
        for (int frame = 0; frame < 1000 && stoppedAt < 0; frame++)
        {
            Frames(1);
            // The skip is pressed after the frame has run, so the routine can only notice it in
            // the next one, hence the added Step in the expected times.
            if (play.IsDone) stoppedAt = Time.time;
            else if (skipAt >= 0 && Math.Abs(director.time - skipAt) < 1e-9) _handler.OnSKipCutScene();
        }
        Assert.Equal(stopAt, stoppedAt, 6);
        // Entries 0 and 1 are the opening calls, so the closing cover is the third.
        Assert.Equal($"{coverAt:0.######} cover 0.5", _mask[2]);
        Assert.Equal(new Vector3(10, 0, 0), _ball.localPosition);
        Assert.Equal(PlayState.Paused, director.state);
        Assert.False(_handler.skip);
    }

    /// <summary>
    /// Scorer 9 swaps parts with shooter 3. Scorer 3 already is the shooter, and 0 matches no track
    /// here, so both leave the parts as named.
    /// </summary>
    public static TheoryData<int, string, string> Swaps => new()
    {
        // Scorer → who plays the shooter's track (left_ani_3_shoot), who plays player 9's track.
        { 9, "L9", "L3" },
        { 3, "L3", "L9" },
        { 0, "L3", "L9" },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void The_scorer_plays_the_shooter_s_part_and_the_shooter_takes_the_scorer_s(int scorer, string shooterTrack, string scorerTrack)
    {
        var holders = new Transform[11];
        var players = new Transform[11];
        for (int i = 0; i < 11; i++)
        {
            // Each player sits under its own holder: "ani" tracks bind to the player and "root"
            // tracks to the holder, so "L9" must come with "H9".
            holders[i] = new SceneObject("H" + i).transform;
            players[i] = new SceneObject("L" + i, holders[i]).transform;
        }
        var goal = new TimelineAsset("Congratulation1", 3)
            .Add(new TransformTrack("left_ani_3_shoot")).Add(new TransformTrack("left_root_3_shoot"))
            .Add(new TransformTrack("left_ani_9")).Add(new TransformTrack("left_root_9")).Add(new TransformTrack("right_ani_12x"));

        var map = CutSceneBindings.Build(goal, scorer, null, _ball, (left, n) => left ? players[n] : null);

        Assert.Equal(shooterTrack, ((Transform)map["left_ani_3_shoot"]).sceneObject.name);
        Assert.Equal("H" + shooterTrack[1..], ((Transform)map["left_root_3_shoot"]).sceneObject.name);
        Assert.Equal(scorerTrack, ((Transform)map["left_ani_9"]).sceneObject.name);
        // The timeline has no ball_root track, yet the ball is bound under that name.
        Assert.Same(_ball, map["ball_root"]);
        Assert.False(map.ContainsKey("right_ani_12x"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("right_ani_12x names no player index"));
    }

    [Fact]
    public void A_timeline_seen_to_its_end_is_remembered_once_in_the_save()
    {
        var cut = CutSceneManager.Instance;
        Assert.False(cut.IsTimelinePlayed("ClubEntrance"));
        cut.SetTimelinePlayed("ClubEntrance");
        cut.SetTimelinePlayed("ClubEntrance");
        Assert.True(cut.IsTimelinePlayed("ClubEntrance"));
        // Reads the stored item back: two marks of the same name must leave one entry.
        var stored = DataManager.Instance.GetItem<CutSceneManager.CutSceneData>(CutSceneManager.SaveKey, false);
        Assert.Equal(new[] { "ClubEntrance" }, stored!.playedTimelins);
    }

    [Fact]
    public void A_timeline_whose_mark_cannot_be_saved_is_not_taken_for_seen_and_is_marked_at_its_next_end()
    {
        var cut = CutSceneManager.Instance;
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            // Only the cut scene save fails; other files are still written.
            if (Path.GetFileName(target) == CutSceneManager.SaveKey) throw new IOException("disk full");
        };
        try
        {
            cut.SetTimelinePlayed("ClubEntrance");
        }
        finally
        {
            // The hook is static, so left in place it would also fail the retry below and later
            // tests' saves.
            SaveStore.BeforeReplaceForTests = null;
        }
        // No skip is offered for it that a start after a stop would not offer.
        Assert.False(cut.IsTimelinePlayed("ClubEntrance"));
        // This call stores the name only if the failed attempt left no mark in memory that makes
        // it look already done.
        cut.SetTimelinePlayed("ClubEntrance");
        Assert.True(cut.IsTimelinePlayed("ClubEntrance"));
        var stored = DataManager.Instance.GetItem<CutSceneManager.CutSceneData>(CutSceneManager.SaveKey, false);
        Assert.Equal(new[] { "ClubEntrance" }, stored!.playedTimelins);
    }
}
