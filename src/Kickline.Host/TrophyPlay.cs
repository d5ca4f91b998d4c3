using System.CommandLine;
using System.Globalization;
using System.Numerics;
using EngineMessage;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using StarEvent = Kickline.Game.MatchCollectionStarManager.ECollectionStarEvent;

namespace Kickline.Host;

/// <summary>
/// What "play" adds for a trophy level (match types 4 to 6): it prints, frame-stamped, the introduction and
/// the count-down, the HUD clock (every ten seconds and each of the last ten), the stars caught of those
/// needed and the star score, each serve's points and both totals, the more-time offers and how they were
/// answered, the end shows and restarts, and the result with the match score; for career levels, the
/// scoreboard. Like a person at the phone it taps the introduction's start button and answers the more-time
/// offer (watching the video only when told to), and it tells the automatic player where a trophy match is
/// aimed: at the star on show, or at the centre of the target circle.
/// </summary>
public sealed class TrophyPlay : IDisposable
{
    /// <summary>Frames a dialog is looked at before its button is tapped (the interlude mask may still cover it at first).</summary>
    public const int DialogFrames = 90;

    /// <summary>How high a shot at a star is aimed above the star's centre on the goal line, metres (a shot dips).</summary>
    public const float StarAimLift = 0.15f;

    public static readonly Option<string> MoreTimeOption = CreateMoreTimeOption();

    public static readonly Option<int> AttemptsOption = CreateAttemptsOption();

