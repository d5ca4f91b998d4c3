/*
 * Boots the game in each test and compares what its content builds with what the design, the
 * tables and the code expect. BuildEverything loads the scenes and instantiates the prefabs, and
 * Walk records into a Built where each component type sits and which renderers have nothing to
 * draw; four tests judge that record. The others boot without the full walk and check panel
 * layouts, icons, panel backgrounds and flags directly against the registry and the config tables.
 * NotPlacedByContent and Placements are lists kept by hand, so a component type that is added,
 * moved or newly placed may need a change there. Most tests collect their problems and assert at
 * the end, so one run names them together.
 */
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// What the shipped content builds, walked whole after a boot: every scene it registers, loaded as the game
/// loads them, and every prefab and layout it registers, instantiated. Every renderer in them has something
/// to draw; every component type of the game is found in them, or is named below as made by code at run
/// time, used by none, or carried by no named layout; the types the game's design puts in a particular scene
/// or layout are found there; every panel has its layout and every prefab a table names is registered.
/// </summary>
public sealed class ContentCheckTests : ContentWorld
{
    /// <summary>
    /// The reason does not change the check: a listed type must be absent from the walked content
    /// whichever value it has. The value is only printed when such a type turns up after all.
    /// </summary>
    private enum Why
    {
        /// <summary>Made by the game's code while it runs (singletons on first use, handlers a level or a director picks).</summary>
        MadeAtRunTime,

        /// <summary>Used by none: test and editor behaviours, widgets and variants no screen uses, never chosen.</summary>
        UsedByNone,

        /// <summary>Described as something a layout or scene may carry, with no layout or scene named that carries it.</summary>
        NoPlaceNamed,

        /// <summary>A base of the types that are placed, never placed itself.</summary>
        BaseOnly,
    }

