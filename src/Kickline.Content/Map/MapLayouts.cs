using System.Numerics;
using Kickline.Content.UI;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Map;

/// <summary>
/// The level map and the dialogs around it: the map screen (a scroll view over the whole canvas with the
/// node templates, the locate button and the unlock effect), the two map pieces of 20 levels on a winding
/// path, the level detail dialog, the kit and number dialogs, the treasure box and the career dialogs.
/// Every node look, star, chest, hint and kit has a colour of its own, so that a picture tells them apart.
/// </summary>
public static class MapLayouts
{
    public const int PieceCount = 2;
    public const float PieceHeight = 2400f;
    public const float FirstAnchorY = 120f;
    public const float AnchorStep = 114f;
    public const float PathAmplitude = 170f;
    public const float NodeSize = 76f;
    // The three stars in an arc over the disc's middle, the outer two lower, all well inside its round edge.
    public const float StarSize = 18f;
    public const float StarStep = 19f;
    public const float StarY = 18f;
    public const float OuterStarY = 3f;
    public const float UniformX = 312f;
    public const string UnlockClip = "MapUnlockShow";
    public const float UnlockClipLength = 1.5f;
    public const string UniformRevealClip = "UniformReveal";

    public static readonly Color PassedColor = new(0.2f, 0.45f, 0.95f);
    public static readonly Color NewestColor = new(1f, 0.55f, 0.1f);
    public static readonly Color LockedColor = new(0.55f, 0.55f, 0.58f);
    public static readonly Color StarColor = new(1f, 0.88f, 0.15f);
    public static readonly Color ChestColor = new(0.55f, 0.32f, 0.12f);
    public static readonly Color HintColor = new(0.95f, 0.15f, 0.3f);
    public static readonly Color PreviewColor = new(0.75f, 0.3f, 0.85f);
    public static readonly Color AnchorColor = new(0.9f, 0.9f, 0.9f);
    public static readonly Color UniformNotSetColor = new(0.35f, 0.38f, 0.4f);
    public static readonly Color UnlockColor = new(1f, 0.8f, 0.25f);
    public static readonly Color LocateColor = new(0.15f, 0.75f, 0.75f);
    public static readonly Color ErrorColor = new(0.8f, 0.1f, 0.1f);
    public static readonly Color PathReachedColor = new(1f, 0.95f, 0.7f);
    public static readonly Color PathLockedColor = new(0.08f, 0.28f, 0.12f);

    /// <summary>The resource path of map piece <paramref name="index"/> (0-based).</summary>
    public static string PiecePath(int index) => "UI/LevelView/LevelMapItems/" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register()
    {
        RegisterAtlases();
        Resources.RegisterPrefab(UILayouts.PathOf<LevelView>(), BuildLevelView);
        for (int i = 0; i < PieceCount; i++)
        {
            int piece = i;
            Resources.RegisterPrefab(PiecePath(i), () => BuildPiece(piece));
        }
        Resources.RegisterPrefab(UILayouts.PathOf<LevelDetailView>(), BuildLevelDetailView);
        Resources.RegisterPrefab(UILayouts.PathOf<CountryTeamUniformView>(), BuildCountryTeamUniformView);
        Resources.RegisterPrefab(UILayouts.PathOf<DisplayPlayerNumberView>(), BuildDisplayPlayerNumberView);
        Resources.RegisterPrefab(UILayouts.PathOf<LevelTreasureBoxView>(), BuildTreasureBoxView);
        ItemShowModels.Register();
        CareerChoiceLayouts.Register();
        Resources.RegisterPrefab(UILayouts.PathOf<SetPlayerNameView>(), () => BuildTitledDialog<SetPlayerNameView>("SetPlayerNameView", "ui_enter_name"));
        Resources.RegisterPrefab(UILayouts.PathOf<PlayerInfoView>(), () => BuildTitledDialog<PlayerInfoView>("PlayerInfoView", "ui_profile"));
        Resources.RegisterPrefab(UILayouts.PathOf<SelectRoleRenderView>(), () => BuildClosableDialog<SelectRoleRenderView>("SelectRoleRenderView", "ui_dress_up", nameof(UIPanel.OnButtonBackClicked)).Root);
    }