    public static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "seed the game's random draws (stars, serves, the opponent's aim), so that a run can be repeated",
        HelpName = "N",
    };

    /// <summary>Seeds the game's shared random source when the run asks for it.</summary>
    public static void ApplySeed(ParseResult parsed)
    {
        if (parsed.GetValue(SeedOption) is int seed) SharedRandom.Seed(seed);
    }

    private static Option<string> CreateMoreTimeOption()
    {
        var option = new Option<string>("--more-time")
        {
            Description = "how the player answers a trophy match's more-time offer: yes watches the video, no closes the offer",
            HelpName = "yes|no",
            DefaultValueFactory = _ => "no",
        };
        option.AcceptOnlyFromAmong("yes", "no");
        return option;
    }

    private static Option<int> CreateAttemptsOption()
    {
        var option = new Option<int>("--attempts")
        {
            Description = "runs of the level the automatic player makes before it gives up (the run then fails)",
            HelpName = "N",
            DefaultValueFactory = _ => AutoPlayer.MaxAttempts,
        };
        option.Validators.Add(result =>
        {
            int value = result.GetValueOrDefault<int>();
            if (value <= 0) result.AddError($"--attempts needs a positive whole number, not {value}");
        });
        return option;
    }

    private readonly Action<string> _say;
    private readonly bool _moreTime;
    private readonly object _group = new();
    private int _guideFrame = -1, _moreTimeFrame = -1;
    private int _lastClockSecond = int.MinValue;
    private float _shownLeft;
    private bool _clockLive;
    private int _starsNeeded;
    private int _pieceZeroResets;
    private readonly AutoPlayer? _player;
    private int _promptFrame = -1;

    /// <summary>Frames after a prompt to swipe at which a touch still waiting is prompted again (a stroke the game turned down).</summary>
    public const int PromptAgainFrames = 90;

    /// <summary>The match score the level was won with; -1 before.</summary>
    public int wonScore { get; private set; } = -1;

    /// <summary>Frames after a trophy dialog opens at which it is pictured (its open animation is over by then).</summary>
    public const int PictureFrames = 70;

    private readonly Action<string>? _picture;
    private readonly List<(int Frame, string What)> _pictures = new();

    private readonly Action? _waitsForSwipe;

    /// <param name="picture">Takes the pictures of a moment, named by what it shows; none takes none.</param>
    /// <param name="waitsForSwipe">Told when a trophy touch first waits for a swipe (the trace's line and picture of it).</param>
    public TrophyPlay(Action<string> say, bool moreTime, AutoPlayer? player = null, Action<string>? picture = null, Action? waitsForSwipe = null)
    {
        _waitsForSwipe = waitsForSwipe;
        _picture = picture;
        _say = say;
        _moreTime = moreTime;
        _player = player;
        Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd, _ => _promptFrame = -1);
        Listen(UIEvent.PanelOpen, a => Opened(a[0] as Type));
        Listen(UIEvent.PanelClose, a => Closed(a[0] as Type));
        Listen(EMatchEvent.PreResetEngineLevel, a =>
        {
            if (a[0] is not 0 || !IsTrophy()) return;
            // The game sets the level up again by itself; a player who has given up does not play that run.
            if (++_pieceZeroResets > 1)
                _say(_player is { gaveUp: true }
                    ? $"the game sets the trophy level up again (run {_pieceZeroResets}), but the player has given up: that run is not played"
                    : $"the trophy level starts again (run {_pieceZeroResets})");
            _lastClockSecond = int.MinValue;
        });
        Listen(EMatchEvent.AfterResetEngineLevel, _ =>
        {
            if (MatchManager.currentMatchHandler is not TimeLimitedMatchHandler) return;
            _clockLive = true;
            _shownLeft = -1f;
            _starsNeeded = MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance.GetTotalStarCount() : 0;
            _say($"stars to catch: {_starsNeeded}");
        });
        Listen(EMatchEvent.ResetEngineLevelUpdateScoreTime, a =>
        {
            if (!IsTrophy()) _say($"scoreboard: {a[0]} - {a[1]}, {GameScoreView.MinuteText(a[2] is int m ? m : 0)}");
        });
        Listen(StarEvent.GetStar, a =>
        {
            if (!IsTrophy() || a[0] is not true) return;
            var handler = MatchManager.currentMatchHandler;
            int caught = handler is TrophyActivityContinuousShotMatchHandler shots ? shots.hitStarCount : a[1] is int c ? c : 0;
            // Continuous shot goes on serving after the stars it needs are hit.
            string count = caught <= _starsNeeded ? $"{caught} of {_starsNeeded} needed" : $"{caught}, {_starsNeeded} needed";
            _say($"star caught: {count}, star score {a[3]} (+{a[2]})");
        });
        Listen(StarEvent.MissStar, _ =>
        {
            if (IsTrophy()) _say("a star's time ran out");
        });
        Listen(TrophyActivityPassToPointMatchHandler.Event.ServeInit, a => _say($"serve {a[0]}: {((a[0] is int i && i % 2 == 0) ? "yours" : "the opponent's")}"));
        Listen(TrophyActivityPassToPointMatchHandler.Event.ScoreChange, a =>
        {
            var pass = MatchManager.currentMatchHandler as TrophyActivityPassToPointMatchHandler;
            _say($"serve {a[0]} ({((a[0] is int i && i % 2 == 0) ? "yours" : "the opponent's")}): {a[1]} points; totals {pass?.serveScoreLeft} : {pass?.serveScoreRight}");
        });
        Listen(EMatchEvent.TimeEnd, _ => _say("time is up: the time-end show"));
        Listen(ELevelEvent.LevelSuccess, a =>
        {
            if (a.Length < 6 || a[4] is not LevelConfigsData { matchType: >= 4 } row) return;
            wonScore = a[5] is int s ? s : 0;
            string totals = MatchManager.currentMatchHandler is TrophyActivityPassToPointMatchHandler p
                ? $" (you {p.serveScoreLeft} : opponent {p.serveScoreRight})" : "";
            _say($"level {row.id} won, match score {wonScore}{totals}");
        });
    }

    // After the game's own listeners (priority 0), so that what is printed has been counted.
    private void Listen(Enum e, Action<object?[]> handler) => EventDispatcher.AddListener(e, handler, -50, false, _group);

    public void Dispose() => EventDispatcher.RemoveGroup(_group);

    /// <summary>Whether the level being played is one of the trophy event's.</summary>
    internal static bool IsTrophy() => PlayTrace.TrophyLevel(MatchManager.currentMatchHandler?.levelConfig);

    private void Opened(Type? panel)
    {
        if (_picture is not null && panel is not null && (panel == typeof(TrophyGuideView) || panel == typeof(TrophyActivityCountDownView)
            || panel == typeof(MatchMoreTimeView) || panel == typeof(TrophyActivityFailTipPanel)))
            _pictures.Add((Time.frameCount + PictureFrames, panel.Name));
        if (panel == typeof(TrophyGuideView))
        {
            _guideFrame = Time.frameCount;
            int type = MatchManager.currentMatchHandler?.levelConfig?.matchType ?? 0;
            _say($"introduction of trophy match type {type} opens");
        }
        else if (panel == typeof(TrophyActivityCountDownView)) _say("count-down opens");
        else if (panel == typeof(MatchMoreTimeView))
        {
            _moreTimeFrame = Time.frameCount;
            _say($"more-time offer opens; the player answers {(_moreTime ? "yes (the video)" : "no")}");
            if (_moreTime)
            {
                StandInSdk.Script.VideoReady = true;
                StandInSdk.Script.Then = AdOutcome.Granted;
            }
        }
        else if (panel == typeof(TrophyActivityFailTipPanel))
        {
            var tip = UIManager.Instance.GetPanel<TrophyActivityFailTipPanel>();
            _say(tip?.failType == TrophyActivityFailTipPanel.FailStarsMissed ? "fail tip: stars missed" : "fail tip: time over");
        }
    }

    private void Closed(Type? panel)
    {
        if (panel == typeof(TrophyGuideView)) _say("introduction closes");
        else if (panel == typeof(TrophyActivityCountDownView)) _say("count-down closes: play");
        else if (panel == typeof(MatchMoreTimeView))
        {
            var timed = MatchManager.currentMatchHandler as TimeLimitedMatchHandler;
            _say(timed is not null && timed.limitTimeAddition > 0f
                ? string.Create(CultureInfo.InvariantCulture, $"more-time offer closes: {timed.limitTimeAddition:0} s added, {-timed.leftTime:0.0} s left")
                : "more-time offer closes: no time added");
        }
    }

    /// <summary>Taps what a person would tap on the trophy dialogs; call before each frame.</summary>
    public void BeforeFrame()
    {
        // The trophy matches raise no drag-wait of their own: the touch input waiting for the drag is the prompt.
        if (_player is not null && IsTrophy() && TouchBallHandler.HaveInstance)
        {
            var input = TouchBallHandler.Instance;
            if (input.isWaitTouchHandle && !input.isWaitCameraAtPosition && (_promptFrame < 0 || Time.frameCount - _promptFrame >= PromptAgainFrames))
            {
                // Told and pictured once a touch, as a career touch's wait is; a prompt again is the player's alone.
                if (_promptFrame < 0) _waitsForSwipe?.Invoke();
                _promptFrame = Time.frameCount;
                _player.WaitForSwipe();
            }
        }
        if (_guideFrame >= 0 && Time.frameCount - _guideFrame >= DialogFrames)
        {
            _guideFrame = -1;
            Tap(UIManager.Instance.GetPanel<TrophyGuideView>(), "StartButton", "the introduction's start button");
        }
        if (_moreTimeFrame >= 0 && Time.frameCount - _moreTimeFrame >= DialogFrames)
        {
            _moreTimeFrame = -1;
            Tap(UIManager.Instance.GetPanel<MatchMoreTimeView>(), _moreTime ? "VideoButton" : "CloseButton",
                _moreTime ? "the more-time video button" : "the more-time close button");
        }
    }

    /// <summary>Prints the HUD clock: every ten seconds, and each of the last ten.</summary>
    public void AfterFrame()
    {
        for (int i = _pictures.Count - 1; i >= 0; i--)
        {
            if (_pictures[i].Frame > Time.frameCount) continue;
            _picture?.Invoke(_pictures[i].What);
            _pictures.RemoveAt(i);
        }
        if (MatchManager.currentMatchHandler is not TimeLimitedMatchHandler timed || timed.limitTime <= 0f) return;
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        var clock = hud?.trophyScoreView?.cd;
        if (clock is null || timed.playingEndShow || !_clockLive) return;
        // The screen shows the time as the view read it this frame, before the match's clock moved on.
        float left = _shownLeft;
        _shownLeft = MathF.Max(0f, -timed.leftTime);
        if (left < 0f) return;
        int second = (int)MathF.Floor(left);
        if (second == _lastClockSecond) return;
        _lastClockSecond = second;
        if (second % 10 == 0 || second < 10) _say($"clock {clock.shownText}");
    }

    private void Tap(UIPanel? panel, string buttonName, string what)
    {
        if (panel is null) return;
        if (!Press(panel, buttonName, out var at))
        {
            _say($"no {what} to tap");
            return;
        }
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on {what} at ({at.X:0}, {at.Y:0})"));
    }

    /// <summary>
    /// Taps the panel's button of that name at the centre of its rect on the screen, as a finger would (the
    /// tap is heard in the next frame); false when the panel shows no such button.
    /// </summary>
    internal static bool Press(UIPanel panel, string buttonName, out Vector2 at)
    {
        at = default;
        Button? button = null;
        foreach (var b in panel.sceneObject.GetComponentsInChildren<Button>())
            if (b.sceneObject.name == buttonName) button = b;
        if (button is null || !button.sceneObject.activeInHierarchy) return false;
        var corners = new Vector3[4];
        button.sceneObject.Rect().GetWorldCorners(corners);
        at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.InjectClick(at);
        return true;
    }

    /// <summary>
    /// Where a trophy match is aimed, for the automatic player: in the continuous-shot match the shot goes at the
    /// star on show (its place on the goal line); in the collect-all match a shot goes through the first star still
    /// to catch on the way to goal; in the pass-to-point match the pass is weighed to come to rest at the centre.
    /// None for anything else: the player aims as in a career match.
    /// </summary>
    public static AutoPlayer.Aiming? Aim(MessageTouchBallStart touch, Vector3 from)
    {
        var handler = MatchManager.currentMatchHandler;
        var inv = CultureInfo.InvariantCulture;
        if (handler is TrophyActivityPassToPointMatchHandler)
        {
            var toCentre = new Vector3(-from.X, 0f, -from.Z);
            float distance = toCentre.Length();
            if (distance < 1e-3f) return null;
            float length = AutoPlayer.StrokeLengthFor(distance);
            return new AutoPlayer.Aiming(false, from + toCentre / distance * length,
                string.Create(inv, $"aim: pass to rest at the target's centre, {distance:0.0} m away: a {length:0.0} m stroke"));
        }
        if (!TouchSuggestion.IsShot(touch) || !MatchCollectionStarManager.HaveInstance) return null;
        var stars = MatchCollectionStarManager.Instance;
        if (handler is TrophyActivityContinuousShotMatchHandler shots)
        {
            var star = stars.GetStarByIndex(shots.starIndex);
            if (star is null || !star.activate) return null;
            var at = star.startPosition;
            var aim = new Vector3(Consts.pitchHalfWidth, at.Y + StarAimLift, at.Z);
            return new AutoPlayer.Aiming(true, aim, string.Create(inv, $"aim: shot at star {shots.starIndex} ({at.Y:0.0} m up, {at.Z:+0.0;-0.0} m across)"));
        }
        if (handler is TrophyActivityCollectAllMatchHandler)
        {
            for (int i = 0; i < stars.GetTotalStarCount(); i++)
            {
                if (stars.GetCatchStateByIndex(i) || stars.GetStarByIndex(i) is not MatchCollectionStarHandlerSpatial star) continue;
                var at = star.startPosition;
                if (at.X <= from.X + 1f) continue;
                // Through the star and on to the goal line, kept inside the posts.
                var dir = at - from;
                float t = (Consts.pitchHalfWidth - from.X) / dir.X;
                var aim = from + dir * t;
                aim.Z = Math.Clamp(aim.Z, -Consts.goalHalfWidth + 0.6f, Consts.goalHalfWidth - 0.6f);
                aim.Y = Math.Clamp(aim.Y, 0.3f, Consts.goalHeight - 0.5f);
                return new AutoPlayer.Aiming(true, aim, string.Create(inv, $"aim: shot through star {i} ({at.Y:0.0} m up) at ({aim.Y:0.0} m up, {aim.Z:+0.0;-0.0} m across)"));
            }
        }
        return null;
    }
}