    /// <summary>
    /// Keys are matched against the exact runtime type that Walk records, so a placed handler does
    /// not make the entry of its base class stale. Each key must also be a concrete, non-generic
    /// component of the game's assembly, or the last assertion of the component type test fails.
    /// Entries are set through the indexer, so a type written twice keeps the later reason without
    /// an error.
    /// </summary>
    private static readonly Dictionary<Type, Why> NotPlacedByContent = new()
    {
        [typeof(BasicMatchHandler)] = Why.BaseOnly,
        [typeof(BasicFullMatchHandler)] = Why.BaseOnly,
        [typeof(TimeLimitedMatchHandler)] = Why.BaseOnly,
        [typeof(UIPanel)] = Why.BaseOnly,

        [typeof(YouthTrainingMatchHandler)] = Why.MadeAtRunTime,
        [typeof(ClubMatchHandler)] = Why.MadeAtRunTime,
        [typeof(CountryMatchHandler)] = Why.MadeAtRunTime,
        [typeof(TrophyActivityCollectAllMatchHandler)] = Why.MadeAtRunTime,
        [typeof(global::Kickline.Game.TrophyActivityContinuousShotMatchHandler)] = Why.MadeAtRunTime,
        [typeof(TrophyActivityPassToPointMatchHandler)] = Why.MadeAtRunTime,
        [typeof(ReviewMatchHandler)] = Why.MadeAtRunTime,
        [typeof(ReviewTrophyActivityContinuousShotMatchHandler)] = Why.MadeAtRunTime,
        [typeof(ReviewTrophyActivityPassToPointMatchHandler)] = Why.MadeAtRunTime,
        [typeof(MatchCameraDirectorHandlerNormal)] = Why.MadeAtRunTime,
        [typeof(MatchCameraDirectorHandlerContinuousShot)] = Why.MadeAtRunTime,
        [typeof(MatchCameraDirectorHandlerPassToPoint)] = Why.MadeAtRunTime,
        [typeof(PersistCoroutinHelper)] = Why.MadeAtRunTime,
        [typeof(ABTestManager)] = Why.MadeAtRunTime,
        [typeof(RateUsManager)] = Why.MadeAtRunTime,
        [typeof(RayInfoDrawerManager)] = Why.MadeAtRunTime,
        [typeof(WaitTargetFrameRate)] = Why.MadeAtRunTime,
        [typeof(CutSceneManager)] = Why.MadeAtRunTime,
        [typeof(GameVolumnManager)] = Why.MadeAtRunTime,
        [typeof(MatchDebugManager)] = Why.MadeAtRunTime,
        [typeof(RoleHeadModelRenderInfo)] = Why.MadeAtRunTime,
        [typeof(SelectRoleViewModelRenderInfo)] = Why.MadeAtRunTime,
        [typeof(SceneCoroutinHelper)] = Why.MadeAtRunTime,
        [typeof(TouchBallHandler)] = Why.MadeAtRunTime,
        [typeof(ZarnNetTools.HTTP)] = Why.MadeAtRunTime,

        [typeof(DrawRendererBounds)] = Why.UsedByNone,
        [typeof(FrameRateSetting)] = Why.UsedByNone,
        [typeof(QuaternionTest)] = Why.UsedByNone,
        [typeof(SceneTestSyncModelRotation)] = Why.UsedByNone,
        [typeof(SceneTestRevertSyncModelRotation)] = Why.UsedByNone,
        [typeof(StartViewTestAd)] = Why.UsedByNone,
        [typeof(TestAssetStreamReadWrite)] = Why.UsedByNone,
        [typeof(TestCameraBorder)] = Why.UsedByNone,
        [typeof(TestEditMesh)] = Why.UsedByNone,
        [typeof(TestSubThread)] = Why.UsedByNone,
        [typeof(TestUpdateSkinRender)] = Why.UsedByNone,
        [typeof(ima)] = Why.UsedByNone,
        [typeof(MatchEnterTest)] = Why.UsedByNone,
        [typeof(EditorMatchPitchHelper)] = Why.UsedByNone,
        [typeof(EditorMatchShortCutHelper)] = Why.UsedByNone,
        [typeof(DebugMatchOnlyHandler)] = Why.UsedByNone,
        [typeof(Flat.FlatMessageEditor)] = Why.UsedByNone,
        [typeof(Flat.ReadFlatTest)] = Why.UsedByNone,
        [typeof(ButtonAniInAnimation)] = Why.UsedByNone,
        [typeof(ButtonAniInTween)] = Why.UsedByNone,
        [typeof(ButtonPress)] = Why.UsedByNone,
        [typeof(ButtonSelectionGroup)] = Why.UsedByNone,
        [typeof(ButtonSelectionGroupItem)] = Why.UsedByNone,
        [typeof(ClickPlayAudio)] = Why.UsedByNone,
        [typeof(DragCicleProressSlider)] = Why.UsedByNone,
        [typeof(LinkGamePushSingle)] = Why.UsedByNone,
        [typeof(ToggleButton)] = Why.UsedByNone,
        [typeof(UIClickEvent)] = Why.UsedByNone,
        [typeof(UIEventForward)] = Why.UsedByNone,
        [typeof(ListViewSimpleCenterChild)] = Why.UsedByNone,
        [typeof(ListViewSimpleDiffSize)] = Why.UsedByNone,
        [typeof(PathPoint)] = Why.UsedByNone,
        [typeof(Qorv.UI.Dropdown_Qorv)] = Why.UsedByNone,
        [typeof(Qorv.UI.Dropdown_Qorv.DropdownItem)] = Why.UsedByNone,
        [typeof(LevelNodeLockItem)] = Why.UsedByNone,
        [typeof(LevelNodeUnlockItem)] = Why.UsedByNone,

        [typeof(AnimationAutoPlay)] = Why.NoPlaceNamed,
        [typeof(DestroyGameObjectImmediateOnAwake)] = Why.NoPlaceNamed,
        [typeof(GameObjectUtil)] = Why.NoPlaceNamed,
        [typeof(MeshCombineChildren)] = Why.NoPlaceNamed,
        [typeof(NightVersionSwitch)] = Why.NoPlaceNamed,
        [typeof(ImageKeepNativeSize)] = Why.NoPlaceNamed,
        [typeof(ImageSync)] = Why.NoPlaceNamed,
        [typeof(TextScrollNumber)] = Why.NoPlaceNamed,
        [typeof(DelayAcivation)] = Why.NoPlaceNamed,
        [typeof(ElementScreenAdjuest)] = Why.NoPlaceNamed,
        [typeof(TextFormated)] = Why.NoPlaceNamed,
        [typeof(TextMPSync)] = Why.NoPlaceNamed,
        [typeof(TextUnderLine)] = Why.NoPlaceNamed,
        [typeof(ImageAutoSize)] = Why.NoPlaceNamed,
        [typeof(ItemCount)] = Why.NoPlaceNamed,
        [typeof(PlayerView)] = Why.NoPlaceNamed,
        [typeof(UIPanelAnimationEventHandler)] = Why.NoPlaceNamed,
        // A map piece draws its path with one of three generations of the line; the content's pieces carry the newest.
        [typeof(global::Kickline.Game.UI.LevelNodeLine)] = Why.NoPlaceNamed,
        [typeof(global::Kickline.Game.UILineV2.LevelNodeLineV2)] = Why.NoPlaceNamed,
    };