    /// <summary>The local position of anchor k of a piece (k = 0 its first level, at the bottom): a path that swings left and right as it climbs.</summary>
    public static Vector2 AnchorPosition(int piece, int k)
    {
        float phase = piece % 2 == 0 ? 0f : MathF.PI;
        return new Vector2(PathAmplitude * MathF.Sin(k * MathF.PI / 5f + phase), FirstAnchorY + k * AnchorStep);
    }

    // The kits, flags and map pictures the tables name: a kit and a club's flag in its suit's colours, a country's
    // flag (and its national team's) in the colours its national team wears.
    private static void RegisterAtlases()
    {
        var uniforms = new SpriteAtlas("UniformIcon");
        var flags = new SpriteAtlas("Flags");
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is not null)
            for (int i = 0; i < countries.dataArray.Length; i++)
            {
                var c = countries.dataArray[i];
                var (field, emblem) = SuitColours(teams, c.countryTeam, c.flag);
                AddFlag(flags, c.flag, name => IconArt.CountryFlag(field, emblem, i, name));
                // The national team flies its country's flag.
                var national = teams?.id.GetValueOrDefault(c.countryTeam ?? string.Empty);
                if (national is not null) AddFlag(flags, national.flag, name => IconArt.CountryFlag(field, emblem, i, name));
            }
        if (teams is not null)
            for (int i = 0; i < teams.dataArray.Length; i++)
            {
                var t = teams.dataArray[i];
                AddKit(uniforms, t.unifromIcon, t.uniform);
                var (main, trim) = SuitColours(teams, t.id, t.flag);
                AddFlag(flags, t.flag, name => IconArt.ClubFlag(main, trim, i, name));
            }
        uniforms.Register();
        flags.Register();
        // The map's own signs, white shapes that each image colours.
        new SpriteAtlas("MapIcon")
            .Add("season_final", 72, 72, IconArt.Trophy(), PreviewColor)
            .Add("star", 96, 96, IconArt.Star())
            .Add("disc", 128, 128, IconArt.Disc())
            .Add("chest", 128, 128, IconArt.Chest())
            .Add("gear", 96, 96, IconArt.Gear())
            .Add("shirt", 96, 96, IconArt.Shirt(Color.white, new Color(0.6f, 0.6f, 0.64f)))
            .Register();
    }

    // A kit's icon is its shirt in the two colours of the suit its team wears, as the team's colour boxes show
    // them; a kit without a suit keeps a colour of its own.
    private static void AddKit(SpriteAtlas atlas, string? fullName, string? suitId)
    {
        if (string.IsNullOrEmpty(fullName)) return;
        string name = OrrinExten.SplitSpriteName(fullName).Sprite;
        if (atlas.GetSprite(name) is not null) return;
        var suits = ConfigManager.Instance.GetConfigs<TeamSuitConfigs>();
        var suit = suits?.id.GetValueOrDefault(suitId ?? string.Empty);
        if (suit is null) AddNamed(atlas, fullName, 120, 120);
        else atlas.Add(name, 120, 120, IconArt.Shirt(suit.SuitHueColorA, suit.SuitHueColorB, name));
    }

    // The two colours of the suit a team wears; a team without one (or none at all) has a colour of its own on white.
    private static (Color Main, Color Trim) SuitColours(TeamConfigs? teams, string? teamId, string? flagName)
    {
        var team = teams?.id.GetValueOrDefault(teamId ?? string.Empty);
        var suit = ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()?.id.GetValueOrDefault(team?.uniform ?? string.Empty);
        return suit is null ? (ColorOf(flagName ?? string.Empty), Color.white) : (suit.SuitHueColorA, suit.SuitHueColorB);
    }

    private static void AddFlag(SpriteAtlas atlas, string? fullName, Func<string, Texture2D> paint)
    {
        if (string.IsNullOrEmpty(fullName)) return;
        string name = OrrinExten.SplitSpriteName(fullName).Sprite;
        if (atlas.GetSprite(name) is null) atlas.Add(name, IconArt.FlagWidth, IconArt.FlagHeight, paint(name));
    }

    private static void AddNamed(SpriteAtlas atlas, string? fullName, float w, float h)
    {
        if (string.IsNullOrEmpty(fullName)) return;
        int slash = fullName.LastIndexOf('/');
        string name = slash < 0 ? fullName : fullName[(slash + 1)..];
        if (atlas.GetSprite(name) is null) atlas.Add(name, w, h, ColorOf(name));
    }

    /// <summary>A steady colour for a name, bright enough to tell apart on the dialog background.</summary>
    public static Color ColorOf(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return new Color(0.3f + (h & 0xff) / 365f, 0.3f + ((h >> 8) & 0xff) / 365f, 0.3f + ((h >> 16) & 0xff) / 365f);
    }

    /// <summary>
    /// The map screen: the viewport is the canvas below the top bar; the map content grows upward from its bottom edge,
    /// so its y is minus the scroll offset. The node templates and the unlock effect wait hidden.
    /// </summary>
    public static SceneObject BuildLevelView()
    {
        var root = UIBuild.Root("LevelView");
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<LevelView>();
        view.panelGroup = UIPanelGroup.Scene;
        view.backHandleMode = UIPanelBackHandle.Block;

        // The map scrolls under the top bar, not behind it: at the top of the map its top level and chest stand
        // clear below the bar. The map's ground shows on behind the bar.
        UIBuild.Stretch("MapBackdrop", root).AddImage(HomeViewLayouts.MapBackground, raycastTarget: false);
        var viewport = UIBuild.Node("MapViewport", root, Vector2.Zero, Vector2.One, new Vector2(0, -TopBarHeight / 2), new Vector2(0, -TopBarHeight));
        viewport.AddImage(HomeViewLayouts.MapBackground);
        var content = UIBuild.Node("MapRoot", viewport, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = content.Rect();
        scroll.viewport = viewport.Rect();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        view.mapRoot = content.Rect();
        view.mapRootParent = viewport.Rect();
        view.mapScroll = scroll;
        for (int i = 0; i < PieceCount; i++) view.mapInfo.infos.Add(new MapInfoItem { height = PieceHeight });

        var locate = UIBuild.Node("QuickLocate", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-90, 140), new Vector2(120, 120));
        locate.AddImage(LocateColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        locate.AddButton(LocateColor).onClick.AddPersistentListener(view, nameof(LevelView.OnLocationClicked));
        UIBuild.Box("Label", locate, Vector2.Zero, new Vector2(110, 60)).AddText("GO", 36, TextAnchor.MiddleCenter, Color.white);
        locate.SetActive(false);
        view.quickLocateObject = locate;

        BuildTopBar(root);

        var templates = UIBuild.Node("Templates", root, UIBuild.Center, UIBuild.Center, Vector2.Zero, Vector2.Zero);
        view.levelNodePrefab = BuildLevelNode(templates);
        view.suitNodePrefab = BuildUniformNode(templates);
        view.prefabUnlockShow = BuildUnlockShow(templates, view);
        return root;
    }

    public const float TopBarHeight = 120f;
    public static readonly Color TopBarColor = new(0.05f, 0.2f, 0.1f);
    public static readonly Color ProfileColor = new(0.3f, 0.6f, 0.95f);
    public static readonly Color DressUpColor = new(0.9f, 0.4f, 0.7f);
    public static readonly Color SettingsColor = new(0.6f, 0.6f, 0.65f);

    public const float HeadIconSize = 100f;
    public static readonly Color HeadBackColor = new(0.85f, 0.9f, 0.95f);

    /// <summary>The width of the canvas the bar spans.</summary>
    public const float TopBarWidth = 720f;
    private const float ProfileX = 40 + HeadIconSize + 100;
    private const float ProfileWidth = 180f;
    private const float BarButtonSize = 90f;
    private const float DressUpX = -170f;

    /// <summary>
    /// The stretch of the top bar that no button of its own takes: from the profile's right edge to the dress-up
    /// button's left edge, as distances from the bar's left and right ends. The trophy event's entry stands there.
    /// </summary>
    public static (float Left, float Right) TopBarFreeSpan => (ProfileX + ProfileWidth / 2, -DressUpX + BarButtonSize / 2);

    // Over the map's top edge: the player's head, the profile with the star count, the dress-up and the
    // settings buttons, and the settings' menu hanging below the bar. The head stands at the left end, where
    // it stays while the profile is still hidden.
    private static void BuildTopBar(SceneObject root)
    {
        var bar = UIBuild.Node("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TopBarHeight / 2), new Vector2(0, TopBarHeight));
        bar.AddImage(TopBarColor, raycastTarget: false);
        // The head is the user's own head rig's, on the match's model; a content set that registered the map
        // without the match brings it now. The rig draws on a clear background: a light disc behind it.
        MatchRenderRig.EnsureRegistered();
        var head = UIBuild.Node("PlayerHeadIcon", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20 + HeadIconSize / 2, 0), new Vector2(HeadIconSize, HeadIconSize));
        head.AddImage(HeadBackColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"), raycastTarget: false);
        var face = UIBuild.Stretch("Head", head, 4f);
        head.AddComponent<PlayerHeadIcon>().image = face.AddComponent<RawImage>(i => i.raycastTarget = false);
        var profile = UIBuild.Node("PlayerInfoButton", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ProfileX, 0), new Vector2(ProfileWidth, BarButtonSize));
        profile.AddImage(ProfileColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        UIBuild.Box("Star", profile, new Vector2(-50, 0), new Vector2(40, 40)).AddImage(StarColor, MapIcon("star"), raycastTarget: false);
        profile.AddComponent<PlayerInfoButton>().starTxt =
            UIBuild.Box("StarCount", profile, new Vector2(25, 0), new Vector2(100, 60)).AddText("0", 34, TextAnchor.MiddleCenter, Color.white);
        var dress = UIBuild.Node("ChangeRoleSuitButton", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(DressUpX, 0), new Vector2(BarButtonSize, BarButtonSize));
        dress.AddImage(DressUpColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        dress.AddComponent<ChangeRoleSuitButton>();
        UIBuild.Box("Icon", dress, Vector2.Zero, new Vector2(60, 60)).AddImage(Color.white, MapIcon("shirt"), raycastTarget: false);
        var settings = UIBuild.Node("PlayerSettingButton", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(90, 90));
        settings.AddImage(SettingsColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        UIBuild.Box("Icon", settings, Vector2.Zero, new Vector2(60, 60)).AddImage(Color.white, MapIcon("gear"), raycastTarget: false);
        var menu = settings.AddComponent<Animator>();
        menu.AddState(new AnimatorState("SettingsIdle", 1f));
        settings.AddComponent<PlayerSettingButton>().ani = menu;
        MapSettingsMenu.Build(bar, settings, menu, -60);
    }

    // One level on the map: the disc of its state in the middle, its number beside it, the stars on the disc,
    // the chest to its right with the hint over the chest. The path runs under the discs from one node to the
    // next and may leave a disc on any side, so the stars stay on their disc, where no path shows.
    private static SceneObject BuildLevelNode(SceneObject parent)
    {
        var node = UIBuild.Box("LevelNode", parent, Vector2.Zero, new Vector2(NodeSize, NodeSize));
        var item = node.AddComponent<LevelNodeItem>();
        item.unpassedNode = Disc(node, "Unpassed", LockedColor);
        item.passedNode = Disc(node, "Passed", PassedColor);
        item.latestedNode = Disc(node, "Latested", NewestColor);
        // One number beside the disc in every look, the newest level's included: both id texts are this one label.
        var id = UIBuild.Box("Id", node, new Vector2(-70, 0), new Vector2(60, 36)).AddText(string.Empty, 26, TextAnchor.MiddleCenter, Color.white);
        item.LevelIdTextUnPassed = id;
        item.LevelIdTextPassed = id;
        for (int s = 0; s < 3; s++)
        {
            var star = UIBuild.Box("Star" + (s + 1), item.passedNode, new Vector2(StarStep * (s - 1), s == 1 ? StarY : OuterStarY), new Vector2(StarSize, StarSize));
            star.AddImage(StarColor, MapIcon("star"), raycastTarget: false);
            item.passedNodeStars[s] = star;
        }
        item.previewIcon = UIBuild.Box("Preview", item.unpassedNode, new Vector2(0, 54), new Vector2(36, 36)).AddImage(PreviewColor, raycastTarget: false);
        item.TrasureBox = UIBuild.Box("TreasureBox", node, new Vector2(64, 0), new Vector2(40, 32));
        item.TrasureBox.AddImage(ChestColor, MapIcon("chest"));
        item.ClickTrasureTip = UIBuild.Box("ClickTip", item.TrasureBox, new Vector2(0, 28), new Vector2(18, 18));
        item.ClickTrasureTip.AddImage(HintColor, raycastTarget: false);
        node.SetActive(false);
        return node;
    }

    private static Sprite? MapIcon(string name) => OrrinExten.GetSprite(name, "MapIcon");

    private static SceneObject Disc(SceneObject parent, string name, Color color)
    {
        var o = UIBuild.Box(name, parent, Vector2.Zero, new Vector2(NodeSize, NodeSize));
        o.AddImage(color, MapIcon("disc"));
        return o;
    }

    // A shirt-number stage's node: a dark shirt before the choice, the kit with the number after it.
    private static SceneObject BuildUniformNode(SceneObject parent)
    {
        var node = UIBuild.Box("UniformNode", parent, Vector2.Zero, new Vector2(90, 90));
        var item = node.AddComponent<LevelUnifromItem>();
        item.noneSelectionNode = UIBuild.Box("NotSet", node, Vector2.Zero, new Vector2(76, 76));
        item.noneSelectionNode.AddImage(UniformNotSetColor, raycastTarget: false);
        UIBuild.Box("Mark", item.noneSelectionNode, Vector2.Zero, new Vector2(60, 40)).AddText("?", 32, TextAnchor.MiddleCenter, Color.white);
        item.haveSelectionNode = UIBuild.Box("Set", node, Vector2.Zero, new Vector2(90, 90));
        item.unifromImg = UIBuild.Box("Uniform", item.haveSelectionNode, Vector2.Zero, new Vector2(84, 84)).AddImage(Color.white, raycastTarget: false);
        item.numberText = UIBuild.Box("Number", item.haveSelectionNode, new Vector2(0, -4), new Vector2(80, 50)).AddText(string.Empty, 36, TextAnchor.MiddleCenter, Color.white);
        item.haveSelectionNode.SetActive(false);
        var ani = node.AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.AddClip(new AnimationClip(UniformRevealClip, 0.5f));
        item.ani = ani;
        item.showAniName = UniformRevealClip;
        item.showAniSound = new AudioClip("uniform_reveal", 0.5f);
        node.SetActive(false);
        return node;
    }

    // A gold band across the map at the border of the new piece; its clip hands over to the network hold
    // half way, and a notice waits hidden under it.
    private static SceneObject BuildUnlockShow(SceneObject parent, LevelView view)
    {
        var show = UIBuild.Node("UnlockShow", parent, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 60));
        show.AddImage(UnlockColor, raycastTarget: false);
        var notice = UIBuild.Box("InternetError", show, new Vector2(0, 80), new Vector2(520, 70));
        notice.AddImage(ErrorColor, raycastTarget: false);
        UILayouts.LocalText(notice, "Text", Vector2.Zero, new Vector2(500, 60), "network_error", 30, Color.white);
        var clip = new AnimationClip(UnlockClip, UnlockClipLength);
        clip.AddEvent(new AnimationEvent { time = UnlockClipLength / 2, functionName = nameof(LevelViewAnimationEventHandler.OnCheckInternect) });
        var ani = show.AddComponent<Animation>();
        ani.clip = clip;
        ani.AddClip(clip);
        ani.playAutomatically = true;
        var effect = show.AddComponent<LevelViewUnlockShowRef>();
        effect.InternectErrorNode = notice;
        effect.UnlockAnimation = ani;
        show.AddComponent<LevelViewAnimationEventHandler>().LevelView = view;
        show.SetActive(false);
        return show;
    }

    /// <summary>
    /// Map piece <paramref name="index"/>: as tall as its entry in the map's heights, anchored at its bottom
    /// edge; the 20 anchors from the top level (child 0) down to the first, the two uniform anchors beside
    /// the first levels of the piece's number stages.
    /// </summary>
    public static SceneObject BuildPiece(int index)
    {
        var root = UIBuild.Root("LevelMapItem" + (index + 1));
        var rt = root.Rect();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, PieceHeight);
        var view = root.AddComponent<LevelMapView>();
        // Under the nodes, in the same frame as their anchors.
        var lineObject = UIBuild.Node("Line", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        var nodes = UIBuild.Node("Nodes", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        for (int child = 0; child < LevelMapView.LevelsPerPiece; child++)
        {
            int k = LevelMapView.LevelsPerPiece - 1 - child;
            UIBuild.Box("Anchor" + k, nodes, AnchorPosition(index, k), new Vector2(24, 24)).AddImage(AnchorColor, raycastTarget: false);
        }
        var uniformNodes = UIBuild.Node("UniformNodes", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        var offsets = LevelMapView.suitLevelOffset[index == 0 ? 0 : 1];
        for (int u = 0; u < 2; u++)
        {
            var at = AnchorPosition(index, offsets[u]);
            // Beside its level on the outer side of the path's swing, where no other node comes.
            float side = at.X < -1f ? -1f : 1f;
            UIBuild.Box("Uniform" + u, uniformNodes, new Vector2(side * UniformX, at.Y), new Vector2(90, 90));
        }
        view.nodes = nodes.transform;
        view.uniformNodes = uniformNodes.transform;

        var line = lineObject.AddComponent<Kickline.Game.UILineV3.LevelNodeLineV3>();
        line.nodes = nodes.transform;
        line.levelMapView = view;
        line.prefab = PathPiece(lineObject, "PathPiece", PathReachedColor);
        line.prefabLock = PathPiece(lineObject, "PathPieceLock", PathLockedColor);
        // As the editor would have stored it: the curve made from the anchors once.
        line.InitSplineCurve();
        return root;
    }

    private static SceneObject PathPiece(SceneObject parent, string name, Color color)
    {
        var o = UIBuild.Box(name, parent, Vector2.Zero, new Vector2(22, 12));
        o.AddImage(color, raycastTarget: false);
        o.SetActive(false);
        return o;
    }

    private static (SceneObject Root, SceneObject Window, T Panel) Dialog<T>(string name, Vector2 size) where T : UIPanel, new()
    {
        var (root, window) = UILayouts.DialogFrame<T>(name, size);
        return (root, window, root.GetComponent<T>()!);
    }

    private static Button TextButton(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, string key, EngineObject target, string method)
    {
        return UILayouts.LabelButton(parent, name, pos, size, color, key, 34, target, method);
    }

    /// <summary>The level before it is played: the number, the two sides facing each other, the title lines and start.</summary>
    public static SceneObject BuildLevelDetailView()
    {
        var (root, window, view) = Dialog<LevelDetailView>("LevelDetailView", new Vector2(640, 760));
        view.levelTxt = UILayouts.LocalText(window, "Level", new Vector2(0, 320), new Vector2(560, 70), "ui_level_n", 44, UILayouts.TitleColor);
        var normal = UIBuild.Stretch("Normal", window);
        view.normalNode = normal;
        view.homeTeam = TeamBlock(normal, "HomeTeam", -160);
        view.hostTeam = TeamBlock(normal, "HostTeam", 160);
        UIBuild.Box("Versus", normal, new Vector2(0, 120), new Vector2(80, 60)).AddText("VS", 40, TextAnchor.MiddleCenter, UILayouts.TitleColor);
        var match = UIBuild.Box("MatchInfo", normal, new Vector2(0, -130), new Vector2(580, 140));
        var info = match.AddComponent<LevelDetailMatchNode>();
        info.nameTxt = UILayouts.LocalText(match, "Name", new Vector2(0, 30), new Vector2(560, 60), string.Empty, 36, Color.white);
        info.sessionTxt = UILayouts.LocalText(match, "Session", new Vector2(0, -30), new Vector2(560, 50), string.Empty, 28, UILayouts.TitleColor);
        view.matchInfo = info;
        var practice = UIBuild.Stretch("Practice", window);
        UILayouts.LocalText(practice, "Text", Vector2.Zero, new Vector2(560, 80), "ui_youth_training", 36, Color.white);
        practice.SetActive(false);
        view.practiceNode = practice;
        TextButton(window, "StartButton", new Vector2(0, -290), new Vector2(300, 96), UILayouts.ConfirmColor, "ui_play", view, nameof(LevelDetailView.OnStartClick));
        TextButton(window, "CloseButton", new Vector2(235, 330), new Vector2(140, 64), UILayouts.CancelColor, "ui_close", view, nameof(LevelDetailView.OnCloseClick));
        return root;
    }

    /// <summary>One side as the detail dialog shows it (kit, club and country flags, kit colours, name); the opening show uses it too.</summary>
    internal static LevelDetailTeamNode TeamBlock(SceneObject parent, string name, float x, float y = 120)
    {
        var o = UIBuild.Box(name, parent, new Vector2(x, y), new Vector2(260, 300));
        var team = o.AddComponent<LevelDetailTeamNode>();
        team.uniformImg = UIBuild.Box("Uniform", o, new Vector2(0, 40), new Vector2(120, 120)).AddImage(Color.white, raycastTarget: false);
        team.flagImg = UIBuild.Box("Flag", o, new Vector2(-70, 120), new Vector2(72, 48)).AddImage(Color.white, raycastTarget: false);
        team.countryFlagImg = UIBuild.Box("CountryFlag", o, new Vector2(70, 120), new Vector2(72, 48)).AddImage(Color.white, raycastTarget: false);
        team.colorA = UIBuild.Box("ColorA", o, new Vector2(-26, -50), new Vector2(44, 28)).AddImage(Color.white, raycastTarget: false);
        team.colorB = UIBuild.Box("ColorB", o, new Vector2(26, -50), new Vector2(44, 28)).AddImage(Color.white, raycastTarget: false);
        var group = UIBuild.Box("NameGroup", o, new Vector2(0, -110), new Vector2(250, 56));
        team.teamNameGroup = group;
        team.nameTxt = UILayouts.LocalText(group, "Name", Vector2.Zero, new Vector2(240, 50), string.Empty, 28, Color.white);
        return team;
    }

    /// <summary>The national team's kit beside the country's flag and name.</summary>
    public static SceneObject BuildCountryTeamUniformView()
    {
        var (root, window, view) = Dialog<CountryTeamUniformView>("CountryTeamUniformView", new Vector2(600, 620));
        UILayouts.LocalText(window, "Title", new Vector2(0, 250), new Vector2(540, 70), "ui_country_uniform", 42, UILayouts.TitleColor);
        view.suitImg = UIBuild.Box("Suit", window, new Vector2(0, 40), new Vector2(200, 200)).AddImage(Color.white, raycastTarget: false);
        view.countryImg = UIBuild.Box("Flag", window, new Vector2(-130, -120), new Vector2(96, 64)).AddImage(Color.white, raycastTarget: false);
        view.countryText = UILayouts.LocalText(window, "Country", new Vector2(60, -120), new Vector2(300, 60), string.Empty, 34, Color.white);
        TextButton(window, "OkButton", new Vector2(0, -240), new Vector2(240, 88), UILayouts.ConfirmColor, "ui_ok", view, nameof(UIPanel.OnButtonBackClicked));
        return root;
    }

    /// <summary>The chosen number on the coming level's kit; its show clip tells the dialog when it may be closed.</summary>
    public static SceneObject BuildDisplayPlayerNumberView()
    {
        var (root, window, view) = Dialog<DisplayPlayerNumberView>("DisplayPlayerNumberView", new Vector2(560, 600));
        UILayouts.LocalText(window, "Title", new Vector2(0, 240), new Vector2(500, 70), "ui_number", 42, UILayouts.TitleColor);
        var picture = UIBuild.Box("PlayerShow", window, new Vector2(0, 10), new Vector2(NumberShowLayout.PictureSize.Width, NumberShowLayout.PictureSize.Height));
        (view.suitRenderer, view.roleRenderer) = NumberShowLayout.Build(root, picture);
        root.AddComponent<DisplayPlayerNumberAnimationHandler>();
        var clip = new AnimationClip("DisplayPlayerNumberShow", 0.8f);
        clip.AddEvent(new AnimationEvent { time = 0.8f, functionName = nameof(DisplayPlayerNumberAnimationHandler.OnShowEnd) });
        var ani = root.AddComponent<Animation>();
        ani.clip = clip;
        ani.AddClip(clip);
        TextButton(window, "OkButton", new Vector2(0, -230), new Vector2(240, 88), UILayouts.ConfirmColor, "ui_ok", view, nameof(UIPanel.OnButtonBackClicked));
        return root;
    }

    public const float BoxOpenLength = 1.2f;
    public const float BoxRewardTime = 0.8f;
    public static readonly Color BoxColor = new(0.75f, 0.45f, 0.15f);

    /// <summary>
    /// The treasure box: the box to tap (its opening clip's event is the reward moment), the reward's icon and
    /// display place, the notice while offline, the close button, and a finger that taps the box and then the button.
    /// </summary>
    public static SceneObject BuildTreasureBoxView()
    {
        var root = BuildTitledDialog<LevelTreasureBoxView>("LevelTreasureBoxView", "ui_treasure");
        var view = root.GetComponent<LevelTreasureBoxView>()!;
        var window = root.transform.FindDeep("Window")!.sceneObject;
        // The reward on its stage at the left, the box to tap at the right.
        var box = UIBuild.Box("Box", window, new Vector2(140, 10), new Vector2(200, 160));
        box.AddImage(BoxColor, MapIcon("chest"));
        box.AddButton(BoxColor).onClick.AddPersistentListener(view, nameof(LevelTreasureBoxView.OnOpenBox));
        var open = new AnimationClip(LevelTreasureBoxView.OpenClip, BoxOpenLength);
        open.AddEvent(new AnimationEvent { time = BoxRewardTime, functionName = nameof(TreasureBoxAnimationEvent.OnCheckInternectConnection) });
        var ani = box.AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.AddClip(open);
        box.AddComponent<TreasureBoxAnimationEvent>().TreasureBoxView = view;
        view.boxAnimator = ani;
        var display = UIBuild.Box("Display", window, new Vector2(-130, 10), new Vector2(ItemShowModels.PictureSize.Width, ItemShowModels.PictureSize.Height));
        view.prefabParent = ItemShowModels.BuildStage(root, display);
        // The icon as a badge on the picture's upper right corner.
        view.icon = UIBuild.Box("Icon", window, new Vector2(-48, 92), new Vector2(56, 56)).AddImage(Color.white, raycastTarget: false);
        var notice = UIBuild.Box("Connection", window, new Vector2(0, -90), new Vector2(520, 60));
        notice.AddImage(ErrorColor, raycastTarget: false);
        UILayouts.LocalText(notice, "Text", Vector2.Zero, new Vector2(500, 50), "network_error", 28, Color.white);
        view.connectionNode = notice;
        var close = window.transform.FindDeep("CloseButton")!.sceneObject;
        view.closeTreasureButton = close;
        view.fingerBagLocation = box;
        view.fingerButtonLocation = close;

        var guide = FingerGuide(window);
        guide.locationList.Add(box.transform);
        guide.locationList.Add(close.transform);
        view.fingerGuide = guide;
        return root;
    }

    /// <summary>A finger hint over a window: its tap clip ("FingerClick") and lead-in ("FingerClick_start"), hidden until it is played.</summary>
    public static GuideAnimation FingerGuide(SceneObject window)
    {
        var holder = UIBuild.Box("FingerGuide", window, Vector2.Zero, Vector2.Zero);
        var guide = holder.AddComponent<GuideAnimation>();
        var hand = FingerArt.Draw(UIBuild.Box("Finger", holder, Vector2.Zero, Vector2.Zero));
        var handAni = hand.AddComponent<Animation>();
        handAni.playAutomatically = false;
        var tap = new AnimationClip("FingerClick", 0.6f);
        handAni.clip = tap;
        handAni.AddClip(tap);
        handAni.AddClip(new AnimationClip("FingerClick_start", 0.3f));
        hand.SetActive(false);
        guide.guideAnimation = handAni;
        return guide;
    }

    /// <summary>A titled dialog with its close button, for the screens whose contents are still to come.</summary>
    public static SceneObject BuildTitledDialog<T>(string name, string titleKey) where T : TitledDialog, new()
    {
        var (root, title, view) = BuildClosableDialog<T>(name, titleKey, nameof(TitledDialog.OnCloseClick));
        view.titleTxt = title;
        return root;
    }

    /// <summary>A dialog with a localised title and a close button calling <paramref name="closeMethod"/>.</summary>
    public static (SceneObject Root, Text Title, T Panel) BuildClosableDialog<T>(string name, string titleKey, string closeMethod) where T : UIPanel, new()
    {
        var (root, window, view) = Dialog<T>(name, new Vector2(600, 500));
        var title = UIBuild.Box("Title", window, new Vector2(0, 190), new Vector2(540, 70));
        var text = title.AddText(string.Empty, 40, TextAnchor.MiddleCenter, UILayouts.TitleColor);
        var key = title.AddComponent<TextMultipleLanguagesLegacy>();
        key.key = titleKey;
        TextButton(window, "CloseButton", new Vector2(0, -170), new Vector2(240, 88), UILayouts.CancelColor, "ui_close", view, closeMethod);
        return (root, text, view);
    }
}
