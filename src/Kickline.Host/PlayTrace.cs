using System.Globalization;
using EngineMessage;
using Kickline.Game;
using Kickline.Platform;
using StarEvent = Kickline.Game.MatchCollectionStarManager.ECollectionStarEvent;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Host;

/// <summary>
/// What "play" prints of a level, frame-stamped: the game's own events as they are raised (the sequence's
/// steps, touches, kicks, the ball's ends, stars, goals, the level's success and its leaving) and what the
/// screens show (the level-end view once it has filled, the stars the save holds). It reads the game; it
/// decides nothing. With a pictures folder it also writes, at each touch and goal and at the level-end view,
/// the pitch from above, the match camera's view and the screen.
/// </summary>
public sealed class PlayTrace : IDisposable
{
    private readonly TextWriter _out;
    private readonly object _group = new();
    private readonly string? _pictures;
    private readonly List<string> _steps = new();
    private int _endViewShownAt = -1;
    private int _endViewPictureAt = -1;

    /// <summary>Frames after the exit show at which the level-end view is pictured: the mask has uncovered it by then.</summary>
    public const int EndViewPictureFrames = 50;
    private int _pieceOfTouch;
    // The touch in hand, counted from 1 within its piece: a touch that a rewind gives back is the same touch
    // again (the game restarts it without a new touch message).
    private int _touchOfPiece;
    private bool _clipPicturePending;
    private int _clipPictured;
    private int _clipAskedAt;
    private int _clipPictureAt = -1;
    private VirtualCamera? _clipCameraBefore;
    private ReplayView _replayView;

