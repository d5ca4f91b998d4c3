using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// The trophy event's screens: the event panel with its road of ten segments of 5, the announcement, the
/// trophy room, the ranking, and the event's entry point with its count-down on the level map. Each look has
/// a colour of its own, so that a picture tells locked from unlocked and one variant from the other.
/// </summary>
public static class TrophyLayouts
{
    public const string Atlas = "TrophyActivity";
    public const int Segments = 10;
    public const int SegmentProgress = 5;
    public const float SegmentHeight = 240f;
    public const float RoadBottom = 40f;
    public const float RoadTopPadding = 200f;
    public const float RoadViewHeight = 900f;
    public const string UnlockClip = "TrophyBgUnlock";
    public const float UnlockClipLength = 0.6f;

    /// <summary>The label over the road's best score, which is the best road total of every event.</summary>
    public const string BestEverKey = "ui_trophy_best_ever";
    public const string LastScoreKey = "ui_trophy_last_score";

    /// <summary>The sample reward items the trophy room lists.</summary>
    public static readonly string[] TrophyKeys = { "item_ball_trophy" };

    public static readonly Color PanelBackground = new(0.1f, 0.16f, 0.3f);
    public static readonly Color VariantA = new(0.25f, 0.55f, 0.85f);
    public static readonly Color VariantB = new(0.8f, 0.45f, 0.2f);
    /// <summary>The locked look darkens the greyed picture with this colour, at its alpha, so the picture still shows through.</summary>
    public static readonly Color LockedFill = new(0.08f, 0.09f, 0.13f, 0.5f);
    public static readonly Color TrophyBackdrop = new(0.24f, 0.19f, 0.08f);
    public static readonly Color BarBack = new(0.15f, 0.15f, 0.2f);
    public static readonly Color BarTrackColor = new(0.32f, 0.34f, 0.42f);
    public static readonly Color BarTop = new(1f, 0.9f, 0.3f);
    public static readonly Color BarBottom = new(0.95f, 0.45f, 0.1f);
    public static readonly Color ReachedColor = new(0.25f, 0.85f, 0.35f);
    public static readonly Color NotReachedColor = new(0.55f, 0.55f, 0.6f);
    public static readonly Color MarkerColor = new(0.95f, 0.2f, 0.45f);
    public static readonly Color PlayColor = new(0.2f, 0.7f, 0.3f);
    public static readonly Color ResetColor = new(0.85f, 0.55f, 0.15f);
    public static readonly Color RoomColor = new(0.55f, 0.35f, 0.85f);
    public static readonly Color RankColor = new(0.2f, 0.6f, 0.85f);
    public static readonly Color DebugColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color GoldColor = new(1f, 0.8f, 0.1f);
    public static readonly Color SilverColor = new(0.8f, 0.82f, 0.86f);
    public static readonly Color BronzeColor = new(0.75f, 0.45f, 0.2f);
    public static readonly Color SelfColor = new(0.2f, 0.45f, 0.3f);
    public static readonly Color RowColor = new(0.2f, 0.24f, 0.34f);
    public static readonly Color ErrorColor = new(0.8f, 0.15f, 0.15f);
    public static readonly Color LoadingColor = new(0.3f, 0.6f, 0.95f);

    public static void Register()
    {
        RegisterAtlases();
        Resources.RegisterPrefab(UILayouts.PathOf<TrophyActivityPanel>(), BuildTrophyActivityView);
        Resources.RegisterPrefab(UILayouts.PathOf<TrophyPrepareView>(), BuildTrophyPrepareView);
        Resources.RegisterPrefab(UILayouts.PathOf<ActivityTrophyRoom>(), BuildTrophyRoom);
        Resources.RegisterPrefab(UILayouts.PathOf<ActivityRankView>(), BuildRankView);
    }

    /// <summary>Puts the event's entry point on the level map's layout, over whatever builds the map itself.</summary>
    public static void RegisterMapEntry(Func<SceneObject> buildLevelView)
    {
        Resources.RegisterPrefab(UILayouts.PathOf<LevelView>(), () =>
        {
            var root = buildLevelView();
            AddEnterPoint(root);
            return root;
        });
    }