    /// <summary>
    /// A place is compared as plain text, so these must equal what BuildEverything hands to Walk:
    /// "scene " and the registered name for a scene, the bare registered path for a prefab.
    /// </summary>
    private const string Match = "scene " + LevelManager.MatchSceneName;
    private const string Home = "scene " + HomeScene.SceneName;
    private const string Boot = "scene " + BootScene.SceneName;
    /// <summary>
    /// Has no "scene " prefix, so a component found only among the kept objects does not satisfy a
    /// placement row that names a scene.
    /// </summary>
    private const string Kept = "kept across loads";

    /// <summary>Types that a particular scene or layout carries, by where the game's design puts them.</summary>
    public static TheoryData<string, string> Placements => new()
    {
        { nameof(BootScene), Boot },
        { nameof(DebugLogManager), Boot },
        { nameof(HomeScene), Home },
        { nameof(MatchManager), Match },
        { nameof(MatchRender), Match },
        { nameof(MatchCameraDirector), Match },
        { nameof(ReviewCameraDirector), Match },
        { nameof(MatchCollectionStarManager), Match },
        { nameof(StatusPanel), Home },
        { nameof(StatusPanel), Match },
        { nameof(LogScreen), Match },
        { nameof(LogToScreen), Match },
        { nameof(FPSCounter), Match },
        { nameof(Status_MatchInfo), Match },
        { nameof(Player), MatchRender.DefaultPosePath },
        { nameof(PlayerMeshPrefab), ReplaceLazyPlayerManager.TrainModelPath },
        { nameof(MatchCollectionStarEntity), "Match/CollectionStar/StarPrefab" },
        { nameof(RoleHeadModelRenderPrefab), "PlayerRender/UIPrefab/RoleHeadModelRenderPrefab" },
        { nameof(SelectRoleViewModelRenderPrefab), "PlayerRender/UIPrefab/SelectRoleViewModelRenderPrefab" },
        { nameof(RoleHeadIconGenerator), "PlayerRender/UIPrefab/RoleHeadIconGenerator" },
        { nameof(global::Kickline.Game.UILineV3.LevelNodeLineV3), "UI/LevelView/LevelMapItems/1" },
        { nameof(TreasureBoxAnimationEvent), "UI/Dialog/LevelTreasureBoxView" },
        { nameof(UIHairContainer), LevelTreasureBoxView.HairNodePath },
        { nameof(RateUsButton), "UI/LevelView/LevelView" },
        { nameof(PostProcessingFXAA), "scene MatchScene" },
        { nameof(BindPlayerSkinTogether), MatchRender.DefaultPosePath },
        { nameof(ShadowBoundsCalculate), MatchRender.DefaultPosePath },
        { nameof(InitRenderOnStart), ReplaceLazyPlayerManager.TrainModelPath },
        { nameof(FaceBookButton), "UI/LevelView/LevelView" },
    };

    /// <summary>A renderer with nothing to draw: the scene or prefab, its object's path and why.</summary>
    private readonly record struct Blank(string Place, string Path, string Why)
    {
        /// <summary>
        /// Matches the whole path or a tail that starts at a slash: "head_skin" fits
        /// "model/head_skin" but not "model/old_head_skin".
        /// </summary>
        public bool Is(string pathEnd) => Path == pathEnd || Path.EndsWith("/" + pathEnd, StringComparison.Ordinal);

        /// <summary>
        /// Replaces the text a record would generate, because these lines go straight into the
        /// failure messages. Equality stays the record's own, over all three strings, and the mesh
        /// removal test relies on it.
        /// </summary>
        public override string ToString() => $"{Place}: {Path}: {Why}";
    }

