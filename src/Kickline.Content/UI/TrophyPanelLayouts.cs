using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// The trophy matches' screens: their start count-down, the fail tip, the introduction with a page per match
/// type, and the two trophy score views that sit in the in-match screen's score group beside the scoreboard.
/// </summary>
public static class TrophyPanelLayouts
{
    public static readonly Color ClockBackground = new(0.05f, 0.1f, 0.18f);
    public static readonly Color ClockColour = new(1f, 0.3f, 0.25f);
    public static readonly Color HitColour = new(0.3f, 0.9f, 0.4f);
    public static readonly Color MissColour = new(0.9f, 0.25f, 0.2f);
    public static readonly Color EmptyColour = new(1f, 1f, 1f, 0.35f);

    /// <summary>Serve marks the pass-to-point view holds (the most rounds a level may ask for is half of it).</summary>
    public const int ServeMarks = 10;

    public static void Register()
    {
        Resources.RegisterPrefab(UILayouts.PathOf<TrophyActivityCountDownView>(), BuildCountDownView);
        Resources.RegisterPrefab(UILayouts.PathOf<TrophyActivityFailTipPanel>(), BuildFailTipPanel);
        Resources.RegisterPrefab(UILayouts.PathOf<TrophyGuideView>(), BuildGuideView);
    }

    private static SceneObject Window(SceneObject root, Vector2 size)
    {
        var window = UIBuild.Box("Window", root, new Vector2(0, 60), size);
        window.AddImage(UILayouts.DialogBackground, OrrinExten.GetSprite("dialog_frame", "DefaultAtlas"));
        return window;
    }

    /// <summary>"Ready... go!" over the pitch; it closes itself after its count-down.</summary>
    public static SceneObject BuildCountDownView()
    {
        var root = UIBuild.Root("TrophyActivityCountDownView");
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<TrophyActivityCountDownView>();
        panel.panelGroup = UIPanelGroup.Dialog;
        panel.backHandleMode = UIPanelBackHandle.Block;
        var banner = UIBuild.Box("Banner", root, new Vector2(0, 120), new Vector2(560, 160));
        banner.AddImage(ClockBackground, OrrinExten.GetSprite("round_button", "DefaultAtlas"), raycastTarget: false);
        UILayouts.LocalText(banner, "Label", Vector2.Zero, new Vector2(520, 120), "ui_trophy_ready", 60, UILayouts.TitleColor);
        root.AddComponent<DelayCloseThisPanel>(d => d.time = TrophyActivityCountDownView.Duration);
        return root;
    }

    /// <summary>The fail tip: one line per kind of failure, the one shown chosen by the panel.</summary>
    public static SceneObject BuildFailTipPanel()
    {
        var root = UIBuild.Root("TrophyActivityFailTipPanel");
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<TrophyActivityFailTipPanel>();
        panel.panelGroup = UIPanelGroup.Dialog;
        panel.backHandleMode = UIPanelBackHandle.Block;
        var banner = UIBuild.Box("Banner", root, new Vector2(0, 200), new Vector2(620, 150));
        banner.AddImage(new Color(0.45f, 0.08f, 0.08f), OrrinExten.GetSprite("round_button", "DefaultAtlas"), raycastTarget: false);
        var stars = UILayouts.LocalText(banner, "StarsMissed", Vector2.Zero, new Vector2(580, 120), "ui_trophy_fail_stars", 44, Color.white).sceneObject;
        var time = UILayouts.LocalText(banner, "TimeOver", Vector2.Zero, new Vector2(580, 120), "ui_trophy_fail_time", 44, Color.white).sceneObject;
        panel.failTypeNodes = [stars, time];
        return root;
    }

