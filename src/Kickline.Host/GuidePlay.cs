using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Host;

/// <summary>
/// The tutorial as "play" tells it: each guide group's start and why, each row (its type, the text it shows, the
/// mask, what it waits for), its end and its track event, the group saved, and the role choice that ends the
/// guided first level. As the player it does what a row waits for at a target that is no swipe (a tap on a
/// hooked button); the strokes on the drag surface are the automatic player's or the script's. With a pictures
/// folder it writes the screen at each waiting row.
/// </summary>
public sealed class GuidePlay : IDisposable
{
    /// <summary>Frames a person reads a hooked row before tapping its target.</summary>
    public const int ReadFrames = 30;

    /// <summary>Frames a row has waited when it is pictured: the screen has settled, and the tap is still to come.</summary>
    public const int PictureFrames = 20;

    public static readonly Option<string> LanguageOption = CreateLanguageOption();

    private static GuidePlay? _current;

    private readonly Action<string> _say;
    private readonly string? _pictures;
    private readonly Action<GuideNotice> _onNotice;
    private readonly Action<Scene, LoadSceneMode> _onScene;
    private readonly Action<Type> _onPanel;
    private int _waitingSince = -1;
    private bool _guidedLevelWon;
    private int _pictureAt = -1;
    private string _pictureName = string.Empty;
    private readonly object _group = new();
    private int _entryPictureAt = -1;
    private string _entryPictureName = string.Empty;
    private bool _entryPictured;
    private int _failedStrokes;

    public GuidePlay(Action<string> say, string? pictures)
    {
        _say = say;
        _pictures = pictures;
        _onNotice = OnNotice;
        _onScene = OnScene;
        if (GuideManager.HaveInstance) GuideManager.Instance.Notice += _onNotice;
        Scenes.SceneLoaded += _onScene;
        _onPanel = OnPanelOpen;
        EventDispatcher.AddListener(UIEvent.PanelOpen, _onPanel);
        _current = this;
        // After the tutorial's own check (priority 100), which puts up the entry for this touch.
        EventDispatcher.AddListener(TouchEvent.TouchBallHandleStart, (Action<object?[]>)(_ => OnTouchStart()), 50, false, _group);
        EventDispatcher.AddListener(TouchEvent.TouchBallHandleWaitStart, (Action<object?[]>)(_ => OnWaitStart()), 0, false, _group);
        ApplyLanguage(_say);
        Groups();
    }

    // What start-up made of each group of the asset.
    private void Groups()
    {
        if (!GuideManager.HaveInstance || GuideManager.Instance.guideConfig is not { } config)
        {
            _say("guide: no guide groups are loaded");
            return;
        }
        var manager = GuideManager.Instance;
        var parts = new List<string>();
        foreach (var g in config.guideConfigGroups)
        {
            if (g is null) continue;
            string state = manager.curGuideBehavior?.configGroup == g ? "running"
                : manager.groupBehaviorMap.ContainsKey(g.guideGroupUid) ? "watching"
                : manager.IsGuideFinish(g.guideGroupUid) ? "finished, not loaded"
                : "not loaded";
            parts.Add($"{g.guideGroupUid} {state}");
        }
        _say("guide groups: " + string.Join("; ", parts));
    }

    /// <summary>The guided level ended in the role choice (the character creation's scene is loaded).</summary>
    public bool roleChoice { get; private set; }

    /// <summary>A picture could not be written.</summary>
    public bool picturesFailed => PictureFiles.Failed;

    /// <summary>
    /// While a guide group runs on the level-end view, its rows decide when continue is tapped: the automatic
    /// player leaves the tap to them.
    /// </summary>
    public static bool HoldsLevelEndTap =>
        _current is not null && GuideManager.HaveInstance && GuideManager.Instance.curGuideBehavior?.configGroup is { } g && OnLevelEnd(g);

    private static bool OnLevelEnd(GuideConfigGroup g)
    {
        foreach (var c in g.guideConditions)
            if (c.guideCondition == GuideConditionType.UIPanelOpen && c.guideConditionParams[0] == "LevelEndView") return true;
        return false;
    }

