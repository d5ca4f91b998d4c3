using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game.Tests;

public sealed class StartupTests : StartupWorld
{
    /// <summary>
    /// Derived field initialisers run before the base constructor, so the engine module is in place
    /// before StartupWorld resets the statics.
    /// </summary>
    private readonly TestEngineModule _engine = new();

    public override void Dispose()
    {
        // The base goes first because it waits for the engine thread, whose queued work may still
        // call into the engine module. Disposing the module first would pull it away from under
        // that work.
        base.Dispose();
        _engine.Dispose();
    }

    private static void RegisterScenes()
    {
        Scenes.Register(BootScene.SceneName, static () => new SceneObject(BootScene.SceneName).AddComponent<BootScene>());
        // The home scene is a bare object, so its load can finish without the real home content.
        Scenes.Register(HomeScene.SceneName, static () => new SceneObject("home"));
    }

    private static List<Type> PersistentComponentTypes()
    {
        // The types come back in the order GetComponents yields the components, which lets callers
        // compare creation order as well as count.
        var types = new List<Type>();
        foreach (var c in PersistentNode.getNode().sceneObject.GetComponents<Component>()) types.Add(c.GetType());
        return types;
    }

    [Fact]
    public void Init_runs_once_the_second_call_and_a_later_instance_read_do_nothing()
    {
        var init = GlobalInitialization.Instance;
        Assert.True(GlobalInitialization.inited);
        Assert.True(GlobalInitialization.initCompleted);
        int components = PersistentComponentTypes().Count;

        init.Init();
        Assert.Same(init, GlobalInitialization.Instance);
        GlobalInitialization.Instance.Init();
        // ResetEngine is called on the engine thread, so the counts below would be read too early
        // without this wait.
        WaitEngineThread();

        Assert.Single(TestEngineModule.CallsNamed("CallToLoad"));
        Assert.Single(TestEngineModule.CallsNamed("ResetEngine"));
        Assert.Equal(components, PersistentComponentTypes().Count);
        Assert.Single(Logged, l => l.Message == "[KVSDK]Init");
    }

