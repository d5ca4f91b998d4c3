using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Content;
using Kickline.Content.Map;
using Kickline.Platform;
using Kickline.Game.Tests.services.sdk;
using Kickline.StandIn.Sdk;

namespace Kickline.Game.Tests.Integration;

/// <summary>
/// Every write a career makes, failed in turn. A scripted career (a fresh save's first start and first run, won
/// levels, the map's chest, the host's jump ahead, the club and number dialogs, a name, a dress-up change, the
/// trophy road's debug step and a trophy win that reaches the event's reward, the rate prompt, a language and a
/// volume change) is played once for each write k it makes, through the game's own managers and dialogs, with
/// write k failing in the save store ("fails"), or with the run dying at write k ("stops": nothing more reaches
/// the folder, and a new start on what is on disk goes on). The rest of the career is played with writes working.
/// Between two steps the folder must be a save a stop could leave (every record reads, stars agree with star
/// items, the trophy road's position is its passed count plus one); at the end no count is lower than it was on
/// disk before write k, and none higher than the career without a failure gives (nothing granted twice). Each row
/// is one step of the career: every write of that step is failed in turn.
/// </summary>
public sealed class CareerWriteSweepTests : StartupWorld
{
    private static readonly DateTime Today = new(2026, 5, 10, 15, 30, 0);
    private const string EventId = "1";
    private const string RewardItem = "item_ball_trophy";

    // The road as a player who has played all but two of the sample event's levels left it.
    private const int RoadPassedBefore = 47;

    private readonly Func<DateTime> _trophyNow = TrophyActivityManager.LocalNow;
    private readonly Func<DateTime> _saveNow = DataManager.LocalNow;

