using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>The panels that frame a match: the interlude mask, the opening banner, the goal banner, the level-end view and the match-complete banner.</summary>
public static class MatchPanelLayouts
{
    public static readonly Color ResultBackground = new(0.07f, 0.16f, 0.28f);
    public static readonly Color BannerColor = new(0.85f, 0.15f, 0.2f);
    public static readonly Color StarColor = new(1f, 0.85f, 0.2f);

    /// <summary>The animations of the level-end view by stars earned (one, two, three) and the trophy levels' own.</summary>
    public static readonly string[] LevelEndAnimations = { "LevelEnd_Star1", "LevelEnd_Star2", "LevelEnd_Star3", "LevelEnd_Trophy" };

    public static void Register()
    {
        Resources.RegisterPrefab(UILayouts.PathOf<GameInterludeMaskPanel>(), BuildInterludeMask);
        Resources.RegisterPrefab(UILayouts.PathOf<OpenShowView>(), BuildOpenShowView);
        Resources.RegisterPrefab(UILayouts.PathOf<ScoredShowView>(), BuildScoredShowView);
        Resources.RegisterPrefab(UILayouts.PathOf<LevelEndView>(), BuildLevelEndView);
        Resources.RegisterPrefab(UILayouts.PathOf<MatchCompleteView>(), BuildMatchCompleteView);
        Resources.RegisterPrefab(UILayouts.PathOf<GameView>(), BuildGameView);
        Resources.RegisterPrefab(UILayouts.PathOf<DebugGameUI>(), BuildDebugGameUI);
        RewindPanelLayouts.Register();
        TrophyPanelLayouts.Register();
    }

    private static T PanelRoot<T>(string name, UIPanelGroup group, UIPanelBackHandle back, out SceneObject root) where T : UIPanel, new()
    {
        root = UIBuild.Root(name);
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<T>();
        panel.panelGroup = group;
        panel.backHandleMode = back;
        return panel;
    }

    /// <summary>The match scene's full-screen panel: an empty layer over the scene that lets touches through.</summary>
    public static SceneObject BuildGameView()
    {
        PanelRoot<GameView>("GameView", UIPanelGroup.Scene, UIPanelBackHandle.Ignore, out var root);
        return root;
    }

    /// <summary>The in-match debug panel: a corner tag that says the debug screen is up.</summary>
    public static SceneObject BuildDebugGameUI()
    {
        PanelRoot<DebugGameUI>("DebugGameUI", UIPanelGroup.TopScene, UIPanelBackHandle.Ignore, out var root);
        UIBuild.Node("Tag", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(90, -30), new Vector2(160, 44))
            .AddText("DEBUG", 28, TextAnchor.MiddleCenter, Color.white);
        return root;
    }

    /// <summary>The mask: one full-screen image that takes no touches, uncovered (clear black) when it opens.</summary>
    public static SceneObject BuildInterludeMask()
    {
        var panel = PanelRoot<GameInterludeMaskPanel>("GameInterludeMaskPanel", UIPanelGroup.Interlude, UIPanelBackHandle.Ignore, out var root);
        panel.maskImage = UIBuild.Stretch("Mask", root).AddImage(panel.OutColor, raycastTarget: false);
        return root;
    }