    [Fact]
    public void The_engine_is_loaded_on_the_main_thread_and_warmed_up_first_thing_on_the_engine_thread()
    {
        // Nullable on purpose: if the hook did not run, the value stays null and Assert.True
        // fails, so a skipped reset cannot pass for a correct one.
        bool? flagDuringReset = null;
        TestEngineModule.OnReset = () => flagDuringReset = GlobalInitialization.prewormEngine;
        int main = Environment.CurrentManagedThreadId;

        _ = GlobalInitialization.Instance;
        WaitEngineThread();

        var calls = TestEngineModule.Calls.ToArray();
        // On the main thread, in order: the load, then the pointer from "BindDll" handed on (the data-folder set-up goes to the phone's side in between).
        var onMain = calls.Where(c => c.ThreadId == main).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "CallToLoad", "GetOrrinInterfacePtr", "OrrinManualPluginLoad" }, onMain);
        Assert.Equal(TestEngineModule.InterfacePtr, (ulong)TestEngineModule.Single("OrrinManualPluginLoad").Args[0]!);
        Assert.Equal(new[] { "getAssets" }, AndroidCalls);

        // On one other thread, the engine's first calls are the set-up and the reset of level 1, piece 0, first time.
        var onEngine = calls.Where(c => c.ThreadId != main).ToArray();
        Assert.Equal(new[] { "InitLogDelegate", "InitMessageDelegate", "InitEngineEnv", "SetRenderInfoPtr", "ResetEngine" },
            onEngine.Select(c => c.Name).ToArray());
        Assert.Single(onEngine.Select(c => c.ThreadId).Distinct());
        Assert.Equal(new object?[] { "1", 0, 1, 0 }, TestEngineModule.Single("ResetEngine").Args);

        // The warm-up flag is up while ResetEngine runs and down once the queued work is done. The
        // message handlers tested further below depend on that window.
        Assert.True(flagDuringReset);
        Assert.False(GlobalInitialization.prewormEngine);
        Assert.Empty(TestEngineModule.HookFailures);
    }

    [Fact]
    public void The_managers_of_the_start_up_exist_in_their_order_before_the_home_scene_loads()
    {
        RegisterScenes();

        Scenes.LoadScene(BootScene.SceneName);
        Frames(1);
        // The boot component has started: the start-up is over and the home scene's load not yet begun.
        Assert.True(GlobalInitialization.initCompleted);
        Assert.Null(GameSceneManager.Instance.loadingProgress);
        var now = PersistentComponentTypes();

        var expected = new[]
        {
            typeof(GlobalInitialization), typeof(LogTrackManager), typeof(ConfigManager),
            typeof(MatchEngineUpdateThread), typeof(DataManager), typeof(ItemManager), typeof(PlayerManager),
            typeof(UIManager), typeof(GuideManager), typeof(KelvoraSDK), typeof(AdvertisementManager),
            typeof(EventTarckManager), typeof(TrophyActivityManager), typeof(ActivityRankManager), typeof(GameSceneManager),
        };
        // Filtering keeps the order in which the components sit on the node and drops types not
        // listed. Other components may therefore exist, but a listed one that is missing, doubled
        // or out of place fails.
        Assert.Equal(expected, now.Where(t => expected.Contains(t)).ToArray());
        // The frame rate is asked of the platform; the busy-waiting pacer is a test behaviour that nothing starts.
        int limit = ConfigManager.Instance.globalConfig.applicationSetting.frameRateLimitation;
        // Checked first so that the equality below cannot hold merely because both sides are zero.
        Assert.True(limit > 0);
        Assert.Equal(limit, Application.targetFrameRate);
        Assert.False(WaitTargetFrameRate.HaveInstance);
        // One finger plays the game: the input takes one pointer at a time.
        Assert.False(Input.multiTouchEnabled);

        // The progress is still null when the wait begins, and the pattern treats null as not
        // done. The load gets at most 20 frames.
        FramesUntil(() => GameSceneManager.Instance.loadingProgress is { isDone: true }, 20);
        Assert.Equal(HomeScene.SceneName, Scenes.ActiveScene.name);
    }

    /// <summary>Counts what the warm-up-aware handlers would ask of the scene.</summary>
    private sealed class ScenePartsProbe : MatchPresentation.IRender, MatchPresentation.ICameraDirector
    {
        public void InitRender(LevelMessage.LevelConfig levelProtoConfig) { }
        public void ResetLevelRender(LevelConfigsData levelConfig, LevelMessage.LevelConfig levelProtoConfig) { }
        public void Init() { }
        public bool enabled { get; set; } = true;

        /// <summary>
        /// Render and camera calls share one list, so their order relative to each other can be
        /// checked.
        /// </summary>
        public readonly List<string> calls = new();
        public Transform? ball => null;
        public void ApplyRenderInfo(bool enableDebugRender) => calls.Add("apply");
        public void ParalApplyRenderInfo(bool render) => calls.Add("paral-apply");
        public void EnsureCompleted() { }
        public void ResetBallTrail(int frame) { }
        public void OnNearTouchBall() => calls.Add("near-ball");
        public void OnBallOut() => calls.Add("ball-out");
        public void ResetCameraPositonWithPlayer(int playerIndex) => calls.Add("camera " + playerIndex);
    }

    /// <summary>
    /// Used in both phases of the warm-up test, so that the flag is what differs between them. The
    /// camera payload of 3 comes back in the probe as "camera 3".
    /// </summary>
    private static void SendWarmUpAwareMessages()
    {
        var camera = new IntMessage { Content = 3 }.ToByteArray();
        TestEngineModule.Send((int)MessageModuleEnum.NforeceSyncUpdateRender, null);
        TestEngineModule.Send((int)MessageModuleEnum.NinitCamera, camera);
        TestEngineModule.Send((int)MessageModuleEnum.NonAnyOneTouchBall, new IntMessage { Content = 1 }.ToByteArray());
        // The data-folder request is answered whatever the flag says.
        var reply = TestEngineModule.ReadReply(TestEngineModule.Send((int)MessageModuleEnum.NgetStreamingPath, null));
        Assert.NotNull(reply);
    }

    [Fact]
    public void Messages_of_the_warm_up_aware_handlers_are_dropped_during_the_warm_up_and_handled_afterwards()
    {
        var probe = new ScenePartsProbe();
        // The probe must be in place before the start-up begins, because the first batch of
        // messages is sent from inside ResetEngine.
        MatchPresentation.render = probe;
        MatchPresentation.cameraDirector = probe;
        TestEngineModule.OnReset = SendWarmUpAwareMessages;

        _ = GlobalInitialization.Instance;
        WaitEngineThread();
        // Frames pass before the probe is read, so work that a handler had put off to the main
        // thread would have shown up by now.
        Frames(2);
        Assert.Empty(TestEngineModule.HookFailures);
        Assert.Empty(probe.calls);

        // The same messages from a later engine call, on the engine thread, with the flag clear.
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(SendWarmUpAwareMessages);
        WaitEngineThread();
        Frames(1);
        // Three messages give four entries: the render update accounts for "paral-apply" and
        // "apply", the camera message for "camera 3" and the touch for "near-ball".
        Assert.Equal(new[] { "paral-apply", "apply", "camera 3", "near-ball" }, probe.calls);
    }

    [Fact]
    public void A_missing_engine_module_stops_the_start_up_at_that_step_and_it_is_not_retried()
    {
        // With the module gone before the first read, the load step fails. The failure ends up in
        // the log, and reading Instance still returns an object.
        _engine.Dispose();

        var init = GlobalInitialization.Instance;
        Assert.True(GlobalInitialization.inited);
        Assert.False(GlobalInitialization.initCompleted);
        Assert.True(HasLog(LogType.Error, "OnCreate of GlobalInitialization"));
        // Steps after the failing one did not run: no save check, no panel manager.
        Assert.False(DataManager.HaveInstance);
        Assert.False(UIManager.HaveInstance);

        // inited is already true although initCompleted is not, and a further Init leaves it that
        // way. Code that needs a finished start-up has to look at initCompleted.
        init.Init();
        Assert.False(GlobalInitialization.initCompleted);
    }

    // A tutorial record as an older build or a hand may leave it: it reads, but not as this build writes it.
    public static TheoryData<string> OddGuideRecords => new()
    {
        """{"guideGroupFinishList":null}""",
        """{}""",
    };

    /// <summary>
    /// The two records differ in how the list is lost: in one it is present but null, in the other
    /// the field is absent. Both have to read as an empty list.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddGuideRecords))]
    public void A_tutorial_record_without_its_list_starts_every_manager_and_reads_as_nothing_finished(string record)
    {
        // The record is written before the start-up because GuideManager is created during it. It
        // is encrypted with the store's own password so that it decrypts normally and the odd
        // content is what gets tested.
        File.WriteAllText(Path.Combine(AppFolders.persistentDataPath, GuideManager.SaveKey), SaveCipher.Encrypt(record, SaveStoreSettings.Password));

        _ = GlobalInitialization.Instance;

        Assert.True(GlobalInitialization.initCompleted);
        Assert.True(KelvoraSDK.HaveInstance && AdvertisementManager.HaveInstance && EventTarckManager.HaveInstance && TrophyActivityManager.HaveInstance);
        var guide = GuideManager.Instance;
        var first = guide.guideConfig!.guideConfigGroups[0].guideGroupUid;
        Assert.False(guide.IsGuideFinish(first));
        Assert.Contains(first, guide.groupBehaviorMap.Keys);
        Assert.False(HasLog(LogType.Error, "OnCreate of GlobalInitialization"));

        guide.SetGuideGroupDataFinish(first);
        // The restart drops the managers but keeps the files, so the finished state read next must
        // have come from the save.
        Restart();
        Assert.True(GuideManager.Instance.IsGuideFinish(first));
    }

    [Fact]
    public void The_texts_come_from_the_language_table_and_the_debug_settings_force_a_language()
    {
        _ = GlobalInitialization.Instance;
        var rows = GlobalInitialization.LanguageRowsFromTables();
        Assert.NotNull(rows);
        var table = ConfigManager.Instance.GetConfigs<LanguageMap>()!;
        // Equal counts and a matching first row show that the table is converted row for row, in
        // its own order.
        Assert.Equal(table.Count, rows!.Count);
        var first = table.dataArray[0];
        Assert.Equal(first.English, rows[0].GetStr(LanguageType.English));
        Assert.Equal(first.Arabic, rows[0].GetStr(LanguageType.Arabic));
        Assert.Equal(first.English, LanauageManager.Instance.GetString(first.key, LanguageType.English));

        // The source looks at the configuration on each call: it gives null while the switch is
        // off, and Thai as soon as the same configuration object is changed, with no restart.
        Assert.Null(LanauageManager.debugLanguageSource());
        var config = ConfigManager.Instance.globalConfig;
        config.debugSetting.debugLanauage = true;
        config.debugSetting.debugLanauageType = LanguageType.Thai;
        Assert.Equal(LanguageType.Thai, LanauageManager.debugLanguageSource());
    }
}
