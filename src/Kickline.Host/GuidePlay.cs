using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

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
        if (_language is { } language && LanauageManager.Instance.GetCurrentLanauage() != language)
        {
            LanauageManager.Instance.ChangeCurrentLanauage(language);
            _say($"display language: {language}");
        }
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
    public bool picturesFailed { get; private set; }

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
        if (GuideManager.HaveInstance) GuideManager.Instance.Notice -= _onNotice;
        Scenes.SceneLoaded -= _onScene;
        EventDispatcher.RemoveListener(UIEvent.PanelOpen, _onPanel);
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // The language --language names, set as the player's own setting once the game is up.
    private static LanguageType? _language;

    /// <summary>Keeps the display language named by --language (none: the save's own).</summary>
    public static void UseLanguage(string? name) => _language = name is null ? null : Enum.Parse<LanguageType>(name, ignoreCase: true);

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
            if (!Enum.TryParse<LanguageType>(name, true, out var l) || !LanguageText.IsDisplayLanguage(l) || int.TryParse(name, out _))
                result.AddError($"--language \"{name}\": not a language; one of {string.Join(", ", Enum.GetNames<LanguageType>())}");
        });
        return option;
    }

    // The guided level's in-match screen opens with its HUD hidden for good.
    private void OnPanelOpen(Type panel)
    {
        if (panel != typeof(GameUI) || !MatchManager.HaveInstance || !MatchManager.Instance.firstLevelGuideActive) return;
        var hud = UIManager.Instance.GetPanel<GameUI>();
        if (hud is null) return;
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
        string text = "no text";
        if (step?.targetInfo is { } info && info.sceneObject.GetComponentInChildren<TextMultipleLanguages>(true) is { } t)
            text = "text \"" + LanauageManager.Instance.GetString(t.key) + "\"";
        string mask = ui is null ? "no overlay" : ui.maskShown ? "masked" : "unmasked";
        return $"{mask}, {(step?.currItem is null ? "no cut-out" : "a cut-out over the target")}, {text}";
    }

    /// <summary>Before each frame: the tap a hooked row waits for, once the row has been read.</summary>
    public void BeforeFrame()
    {
        if (_waitingSince < 0 || Time.frameCount - _waitingSince < ReadFrames || !GuideManager.HaveInstance) return;
        if (GuideManager.Instance.curGuideBehavior?.curGuideAction is not GuideActionHookBase step || step.targetItem is null) return;
        var row = step.action!;
        // A drag, or a press on the drag surface, is the swipe the player draws anyway.
        if (row.actionType != GuideActionType.ClickButton) return;
        var corners = new Vector3[4];
        step.targetItem.GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.InjectClick(at);
        _waitingSince = -1;
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on {row.actionParam_targetDialog}/{row.actionParam_targetPath} at ({at.X:0}, {at.Y:0}), as the guide asks"));
    }

    /// <summary>After each frame: the picture of a waiting row, once the interlude mask has uncovered the screen.</summary>
    public void AfterFrame()
    {
        if (_pictureAt < 0 || Time.frameCount < _pictureAt) return;
        var cover = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameInterludeMaskPanel>() : null;
        if (cover is not null && cover.alpha > 0.05f) return;
        _pictureAt = -1;
        if (_pictures is null || picturesFailed) return;
        string file = Path.Combine(_pictures, string.Create(CultureInfo.InvariantCulture, $"frame-{Time.frameCount:D6}-{_pictureName}-screen.png"));
        try
        {
            CanvasPicture.Save(file);
            _say("picture " + file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            picturesFailed = true;
            _say($"the picture {file} cannot be written ({ex.Message}); no more guide pictures are taken");
        }
    }
}