    /// <summary>What was found: where each component type sits, and the renderers with nothing to draw.</summary>
    private sealed class Built
    {
        /// <summary>
        /// A set for each type, so a place that holds many copies of a component is listed once;
        /// the ordinal order keeps failure messages the same from run to run.
        /// </summary>
        public readonly Dictionary<Type, SortedSet<string>> Places = new();
        /// <summary>
        /// One entry for each blank renderer met, so siblings of the same name can give equal
        /// entries.
        /// </summary>
        public readonly List<Blank> Blanks = new();

        /// <summary>
        /// Compares the simple name, as nameof gives it in the placement rows. Types that share a
        /// name in different namespaces are all tried, and one of them at the place is enough.
        /// </summary>
        public bool IsAt(string typeName, string place) =>
            Places.Any(p => p.Key.Name == typeName && p.Value.Contains(place));
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving for example
    /// "root/body/head_skin". Siblings with the same name get the same path, as no index is added.
    /// </summary>
    private static string PathOf(Transform t) => t.parent is null ? t.sceneObject.name : PathOf(t.parent) + "/" + t.sceneObject.name;

    /// <summary>
    /// A cloth net makes the mesh it moves when it starts, so its renderer has none before the first frame: the
    /// net is built here as its start builds it, and it passes only if that gives the renderer a mesh.
    /// </summary>
    private static bool MeshMadeOnStart(MeshRenderer m)
    {
        // A renderer without a net has no later chance of a mesh that this check knows of, so the
        // answer is no and it is reported as blank.
        if (m.GetComponent<GoalNetUpdaterV3>() is not { } net) return false;
        // Changes the object being walked. Blankness gets here only after finding no shared mesh,
        // so a net that already has one is not built again.
        net.Build();
        // Read again after the build. A missing filter, a missing mesh and a mesh with no vertices
        // all fail the pattern, so an empty build does not pass.
        return m.GetComponent<MeshFilter>()?.sharedMesh is { vertexCount: > 0 };
    }

    /// <summary>Why a renderer draws nothing, or none when it has a mesh (or, for a trail, a material) to draw.</summary>
    private static string? Blankness(Component c) => c switch
    {
        SkinnedMeshRenderer s => s.sharedMesh is null ? "a skinned renderer without a mesh" : null,
        MeshRenderer m => m.GetComponent<MeshFilter>()?.sharedMesh is null && !MeshMadeOnStart(m) ? "a renderer without a mesh" : null,
        TrailRenderer t => t.sharedMaterial is null ? "a trail without a material" : null,
        LineRenderer l => l.positionCount < 2 ? "a line without two points" : null,
        _ => null,
    };