    private static void RegisterAtlases()
    {
        var road = new SpriteAtlas(Atlas);
        // One stadium picture for every segment, in the segment's own hue.
        var stadium = IconArt.Stadium();
        for (int i = 0; i < Segments; i++)
        {
            float t = i / (float)(Segments - 1);
            road.Add("road_a_" + i, 720, SegmentHeight, stadium, Color.Lerp(VariantA, new Color(0.1f, 0.3f, 0.6f), t));
            road.Add("road_b_" + i, 720, SegmentHeight, stadium, Color.Lerp(VariantB, new Color(0.6f, 0.2f, 0.1f), t));
        }
        // White shapes: each image that shows one gives it its colour (gold, silver, bronze), once.
        road.Add("trophy_cup", 200, 200, IconArt.Trophy()).Add("medal", 48, 48, IconArt.Medal()).Register();
        // The items' icons, where no other screen has registered them yet.
        if (Resources.Load<SpriteAtlas>(SpriteAtlas.ResourcePath("ItemIcon")) is null)
        {
            var icons = new SpriteAtlas("ItemIcon");
            var items = ConfigManager.Instance.GetConfigs<ItemConfigs>();
            if (items is not null)
                foreach (var row in items.dataArray)
                {
                    var (name, _) = OrrinExten.SplitSpriteName(row.itemIcon ?? string.Empty);
                    if (name.Length == 0 || icons.GetSprite(name) is not null) continue;
                    // An item the pictures do not know keeps a colour of its own.
                    if (IconArt.Item(row) is { } picture) icons.Add(name, 160, 160, picture);
                    else icons.Add(name, 160, 160, Map.MapLayouts.ColorOf(name));
                }
            icons.Register();
        }
    }

    private static Button ButtonOf(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, string labelKey, EngineObject target, string method)
    {
        return UILayouts.LabelButton(parent, name, pos, size, color, labelKey, 30, target, method, size - new Vector2(16, 12));
    }

    private static SceneObject Close(SceneObject parent, Vector2 pos, UIPanel panel)
    {
        var o = UIBuild.Box("CloseButton", parent, pos, new Vector2(72, 72));
        o.AddImage(UILayouts.CancelColor);
        o.AddButton(UILayouts.CancelColor).onClick.AddPersistentListener(panel, nameof(UIPanel.OnButtonBackClicked));
        UIBuild.Box("X", o, Vector2.Zero, new Vector2(60, 60)).AddText("X", 40, TextAnchor.MiddleCenter, Color.white);
        return o;
    }