    public CareerWriteSweepTests()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        UIPlatform.ResetForTests();
        ContentRegistry.RegisterUI();
        MapLayouts.Register();
        SdkSetup.Start(script => script.VideoReady = true);
        TrophyActivityManager.LocalNow = () => Today;
        DataManager.LocalNow = () => Today;
    }

    public override void Dispose()
    {
        SaveStore.BeforeReplaceForTests = null;
        SaveStore.BeforeDeleteForTests = null;
        TrophyActivityManager.LocalNow = _trophyNow;
        DataManager.LocalNow = _saveNow;
        UIPlatform.ResetForTests();
        StandInSdk.Reset();
        base.Dispose();
    }

    // ---- the career ----------------------------------------------------------------------------------

    private sealed record Step(string Name, Action<CareerWriteSweepTests> Play);

    private static readonly Step[] Career =
    [
        new("the first start", t => t.Start()),
        new("level 1 won", _ => Win(1)),
        new("the first run's choice", _ => ChooseFirstRun()),
        new("level 2 won", _ => Win(2)),
        new("level 3 won", _ => Win(3)),
        new("level 3's chest shown", _ => LevelManager.Instance.SetShowedTreasure(3)),
        new("level 3's chest opened", t => t.OpenChest(3)),
        new("the jump to level 8", _ => LevelManager.Instance.UnlockToLevelId(8)),
        new("the club dialog", t => t.ChooseClub()),
        new("the number dialog", t => t.ChooseNumber()),
        new("the name", _ => PlayerManager.Instance.StorePlayerName("Ann", out NameCheck _)),
        new("the dress-up", _ => SelectRoleRenderView.Wear(ItemRow("item_ball_2"))),
        new("the trophy road's debug next level", _ => TrophyActivityManager.Instance.NextLevel()),
        new("the trophy win that reaches the reward", _ => WinTrophy()),
        new("level 9 won", _ => Win(9)),
        new("level 10 won", _ => Win(10)),
        new("the rate prompt", t => t.AnswerRate()),
        new("the language", _ => LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.Spanish)),
        new("the volume", _ => GameVolumnManager.Instance.volumnSound = 0f),
    ];

    private static void Win(int id) =>
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id.ToString(CultureInfo.InvariantCulture), 3, 1, 1, LevelRow(id), 0);

    private static LevelConfigsData LevelRow(int id) => ConfigManager.Instance.GetConfigs<LevelConfigs>()!.id[id];

    private static ItemConfigsData ItemRow(string id) => ConfigManager.Instance.GetConfigs<ItemConfigs>()!.dataArray.First(r => r.id == id);

    // The choice as the role scene stores it; the scene itself (models, cameras) is not built.
    private static void ChooseFirstRun()
    {
        var scene = new SceneObject("SelectInitRoleScene").AddComponent<SelectInitRoleScene>();
        scene.roleGroupIndex = 0;
        scene.roleIndex = 0;
        scene.selectCountry = "valmora";
        try
        {
            scene.OnSelectionDone();
        }
        finally
        {
            EngineObject.DestroyImmediate(scene.sceneObject);
            LevelManager.Instance.StopAllRoutines();
        }
    }

    // As the map's dialog sequence opens a chest and the box's opening reaches its reward moment.
    private void OpenChest(int level)
    {
        var box = UIManager.Instance.Open<LevelTreasureBoxView>(level) as LevelTreasureBoxView;
        Assert.NotNull(box);
        box!.AddReward();
        CloseAll();
    }

    private void ChooseClub()
    {
        var view = UIManager.Instance.Open<SelectClubView>() as SelectClubView;
        Assert.NotNull(view);
        if (view!.listInfo.Count > 0)
        {
            view.OnClubSelectionChange(0, view.listInfo[0]);
            view.OnConfirmButtonClicked();
        }
        CloseAll();
    }

    private void ChooseNumber()
    {
        var view = UIManager.Instance.Open<SelectNumberView>() as SelectNumberView;
        Assert.NotNull(view);
        int open = view!.unlockStates.IndexOf(true);
        if (open >= 0)
        {
            view.OnNumberSelectionChange(open, view.showList[open]);
            view.OnConfirmButtonClicked();
        }
        CloseAll();
    }

    private void AnswerRate()
    {
        // As the map's dialog sequence asks: a career that lost a level's result is not at the prompt's level.
        if (!RateUsManager.Instance.NeedPopupRateUs()) return;
        if (UIManager.Instance.Open<RateUsPanel>() is RateUsPanel panel && UIManager.Instance.GetPanel<RateUsPanel>() is not null)
            panel.OnButtonCancleClicked();
        CloseAll();
    }

    private static void WinTrophy()
    {
        var trophy = TrophyActivityManager.Instance;
        int id = trophy.currentActiveTrophyActivityLatestLevel;
        Assert.True(id > 0, "the trophy road offers no level");
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id.ToString(CultureInfo.InvariantCulture), 3, 1, 0, LevelRow(id), 120);
    }

    // Whatever the step left open (a tip, the dialog itself) goes, as the player's taps would take it.
    private void CloseAll()
    {
        Frames(2);
        var ui = UIManager.Instance;
        foreach (var group in Enum.GetValues<UIPanelGroup>())
            foreach (var panel in ui.GetGroupPanelList(group).ToArray())
                ui.CloseWithPanelType(panel);
        Frames(2);
    }

    // ---- starts --------------------------------------------------------------------------------------

    // A start as far as the save: the world dropped, the save check, the trophy event active.
    private void Start()
    {
        Engine.Initialize(new ManualClock(Clock.Step));
        GlobalInitialization.ResetForTests();
        HomeScene.bootType = HomeScene.BootType.HomeBoot;
        GlobalInitialization.inited = true;
        GlobalInitialization.Instance.CheckRecordData();
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("""{"trophyActivity":{"unlockLevel":5,"popPrepareDialog":true}}""")!.AsObject();
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray
        {
            status = 1,
            data =
            [
                new ActivityConfig
                {
                    id = int.Parse(EventId, CultureInfo.InvariantCulture), fromDate = "2026-5-9", toDate = "2026-5-16", type = "trophy",
                    args = [new ActivityVersion { version = "1", args = "trophy_group_1|" + RewardItem + "|A" }],
                },
            ],
        };
        TrophyActivityManager.Instance.Init();
        _ = PlayerManager.Instance;
        _ = LevelManager.Instance;
        _ = RateUsManager.Instance;
    }

    // The save before the career: empty but for the trophy road of the running event, two levels from its end.
    private static void SeedRoad()
    {
        var store = new SaveStore(AppFolders.persistentDataPath) { encode = true };
        store.SetPassword(SaveStoreSettings.Password);
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        store.Save(TrophyActivityManager.SaveKey, new TrophyActivityData
        {
            lastActivityId = EventId, passedCount = RoadPassedBefore, progress = RoadPassedBefore + 1,
            totalScore = 4000, currentActivityBestScore = 4000, historyBestTotalScore = 4000,
        });
    }

    // ---- the save as it stands on disk ---------------------------------------------------------------

    // What a start would read: the records, with a change cut short (its journal) taken as done.
    private sealed class Disk
    {
        public readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
        public readonly List<string> Faults = new();
    }

    private static Disk ReadDisk()
    {
        var disk = new Disk();
        var store = new SaveStore(AppFolders.persistentDataPath) { encode = true, readOnly = true };
        store.SetPassword(SaveStoreSettings.Password);
        Dictionary<string, JsonElement>? journal = null;
        foreach (var key in store.ListKeys())
        {
            if (!store.TryReadText(key, out var json, out var failure)) disk.Faults.Add($"the record \"{key}\" does not read ({failure})");
            else if (key == DataManager.JournalKey) journal = JsonSerializer.Deserialize<SaveJournal>(json, SaveStore.JsonOptions)?.records;
            else if (!SaveRecordKinds.Reads(key, Encoding.UTF8.GetBytes(json))) disk.Faults.Add($"the record \"{key}\" does not read as its record");
        }
        var aside = Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder);
        if (Directory.Exists(aside) && Directory.GetFileSystemEntries(aside).Length > 0)
            disk.Faults.Add("records were kept aside: " + string.Join(", ", Directory.GetFileSystemEntries(aside).Select(Path.GetFileName)));

        T Get<T>(string key) where T : class, new()
        {
            if (journal is not null && journal.TryGetValue(key, out var element)) return element.Deserialize<T>(SaveStore.JsonOptions) ?? new T();
            return store.TryRead<T>(key, out var value, out _) && value is not null ? value : new T();
        }

        var levels = Get<LevelDatas>(LevelManager.SaveKey);
        var items = Get<Dictionary<string, ItemData>>(ItemManager.SaveKey);
        var player = Get<PlayerData>(PlayerManager.SaveKey);
        var c = disk.Counts;
        c["levels passed"] = levels.levels.Count;
        c["stars"] = levels.totalStarCount;
        c["goals"] = player.scoredCount;
        c["assists"] = player.helpScoredCount;
        c["opened chests"] = player.openedTreasureCount;
        c["opened level chests"] = levels.levels.Values.Count(l => l.openedTreasure);
        foreach (var (id, item) in items) c["item " + id] = item.count;
        int levelStars = levels.levels.Values.Sum(l => l.starCount);
        int starItems = items.TryGetValue(ItemKey.Star, out var star) ? star.count : 0;
        if (levelStars != levels.totalStarCount || starItems != levels.totalStarCount)
            disk.Faults.Add($"stars disagree: the levels hold {levelStars}, the total says {levels.totalStarCount}, the star items are {starItems}");
        if (store.Exists(TrophyActivityManager.SaveKey) || journal?.ContainsKey(TrophyActivityManager.SaveKey) == true)
        {
            var road = Get<TrophyActivityData>(TrophyActivityManager.SaveKey);
            c["trophy passed"] = road.passedCount;
            c["trophy progress"] = road.progress;
            c["trophy best"] = road.historyBestTotalScore;
            c["trophy event best"] = road.currentActivityBestScore;
            if (road.progress != road.passedCount + 1)
                disk.Faults.Add($"the trophy road stands at {road.progress} with {road.passedCount} passed");
            if (road.rewardGet != (items.TryGetValue(RewardItem, out var reward) && reward.count > 0))
                disk.Faults.Add($"the trophy reward's mark says {road.rewardGet}, the inventory holds {(items.TryGetValue(RewardItem, out var r) ? r.count : 0)}");
        }
        return disk;
    }

    private static SaveStore Viewer()
    {
        var store = new SaveStore(AppFolders.persistentDataPath) { encode = true, readOnly = true };
        store.SetPassword(SaveStoreSettings.Password);
        return store;
    }

    private static string? RecordText(string key) => Viewer().TryReadText(key, out var json, out _) ? json : null;

    // The records a write about to be made carries, with what each is on disk now; none when the change they are
    // part of is saved already (a journal on disk holds it).
    private static Dictionary<string, string?>? CarriedBy(string temp, string key)
    {
        if (key != DataManager.JournalKey)
            return File.Exists(Path.Combine(AppFolders.persistentDataPath, DataManager.JournalKey)) ? null : new() { [key] = RecordText(key) };
        if (SaveCipher.TryDecryptFile(File.ReadAllBytes(temp), SaveStoreSettings.Password, out var plain, out var failure) != SaveCipherFailure.None)
            throw new InvalidOperationException("the journal being written does not read: " + failure);
        var journal = JsonSerializer.Deserialize<SaveJournal>(plain.Span, SaveStore.JsonOptions)!;
        return journal.records.Keys.ToDictionary(k => k, RecordText, StringComparer.Ordinal);
    }

    // Each record a manager holds in memory against what a start would read of it: the save's record (a change
    // cut short taken as done), or the manager's default where the save has none.
    private static List<string> MemoryAgainstDisk()
    {
        var faults = new List<string>();
        var store = Viewer();
        Dictionary<string, JsonElement>? journal = null;
        if (store.TryReadText(DataManager.JournalKey, out var journalText, out _))
            journal = JsonSerializer.Deserialize<SaveJournal>(journalText, SaveStore.JsonOptions)?.records;
        foreach (var type in typeof(DataManager).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.BaseType is not { IsGenericType: true } b
                || (b.GetGenericTypeDefinition() != typeof(PersistentSingleton<>) && b.GetGenericTypeDefinition() != typeof(SceneSingleton<>))) continue;
            if (!(bool)b.GetProperty("HaveInstance")!.GetValue(null)!) continue;
            var manager = b.GetProperty("Instance")!.GetValue(null)!;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!field.FieldType.IsGenericType || field.FieldType.GetGenericTypeDefinition() != typeof(StorageDataAccess<>)) continue;
                var access = field.GetValue(manager)!;
                var held = access.GetType().GetField("_saveData", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(access);
                if (held is null) continue;
                var key = (string)access.GetType().GetProperty("key")!.GetValue(access)!;
                JsonNode? saved;
                if (journal is not null && journal.TryGetValue(key, out var element)) saved = JsonNode.Parse(element.GetRawText());
                else if (store.TryReadText(key, out var text, out _)) saved = JsonNode.Parse(text);
                else saved = JsonSerializer.SerializeToNode(access.GetType().GetMethod("MakeDefault", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(access, null), SaveStore.JsonOptions);
                var memory = JsonSerializer.SerializeToNode(held, held.GetType(), SaveStore.JsonOptions);
                if (!JsonNode.DeepEquals(memory, saved)) faults.Add($"\"{key}\" in memory is not what the save holds: {memory?.ToJsonString()} against {saved?.ToJsonString()}");
            }
        }
        return faults;
    }

    // ---- one run of the career -----------------------------------------------------------------------

    private sealed class Run
    {
        public int Writes;
        public int FailAt;
        public bool StopMode;
        public bool Stopped;
        public string FailedRecord = string.Empty;
        public string FailedStep = string.Empty;
        public Disk? BeforeFailure;
        // The records the failed write carried (its journal's, or its own), as the save held them just before it;
        // none when the change was saved all the same (a record of a journal already written: the next start
        // finishes it). Null for a record with no file.
        public Dictionary<string, string?>? FailedChange;
        // Records written after the failure in the same step, by changes of their own, or by the start that follows
        // a stop (which plays the step again).
        public readonly HashSet<string> WrittenAfter = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> WritesPerStep = new(StringComparer.Ordinal);
        public readonly List<string> Faults = new();
        public Dictionary<string, int> End = new(StringComparer.Ordinal);
    }

    private int _cell;

    private const string AfterStop = "the start after the stop";

    private Run Play(int failAt, bool stop)
    {
        // Each run in a save folder and preferences of its own.
        AppFolders.UseRoot(Path.Combine(Root, "run" + (++_cell).ToString(CultureInfo.InvariantCulture)), AppFolders.FindContentRoot());
        Prefs.ResetForTests();
        var run = new Run { FailAt = failAt, StopMode = stop };
        SeedRoad();
        string step = string.Empty;
        SaveStore.BeforeReplaceForTests = (temp, target) =>
        {
            if (run.Stopped) throw new IOException("the run has stopped");
            run.Writes++;
            run.WritesPerStep[step] = run.WritesPerStep.GetValueOrDefault(step) + 1;
            if (run.FailedChange is not null && (step == run.FailedStep || step == AfterStop)) run.WrittenAfter.Add(Path.GetFileName(target));
            if (run.Writes != run.FailAt) return;
            run.BeforeFailure = ReadDisk();
            run.FailedChange = CarriedBy(temp, Path.GetFileName(target));
            run.FailedRecord = Path.GetFileName(target);
            run.FailedStep = step;
            run.Stopped = run.StopMode;
            throw new IOException("No space left on device");
        };
        SaveStore.BeforeDeleteForTests = _ =>
        {
            if (run.Stopped) throw new IOException("the run has stopped");
        };
        Logged.Clear();
        foreach (var s in Career)
        {
            step = s.Name;
            bool startAgain = false;
            try
            {
                s.Play(this);
                Frames(1);
            }
            catch (Exception) when (run.Stopped)
            {
                // The run died at the failed write: what the step did after it never happened.
            }
            catch (SaveCheckStoppedException)
            {
                // The start stopped with its own line, as it must when the save check cannot finish: the player opens the game again.
                startAgain = true;
            }
            catch (Exception ex)
            {
                run.Faults.Add($"\"{s.Name}\" threw {ex.GetType().Name}: {ex.Message}");
                startAgain = s == Career[0];
            }
            if (run.Stopped || startAgain)
            {
                run.Stopped = false;
                step = AfterStop;
                try
                {
                    Start();
                }
                catch (Exception ex)
                {
                    run.Faults.Add($"the start after \"{s.Name}\" threw {ex.GetType().Name}: {ex.Message}");
                }
            }
            var disk = ReadDisk();
            foreach (var fault in disk.Faults) run.Faults.Add($"after \"{s.Name}\": {fault}");
            if (run.BeforeFailure is null) continue;
            // From the failed write on (its step is not played again): what the save holds of the change that
            // failed is what it held before it, and the game holds what the save holds, so that no later write
            // carries a part of it to disk.
            if (s.Name == run.FailedStep && run.FailedChange is not null)
                foreach (var (key, before) in run.FailedChange)
                    if (!run.WrittenAfter.Contains(key) && RecordText(key) != before)
                        run.Faults.Add($"after \"{s.Name}\": \"{key}\" on disk holds a part of the change that was not saved");
            foreach (var fault in MemoryAgainstDisk()) run.Faults.Add($"after \"{s.Name}\", past the failed write: {fault}");
        }
        step = "the last start";
        Start();
        var end = ReadDisk();
        foreach (var fault in end.Faults) run.Faults.Add($"at the end: {fault}");
        run.End = end.Counts;
        foreach (var (message, type) in Logged)
            if (type is LogType.Exception or LogType.Assert) run.Faults.Add("logged " + type + ": " + message);
        SaveStore.BeforeReplaceForTests = null;
        SaveStore.BeforeDeleteForTests = null;
        return run;
    }

    // ---- the table ----------------------------------------------------------------------------------

    public static TheoryData<string, string> Cells()
    {
        var cells = new TheoryData<string, string>();
        foreach (var pass in new[] { "fails", "stops" })
            foreach (var step in Career)
                cells.Add(pass, step.Name);
        return cells;
    }

    [Fact]
    public void The_career_without_a_failing_write_is_whole_at_every_step()
    {
        var clean = Play(0, stop: false);
        Assert.Empty(clean.Faults);
        Assert.All(Career, s => Assert.True(clean.WritesPerStep.GetValueOrDefault(s.Name) > 0, $"\"{s.Name}\" writes nothing"));
        Assert.Equal(1, clean.End["item " + RewardItem]);
        Assert.Equal(RoadPassedBefore + 2, clean.End["trophy passed"]);
        Assert.Equal(10, clean.End["levels passed"]);
        Assert.Equal(1, clean.End["opened chests"]);
    }

    // The career without a failure, played once for every row: it is the same each time.
    private static Run? _clean;

    [Theory]
    [MemberData(nameof(Cells))]
    public void Each_write_of_a_career_step_failing_leaves_a_whole_save_and_nothing_lower_or_twice(string pass, string stepName)
    {
        var clean = _clean ??= Play(0, stop: false);
        Assert.Empty(clean.Faults);
        int first = 1;
        foreach (var s in Career)
        {
            if (s.Name == stepName) break;
            first += clean.WritesPerStep.GetValueOrDefault(s.Name);
        }
        int count = clean.WritesPerStep.GetValueOrDefault(stepName);
        Assert.True(count > 0, $"\"{stepName}\" writes nothing");

        var faults = new List<string>();
        for (int k = first; k < first + count; k++)
        {
            var run = Play(k, stop: pass == "stops");
            string cell = $"{pass}: write {k} (\"{run.FailedRecord}\", in \"{run.FailedStep}\")";
            Assert.True(run.BeforeFailure is not null, $"{cell}: the career made no write {k}");
            foreach (var fault in run.Faults) faults.Add($"{cell}: {fault}");
            foreach (var (what, before) in run.BeforeFailure!.Counts)
            {
                int after = run.End.GetValueOrDefault(what);
                if (after < before) faults.Add($"{cell}: {what} {after}, lower than the {before} on disk before the write");
            }
            foreach (var (what, after) in run.End)
            {
                // The trophy road's passed count and position may only be what the career gives; the rest no more than it.
                int most = clean.End.GetValueOrDefault(what);
                if (after > most) faults.Add($"{cell}: {what} {after}, more than the {most} of the career without a failure");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