    public void Dispose()
    {
        WatchSurface(null);
        if (GuideManager.HaveInstance) GuideManager.Instance.Notice -= _onNotice;
        Scenes.SceneLoaded -= _onScene;
        EventDispatcher.RemoveListener(UIEvent.PanelOpen, _onPanel);
        EventDispatcher.RemoveGroup(_group);
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // The language --language names, set as the player's own setting once the game is up.
    private static LanguageType? _language;

    /// <summary>Keeps the display language named by --language (none: the save's own).</summary>
    public static void UseLanguage(string? name) => _language = TryLanguage(name, out var language) ? language : null;

    /// <summary>
    /// A display language by its name alone, in any case. The enum's own parser would also take a number and
    /// a comma list, which it reads as flags ("English,French" is Japanese): those are no language.
    /// </summary>
    internal static bool TryLanguage(string? name, out LanguageType language)
    {
        foreach (var value in Enum.GetValues<LanguageType>())
        {
            if (!LanguageText.IsDisplayLanguage(value) || !string.Equals(value.ToString(), name, StringComparison.OrdinalIgnoreCase)) continue;
            language = value;
            return true;
        }
        language = default;
        return false;
    }

    /// <summary>Sets the --language display language, once the game's language manager is up, and says so.</summary>
    public static void ApplyLanguage(Action<string> say)
    {
        if (_language is not { } language || !LanauageManager.HaveInstance || LanauageManager.Instance.GetCurrentLanauage() == language) return;
        var was = LanauageManager.Instance.GetCurrentLanauage();
        // A language the save cannot hold is not shown either: the game keeps the saved one.
        say(LanauageManager.Instance.ChangeCurrentLanauage(language)
            ? $"display language: {language}"
            : $"display language: {language} could not be saved; it stays {was}");
    }

    private static Option<string> CreateLanguageOption()
    {
        var option = new Option<string>("--language")
        {
            Description = "the display language, by name (English, ChineseSimplified, Spanish, French, German, Portuguese, ...)",
            HelpName = "NAME",
        };
        option.Validators.Add(result =>
        {
            string? name = result.GetValueOrDefault<string>();
            if (!TryLanguage(name, out _))
                result.AddError($"--language \"{name}\": not a language; one of {string.Join(", ", Enum.GetNames<LanguageType>())}");
        });
        return option;
    }

    // The guided level's in-match screen opens with its HUD hidden for good. Any in-match screen's drag surface
    // is watched, for how the strokes lie on a shown guide arrow.
    private void OnPanelOpen(Type panel)
    {
        if (panel != typeof(GameUI)) return;
        var hud = UIManager.Instance.GetPanel<GameUI>();
        if (hud is null) return;
        WatchSurface(hud.dragSceneComponent);
        if (!MatchManager.HaveInstance || !MatchManager.Instance.firstLevelGuideActive) return;
        _say($"the in-match screen opens for the guided level: HUD {(hud.uiGroup is { activeSelf: true } ? "shown" : "hidden")}, hide bits {hud.uiHideMask}");
    }

    private void OnScene(Scene scene, LoadSceneMode mode)
    {
        // The home scene also opens the character creation on its own (a level passed, no country): that is no hand-over.
        if (scene.name != LevelManager.SelectInitRoleSceneName || roleChoice || !_guidedLevelWon) return;
        roleChoice = true;
        _say($"role choice: the guided level hands over to the first-run character creation (scene \"{scene.name}\"), not to the level-end view");
    }

    private void OnNotice(GuideNotice n)
    {
        var manager = GuideManager.Instance;
        switch (n.kind)
        {
            case GuideNoticeKind.Started:
                _say($"guide {n.groupId} starts: {(n.text.Length == 0 ? "asked" : n.text)}");
                break;
            case GuideNoticeKind.Queued:
                _say($"guide {n.groupId} is queued {n.text}");
                break;
            case GuideNoticeKind.Skipped:
                _say($"guide {n.groupId} skipped at loading: {n.text}");
                break;
            case GuideNoticeKind.RowStarted:
                _say($"guide {n.groupId} row {n.row}: {RowOf(manager, n)?.actionType} ({n.text})");
                break;
            case GuideNoticeKind.RowWaiting:
                _waitingSince = Time.frameCount;
                _say($"guide {n.groupId} row {n.row} waits for {WaitsFor(RowOf(manager, n))}; {Shown(manager)}");
                CheckGlyphs(BubbleText(manager));
                _pictureAt = Time.frameCount + PictureFrames;
                _pictureName = string.Create(CultureInfo.InvariantCulture, $"guide-{n.groupId}-row{n.row}");
                break;
            case GuideNoticeKind.RowPassed:
                _say($"guide {n.groupId} row {n.row} passed over: its target is not there ({n.text})");
                break;
            case GuideNoticeKind.RowDone:
                _waitingSince = -1;
                _pictureAt = -1;
                _say($"guide {n.groupId} row {n.row} done");
                break;
            case GuideNoticeKind.Reported:
                _say($"guide event guide_complete \"{n.text}\"");
                break;
            case GuideNoticeKind.Saved:
                _say($"guide {n.groupId} saved as finished in \"{GuideManager.SaveKey}\"");
                break;
            case GuideNoticeKind.Finished:
                _guidedLevelWon |= MatchManager.HaveInstance && MatchManager.Instance.firstLevelGuideActive;
                _say(n.text == "saved" ? $"guide {n.groupId} finished and saved" : $"guide {n.groupId} finished (not saved: it runs again at the next start)");
                break;
            case GuideNoticeKind.Ended:
                _waitingSince = -1;
                _pictureAt = -1;
                _say($"guide {n.groupId} ended unfinished: {n.text}; it starts again when its conditions next hold");
                break;
        }
    }

    private static GuideConfigGroupAction? RowOf(GuideManager manager, GuideNotice n)
    {
        var group = manager.curGuideBehavior?.configGroup;
        return group is not null && group.guideGroupUid == n.groupId && n.row >= 0 && n.row < group.configGroupActions.Length ? group.configGroupActions[n.row] : null;
    }

    private static string WaitsFor(GuideConfigGroupAction? row) => row?.actionType switch
    {
        GuideActionType.ClickButton => $"a tap on {row.actionParam_targetDialog}/{row.actionParam_targetPath}",
        GuideActionType.PressButton => $"a press on {row.actionParam_targetDialog}/{row.actionParam_targetPath}",
        GuideActionType.DragTarget => $"a drag on {row.actionParam_targetDialog}/{row.actionParam_targetPath}",
        GuideActionType.WaitTargetDialog => $"the panel {row.actionParam_targetDialog} to open",
        GuideActionType.WaitSecond => string.Create(CultureInfo.InvariantCulture, $"{row.actionParam_targetSec} s{(row.actionParam_targetActive ? " of real time" : "")}"),
        GuideActionType.WaitAllDialogClose => "every dialog to close",
        GuideActionType.WaitGameSuccess => "the level to be won",
        null => "(unknown row)",
        _ => "nothing",
    };

    // What the overlay shows now: the mask, the cut-out and the bubble's text in the display language.
    private static string Shown(GuideManager manager)
    {
        var ui = manager.guideUI;
        var step = manager.curGuideBehavior?.curGuideAction as GuideActionHookBase;
        string text = BubbleText(manager) is { } shown ? "text \"" + shown + "\"" : "no text";
        string mask = ui is null ? "no overlay" : ui.maskShown ? "masked" : "unmasked";
        return $"{mask}, {(step?.currItem is null ? "no cut-out" : "a cut-out over the target")}, {text}";
    }

    // The current row's bubble text in the display language, or none.
    private static string? BubbleText(GuideManager manager) =>
        manager.curGuideBehavior?.curGuideAction is GuideActionHookBase { targetInfo: { } info }
            && info.sceneObject.GetComponentInChildren<TextMultipleLanguages>(true) is { } t
            ? LanauageManager.Instance.GetString(t.key) : null;

    private bool _glyphsWarned;

    // A bubble text whose letters the pictures' font lacks is drawn as boxes: said once, so a picture of boxes is
    // not taken for the game's fault.
    private void CheckGlyphs(string? text)
    {
        if (_pictures is null || _glyphsWarned || string.IsNullOrEmpty(text) || PictureFont.Typeface() is null || PictureFont.CanDraw(text)) return;
        _glyphsWarned = true;
        _say($"pictures: the picture fonts ({Path.GetFileName(PictureFont.fontPath)}, {Path.GetFileName(PictureFont.fallbackFontPath) ?? "no second font"}) have no letters for \"{text}\"; the pictures draw them as boxes");
    }

    /// <summary>Whether the player is done with the level-end view (its replay watched); none taps as soon as the row is read.</summary>
    public Func<bool>? levelEndViewRead;

    /// <summary>Before each frame: the tap a hooked row waits for, once the row has been read.</summary>
    public void BeforeFrame()
    {
        if (_waitingSince < 0 || Time.frameCount - _waitingSince < ReadFrames || !GuideManager.HaveInstance) return;
        if (GuideManager.Instance.curGuideBehavior?.curGuideAction is not GuideActionHookBase step || step.targetItem is null) return;
        var row = step.action!;
        // A drag, or a press on the drag surface, is the swipe the player draws anyway.
        if (row.actionType != GuideActionType.ClickButton) return;
        // Continue on the level-end view ends the goal replay under it: the player watches it first.
        if (row.actionParam_targetDialog == nameof(LevelEndView) && levelEndViewRead is { } read && !read()) return;
        var corners = new Vector3[4];
        step.targetItem.GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.InjectClick(at);
        _waitingSince = -1;
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on {row.actionParam_targetDialog}/{row.actionParam_targetPath} at ({at.X:0}, {at.Y:0}), as the guide asks"));
    }

    private GameUIDragSceneComponent? _surface;
    private GameUIDragSceneComponent.PointerEventDelegate? _onPress, _onMove, _onRelease;

    // The shown arrow a stroke is drawn on, as scene points along it (taken at the press: the arrow goes when the
    // stroke is taken), and how the stroke lay on it on the screen.
    private readonly Vector3[] _arrow = new Vector3[ArrowSamples + 1];
    private bool _onArrow;
    private float _pressOff, _mostOff;

    /// <summary>Points along a shown arrow that a stroke is held against.</summary>
    public const int ArrowSamples = 32;

    private void WatchSurface(GameUIDragSceneComponent? surface)
    {
        if (ReferenceEquals(surface, _surface)) return;
        if (_surface is not null)
        {
            _surface.EventDragStart -= _onPress;
            _surface.EventDragMove -= _onMove;
            _surface.EventDragFinish -= _onRelease;
        }
        _surface = surface;
        _onArrow = false;
        if (surface is null) return;
        _onPress ??= OnPress;
        _onMove ??= OnMove;
        _onRelease ??= OnRelease;
        surface.EventDragStart += _onPress;
        surface.EventDragMove += _onMove;
        surface.EventDragFinish += _onRelease;
    }

    private static MatchCameraDirector? Director() => MatchPresentation.cameraDirector as MatchCameraDirector;

    // A press while a touch-guide entry shows its path: the stroke is measured against the path on the screen.
    private void OnPress(PointerEventData pointer)
    {
        _onArrow = false;
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        if (Director() is null || hud?.guideItem is null || !TouchBallGuideHandler.HaveInstance
            || !ReferenceEquals(TouchBallGuideHandler.Instance.currentGuidItem, hud.guideItem)) return;
        var path = hud.touchGuidePath;
        if (path.nodes.Count < 2 || !(path.Length > 1e-3f)) return;
        for (int i = 0; i <= ArrowSamples; i++) _arrow[i] = path.GetSampleAtDistance(path.Length * i / ArrowSamples).location;
        _onArrow = true;
        _pressOff = Vector2.Distance(pointer.position, ScreenOf(_arrow[0]));
        _mostOff = OffArrow(pointer.position);
    }

    private void OnMove(PointerEventData pointer)
    {
        if (_onArrow) _mostOff = MathF.Max(_mostOff, OffArrow(pointer.position));
    }

    // The release (the surface also finishes a drag when the pointer leaves it: the first finish counts).
    private void OnRelease(PointerEventData pointer)
    {
        if (!_onArrow) return;
        _onArrow = false;
        var director = Director();
        if (director is null) return;
        var end = ScreenOf(_arrow[^1]);
        float released = Vector2.Distance(pointer.position, end);
        _mostOff = MathF.Max(_mostOff, OffArrow(pointer.position));
        var v = director.WorldPositionToViewportPoint(director.ScreenPositionToLandPosition(new Vector3(pointer.position, 0f))) - director.WorldPositionToViewportPoint(_arrow[^1]);
        _say(string.Create(CultureInfo.InvariantCulture,
            $"stroke on the touch guide's arrow: pressed {_pressOff:0} px from its start, released {released:0} px from its end ({new Vector2(v.X, v.Y).Length():0.000} of the view), {_mostOff:0} px off it at most; the arrow on the screen from ({ScreenOf(_arrow[0]).X:0}, {ScreenOf(_arrow[0]).Y:0}) to ({end.X:0}, {end.Y:0})"));
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Director()!.WorldPositionToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // How far a screen point is from the arrow as the camera shows it now.
    private float OffArrow(Vector2 at)
    {
        float best = float.MaxValue;
        var a = ScreenOf(_arrow[0]);
        for (int i = 1; i < _arrow.Length; i++)
        {
            var b = ScreenOf(_arrow[i]);
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(at, a + ab * t));
            a = b;
        }
        return best;
    }

    /// <summary>Touch-guide entries put up for their touch, counted over the run.</summary>
    public int touchGuideEntries { get; private set; }

    // The tutorial's entry for this touch, as the screen shows it: which touch, the path from the ball to the
    // entry's end point, what is drawn and whether the arrow holds the stroke.
    private void OnTouchStart()
    {
        _entryPictured = false;
        if (!TouchBallGuideHandler.HaveInstance || TouchBallGuideHandler.Instance.currentGuidItem is not { } item) return;
        touchGuideEntries++;
        var ball = MatchCameraSubjects.BallPosition;
        var to = item.guideFingerTo;
        string which = item.to < 0 ? $"shot by {PlayTrace.PlayerName(item.from)}" : $"pass by {PlayTrace.PlayerName(item.from)} to {PlayTrace.PlayerName(item.to)}";
        var shows = new List<string>(4);
        if (item.showFinger) shows.Add("finger");
        if (item.showArrow) shows.Add("arrow enforced");
        if (item.showTarget) shows.Add(item.to < 0 ? "goal target" : "receiver marker");
        string over = item.overrideTouchInfo is { isOverride: true } o ? $", the touch rewritten to {o.from} → {o.to}" : "";
        _say(string.Create(CultureInfo.InvariantCulture,
            $"touch guide: {which} in {PlayTrace.Piece(item.pieceIndex)} of level {item.levelId}, path from the ball ({ball.X:0.0}, {ball.Z:0.0}) to ({to.X:0.0}, {to.Y:0.0}, {to.Z:0.0}); {(shows.Count == 0 ? "nothing drawn" : string.Join(", ", shows))}{over}"));
        // Named as the trace names the players, by the numbers they wear in the pictures.
        _entryPictureName = string.Create(CultureInfo.InvariantCulture,
            $"piece{item.pieceIndex + 1}-{FileWord(PlayTrace.PlayerName(item.from))}-{(item.to < 0 ? "shot" : "to-" + FileWord(PlayTrace.PlayerName(item.to)))}");
    }

    // A player's name as a word of a file name: "player 99" is "player99"; what is not a letter or digit joins words with '-'.
    internal static string FileWord(string name)
    {
        var b = new System.Text.StringBuilder(name.Length);
        foreach (string word in name.Replace("player ", "player", StringComparison.Ordinal).Split(' ', '(', ')'))
        {
            if (word.Length == 0) continue;
            if (b.Length > 0) b.Append('-');
            foreach (char c in word) if (char.IsAsciiLetterOrDigit(c)) b.Append(c);
        }
        return b.ToString();
    }

    // The wait for a drag starts or starts again: after a stroke that kicked nothing, say why.
    private void OnWaitStart()
    {
        if (!TouchBallHandler.HaveInstance) return;
        var touch = TouchBallHandler.Instance;
        bool guided = TouchBallGuideHandler.HaveInstance && TouchBallGuideHandler.Instance.currentGuidItem is not null;
        if (touch.failedStrokes != _failedStrokes)
        {
            _failedStrokes = touch.failedStrokes;
            _say($"stroke rejected: {touch.lastDragFailure ?? "no reason given"}{(guided ? "; the touch guide stays up" : "")}, the touch waits for another swipe");
            if (guided) PictureEntry(_entryPictureName + "-rejected", RejectedPictureFrames);
            return;
        }
        if (guided && !_entryPictured) PictureEntry(_entryPictureName, EntryPictureFrames);
    }

    /// <summary>Frames after the wait for a swipe begins that an entry is pictured: the finger is on its way along the arrow.</summary>
    public const int EntryPictureFrames = 5;

    /// <summary>Frames after a rejected stroke that the screen is pictured: the arrow blinks red.</summary>
    public const int RejectedPictureFrames = 4;

    private void PictureEntry(string name, int frames)
    {
        _entryPictured = true;
        _entryPictureAt = Time.frameCount + frames;
        _entryPicture = name;
    }

    private string _entryPicture = string.Empty;

    // The finger running along the arrow, the user's stroke filling it, or the arrow blinking red; without a
    // finger run in sight for a while, the entry as it stands.
    private bool EntryInView()
    {
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        if (hud?.guideItem is null) return true;
        if (Time.frameCount - _entryPictureAt > EntryPictureWait || hud.guideAniStage >= 2) return true;
        return hud.guideAniStage == 0;
    }

    /// <summary>Frames an entry's picture waits for the finger to run along the arrow.</summary>
    public const int EntryPictureWait = 120;

    // The camera's view with the screen's canvases over it, as the phone shows the finger and the arrow. The
    // fade-in between pieces may still cover the screen when the first swipe is due: its cover is left out of
    // the picture (and said so), as it is all a picture would show otherwise.
    private void EntryPicture()
    {
        _entryPictureAt = -1;
        if (_pictures is null || picturesFailed) return;
        var cover = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameInterludeMaskPanel>()?.maskImage : null;
        var coverColour = cover?.color ?? default;
        bool uncovered = cover is not null && coverColour.a > 0.05f;
        if (uncovered) cover!.color = coverColour with { a = 0f };
        try
        {
            WriteEntryPicture(_pictures, uncovered);
        }
        finally
        {
            if (uncovered) cover!.color = coverColour;
        }
    }

    private void WriteEntryPicture(string pictures, bool uncovered)
    {
        string file = Path.Combine(pictures, string.Create(CultureInfo.InvariantCulture, $"touch-guide-{Time.frameCount:D6}-{_entryPicture}.png"));
        WritePicture(file, uncovered ? " (the fade-in's cover left out)" : "");
    }

    // The screen as the phone shows it: in a match, the camera's view with the screen's canvases over it (the
    // guide's bubble over the pitch); elsewhere the canvases alone.
    private void WritePicture(string file, string note = "")
    {
        if (PictureFiles.Write(file, ScreenPicture.Draw(), _say)) _say("picture " + file + note);
    }

    /// <summary>After each frame: the picture of a waiting row, once the interlude mask has uncovered the screen.</summary>
    public void AfterFrame()
    {
        if (_entryPictureAt >= 0 && Time.frameCount >= _entryPictureAt && EntryInView()) EntryPicture();
        if (_pictureAt < 0 || Time.frameCount < _pictureAt) return;
        if (!ScreenPicture.MaskCleared()) return;
        _pictureAt = -1;
        if (_pictures is null || picturesFailed) return;
        string file = Path.Combine(_pictures, string.Create(CultureInfo.InvariantCulture, $"frame-{Time.frameCount:D6}-{_pictureName}-screen.png"));
        WritePicture(file);
    }
}
