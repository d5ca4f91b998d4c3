/*
 * Drives a ClubMatchHandler by hand through OnMatchNeedRewind and checks what comes of it: an
 * offer panel, a restart mark or a dropped request. The constructor resets static UI, save and
 * language state, builds a match in play and adds listeners that write the rewind events and panel
 * openings into _events. A test then sends a request, advances time with Frames and reads _events,
 * rewindStage and the handler's flags. Dispose resets static state again, so the next test does
 * not inherit it.
 */
using Kickline.Content;
using Kickline.Game.Tests.services.sdk;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match.Rewind;

/// <summary>The handler's rewind routine up to the offer: its delay, its replacement, and the declines that ask nobody.</summary>
public sealed class RewindRoutineTests : WorldFixture
{
    /// <summary>
    /// 64 frames make one second, and 1/64 is exact in binary, so adding up frames brings no
    /// rounding error.
    /// </summary>
    private const double Step = 1.0 / 64;
    private readonly MatchManager _match;
    private readonly ClubMatchHandler _handler;
    private readonly List<string> _events = new();

    public RewindRoutineTests() : base(Step)
    {
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        GlobalInitialization.inited = true;
        SdkSetup.Start(s => s.VideoReady = true);
        _match = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _handler = _match.ChangeMatchHandler<ClubMatchHandler>();
        _handler.levelConfig = new LevelConfigsData { id = 2 };
        _handler.levelId = "2";
        _handler.runEngineStep = false; // no engine here: play is only the flag the delay counts by
        _handler.isPlaying = true;
        // At touch 0 a loss restarts without asking, so the tests that expect an offer need a
        // later touch.
        _handler.touchIndex = 1;
        foreach (var e in new Enum[] { EMatchEvent.NeedRewind, EMatchEvent.HandleNeedRewind })
        {
            var value = e;
            EventDispatcher.AddListener(value, new Action<object?[]>(_ => _events.Add(value + "@" + Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t => _events.Add("open " + t.Name)));
        Frames(1);
    }

    public override void Dispose()
    {
        UIPlatform.ResetForTests();
        LanauageManager.ResetSources();
        StandInSdk.Reset();
        GlobalInitialization.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Single throws unless exactly one entry fits, so reading the time also checks the count.
    /// Matching from the start of the entry keeps HandleNeedRewind out.
    /// </summary>
    private float AskedAt() => float.Parse(_events.Single(e => e.StartsWith("NeedRewind@", StringComparison.Ordinal)).Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_offer_comes_after_1_s_of_play_and_a_pause_during_the_delay_stretches_it()
    {
        double start = Time.time;
        _handler.OnMatchNeedRewind(1f);
        Frames(32);
        _match.PauseLevel(0);
        // With the 32 frames played before, 96 have now passed, so a delay that ran on under the
        // pause would already have fired.
        Frames(64);
        Assert.DoesNotContain(_events, e => e.StartsWith("NeedRewind", StringComparison.Ordinal));
        _match.ResumeLevel(0);
        Frames(40);
        // One second of play, the 64 paused frames, and the frame on which the routine sees its count reached.
        Assert.Equal(1.0 + 64 * Step + Step, AskedAt() - start, 6);
        Assert.Contains("open RewindHandlePanel", _events);
        Assert.False(_handler.isPlaying);
        Assert.Equal(BasicMatchHandler.RewindStage.Asking, _handler.rewindStage);
    }

    [Fact]
    public void A_restart_during_the_delay_ends_the_routine_before_NeedRewind()
    {
        _handler.OnMatchNeedRewind(1f);
        Frames(10);
        _handler.ResetGame();
        // 110 frames in all, well past the delay's 64, so a routine still alive would have raised
        // NeedRewind.
        Frames(100);
        Assert.Empty(_events);
        Assert.Equal(BasicMatchHandler.RewindStage.None, _handler.rewindStage);
    }

    [Fact]
    public void A_goal_during_the_delay_drops_the_rewind_before_NeedRewind_and_the_steps_go_on()
    {
        _handler.OnMatchNeedRewind(1f);
        Frames(10);
        // Set to false so that the true asserted below can only come from the handler as it drops
        // the rewind.
        _handler.runEngineStep = false;
        _handler.endWaitting = true; // the piece's goal, as the sequence marks it
        Frames(100);
        Assert.Empty(_events);
        Assert.Equal(BasicMatchHandler.RewindStage.None, _handler.rewindStage);
        Assert.True(_handler.runEngineStep);
        Assert.True(_handler.isPlaying);
    }

    [Fact]
    public void Two_requests_make_one_offer_the_second_during_the_delay_restarting_it_and_a_third_while_asking_ignored()
    {
        double start = Time.time;
        _handler.OnMatchNeedRewind(1f);
        Frames(32);
        _handler.OnMatchNeedRewind(1f);
        Frames(100);
        // The second request's own full second, from half a second in.
        Assert.Equal(0.5 + 1.0, AskedAt() - start, 6);
        // With no delay, an accepted request would raise a second NeedRewind within these frames.
        // The stage is Asking, so it leaves only a log line.
        _handler.OnMatchNeedRewind(0f);
        Frames(5);
        Assert.Single(_events, e => e.StartsWith("NeedRewind", StringComparison.Ordinal));
        Assert.Single(_events, "open RewindHandlePanel");
        Assert.Contains(Logged, l => l.Message.Contains("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loss_at_the_first_touch_restarts_without_a_dialog_or_an_answer()
    {
        _handler.touchIndex = 0;
        _handler.OnMatchNeedRewind(0f);
        Frames(2);
        Assert.Single(_events);
        Assert.StartsWith("NeedRewind", _events[0]);
        Assert.True(_handler.isResetToStart);
        Assert.Null(UIManager.Instance.GetPanel<RewindHandlePanel>());
    }

    [Fact]
    public void A_rewind_panel_that_cannot_open_declines_without_an_answer_and_without_waiting()
    {
        // Another root takes the panel's place at its path, which makes the opening fail.
        Resources.RegisterPrefab("UI/Dialog/Match/RewindHandlePanel", () => UIBuild.Root("NotAPanel"));
        _handler.OnMatchNeedRewind(0f);
        Frames(2);
        Assert.True(_handler.isResetToStart);
        Assert.DoesNotContain(_events, e => e.StartsWith("HandleNeedRewind", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Message.Contains("the rewind panel did not open", StringComparison.Ordinal));
    }

    [Fact]
    public void The_answer_is_raised_once_and_a_decline_restarts_the_level()
    {
        _handler.OnMatchNeedRewind(0f);
        Frames(2);
        var panel = UIManager.Instance.GetPanel<RewindHandlePanel>()!;
        panel.OnButtonCancleClicked();
        // Pressed in the same frame as the cancel: the first answer stands, so the confirm raises
        // no second event and the restart mark stays.
        panel.OnButtonConfirmClicked();
        Frames(2);
        Assert.Single(_events, e => e.StartsWith("HandleNeedRewind", StringComparison.Ordinal));
        Assert.True(_handler.isResetToStart);
        Assert.False(_handler.gamePause);
    }
}