    /// <summary>The introduction: a title, the page of the match type, and the start button that closes it.</summary>
    public static SceneObject BuildGuideView()
    {
        var root = UIBuild.Root("TrophyGuideView");
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<TrophyGuideView>();
        panel.panelGroup = UIPanelGroup.Dialog;
        panel.backHandleMode = UIPanelBackHandle.Trigger;
        UIBuild.Stretch("Dimmer", root).AddImage(UILayouts.Dimmer);
        var window = Window(root, new Vector2(640, 620));
        UILayouts.LocalText(window, "Title", new Vector2(0, 230), new Vector2(580, 80), "ui_trophy_guide_title", 48, UILayouts.TitleColor);
        panel.collectMatchGO = GuidePage(window, "CollectPage", "ui_trophy_guide_collect", "star");
        panel.continusShotMatchGO = GuidePage(window, "ContinuousShotPage", "ui_trophy_guide_shot", "ball");
        panel.guide3GO = GuidePage(window, "PassToPointPage", "ui_trophy_guide_pass", "ball");
        UILayouts.LabelButton(window, "StartButton", new Vector2(0, -230), new Vector2(300, 96), UILayouts.ConfirmColor, "ui_trophy_start", 40,
            panel, nameof(UIPanel.OnButtonBackClicked), new Vector2(260, 80));
        return root;
    }