    /// <summary>Walks a tree, inactive parts included.</summary>
    private static void Walk(Transform t, string place, Built built)
    {
        foreach (var c in t.sceneObject.GetComponents<Component>())
        {
            // Keyed by the component's own type, not its bases; the list of unplaced types depends
            // on this. The set is created the first time a type is met.
            if (!built.Places.TryGetValue(c.GetType(), out var places)) built.Places[c.GetType()] = places = new(StringComparer.Ordinal);
            places.Add(place);
            // Blankness may build a goal net here, so walking can alter the tree. Component types
            // it has no case for give null and are never reported.
            if (Blankness(c) is { } why) built.Blanks.Add(new Blank(place, PathOf(t), why));
        }
        // The place is handed down unchanged, so a component deep in the tree is credited to the
        // scene or prefab that holds it.
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), place, built);
    }

    /// <summary>
    /// Boots, then loads each registered scene and instantiates each registered prefab, and walks what they built
    /// and what is kept across loads.
    /// </summary>
    private Built BuildEverything()
    {
        BootToHome();
        var built = new Built();
        foreach (var name in Scenes.RegisteredNames())
        {
            // The scene's name is the assertion message, so a failed load says which scene it was.
            Assert.True(Scenes.LoadScene(name), name);
            // Each scene is walked right after its own load, before the next load can replace it.
            // The name test keeps the parts of any other loaded scene from being credited to this
            // one.
            foreach (var scene in Scenes.LoadedScenes)
                if (scene.name == name)
                    foreach (var root in scene.Roots) Walk(root.transform, "scene " + name, built);
        }
        // What the boot and the scenes made to keep across loads: the persistent singletons, the panels' canvas.
        foreach (var root in Scenes.KeptScene.Roots) Walk(root.transform, Kept, built);
        // Comes after the scenes and the kept objects have been walked, so these instances are not
        // counted among them.
        foreach (var path in Resources.RegisteredPrefabPaths())
            Walk(EngineObject.Instantiate(Resources.Load<Prefab>(path)!).transform, path, built);
        return built;
    }

    /// <summary>
    /// Covers scenes, kept objects and prefabs in one pass and lists all blank renderers together,
    /// each with its place, path and reason.
    /// </summary>
    [Fact]
    public void Every_renderer_the_content_builds_has_something_to_draw()
    {
        var built = BuildEverything();
        // Guards against a walk that found nothing, which would leave no blanks and pass. With no
        // MeshRenderer recorded, the lookup itself throws.
        Assert.NotEmpty(built.Places[typeof(MeshRenderer)]);

        Assert.True(built.Blanks.Count == 0, "renderers with nothing to draw:\n" + string.Join("\n", built.Blanks));
    }

    /// <summary>Renderers of the content that draw, each with its mesh taken away: the walk names it.</summary>
    [Theory]
    [InlineData("Match/CollectionStar/StarPrefab", "star_mesh")]
    [InlineData(PlayerRenderer.ArmbandPath + "armband_1", "armband_1")]
    [InlineData(MatchRender.DefaultPosePath, "head_skin")]
    public void A_renderer_whose_mesh_is_taken_away_is_named(string prefab, string objectName)
    {
        // The result is dropped; the call is made for the booted world it leaves behind. The model
        // below is a separate instance, so taking its mesh away does not touch the walked ones.
        BuildEverything();
        var model = EngineObject.Instantiate(Resources.Load<Prefab>(prefab)!);
        var before = new Built();
        Walk(model.transform, prefab, before);
        // Shows that the object draws to begin with, so a later finding can only come from the
        // removal.
        Assert.DoesNotContain(before.Blanks, b => b.Is(objectName));

        var target = model.transform.name == objectName ? model.transform : model.transform.FindDeep(objectName);
        Assert.NotNull(target);
        // A skinned renderer holds its mesh itself, while a plain one draws the mesh of the filter
        // beside it. The mesh is taken from the spot where Blankness looks for it.
        if (target!.sceneObject.GetComponent<SkinnedMeshRenderer>() is { } skinned) skinned.sharedMesh = null;
        else target.sceneObject.GetComponent<MeshFilter>()!.sharedMesh = null;
        // A fresh record is needed because Walk only adds: reusing the first one would mix both
        // states.
        var after = new Built();
        Walk(model.transform, prefab, after);
        // Except compares blanks by value and drops those present before: with A before and A and
        // X after, only X is left. It also merges equal entries, so two blanks with the same path
        // and reason would count as one.
        var finding = Assert.Single(after.Blanks.Except(before.Blanks));
        Assert.True(finding.Is(objectName), finding.ToString());
        Assert.Equal(prefab, finding.Place);
    }

    /// <summary>
    /// Checks both ways: a type neither found nor listed is missing, and a type both found and
    /// listed is stale. A new component type therefore fails here until it is placed or given a
    /// reason.
    /// </summary>
    [Fact]
    public void Every_component_type_of_the_game_is_built_by_the_content_or_named_as_not_placed_by_it()
    {
        var built = BuildEverything();
        // Abstract types and open generics are left out because no object can carry them as they
        // are. Sorting by full name keeps the failure list in a steady order.
        var types = typeof(MatchManager).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        // Makes sure the filter still lets a known component through; an empty list would
        // otherwise find nothing missing.
        Assert.Contains(typeof(StatusPanel), types);

        var missing = new List<string>();
        var stale = new List<string>();
        foreach (var t in types)
        {
            bool found = built.Places.ContainsKey(t);
            if (NotPlacedByContent.TryGetValue(t, out var why))
            {
                if (found) stale.Add($"{t.Name} ({why}) is in {string.Join(", ", built.Places[t])}");
            }
            else if (!found)
            {
                missing.Add(t.FullName!);
            }
        }
        // Asserted before the stale list, so when both have entries only the missing types are
        // shown on the first run.
        Assert.True(missing.Count == 0, "component types no scene, prefab or layout of the content holds:\n" + string.Join("\n", missing));
        Assert.True(stale.Count == 0, "the content holds these now; take them out of their list:\n" + string.Join("\n", stale));
        // Each name on the lists is a component type of the game.
        Assert.All(NotPlacedByContent.Keys, t => Assert.Contains(t, types));
    }

    /// <summary>
    /// Each row is a test case of its own, with its own boot and full walk, so every added row
    /// costs a whole build.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_type_sits_in_the_scene_or_layout_it_belongs_to(string typeName, string place)
    {
        var built = BuildEverything();
        // Serves only the failure message, which tells where the type really sits; the list is
        // empty when it was found nowhere.
        var at = built.Places.Where(p => p.Key.Name == typeName).SelectMany(p => p.Value).ToList();
        Assert.True(built.IsAt(typeName, place), $"{typeName} is not in {place} but in: {string.Join(", ", at)}");
    }

    [Fact]
    public void Every_panel_has_its_layout_under_its_path_and_every_prefab_a_table_names_is_registered()
    {
        BootToHome();
        // Ordinal, so a path that differs only in case counts as unregistered.
        var registered = Resources.RegisteredPrefabPaths().ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var t in typeof(UIPanel).Assembly.GetTypes().Where(t => typeof(UIPanel).IsAssignableFrom(t) && !t.IsAbstract))
        {
            // The attribute is read from the class itself, not from its bases: a panel without one
            // of its own is skipped, even if it derives from a panel that has one.
            if (Attribute.GetCustomAttribute(t, typeof(UIPanelAttribute), false) is not UIPanelAttribute a) continue;
            // The layout is loaded only once its path is known to be registered. The panel must
            // then sit on the root object; one on a child is reported.
            if (!registered.Contains(a.fullPath)) problems.Add($"{t.Name}: no layout at {a.fullPath}");
            else if (EngineObject.Instantiate(Resources.Load<Prefab>(a.fullPath)!).GetComponent(t) is null)
                problems.Add($"{t.Name}: the layout at {a.fullPath} does not carry it on its root");
        }

        var items = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        Assert.NotNull(items);
        // Rows without a show prefab are allowed and dropped, and a path that several items share
        // is checked once.
        var named = items!.dataArray.Select(r => r.uiShowPrefab).Where(p => !string.IsNullOrEmpty(p)).Distinct().ToList();
        // If no row named a prefab, the loop below would have nothing to check and would pass.
        Assert.NotEmpty(named);
        foreach (var path in named)
            if (!registered.Contains(path)) problems.Add($"item show prefab {path} is not registered");
        // This path is named by code, not by a table, so the loop above does not cover it.
        if (!registered.Contains(LevelTreasureBoxView.HairNodePath)) problems.Add($"{LevelTreasureBoxView.HairNodePath} is not registered");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_icon_the_tables_and_the_screens_name_has_a_picture_and_the_items_of_a_kind_are_told_apart()
    {
        BootToHome();
        var items = ConfigManager.Instance.GetConfigs<ItemConfigs>()!.dataArray;
        var problems = new List<string>();
        // Pictures are compared only within one item type, so items of different types may look
        // the same.
        foreach (var kind in items.GroupBy(r => r.itemType))
        {
            // Maps the hash of a picture to the first icon seen with it, so that a clash can name
            // both icons.
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var row in kind)
            {
                var picture = OrrinExten.GetSprite(row.itemIcon)?.texture;
                // A missing picture is noted and the row left there, as there are no pixels to
                // compare.
                if (picture is null) { problems.Add($"{row.itemIcon} has no picture"); continue; }
                // Hashes the pixels and not the name, so two icons under different names with
                // identical pixels are caught. Two rows of one kind that name the same icon are
                // reported too.
                string pixels = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(picture.pixels));
                if (seen.TryGetValue(pixels, out var same)) problems.Add($"{row.itemIcon} is drawn as {same} is");
                else seen[pixels] = row.itemIcon;
            }
        }
        var kits = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.dataArray.Select(t => t.unifromIcon);
        // Names written out here are checked together with the kit icons of the team table. They
        // only need a picture; unlike the items, they may look alike.
        var signs = new[] { "icons/ball", "icons/star", "icons/video", "icons/trophy", "MapIcon/star", "MapIcon/chest", "MapIcon/gear", "MapIcon/shirt" };
        foreach (var name in signs.Concat(kits))
            if (OrrinExten.GetSprite(name)?.texture is null) problems.Add($"{name} has no picture");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_panel_that_carries_text_hides_what_lies_behind_it()
    {
        BootToHome();
        var seeThrough = new List<string>();
        int looked = 0;
        foreach (var path in Resources.RegisteredPrefabPaths().Where(p => p.StartsWith("UI/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var layout = EngineObject.Instantiate(Resources.Load<Prefab>(path)!);
            foreach (var image in layout.GetComponentsInChildren<Image>(true))
            {
                var o = image.sceneObject;
                // An image with no words of either text kind in its tree is skipped, since nothing
                // there needs a background to be read against.
                if (o.GetComponentsInChildren<Text>(true).Count + o.GetComponentsInChildren<RichText>(true).Count == 0) continue;
                looked++;
                // Drawn at all, but not whole: the scene shows through the words.
                float alpha = image.drawColor.a;
                // Only values strictly between 0 and 1 are reported: 0.5 fails, 1 covers what lies
                // behind, and 0 passes because the image is not drawn at all.
                if (alpha > 0f && alpha < 1f) seeThrough.Add($"{path}: {PathOf(image.transform)} (alpha {alpha:0.##})");
            }
        }
        // At least 21 images with text must have been looked at, so the test cannot pass because
        // the search found few or none.
        Assert.True(looked > 20, $"only {looked} panels with text found");
        Assert.True(seeThrough.Count == 0, "panels with text that let the scene show through:\n" + string.Join("\n", seeThrough));
    }

    [Fact]
    public void Every_flag_is_painted_in_its_club_s_kit_colours_or_its_country_s_own()
    {
        BootToHome();
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>()!;
        var suits = ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()!;
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>()!.dataArray;
        var nationalTeams = countries.Select(c => c.countryTeam).ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        // Shared by the club and the country checks, so a club flag with the same pixels as a
        // country's is caught as well.
        var drawn = new Dictionary<string, string>(StringComparer.Ordinal);

        // Adds up to three kinds of problem for one flag: no picture, a kit colour that does not
        // appear, or pixels already used under another flag name.
        void Check(string owner, string flag, Color a, Color b)
        {
            var picture = OrrinExten.GetSprite(flag)?.texture;
            if (picture is null) { problems.Add($"{owner}: {flag} has no picture"); return; }
            var p = picture.pixels;
            bool Has(Color c)
            {
                byte r = Texture.ToByte(c.r), g = Texture.ToByte(c.g), bl = Texture.ToByte(c.b);
                // Steps four bytes at a time: red, green, blue, alpha. Each colour channel may be
                // off by 2, so 200 accepts 198 to 202, but alpha must be exactly 255, so partly
                // transparent pixels do not count. One matching pixel is enough.
                for (int i = 0; i < p.Length; i += 4)
                    if (Math.Abs(p[i] - r) <= 2 && Math.Abs(p[i + 1] - g) <= 2 && Math.Abs(p[i + 2] - bl) <= 2 && p[i + 3] == 255) return true;
                return false;
            }
            if (!Has(a) || !Has(b)) problems.Add($"{owner}: {flag} does not show both {a} and {b}");
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p));
            // Teams may share a flag by naming the same one; only a different name with the same
            // pixels is a problem.
            if (drawn.TryGetValue(hash, out var same) && same != flag) problems.Add($"{owner}: {flag} is drawn as {same} is");
            drawn[hash] = flag;
        }

        foreach (var team in teams.dataArray)
        {
            var suit = suits.id[team.uniform];
            // A national team flies its country's flag, checked with the country.
            if (!nationalTeams.Contains(team.id)) Check("club " + team.id, team.flag, suit.SuitHueColorA, suit.SuitHueColorB);
        }
        foreach (var country in countries)
        {
            // A country has no colours of its own here: they are reached through its national
            // team, that team's uniform and the suit of that uniform.
            var suit = suits.id[teams.id[country.countryTeam].uniform];
            Check("country " + country.id, country.flag, suit.SuitHueColorA, suit.SuitHueColorB);
            var national = OrrinExten.GetSprite(teams.id[country.countryTeam].flag)?.texture;
            // Compares pixels, not names, so the team and the country may name different flags as
            // long as the pictures are identical. A national flag without a picture is reported
            // the same way.
            if (national is null || !national.pixels.AsSpan().SequenceEqual(OrrinExten.GetSprite(country.flag)!.texture!.pixels))
                problems.Add($"the national team {country.countryTeam} does not fly the flag of {country.id}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