    /// <summary>The opening show: a band across the top with the two sides facing each other, each as on the detail dialog.</summary>
    public static SceneObject BuildOpenShowView()
    {
        var panel = PanelRoot<OpenShowView>("OpenShowView", UIPanelGroup.TopScene, UIPanelBackHandle.Ignore, out var root);
        var band = UIBuild.Node("Band", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -165), new Vector2(0, 330));
        band.AddImage(UILayouts.DialogBackground, raycastTarget: false);
        panel.teamNode1 = Map.MapLayouts.TeamBlock(band, "Team1", -200, 0);
        UIBuild.Box("Versus", band, new Vector2(0, 40), new Vector2(80, 60)).AddText("VS", 40, TextAnchor.MiddleCenter, UILayouts.TitleColor);
        panel.teamNode2 = Map.MapLayouts.TeamBlock(band, "Team2", 200, 0);
        return root;
    }

    /// <summary>The goal banner: a red band low on the screen with "{name} scores!" and the minute.</summary>
    public static SceneObject BuildScoredShowView()
    {
        var panel = PanelRoot<ScoredShowView>("ScoredShowView", UIPanelGroup.Dialog, UIPanelBackHandle.Ignore, out var root);
        var display = UIBuild.Node("Display", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 300), new Vector2(0, 180));
        display.AddImage(BannerColor, raycastTarget: false);
        panel.displayNode = display;
        panel.textName = UILayouts.LocalText(display, "Name", new Vector2(0, 30), new Vector2(640, 80), "ui_scored_by", 48, Color.white);
        // The minute comes with its mark, so it is shown as given.
        panel.textTime = UILayouts.LocalText(display, "Time", new Vector2(0, -50), new Vector2(300, 60), string.Empty, 40, UILayouts.TitleColor);
        return root;
    }

    /// <summary>Width and height of the level-end view's card, which sits at the foot of the screen.</summary>
    public static readonly Vector2 LevelEndCardSize = new(680, 400);

    /// <summary>Gap between the card and the screen's bottom edge.</summary>
    public const float LevelEndCardMargin = 36f;

    /// <summary>
    /// The level-end view: a compact card at the foot of the screen with a title, the level number, the three
    /// stars, both teams (flag, kit colours, name, score) with the minute between them or, for trophy levels,
    /// the trophy score, and the continue button. The goal replay plays on above it: nothing of the view
    /// lies over the upper two thirds of the screen, and a clear layer only keeps touches off the pitch.
    /// </summary>
    public static SceneObject BuildLevelEndView()
    {
        var panel = PanelRoot<LevelEndView>("LevelEndView", UIPanelGroup.Dialog, UIPanelBackHandle.Trigger, out var root);
        panel.sendOpenEvent = true;
        UIBuild.Stretch("TouchBlocker", root).AddImage(new Color(0, 0, 0, 0));
        var window = UIBuild.Node("Window", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(0, LevelEndCardMargin + LevelEndCardSize.Y / 2), LevelEndCardSize);
        window.AddImage(ResultBackground, OrrinExten.GetSprite("dialog_frame", "DefaultAtlas"));
        // A youth-training level shows no score: the card closes up where it would stand.
        window.AddComponent<FoldingColumn>().spacing = 20f;
        UILayouts.LocalText(window, "Title", new Vector2(0, 160), new Vector2(620, 56), "ui_level_complete", 40, UILayouts.TitleColor);
        panel.levelId = UILayouts.LocalText(window, "LevelId", new Vector2(0, 117), new Vector2(400, 34), "ui_level_n", 26, Color.white);

        var starRow = UIBuild.Box("Stars", window, new Vector2(0, 62), new Vector2(300, 76));
        panel.stars = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UIBuild.Box("Star" + i, starRow, new Vector2(-90 + i * 90, i == 1 ? 6 : 0), new Vector2(64, 64));
            star.AddImage(StarColor, OrrinExten.GetSprite("star", "icons"), raycastTarget: false);
            // Lit by the view for the stars earned only.
            star.SetActive(false);
            panel.stars[i] = star;
        }

        var score = UIBuild.Box("GameScore", window, new Vector2(0, -44), new Vector2(620, 120));
        panel.gameScore = score;
        Team(score, -1, out panel.icon1, out panel.color1A, out panel.color1B, out panel.teamName1, out panel.score1);
        Team(score, 1, out panel.icon2, out panel.color2A, out panel.color2B, out panel.teamName2, out panel.score2);
        panel.time = UIBuild.Box("Time", score, new Vector2(0, -34), new Vector2(120, 36)).AddText(string.Empty, 24, TextAnchor.MiddleCenter, UILayouts.TitleColor);
        UIBuild.Box("Dash", score, new Vector2(0, 16), new Vector2(40, 60)).AddText("-", 48, TextAnchor.MiddleCenter, Color.white);

        // Where a career level shows its stars and the teams, a trophy level shows the trophy and the match's score.
        var activity = UIBuild.Box("ActivityScore", window, new Vector2(0, 0), new Vector2(460, 150));
        UIBuild.Box("Trophy", activity, new Vector2(-150, 0), new Vector2(96, 120)).AddImage(Color.white, OrrinExten.GetSprite("trophy", "icons"), raycastTarget: false);
        UILayouts.LocalText(activity, "Label", new Vector2(40, 38), new Vector2(260, 36), "ui_trophy_points", 28, UILayouts.TitleColor);
        var points = UIBuild.Box("Score", activity, new Vector2(40, -16), new Vector2(260, 72));
        var pointsText = points.AddRichText("0", 64, TextAnchor.MiddleCenter, Color.white);
        points.AddComponent<ActivityScore>(a => a.scoreText = pointsText);
        activity.SetActive(false);
        panel.activityScore = activity;

        UILayouts.LabelButton(window, "ContinueButton", new Vector2(0, -150), new Vector2(260, 72), UILayouts.ConfirmColor, "ui_continue", 34,
            panel, nameof(UIPanel.OnButtonBackClicked), new Vector2(240, 60));

        var ani = root.AddComponent<Animation>();
        ani.playAutomatically = false;
        foreach (var name in LevelEndAnimations) ani.AddClip(new AnimationClip(name, 0.6f));
        panel.ani = ani;
        panel.aniNames = LevelEndAnimations;
        return root;
    }

    // One side of the result: its flag, its two kit colours side by side, its name under them, its score toward the middle.
    private static void Team(SceneObject parent, int side, out Image flag, out Image colorA, out Image colorB, out TextMultipleLanguages name, out Text score)
    {
        var node = UIBuild.Box(side < 0 ? "Team1" : "Team2", parent, new Vector2(side * 205, 0), new Vector2(200, 120));
        flag = UIBuild.Box("Flag", node, new Vector2(0, 30), new Vector2(72, 48)).AddImage(Color.white, raycastTarget: false);
        colorA = UIBuild.Box("ColorA", node, new Vector2(-17, -13), new Vector2(30, 18)).AddImage(Color.white, raycastTarget: false);
        colorB = UIBuild.Box("ColorB", node, new Vector2(17, -13), new Vector2(30, 18)).AddImage(Color.white, raycastTarget: false);
        name = UILayouts.LocalText(node, "Name", new Vector2(0, -42), new Vector2(200, 32), string.Empty, 22, Color.white);
        score = UIBuild.Box("Score", parent, new Vector2(side * 66, 16), new Vector2(80, 64)).AddText("0", 56, TextAnchor.MiddleCenter, Color.white);
    }

    /// <summary>The continuous-shot match's end banner.</summary>
    public static SceneObject BuildMatchCompleteView()
    {
        PanelRoot<MatchCompleteView>("MatchCompleteView", UIPanelGroup.Dialog, UIPanelBackHandle.Block, out var root);
        var band = UIBuild.Box("Band", root, Vector2.Zero, new Vector2(720, 200));
        band.AddImage(BannerColor, raycastTarget: false);
        UILayouts.LocalText(band, "Text", Vector2.Zero, new Vector2(680, 120), "ui_time_up", 64, Color.white);
        return root;
    }
}