    private static SceneObject GuidePage(SceneObject window, string name, string key, string icon)
    {
        var page = UIBuild.Stretch(name, window);
        UIBuild.Box("Icon", page, new Vector2(0, 100), new Vector2(120, 120)).AddImage(Color.white, OrrinExten.GetSprite(icon, "icons"), raycastTarget: false);
        UILayouts.LocalText(page, "Text", new Vector2(0, -50), new Vector2(560, 200), key, 34, Color.white);
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// The score views of the in-match screen under <paramref name="group"/> (the score group): the scoreboard
    /// of normal matches, the clock and star counts of the timed trophy matches, and the pass-to-point board.
    /// </summary>
    public static void BuildScoreViews(SceneObject group, GameUI ui)
    {
        ui.gameScoreView = BuildGameScore(group);
        ui.trophyScoreView = BuildTrophyScore(group);
        ui.trophyPassToPointView = BuildPassToPoint(group);
    }

    private static Image Kit(SceneObject parent, string name, Vector2 pos, float height) =>
        UIBuild.Box(name, parent, pos, new Vector2(16, height)).AddImage(Color.white, raycastTarget: false);

    private readonly record struct Board(Image Icon1, Image Color1A, Image Color1B, Text Score1, Text Score2, Image Color2A, Image Color2B, Image Icon2);

    // The two teams' flags, kit colours and scores either side of a dash, mirrored about the middle, each score
    // centred at scoreX; a score that hugs the dash is set against its inner edge, however many figures it has.
    private static Board Scoreboard(SceneObject o, float y, float flag, float flagX, float kitOuter, float kitInner, float scoreX, Vector2 scoreSize, int fontSize,
        bool hug = false)
    {
        // A flag is three by two, as wide as its place on the board.
        Image Flag(string name, float x) => UIBuild.Box(name, o, new Vector2(x, y), new Vector2(flag, MathF.Round(flag * 2f / 3f))).AddImage(Color.white, raycastTarget: false);
        Text Score(string name, float x, string text, TextAnchor anchor) => UILayouts.Fit(UIBuild.Box(name, o, new Vector2(x, y), name == "Dash" ? new Vector2(20, scoreSize.Y) : scoreSize)
            .AddText(text, fontSize, anchor, Color.white));
        float kitHeight = Math.Min(40f, flag + 6f);
        var icon1 = Flag("Flag1", -flagX);
        var color1A = Kit(o, "Kit1A", new Vector2(-kitOuter, y), kitHeight);
        var color1B = Kit(o, "Kit1B", new Vector2(-kitInner, y), kitHeight);
        var score1 = Score("Score1", -scoreX, "0", hug ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter);
        Score("Dash", 0, "-", TextAnchor.MiddleCenter);
        var score2 = Score("Score2", scoreX, "0", hug ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        var color2A = Kit(o, "Kit2A", new Vector2(kitInner, y), kitHeight);
        var color2B = Kit(o, "Kit2B", new Vector2(kitOuter, y), kitHeight);
        return new Board(icon1, color1A, color1B, score1, score2, color2A, color2B, Flag("Flag2", flagX));
    }

    private static GameScoreView BuildGameScore(SceneObject group)
    {
        var o = UIBuild.Stretch("GameScoreView", group);
        var view = o.AddComponent<GameScoreView>();
        var board = Scoreboard(o, 6, 44, 120, 88, 72, 36, new Vector2(50, 56), 44);
        (view.icon1, view.color1A, view.color1B, view.score1) = (board.Icon1, board.Color1A, board.Color1B, board.Score1);
        (view.score2, view.color2A, view.color2B, view.icon2) = (board.Score2, board.Color2A, board.Color2B, board.Icon2);
        view.time = UIBuild.Box("Minute", o, new Vector2(0, -30), new Vector2(100, 28)).AddText("00'", 24, TextAnchor.MiddleCenter, UILayouts.TitleColor);
        return view;
    }

    /// <summary>The clock's mark of added time: the figures swell and settle back.</summary>
    public const string AddTimeClipName = "TrophyClock_AddTime";

    private const float AddTimeClipLength = 0.6f;

    private static Animation AddTimeClip(SceneObject clock)
    {
        var animation = clock.AddComponent<Animation>();
        animation.playAutomatically = false;
        var clip = new AnimationClip(AddTimeClipName, AddTimeClipLength)
        {
            sample = static (o, t) =>
            {
                float f = 1f + 0.35f * MathF.Sin(MathF.PI * Math.Clamp(t / AddTimeClipLength, 0f, 1f));
                o.transform.localScale = new Vector3(f, f, 1f);
            },
        };
        animation.AddClip(clip);
        animation.clip = clip;
        return animation;
    }

    private static TrophyScoreView BuildTrophyScore(SceneObject group)
    {
        var o = UIBuild.Stretch("TrophyScoreView", group);
        var view = o.AddComponent<TrophyScoreView>();
        var clock = UIBuild.Box("CountDown", o, new Vector2(0, 10), new Vector2(200, 60));
        var cd = clock.AddComponent<TrophyCountDown>();
        cd.textFormat = TrophyCountDown.TextFormat.GameUI;
        var normal = UIBuild.Stretch("Normal", clock);
        cd.normalCountDownText = normal.AddText("00:00", 44, TextAnchor.MiddleCenter, Color.white);
        cd.normalAddTimeClip = AddTimeClip(normal);
        var colour = UIBuild.Stretch("Colour", clock);
        cd.colourCountDownText = colour.AddText("00:00", 48, TextAnchor.MiddleCenter, ClockColour);
        cd.colourAddTimeClip = AddTimeClip(colour);
        colour.SetActive(false);
        cd.normalRoot = normal;
        cd.colourRoot = colour;
        cd.lastTenSecondSound = new AudioClip("ui_clock_tick", 0.2f);
        cd.lastSecondSound = new AudioClip("ui_clock_last_second", 0.8f);
        view.cd = cd;

        // The stars caught and the points share the board's lower line, each group inside its half.
        var stars = UIBuild.Box("Stars", o, new Vector2(-78, -34), new Vector2(150, 30));
        UIBuild.Box("Icon", stars, new Vector2(-60, 0), new Vector2(28, 28)).AddImage(UILayouts.TitleColor, OrrinExten.GetSprite("star", "icons"), raycastTarget: false);
        view.scoredText = UILayouts.Fit(UIBuild.Box("Caught", stars, new Vector2(-22, 0), new Vector2(40, 30)).AddText("0", 26, TextAnchor.MiddleRight, Color.white));
        UIBuild.Box("Slash", stars, new Vector2(4, 0), new Vector2(14, 30)).AddText("/", 26, TextAnchor.MiddleCenter, Color.white);
        view.targetText = UILayouts.Fit(UIBuild.Box("Target", stars, new Vector2(30, 0), new Vector2(40, 30)).AddText("0", 26, TextAnchor.MiddleLeft, Color.white));
        var points = UIBuild.Box("Points", o, new Vector2(80, -34), new Vector2(156, 30));
        // The label ends where the number begins, a gap between them.
        UILayouts.LocalText(points, "Label", new Vector2(-36, 0), new Vector2(84, 30), "ui_trophy_points", 22, UILayouts.TitleColor)
            .GetComponent<RichText>()!.alignment = TextAnchor.MiddleRight;
        view.totalScoreText = UILayouts.Fit(UIBuild.Box("Score", points, new Vector2(47, 0), new Vector2(62, 30)).AddText("0", 26, TextAnchor.MiddleLeft, Color.white));
        view.catchAnimation = stars.AddComponent<Animation>();
        return view;
    }

    /// <summary>How far each pass-to-point score stands off the middle of the board, where the dash is.</summary>
    public const float ScoreDashGap = 24f;

    private static TextMultipleLanguages TeamName(SceneObject board, string name, float side)
    {
        var text = UILayouts.LocalText(board, name, new Vector2(side * 84, 34), new Vector2(138, 26), string.Empty, 22, UILayouts.TitleColor);
        var rich = text.GetComponent<RichText>()!;
        rich.enableAutoSizing = true;
        rich.fontSizeMin = 12;
        rich.fontSizeMax = 22;
        return text;
    }

    private static TrophyPassToPointView BuildPassToPoint(SceneObject group)
    {
        var o = UIBuild.Stretch("TrophyPassToPointView", group);
        var view = o.AddComponent<TrophyPassToPointView>();
        // The teams' names over their halves of the board; a long one shrinks into its half.
        view.name1 = TeamName(o, "Name1", -1);
        view.name2 = TeamName(o, "Name2", 1);
        // Points run to three figures a side: the kits and flags stand out by the board's ends to leave them
        // room, and each score keeps its distance from the dash.
        var scoreSize = new Vector2(74, 40);
        var board = Scoreboard(o, 2, 30, 144, 119, 103, ScoreDashGap + scoreSize.X / 2, scoreSize, 32, hug: true);
        (view.icon1, view.color1A, view.color1B, view.score1) = (board.Icon1, board.Color1A, board.Color1B, board.Score1);
        (view.score2, view.color2A, view.color2B, view.icon2) = (board.Score2, board.Color2A, board.Color2B, board.Icon2);
        var items = new TrophyPassToPointView.ToPointStateItem[ServeMarks];
        var row = UIBuild.Box("Serves", o, new Vector2(0, -34), new Vector2(280, 20));
        for (int i = 0; i < items.Length; i++)
        {
            // The user's marks on the left half, the opponent's on the right, pair by pair from the middle outward.
            int pair = i / 2;
            float x = (i % 2 == 0 ? -1f : 1f) * (14f + pair * 26f);
            var mark = UIBuild.Box("Serve" + i, row, new Vector2(x, 0), new Vector2(20, 20));
            var sprite = OrrinExten.GetSprite("ball", "icons");
            var empty = UIBuild.Stretch("Empty", mark);
            var hit = UIBuild.Stretch("Hit", mark);
            var miss = UIBuild.Stretch("Miss", mark);
            items[i] = new TrophyPassToPointView.ToPointStateItem
            {
                root = mark,
                imgEmpty = empty.AddImage(EmptyColour, sprite, raycastTarget: false),
                imgHit = hit.AddImage(HitColour, sprite, raycastTarget: false),
                imgMiss = miss.AddImage(MissColour, sprite, raycastTarget: false),
            };
            hit.SetActive(false);
            miss.SetActive(false);
        }
        view.toPointStateItems = items;
        return view;
    }
}