    public PlayTrace(TextWriter output, string? picturesFolder = null)
    {
        _out = output;
        _pictures = picturesFolder;
        Listen(ELevelEvent.LevelInit, _ => Line("level init"));
        Listen(EMatchEvent.PreMatchStart, _ => Line("match start"));
        Listen(ELevelEvent.TimeLinePlayStart, a => Line($"cut scene {a[0]} {ShowName(a)} starts"));
        Listen(ELevelEvent.TimeLinePlayEnd, a => Line($"cut scene {a[0]} {ShowName(a)} ends"));
        Listen(EMatchEvent.PreResetEngineLevel, a =>
        {
            _pieceOfTouch = a[0] is int i ? i : 0;
            _touchOfPiece = 0;
            Line($"{Piece(a[0])}: reset");
        });
        Listen(EMatchEvent.AfterResetEngineLevel, a => Line($"{Piece(a[0])}: kick-off"));
        Listen(EMatchEvent.ResetEngineLevelUpdateScoreTime, a => Line($"score {a[0]} - {a[1]}, minute {a[2]}"));
        Listen(EMatchEvent.TouchBallStartHandle, a =>
        {
            if (a[0] is MessageTouchBallStart) _touchOfPiece++;
            Touch(a[0] as MessageTouchBallStart);
        });
        Listen(TouchEvent.TouchBallHandleWaitStart, _ => WaitForSwipe());
        Listen(TouchEvent.TouchBallHandleEnd, a =>
        {
            _touchPicture = null;
            if (a.Length > 1 && a[1] is false) Line("the stroke is taken: the touch ends");
        });
        Listen(EMatchEvent.OnTouchBall, a =>
        {
            if (a[0] is MessageOnTouchBall { PlayerHandle: true } m)
                Line(string.Create(CultureInfo.InvariantCulture, $"{Replaying}kick: {PlayerName(m.PlayerStableId)} {(m.TouchSubType == 1 ? "shoots" : "passes")}, power {m.Power:0.0}"));
        });
        Listen(ELevelEvent.LevelReview, _ => Line("the goal replay starts"));
        Listen(ReviewMatchHandler.Event.ClipAsked, a =>
        {
            Line($"replay clip {a[0]} starts");
            _replayView.clipsStarted++;
            // Pictured once the replay camera shows the clip's own virtual camera (see AfterFrame).
            _clipPictured = a[0] is int n ? n : 0;
            _clipCameraBefore = ReplayBrain()?.activeVirtualCamera;
            _clipAskedAt = Time.frameCount;
            _clipPictureAt = -1;
            _clipPicturePending = true;
        });
        Listen(ReviewMatchHandler.Event.ClipEnded, a => Line(a.Length > 1 && a[1] is ReviewMatchHandler.ClipEnd end
            ? $"replay clip {a[0]} ends at {(end == ReviewMatchHandler.ClipEnd.Goal ? "its goal" : end == ReviewMatchHandler.ClipEnd.TouchPoint ? "a touch" : "its count-down")}"
            : $"replay clip {a[0]} ends"));
        Listen(EMatchEvent.PlayerTouchBall, a => Line($"{(a[0] is int who ? PlayerName(who) : "a player")} ({Side(a[0])}) touches the ball"));
        Listen(EMatchEvent.BallHitGoalPost, a => Line(a[0] is MessageBallHitGoalPost { CrossBar: true } ? "the ball hits the bar" : "the ball hits the post"));
        Listen(EMatchEvent.BallOut, _ => Line("the ball is out of play"));
        Listen(EMatchEvent.Scored, _ =>
        {
            Line(Replaying + "GOAL");
            // Pictured once the frame is over (see AfterFrame): the event comes before the game has heard it, and
            // the screen would still show the old score and the word of the chance before it.
            if (Replaying.Length == 0) _goalPictured = true;
        });
        Listen(EMatchEvent.AfterEndEngineLevel, a => Line($"{Piece(a[0])} won"));
        Listen(EMatchEvent.AfterWaitEndEngineLevel, _ => Line("the score wait is over"));
        // Only "lost": the game asks nothing when there is no touch to go back to, and an offer has a line of its own.
        Listen(EMatchEvent.NeedRewind, a => Line($"{Piece(a[0])} lost"));
        // A trophy level's catches are told by its own trace, against the stars it needs.
        Listen(StarEvent.GetStar, a =>
        {
            if (!TrophyPlay.IsTrophy()) Line(StarCaught(a));
        });
        Listen(StarEvent.MissStar, _ => Line("star missed"));
        // Career levels earn stars; trophy levels a match score (a career level's is always 0 and reads as a second result).
        Listen(ELevelEvent.LevelSuccess, a => Line(TrophyLevel(a.Length > 4 ? a[4] as LevelConfigsData : null)
            ? $"LEVEL SUCCESS: level {a[0]}, match score {(a.Length > 5 ? a[5] : 0)}, {Count(a[2], "goal")} and {Count(a[3], "assist")} by the player"
            : $"LEVEL SUCCESS: level {a[0]}, {Count(a[1], "star")}, {Count(a[2], "goal")} and {Count(a[3], "assist")} by the player"));
        // After the level's result has been written (it closes at PlayerManager.LevelResultCloses).
        Listen(ELevelEvent.LevelSuccess, a => StarsSaved(a[0] as string, a.Length > 1 && a[1] is int stars ? stars : 0, a.Length > 4 ? a[4] as LevelConfigsData : null), priority: -100);
        Listen(ELevelEvent.AfterLevelSuccess, _ =>
        {
            Line("the exit is over");
            _endViewPictureAt = Time.frameCount + EndViewPictureFrames;
        });
        Listen(ELevelEvent.LevelQuitFromEndView, _ =>
        {
            ReplayViewSaid();
            Line("level end: left from the level-end view");
        });
        Listen(ELevelEvent.LevelQuit, _ => Line("level quit: the home scene is loaded"));
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t =>
        {
            Line("panel open  " + t.Name);
            if (t == typeof(LevelEndView)) _endViewShownAt = Time.frameCount + 1;
        }), 0, false, _group);
        EventDispatcher.AddListener(UIEvent.PanelClose, (Action<Type, UIPanelGroup>)((t, _) => Line("panel close " + t.Name)), 0, false, _group);
    }

    /// <summary>Every line printed, without its frame stamp, in order.</summary>
    public IReadOnlyList<string> Steps => _steps;

    /// <summary>A picture could not be written; the run goes on without more pictures.</summary>
    public bool picturesFailed => PictureFiles.Failed;

    // The replay plays the kept clips again: their kicks and goals are told as the replay's, not the level's.
    private static string Replaying => MatchManager.currentMatchHandler is ReviewMatchHandler ? "replay " : "";

    private void Listen(Enum e, Action<object?[]> handler, int priority = 0) => EventDispatcher.AddListener(e, handler, priority, false, _group);

    public void Dispose() => EventDispatcher.RemoveGroup(_group);

    /// <summary>A line of the host's own (the automatic player's), stamped with the frame.</summary>
    public void Say(string text) => Line(text);

    private void Line(string text)
    {
        text = Escape(text);
        _steps.Add(text);
        _out.WriteLine($"[frame {Time.frameCount,5}] {text}");
    }

    /// <summary>
    /// A match player as the screen and the pictures show him: "player 11" by the shirt number he wears, with
    /// "your player (no number yet)" for the user's own before he has one (and a note of the career's number where
    /// this level's shirt shows none), "the unnumbered player in slot N" for another without one.
    /// The engine's index (0-10 ours, 11-21 theirs) is not what a user sees.
    /// </summary>
    public static string PlayerName(int engineIndex)
    {
        int size = MatchCameraSubjects.TeamSize;
        var render = MatchPresentation.render as MatchRender;
        var team = engineIndex < size ? render?.leftTeams : render?.rightTeams;
        int slot = engineIndex < size ? engineIndex : engineIndex - size;
        var player = team is not null && (uint)slot < (uint)team.Length ? team[slot] : null;
        if (player is not null && EngineObject.IsAlive(player) && player.dressing is { number: >= 0 } d)
            return string.Create(CultureInfo.InvariantCulture, $"player {d.number}");
        // Before the career gives him a number, the user's own player wears none; a level that does not dress
        // him in the career's number (a trophy level) shows him without one all the same.
        if (engineIndex != Consts.playerAtTeamIndex) return string.Create(CultureInfo.InvariantCulture, $"the unnumbered player in slot {engineIndex}");
        int career = LevelManager.HaveInstance ? LevelManager.Instance.GetPlayerLatestNumber() : LevelManager.YouthPlayerNumber;
        return career == LevelManager.YouthPlayerNumber ? "your player (no number yet)"
            : string.Create(CultureInfo.InvariantCulture, $"your player (number {career} in the career, none on his shirt here)");
    }

    /// <summary>Whether a level row is one of the trophy event's (which keep no stars in the career).</summary>
    public static bool TrophyLevel(LevelConfigsData? row) => row is not null && row.matchType >= LevelManager.FirstTrophyMatchType;

    /// <summary>"1 goal", "2 goals": a count with its noun as a reader says it.</summary>
    public static string Count(object? n, string noun)
    {
        int v = n is int i ? i : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{v} {noun}{(v == 1 ? "" : "s")}");
    }

    /// <summary>
    /// Outside text (an SDK's texts, names, ranking rows, uids, a file's contents) as the trace shows it: a
    /// control character, a line or paragraph separator, a bidirectional control or a lone surrogate is
    /// written as an escape (\n, \t, \r, or \u plus four hex digits), so that no text can start a line of its
    /// own, turn the rest of a line round, or ring the terminal. Text without them is returned as it is (the
    /// same string, nothing allocated); a backslash stays as it is.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text is null) return "";
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first)) first++;
        if (first == text.Length) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i))
            {
                b.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default: b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (char.IsControl(c)) return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return c is '\u061C' or '\u200E' or '\u200F' or '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
    }

    // A catch as the player takes it in: one of the piece's stars to collect (how many of them now), or a star the
    // piece does not count (the guided level's gold star in the goal mouth); points only when it scored some.
    private static string StarCaught(object?[] a)
    {
        int caught = a.Length > 1 && a[1] is int c ? c : 0, points = a.Length > 2 && a[2] is int d ? d : 0, total = a.Length > 3 && a[3] is int t ? t : 0;
        int stars = MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance.GetTotalStarCount() : 0;
        string scored = points > 0 ? $", scoring {points} point(s) ({total} in all)" : ", no points";
        return a.Length > 0 && a[0] is true
            ? $"star caught: {caught} of the piece's {stars} star(s) to collect caught now{scored}"
            : $"star caught: the ball went through a star the piece does not count as one to collect{scored}";
    }

    private static string ShowName(object?[] a) => a.Length > 1 && a[1] is TimelineAsset t ? t.name : "(none)";

    /// <summary>The touch in hand as the touch pictures name it: "touch 1 of piece 2" goes with "piece2-touch1".</summary>
    internal string TouchInPiece => string.Create(CultureInfo.InvariantCulture, $"touch {_touchOfPiece} of piece {_pieceOfTouch + 1}");

    /// <summary>
    /// A level's piece as the trace and the pictures' names count it: from 1, as levels are named by their id
    /// and touches are counted ("piece 1" is the piece the game holds at index 0).
    /// </summary>
    internal static string Piece(object? index) => index is int i ? string.Create(CultureInfo.InvariantCulture, $"piece {i + 1}") : $"piece {index}";

    private static string Side(object? id) => id is int i && i < MatchCameraSubjects.TeamSize ? "ours" : "theirs";

    private void Touch(MessageTouchBallStart? m)
    {
        if (m is null) return;
        float x = m.BallToVec?.X ?? 0f, y = m.BallToVec?.Y ?? 0f;
        Line(Replaying + (TouchSuggestion.IsPass(m)
            ? string.Create(CultureInfo.InvariantCulture, $"touch: {PlayerName(m.PlayerIndex)} has the ball; the suggestion is a pass to {PlayerName(m.PlayerToIndex)} ({x:0.0}, {y:0.0}) m, longest stroke {m.MaxPower:0.0} m")
            : TouchSuggestion.IsShot(m)
            ? string.Create(CultureInfo.InvariantCulture, $"touch: {PlayerName(m.PlayerIndex)} has the ball; the suggestion is a shot, longest stroke {m.MaxPower:0.0} m")
            : string.Create(CultureInfo.InvariantCulture, $"touch: {PlayerName(m.PlayerIndex)} has the ball; no suggestion (receiver {m.PlayerToIndex}), direction ({x:0.0}, {y:0.0}) m, longest stroke {m.MaxPower:0.0} m")));
    }

    /// <summary>The screen waits for a swipe: told with where the ball is, and pictured once the mask has cleared.</summary>
    internal void WaitForSwipe()
    {
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        var ball = BallOnScreen();
        Line($"the in-match screen waits for a swipe{(hud is null ? " (no in-match screen is open)" : "")}; {ball}");
        // Pictured as the player sees it: once the piece-start mask has cleared.
        if (TouchBallHandler.HaveInstance) _touchPicture = string.Create(CultureInfo.InvariantCulture, $"piece{_pieceOfTouch + 1}-touch{_touchOfPiece}");
        TouchPictureWhenSeen();
    }

    private string? _touchPicture;

    // A goal of this frame waits for its picture until the frame's work is done.
    private bool _goalPictured;

    private void TouchPictureWhenSeen()
    {
        if (_touchPicture is null || !ScreenPicture.MaskCleared()) return;
        string what = _touchPicture;
        _touchPicture = null;
        Picture(what);
    }

    private static string BallOnScreen()
    {
        var render = MatchPresentation.render as MatchRender;
        var director = MatchPresentation.cameraDirector as MatchCameraDirector;
        if (render?.ball is not { } ball || !EngineObject.IsAlive(ball) || director is null) return "no ball on screen";
        var p = director.WorldPositionToScreenPoint(ball.position);
        return p.Z > 0f
            ? string.Create(CultureInfo.InvariantCulture, $"the ball is at screen ({p.X:0}, {p.Y:0})")
            : "the ball is behind the camera";
    }

    /// <summary>
    /// After each frame: the goal of the frame, pictured now that everything that hears the goal has run (its
    /// word up, the chance's gone, the in-match screen with its old score hidden), still under the goal frame's
    /// name; the level-end view once it has been filled.
    /// </summary>
    public void AfterFrame()
    {
        if (_goalPictured)
        {
            _goalPictured = false;
            Picture("goal");
        }
        TouchPictureWhenSeen();
        if (_clipPicturePending) ClipCameraPlaced();
        if (_replayView.clipsStarted > 0 && MatchManager.currentMatchHandler is ReviewMatchHandler) CountReplayView();
        if (_endViewPictureAt >= 0 && Time.frameCount >= _endViewPictureAt)
        {
            _endViewPictureAt = -1;
            if (UIManager.HaveInstance && UIManager.Instance.GetPanel<LevelEndView>() is not null) Picture("level-end");
        }
        if (_endViewShownAt < 0 || Time.frameCount < _endViewShownAt) return;
        _endViewShownAt = -1;
        var view = UIManager.HaveInstance ? UIManager.Instance.GetPanel<LevelEndView>() : null;
        if (view is null) return;
        int lit = 0;
        foreach (var star in view.stars) if (star is not null && star.activeSelf) lit++;
        string shows = view.shownLevelNumber == view.shownLevelId ? "" : $" (shown as level {view.shownLevelNumber})";
        // The score and minute as the view shows them: a trophy level's view hides them.
        string score = view.score1 is { } home && home.sceneObject.activeInHierarchy
            ? $", score {home.text} - {view.score2?.text ?? "?"}, minute {view.time?.text ?? "?"}" : "";
        // A trophy level's view shows the match score in their place.
        if (view.activityScore is { activeInHierarchy: true } activity && activity.GetComponentInChildren<ActivityScore>()?.scoreText is { } points)
            score += $", match score {points.text}";
        Line($"level-end view: level {view.shownLevelId}{shows}, {lit} of {view.stars.Length} stars lit{score}");
    }

    private static CameraBrain? ReplayBrain() =>
        MatchPresentation.reviewCameraDirector is ReviewCameraDirector { brain: { } brain } && EngineObject.IsAlive(brain) ? brain : null;

    // A clip's picture waits for the replay camera to be placed for the clip: the engine's set-up of the clip
    // switches the replay to its next virtual camera, and the brain places the camera in the late update after
    // that switch (a cut onto it, or the first step of the blend toward it). Until then the replay camera
    // stands where it was (nowhere yet, before the first clip), and the match camera is off.
    private void ClipCameraPlaced()
    {
        var brain = ReplayBrain();
        var live = brain?.activeVirtualCamera;
        if (brain is null || live is null) return;
        if (_clipPictureAt < 0)
        {
            bool onlyCamera = MatchPresentation.reviewCameraDirector is ReviewCameraDirector { avaibleCameras.Count: 1 };
            bool switched = onlyCamera ? Time.frameCount > _clipAskedAt : !ReferenceEquals(live, _clipCameraBefore);
            // The switch may come after this frame's late update: the next frame has placed the camera.
            if (switched) _clipPictureAt = Time.frameCount + 1;
            return;
        }
        // The first clip starts while the interlude mask still uncovers the screen: it is pictured, as a touch
        // is, once the mask lets the replay be seen.
        if (Time.frameCount < _clipPictureAt || !ScreenPicture.MaskCleared()) return;
        _clipPicturePending = false;
        var render = MatchPresentation.render as MatchRender;
        string ball = "no ball on screen";
        if (render?.ball is { } b && EngineObject.IsAlive(b) && brain.outputCamera is { } camera)
        {
            var p = camera.WorldToScreenPoint(b.position);
            ball = p.Z > 0f && p.X >= 0f && p.X <= Screen.width && p.Y >= 0f && p.Y <= Screen.height
                ? string.Create(CultureInfo.InvariantCulture, $"the ball is at screen ({p.X:0}, {p.Y:0})")
                : "the ball is off the screen";
        }
        Line($"the replay camera is placed for clip {_clipPictured}: {live.name}{(brain.isBlending ? ", blending from the camera before" : "")}; {ball}");
        Picture(string.Create(CultureInfo.InvariantCulture, $"replay-clip{_clipPictured}"), brain.outputCamera);
    }

    // How much of the replay shows its ball: every frame from the first clip's start to the leaving of the
    // level-end view, each counted once as seen, off the screen (behind the camera included), under the
    // level-end card, or under the interlude mask.
    private struct ReplayView
    {
        public int clipsStarted, frames, seen, offScreen, underCard, underMask;
    }

    private void CountReplayView()
    {
        _replayView.frames++;
        var render = MatchPresentation.render as MatchRender;
        var camera = ReplayBrain()?.outputCamera;
        if (!ScreenPicture.MaskCleared()) _replayView.underMask++;
        else if (render?.ball is not { } b || !EngineObject.IsAlive(b) || camera is null) _replayView.offScreen++;
        else
        {
            var p = camera.WorldToScreenPoint(b.position);
            if (!(p.Z > 0f && p.X >= 0f && p.X <= Screen.width && p.Y >= 0f && p.Y <= Screen.height)) _replayView.offScreen++;
            else if (UnderLevelEndCard(p.X, p.Y)) _replayView.underCard++;
            else _replayView.seen++;
        }
    }

    // The level-end view's card as the view lays it out (screen pixels from the lower left): a card whose hidden
    // rows fold away (a youth level's score) is shorter than the layout's full size, so the size is read from the
    // card itself. Without a card there, the layout's place and size.
    private bool UnderLevelEndCard(float x, float y)
    {
        if (!EngineObject.IsAlive(_levelEndCard))
            _levelEndCard = EngineObject.FindObjectOfType<LevelEndView>()?.transform.Find("Window")?.sceneObject.GetComponent<RectTransform>();
        if (_levelEndCard is { } card)
        {
            card.GetWorldCorners(_cardCorners);
            float minX = MathF.Min(_cardCorners[0].X, _cardCorners[2].X), maxX = MathF.Max(_cardCorners[0].X, _cardCorners[2].X);
            float minY = MathF.Min(_cardCorners[0].Y, _cardCorners[2].Y), maxY = MathF.Max(_cardCorners[0].Y, _cardCorners[2].Y);
            return x >= minX && x <= maxX && y >= minY && y <= maxY;
        }
        var size = Kickline.Content.UI.MatchPanelLayouts.LevelEndCardSize;
        float margin = Kickline.Content.UI.MatchPanelLayouts.LevelEndCardMargin;
        float left = (Screen.width - size.X) / 2f;
        return x >= left && x <= left + size.X && y >= margin && y <= margin + size.Y;
    }

    private RectTransform? _levelEndCard;
    private readonly System.Numerics.Vector3[] _cardCorners = new System.Numerics.Vector3[4];

    private void ReplayViewSaid()
    {
        var v = _replayView;
        _replayView = default;
        if (v.frames == 0) return;
        Line(string.Create(CultureInfo.InvariantCulture,
            $"the replay showed its ball in {v.seen} of {v.frames} frames ({v.seen * 100 / v.frames}%) over {v.clipsStarted} clip(s): off the screen {v.offScreen}, under the level-end card {v.underCard}, under the mask {v.underMask}"));
    }

    // What the save holds for the level, read back from the folder, never from the career's memory: the
    // stars of a career level, none of a trophy level, and what could not be written. The stars are saved when
    // the folder holds them: the level's entry has at least the stars of this play, and the star items agree with
    // the star total. A record that failed is named on its own, whichever it is, and never makes the level's
    // stars read as not saved when they are on disk.
    private void StarsSaved(string? levelId, int stars, LevelConfigsData? row)
    {
        if (levelId is null) return;
        var data = DataManager.Instance;
        string unsaved = UnsavedRecords(data);
        if (!data.TryReadSaved<LevelDatas>(LevelManager.SaveKey, out var saved, out string failure) || saved?.levels is null)
        {
            Line($"stars not saved: \"{LevelManager.SaveKey}\" does not read back ({failure}){unsaved}");
            return;
        }
        string totals = $"{saved.totalStarCount} in all, {saved.levels.Count} level(s) passed";
        bool held = saved.levels.TryGetValue(levelId, out var entry) && entry is not null;
        if (TrophyLevel(row) && !held)
        {
            Line($"stars saved: none for level {levelId}, a trophy level; \"{LevelManager.SaveKey}\" holds {totals}{unsaved}");
            return;
        }
        if (!held)
        {
            Line($"stars not saved: \"{LevelManager.SaveKey}\" has no entry for level {levelId}; it holds {totals}{unsaved}");
            return;
        }
        int starItems = data.TryReadSaved<Dictionary<string, ItemData>>(ItemManager.SaveKey, out var items, out _) && items is not null
            && items.TryGetValue(ItemKey.Star, out var star) && star is not null ? star.count : 0;
        string levels = WhereHeld(data, LevelManager.SaveKey);
        if (entry!.starCount < stars)
            Line($"stars not saved: the save holds {entry.starCount} star(s) for level {levelId} {levels}, not the {stars} of this play, {totals}{unsaved}");
        else if (starItems != saved.totalStarCount)
            Line($"stars not saved: level {levelId} holds {entry.starCount} star(s) {levels}, {totals}, but {WhereHeld(data, ItemManager.SaveKey)} the save holds {starItems} star item(s){unsaved}");
        else
            Line($"stars saved: level {levelId} holds {entry.starCount} star(s) {levels}, {totals}{unsaved}");
    }

    /// <summary>
    /// "; not saved: ..." naming the records this run could not write, and where a result that did not reach its
    /// records is held: the journal of a change cut short, which the next start that can writes into them; nothing
    /// when every write went through.
    /// </summary>
    public static string UnsavedRecords(DataManager data)
    {
        string journal = data.heldInJournal is { } held
            ? $"; {held.what} is held in \"{DataManager.JournalKey}\", and the next start that can writes it into {Quoted(held.records)}"
            : "";
        if (data.unsavedRecords.Count == 0) return journal;
        return $"; not saved: {Quoted(data.unsavedRecords)} (see the errors above){journal}";
    }

    /// <summary>
    /// Where the save holds a record: in it, or, while the change that last wrote it waits in the journal of a
    /// change cut short, in the journal and not yet in the record.
    /// </summary>
    public static string WhereHeld(DataManager data, string key) =>
        data.heldInJournal is { } held && held.records.Contains(key, StringComparer.Ordinal)
            ? $"in \"{DataManager.JournalKey}\", not yet in \"{key}\""
            : $"in \"{key}\"";

    private static string Quoted(IEnumerable<string> keys)
    {
        var sorted = new List<string>(keys);
        sorted.Sort(StringComparer.Ordinal);
        return $"\"{string.Join("\", \"", sorted)}\"";
    }

    // The pictures of this moment: the render and camera are the match scene's own, the screen the canvases'.
    internal void Picture(string what) => Picture(what, null);

    // With a camera, its view is pictured in place of the live camera's. The images are drawn now, from the
    // scene as it stands; their files are written beside the run (see PictureFiles).
    private void Picture(string what, Camera? camera)
    {
        if (_pictures is null || picturesFailed) return;
        var render = MatchPresentation.render as MatchRender;
        var director = MatchPresentation.cameraDirector as MatchCameraDirector;
        string name = string.Create(CultureInfo.InvariantCulture, $"frame-{Time.frameCount:D6}-{what}");
        string caption = name.Replace('-', ' ');
        string at = Path.Combine(_pictures, name);
        if (render is not null)
        {
            if (!PictureFiles.Write(at + ".png", PitchPicture.Record(render, caption), Line)) return;
            var seen = camera ?? ScreenPicture.LiveCamera();
            if (camera is not null || director is not null)
            {
                var shot = CameraPicture.Record(seen, render, caption);
                if (!PictureFiles.Write(at + "-camera.png", shot.Paint, shot, Line)) return;
            }
        }
        var screen = ScreenPicture.Record(camera);
        if (!PictureFiles.Write(at + "-screen.png", screen.Paint, screen, Line)) return;
        Line($"pictures {at}{(render is null ? "" : ".png, -camera.png,")} -screen.png");
    }
}