    /// <summary>
    /// Days, hours and minutes of the event left, with a bar filled by the part gone. The numbers stand in a
    /// centred row: one that is not shown (no minutes on the map, no days on the last day) gives up its place.
    /// </summary>
    private static TrophyCountDown CountDown(SceneObject parent, Vector2 pos, bool useDayHour, Vector2? size = null, float fontSize = 28)
    {
        var box = size ?? new Vector2(360, 84);
        var o = UIBuild.Box("CountDown", parent, pos, box);
        o.AddImage(new Color(0.06f, 0.08f, 0.12f), raycastTarget: false);
        var c = o.AddComponent<TrophyCountDown>();
        c.textFormat = TrophyCountDown.TextFormat.MapUI;
        c.useDayHour = useDayHour;
        float lineHeight = box.Y * 0.4f;
        UILayouts.LocalText(o, "EndsIn", new Vector2(0, box.Y * 0.26f), new Vector2(box.X - 20, lineHeight), "ui_trophy_ends_in", fontSize - 4, Color.white);
        // A number and its unit read on one line: the slots are one line high, so a long one shrinks rather than wraps.
        float valueHeight = MathF.Min(lineHeight, fontSize * 1.25f);
        var values = UIBuild.Box("Values", o, new Vector2(0, -box.Y * 0.17f), new Vector2(box.X - 10, valueHeight));
        float spacing = useDayHour ? fontSize * 0.2f : fontSize * 0.5f;
        values.AddComponent<CentredRow>().spacing = spacing;
        // The slots that can show share the row (the map shows no minutes); each shrinks its number and unit to fit.
        int slots = useDayHour ? 2 : 3;
        float slot = MathF.Min(100f, (box.X - 10 - spacing * (slots - 1)) / slots);
        c.dayText = UILayouts.LocalText(values, "Days", Vector2.Zero, new Vector2(slot, valueHeight), "ui_trophy_days", fontSize, GoldColor);
        c.hourText = UILayouts.LocalText(values, "Hours", Vector2.Zero, new Vector2(slot, valueHeight), "ui_trophy_hours", fontSize, GoldColor);
        c.minText = UILayouts.LocalText(values, "Minutes", Vector2.Zero, new Vector2(slot, valueHeight), "ui_trophy_minutes", fontSize, GoldColor);
        values.GetComponent<CentredRow>()!.Lay();
        // The bar's track spans the box, so the part of the event gone reads against the whole of it.
        UIBuild.Node("Track", o, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 6), new Vector2(0.5f, 0))
            .AddImage(BarTrackColor, raycastTarget: false);
        var fill = UIBuild.Node("Fill", o, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 6), new Vector2(0.5f, 0));
        var image = fill.AddImage(GoldColor, raycastTarget: false);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillAmount = 0;
        c.fillImage = image;
        return c;
    }

    // ---- the event panel ----

    public static SceneObject BuildTrophyActivityView()
    {
        var root = UIBuild.Root("TrophyActivityView");
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<TrophyActivityPanel>();
        panel.panelGroup = UIPanelGroup.Dialog;
        panel.backHandleMode = UIPanelBackHandle.Trigger;
        panel.sendOpenEvent = true;
        panel.autoMoveTime = 2f;
        UIBuild.Stretch("Background", root).AddImage(PanelBackground);

        var top = UIBuild.Node("Top", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(0, 200), new Vector2(0.5f, 0.5f));
        UILayouts.LocalText(top, "Title", new Vector2(0, 50), new Vector2(560, 60), "level_sub_trophy", 44, UILayouts.TitleColor);
        panel.countDown = CountDown(top, new Vector2(-120, -40), useDayHour: false);
        panel.countDown.OnTimeEnd.AddPersistentListener(panel, nameof(TrophyActivityPanel.OnTimeEnd));
        var last = UIBuild.Box("LastScore", top, new Vector2(200, -40), new Vector2(200, 60));
        last.AddRichText(string.Empty, 30, TextAnchor.MiddleCenter, Color.white);
        last.AddComponent<ActivityScore>(a => a.scoreText = last.GetComponent<RichText>());
        // What the number is, as the count-down beside it says "Ends in".
        UILayouts.LocalText(last, "Label", new Vector2(0, 34), new Vector2(200, 24), LastScoreKey, 20, Color.white);
        Close(top, new Vector2(310, 50), panel);

        panel.listView = BuildRoad(root, panel);

        // Two rows between the road and the screen's bottom edge, the lower one clear of the edge.
        var buttons = UIBuild.Node("Buttons", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 100), new Vector2(0, 180), new Vector2(0.5f, 0.5f));
        panel.playButton = ButtonOf(buttons, "PlayButton", new Vector2(-150, 36), new Vector2(260, 80), PlayColor, "ui_trophy_play", panel, nameof(TrophyActivityPanel.OnPlayButtonClicked)).sceneObject;
        panel.resetButton = ButtonOf(buttons, "ResetButton", new Vector2(-150, 36), new Vector2(260, 80), ResetColor, "ui_trophy_reset", panel, nameof(TrophyActivityPanel.OnResetButtonClicked)).sceneObject;
        ButtonOf(buttons, "RoomButton", new Vector2(150, 36), new Vector2(260, 80), RoomColor, "ui_trophy_room", panel, nameof(TrophyActivityPanel.OnRoomButtonClicked));
        ButtonOf(buttons, "RankButton", new Vector2(150, -42), new Vector2(260, 68), RankColor, "ui_trophy_ranking", panel, nameof(TrophyActivityPanel.OnRankButtonClicked));
        panel.nextLevelButton = ButtonOf(buttons, "NextLevelButton", new Vector2(-150, -42), new Vector2(260, 68), DebugColor, "ui_trophy_next", panel, nameof(TrophyActivityPanel.OnNextLevelButtonClicked)).sceneObject;
        panel.resetButton.SetActive(false);
        panel.nextLevelButton.SetActive(false);
        return root;
    }

    private static TrophyListView BuildRoad(SceneObject root, TrophyActivityPanel panel)
    {
        var viewport = UIBuild.Box("Road", root, new Vector2(0, -10), new Vector2(720, RoadViewHeight));
        viewport.AddImage(new Color(0.06f, 0.08f, 0.14f));
        viewport.AddComponent<RectMask2D>();
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = UIBuild.Node("Content", viewport, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        scroll.content = content.Rect();
        scroll.viewport = viewport.Rect();
        var bgRoot = UIBuild.Node("BgRoot", content, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        bgRoot.Rect().offsetMin = new Vector2(0, RoadBottom);
        bgRoot.Rect().offsetMax = Vector2.Zero;
        var barRoot = UIBuild.Node("BarRoot", content, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        barRoot.Rect().offsetMin = new Vector2(0, RoadBottom);
        barRoot.Rect().offsetMax = Vector2.Zero;

        var list = viewport.AddComponent<TrophyListView>();
        list.viewRect = viewport.Rect();
        list.contentRect = content.Rect();
        list.bgRoot = bgRoot.Rect();
        list.barRoot = barRoot.Rect();
        list.bgItemCount = Segments;
        list.topPadding = RoadTopPadding;
        list.centerPadding = 300f;
        list.moveCurve = new KeyCurve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 0, 0));
        list.progressCurve = KeyCurve.Linear(0, 0, 1, 1);
        list.moveSound = new AudioClip("trophy_road_move", 0.4f);
        var configs = new ItemProgressConfig[Segments];
        for (int i = 0; i < Segments; i++)
            configs[i] = new ItemProgressConfig { progressCount = SegmentProgress, keyProgress = (i + 1) * SegmentProgress, height = SegmentHeight };
        list.progressConfigs = configs;
        list.abTestArray = new[] { Variant("A", "road_a_", "trophy_title_1"), Variant("B", "road_b_", "trophy_title_2") };
        scroll.onValueChanged.AddPersistentListener(list, nameof(TrophyListView.OnScrollValueChanged));

        var templates = UIBuild.Node("Templates", viewport, UIBuild.Center, UIBuild.Center, Vector2.Zero, Vector2.Zero);
        var bg = BuildBgItem(templates);
        list.bgItemTemplate = bg;
        list.bgItemRect = bg.Rect();
        list.barItemTemplate = BuildBarItem(templates);
        list.floatItem = BuildMarker(barRoot);
        return list;
    }

    private static PictureAndTextConfig Variant(string id, string picture, string title)
    {
        var keys = new PictureAndTextName[Segments];
        for (int i = 0; i < Segments; i++)
            keys[i] = new PictureAndTextName { pictureKey = Atlas + "/" + picture + i, textKey = i == Segments - 1 ? "trophy_title_3" : title };
        return new PictureAndTextConfig { abTestId = id, keys = keys };
    }

    private static SceneObject BuildBgItem(SceneObject parent)
    {
        var o = UIBuild.Node("BgItem", parent, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, SegmentHeight), new Vector2(0.5f, 0));
        var item = o.AddComponent<TrophyListViewBgItem>();
        item.normalUnit = BuildUnit(o, "NormalUnit", trophy: false);
        item.trophyUnit = BuildUnit(o, "TrophyUnit", trophy: true);
        return o;
    }

    /// <summary>
    /// Where the trophy's picture (the event's reward) stands in the last background: left of the road, under
    /// the title, clear of the marker that climbs on the right.
    /// </summary>
    public static readonly Vector2 TrophyPictureCentre = new(-188, -44);
    public static readonly Vector2 TrophyPictureSize = new(290, 136);

    private static TrophyBgUnit BuildUnit(SceneObject parent, string name, bool trophy)
    {
        var o = UIBuild.Stretch(name, parent, 4f);
        var unit = o.AddComponent<TrophyBgUnit>();
        if (trophy) UIBuild.Stretch("Backdrop", o).AddImage(TrophyBackdrop, raycastTarget: false);
        // The road's pictures fill their background; the trophy's is an icon, shown whole at its own shape.
        SceneObject Picture(string pictureName) =>
            trophy ? UIBuild.Box(pictureName, o, TrophyPictureCentre, TrophyPictureSize) : UIBuild.Stretch(pictureName, o);
        var unlocked = Picture("UnlockBg");
        unit.unlockBg = unlocked.AddImage(Color.white, raycastTarget: false);
        unit.unlockBg.preserveAspect = trophy;
        var locked = Picture("UnlockEffect");
        locked.AddImage(Color.white, raycastTarget: false).preserveAspect = trophy;
        var gray = locked.AddComponent<DissolveEffect>();
        gray.mode = DissolveEffect.Mode.Greyscale;
        var fill = locked.AddComponent<DissolveEffect>();
        fill.mode = DissolveEffect.Mode.FillColor;
        fill.fillColor = LockedFill;
        fill.effectFactor = 0.5f;
        var animation = locked.AddComponent<Animation>();
        animation.playAutomatically = false;
        // The locked look dissolves into the picture as the clip plays.
        var clip = new AnimationClip(UnlockClip, UnlockClipLength)
        {
            sample = (target, t) =>
            {
                float f = Math.Clamp(t / UnlockClipLength, 0f, 1f);
                foreach (var d in target.GetComponents<DissolveEffect>()) d.effectFactor = f;
            },
        };
        animation.AddClip(clip);
        animation.clip = clip;
        unit.unlockEffect = animation;
        unit.dissolveGray = gray;
        unit.dissolveColor = fill;
        // Both parts of the title on the left half: the marker climbs on the right of the road.
        unit.text = Title(o, "Text", -30, 44, 30, TextAnchor.MiddleLeft, Color.white);
        unit.textName = Title(o, "TextName", -72, 40, 26, TextAnchor.MiddleRight, UILayouts.TitleColor);
        return unit;
    }

    /// <summary>The width the titles leave between the background's left edge and the road.</summary>
    public const float TitleInset = 60f;

    private static RichText Title(SceneObject unit, string name, float y, float height, float fontSize, TextAnchor anchor, Color color)
    {
        var o = UIBuild.Node(name, unit, new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(-10, y), new Vector2(-TitleInset, height), new Vector2(0.5f, 0.5f));
        var t = o.AddRichText(string.Empty, fontSize, anchor, color);
        // A long translation shrinks into its half rather than run under the road.
        t.enableAutoSizing = true;
        t.fontSizeMin = 16;
        t.fontSizeMax = fontSize;
        return t;
    }

    private static SceneObject BuildBarItem(SceneObject parent)
    {
        var o = UIBuild.Node("BarItem", parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(44, SegmentHeight), new Vector2(0.5f, 0));
        var bar = o.AddComponent<TrophyListViewBarItem>();
        var content = UIBuild.Node("BarContent", o, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, SegmentHeight), new Vector2(0.5f, 0));
        content.AddImage(BarBack, raycastTarget: false);
        var slider = content.AddComponent<Slider>();
        slider.direction = Slider.Direction.BottomToTop;
        var fill = UIBuild.Stretch("Fill", content, 6f);
        fill.AddImage(Color.white, raycastTarget: false);
        var gradient = fill.AddComponent<ColorGradient>();
        gradient.topColor = BarTop;
        gradient.bottomColor = BarBottom;
        gradient.offset = 0;
        slider.fillRect = fill.Rect();
        bar.slider = slider;
        bar.barContent = content.Rect();
        bar.barColorGradient = gradient;
        bar.pureColorgradientOffset = -1f;
        var reached = UIBuild.Node("UnlockKey", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(64, 64), UIBuild.Center);
        reached.AddImage(ReachedColor, raycastTarget: false);
        bar.unlockKeyProgressText = UIBuild.Box("Number", reached, Vector2.Zero, new Vector2(60, 40)).AddRichText(string.Empty, 28, TextAnchor.MiddleCenter, Color.white);
        var notReached = UIBuild.Node("LockKey", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(64, 64), UIBuild.Center);
        notReached.AddImage(NotReachedColor, raycastTarget: false);
        bar.lockKeyProgressText = UIBuild.Box("Number", notReached, Vector2.Zero, new Vector2(60, 40)).AddRichText(string.Empty, 28, TextAnchor.MiddleCenter, Color.white);
        bar.unlockKeyProgressRoot = reached;
        bar.lockKeyProgressRoot = notReached;
        // Above the last background (in the road's top padding), clear of its title and of the marker on the right.
        var best = UIBuild.Node("BestScore", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-130, 34), new Vector2(180, 40), UIBuild.Center);
        bar.bestScoreText = best.AddRichText(string.Empty, 28, TextAnchor.MiddleRight, GoldColor);
        // What the number is: shown and hidden with it.
        UILayouts.LocalText(best, "Label", new Vector2(0, 30), new Vector2(180, 26), BestEverKey, 20, Color.white)
            .GetComponent<RichText>()!.alignment = TextAnchor.MiddleRight;
        return o;
    }

    private static TrophyListViewFloatItem BuildMarker(SceneObject barRoot)
    {
        var o = UIBuild.Node("FloatItem", barRoot, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(2, 2), UIBuild.Center);
        var marker = o.AddComponent<TrophyListViewFloatItem>();
        UIBuild.Box("Dot", o, Vector2.Zero, new Vector2(36, 36)).AddImage(MarkerColor, raycastTarget: false);
        var tag = UIBuild.Box("Tag", o, new Vector2(150, 0), new Vector2(200, 84));
        tag.AddImage(MarkerColor, raycastTarget: false);
        marker.levelText = UILayouts.LocalText(tag, "Level", new Vector2(0, 18), new Vector2(190, 36), "ui_trophy_level", 26, Color.white);
        marker.levelText.replacements = new[] { "1" };
        marker.utext = UIBuild.Box("Progress", tag, new Vector2(-150, 0), new Vector2(60, 36)).AddRichText(string.Empty, 1, TextAnchor.MiddleCenter, new Color(0, 0, 0, 0));
        marker.uscore = UIBuild.Box("Score", tag, new Vector2(0, -20), new Vector2(190, 34)).AddRichText(string.Empty, 28, TextAnchor.MiddleCenter, GoldColor);
        return marker;
    }

    // ---- the announcement ----

    public static SceneObject BuildTrophyPrepareView()
    {
        var (root, window, panel) = Dialog<TrophyPrepareView>("TrophyPrepareView", new Vector2(620, 560), "level_sub_trophy");
        UIBuild.Box("Cup", window, new Vector2(0, 60), new Vector2(160, 160)).AddImage(GoldColor, OrrinExten.GetSprite("trophy_cup", Atlas), raycastTarget: false);
        UILayouts.LocalText(window, "Text", new Vector2(0, -70), new Vector2(560, 90), "ui_trophy_prepare_text", 30, Color.white);
        ButtonOf(window, "PlayButton", new Vector2(0, -200), new Vector2(260, 88), PlayColor, "ui_trophy_play", panel, nameof(TrophyPrepareView.OnPlayButtonClicked));
        return root;
    }

    // A list's well in a dialog: the dialog's colour a quarter darker, the list's rows in front of it.
    private static readonly Color ListBackground = new(UILayouts.DialogBackground.r * 0.75f, UILayouts.DialogBackground.g * 0.75f, UILayouts.DialogBackground.b * 0.75f);

    private static (SceneObject Root, SceneObject Window, T Panel) Dialog<T>(string name, Vector2 size, string titleKey) where T : UIPanel, new()
    {
        var (root, window) = UILayouts.DialogFrame<T>(name, size);
        var panel = root.GetComponent<T>()!;
        UILayouts.LocalText(window, "Title", new Vector2(0, size.Y / 2 - 50), new Vector2(size.X - 160, 60), titleKey, 42, UILayouts.TitleColor);
        Close(window, new Vector2(size.X / 2 - 50, size.Y / 2 - 50), panel);
        return (root, window, panel);
    }

    // ---- the trophy room ----

    public static SceneObject BuildTrophyRoom()
    {
        var (root, window, room) = Dialog<ActivityTrophyRoom>("ActivityTrophyRoom", new Vector2(660, 900), "ui_trophy_room_title");
        room.trophyKeys = new List<string>(TrophyKeys);
        var listObj = UIBuild.Box("TrophyList", window, new Vector2(0, -40), new Vector2(600, 760));
        listObj.AddImage(ListBackground, raycastTarget: true);
        listObj.AddComponent<RectMask2D>();
        var scroll = listObj.AddComponent<ScrollRect>();
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var cell = UIBuild.Box("TrophyCell", listObj, Vector2.Zero, new Vector2(180, 220));
        cell.AddImage(RowColor, raycastTarget: false);
        var item = cell.AddComponent<TrophyRoomListItem>();
        item.trophy = UIBuild.Box("Trophy", cell, new Vector2(0, 20), new Vector2(150, 150)).AddImage(Color.white, raycastTarget: false);
        item.dateText = UIBuild.Box("Date", cell, new Vector2(0, -85), new Vector2(170, 36)).AddRichText(string.Empty, 26, TextAnchor.MiddleCenter, Color.white);
        var grid = listObj.AddComponent<ListViewGrid>();
        grid.layout = ListViewBase.Layout.Vertical;
        grid.itemPrefab = cell;
        grid.itemSize = new Vector2(180, 220);
        grid.spacing = new Vector2(15, 15);
        grid.padding = new Vector2(15, 15);
        room.trophyList = grid;
        cell.SetActive(false);
        // Over the middle of the empty list, inside its edges; a long translation wraps and shrinks.
        var empty = UILayouts.LocalText(listObj, "EmptyTip", Vector2.Zero, new Vector2(520, 160), ActivityTrophyRoom.EmptyTextKey, 34, Color.white);
        var emptyText = empty.GetComponent<RichText>()!;
        emptyText.enableAutoSizing = true;
        emptyText.fontSizeMin = 20;
        emptyText.fontSizeMax = 34;
        room.emptyTip = empty.sceneObject;
        return root;
    }

    // ---- the ranking ----

    /// <summary>The ranking's list box: its centre in the dialog's window (centred on the screen) and its size.</summary>
    public static readonly Vector2 RankListCentre = new(0, 20);
    public static readonly Vector2 RankListSize = new(640, 860);
    public static readonly Vector2 RankRowSize = new(620, 86);

    public static SceneObject BuildRankView()
    {
        var (root, window, view) = Dialog<ActivityRankView>("ActivityRankView", new Vector2(680, 1120), "ui_trophy_ranking");
        var listObj = UIBuild.Box("RankList", window, RankListCentre, RankListSize);
        listObj.AddImage(ListBackground, raycastTarget: true);
        listObj.AddComponent<RectMask2D>();
        var scroll = listObj.AddComponent<ScrollRect>();
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var cell = BuildRankCell(listObj, "RankCell");
        var list = listObj.AddComponent<ListViewSimple>();
        list.layout = ListViewBase.Layout.Vertical;
        list.itemPrefab = cell.sceneObject;
        list.itemSize = RankRowSize;
        list.spacing = new Vector2(0, 6);
        view.rankList = list;
        cell.sceneObject.SetActive(false);

        var bottom = BuildRankCell(window, "UserItemBottom");
        bottom.rectTransform.anchoredPosition = new Vector2(0, -480);
        view.userItemBottom = bottom;

        view.loading = UIBuild.Box("Loading", window, new Vector2(0, 20), new Vector2(360, 120));
        view.loading.AddImage(LoadingColor, raycastTarget: false);
        UILayouts.LocalText(view.loading, "Text", Vector2.Zero, new Vector2(340, 60), "ui_loading", 34, Color.white);
        view.netDisconnected = UIBuild.Box("NetDisconnected", window, new Vector2(0, 20), new Vector2(460, 140));
        view.netDisconnected.AddImage(ErrorColor, raycastTarget: false);
        view.netDisconnectedText = UILayouts.LocalText(view.netDisconnected, "Text", Vector2.Zero, new Vector2(440, 100), ActivityRankView.OfflineTextKey, 30, Color.white);
        view.loading.SetActive(false);
        view.netDisconnected.SetActive(false);
        return root;
    }

    private static ActivityRankListItem BuildRankCell(SceneObject parent, string name)
    {
        var o = UIBuild.Box(name, parent, Vector2.Zero, RankRowSize);
        o.AddImage(RowColor, raycastTarget: false);
        var cell = o.AddComponent<ActivityRankListItem>();
        cell.selfMark = UIBuild.Stretch("Self", o, 2f);
        cell.selfMark.AddImage(SelfColor, raycastTarget: false);
        cell.firstRank = Medal(o, "First", GoldColor);
        cell.secondRank = Medal(o, "Second", SilverColor);
        cell.thirdRank = Medal(o, "Third", BronzeColor);
        // The place beside its medal, never on it; "UnRanked" shrinks into the same box.
        cell.rankText = UIBuild.Box("Rank", o, RankTextCentre, RankTextSize).AddRichText(string.Empty, 28, TextAnchor.MiddleCenter, Color.white);
        cell.rankText.enableAutoSizing = true;
        cell.rankText.fontSizeMin = 14;
        cell.rankText.fontSizeMax = 28;
        var head = UIBuild.Box("Head", o, new Vector2(-128, 0), new Vector2(72, 72));
        head.AddComponent<RawImage>();
        cell.headIcon = head.AddComponent<PlayerSharedRenderHeadIcon>();
        cell.nameText = UILayouts.Fit(UIBuild.Box("Name", o, new Vector2(40, 0), new Vector2(240, 50)).AddText(string.Empty, 28, TextAnchor.MiddleLeft, Color.white));
        cell.nameText.supportRichText = false;
        cell.scoreText = UIBuild.Box("Score", o, new Vector2(235, 0), new Vector2(130, 50)).AddRichText(string.Empty, 28, TextAnchor.MiddleRight, GoldColor);
        return cell;
    }

    /// <summary>
    /// A row's place column: the medal at its left end and the place centred right of it; the text's box spans
    /// the column, so a place without a medal ("UnRanked") has all of it.
    /// </summary>
    public static readonly Vector2 MedalCentre = new(-276, 0);
    public static readonly Vector2 MedalSize = new(56, 56);
    public static readonly Vector2 RankTextCentre = new(-236, 0);
    public static readonly Vector2 RankTextSize = new(136, 50);

    private static SceneObject Medal(SceneObject parent, string name, Color color)
    {
        var m = UIBuild.Box(name, parent, MedalCentre, MedalSize);
        m.AddImage(color, OrrinExten.GetSprite("medal", Atlas), raycastTarget: false);
        m.SetActive(false);
        return m;
    }

    // ---- the map's entry point ----

    /// <summary>The room the map entry keeps from the top bar's edges and from the buttons beside it.</summary>
    public const float EnterPointMargin = 6f;

    private static void AddEnterPoint(SceneObject levelView)
    {
        // In the top bar's free stretch between the profile and the dress-up button: below the bar, the map
        // scrolls every level, label, chest and kit under it somewhere; in the bar the map never comes, and
        // the bar's own buttons keep their taps.
        var bar = levelView.transform.FindDeep("TopBar")?.sceneObject ?? levelView;
        var (left, right) = Map.MapLayouts.TopBarFreeSpan;
        var o = UIBuild.Node("TrophyEnterPoint", bar, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, UIBuild.Center);
        o.Rect().offsetMin = new Vector2(left + EnterPointMargin, EnterPointMargin);
        o.Rect().offsetMax = new Vector2(-(right + EnterPointMargin), -EnterPointMargin);
        var point = o.AddComponent<TrophyEnterPoint>();
        float width = Map.MapLayouts.TopBarWidth - left - right - 2 * EnterPointMargin;
        float height = Map.MapLayouts.TopBarHeight - 2 * EnterPointMargin;
        // The whole entry is the button: the cup at its left, the count-down beside it.
        o.AddImage(new Color(0, 0, 0, 0));
        o.AddButton(GoldColor).onClick.AddPersistentListener(point, nameof(TrophyEnterPoint.OnPlayButtonClicked));
        float cup = MathF.Min(height * 0.55f, width * 0.3f);
        UIBuild.Box("Cup", o, new Vector2(-width / 2 + cup / 2 + 2, 0), new Vector2(cup, cup))
            .AddImage(GoldColor, OrrinExten.GetSprite("trophy_cup", Atlas), raycastTarget: false);
        float rest = width - cup - 6;
        var countDown = CountDown(o, new Vector2(width / 2 - rest / 2, 0), useDayHour: true, new Vector2(rest, height - 10), fontSize: 22);
        countDown.OnTimeEnd.AddPersistentListener(point, nameof(TrophyEnterPoint.OnTimeEnd));
    }
}
