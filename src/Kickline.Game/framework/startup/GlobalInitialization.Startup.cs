using System.Globalization;
using Kickline.Platform;
using OrrinAndroidAsset;

namespace Kickline.Game;

/// <summary>
/// The one-time start-up: logging, the target frame rate, the native engine and its warm-up on the engine
/// thread, the save check and its migrations, then the long-lived managers in a fixed order. It runs
/// inside the first read of <see cref="PersistentSingleton{T}.Instance"/>; later calls of
/// <see cref="Init"/> return at once.
/// </summary>
public partial class GlobalInitialization
{
    /// <summary>The preference key that, when not 0, orders every save record deleted at the next start.</summary>
    public const string ClearVersionKey = "clearVersion";

    /// <summary>The save record holding the layout version of the whole save.</summary>
    public const string RecordVersionKey = "recordVersion";

    /// <summary>The save layout this build writes.</summary>
    public const int CurrentRecordVersion = 3;

    public const string NoHairItem = "hair_none_none";
    public const string NoHairColor = "none";

    /// <summary>The level and piece the engine is reset to once while it warms up.</summary>
    public const string WarmUpLevelId = "1";

    public const string RecordVersionLog = "已有存档 版本:";
    public const string FreshSaveLog = "存档初始化";

    /// <summary>The old skin ids of the second save layout and the team-member rows whose skins replace them.</summary>
    public static readonly IReadOnlyDictionary<string, string> OldSkinToTeamMember = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["body1_1"] = "preset_player_0_0",
        ["body1_2"] = "preset_player_0_1",
        ["body1_3"] = "preset_player_0_2",
        ["body1_4"] = "preset_player_0_3",
        ["body1_5"] = "preset_player_0_4",
        ["body1_6"] = "preset_player_1_0",
        ["body2_1"] = "preset_player_1_1",
        ["body2_2"] = "preset_player_1_2",
        ["body2_3"] = "preset_player_1_3",
        ["body3_1"] = "preset_player_1_4",
        ["body3_2"] = "preset_player_2_0",
        ["body3_3"] = "preset_player_2_1",
        ["body3_4"] = "preset_player_2_2",
        ["body3_5"] = "preset_player_2_3",
        ["body3_6"] = "preset_player_2_4",
    };

    /// <summary>Set at the start of the first <see cref="Init"/>; never cleared in a run.</summary>
    public static bool inited;

    /// <summary>
    /// Set when every step of <see cref="Init"/> has run. A step that fails leaves it clear (and the
    /// sequence is not retried), so that whoever drives the app can tell a broken start from a good one.
    /// </summary>
    public static bool initCompleted { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        Init();
    }

    /// <summary>The start-up, in its fixed order; only the first call does anything.</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        WireLanguageSources();
        // The game is played with one finger: a second one must not start or break a stroke.
        Input.multiTouchEnabled = false;
        LogTrackManager.Instance.Init();
        // The platform paces the frames; the busy-waiting pacer is a test behaviour and is not started here.
        Application.targetFrameRate = ConfigManager.Instance.globalConfig.applicationSetting.frameRateLimitation;
        LevelStartWarmup.Begin();
        CheckNativeLoad();
        try
        {
            CheckRecordData();
        }
        catch (SaveCheckStoppedException)
        {
            // Said in the one line that stopped it: the start-up ends here, and does not complete.
            return;
        }
        UIManager.Instance.Init();
        GuideManager.Instance.Init();
        KelvoraSDK.Instance.Init(null);
        AdvertisementManager.Instance.Init();
        EventTarckManager.Instance.Init();
        TrophyActivityManager.Instance.Init();
        ActivityRankManager.Instance.PullActivityConfig();
        initCompleted = true;
    }

    /// <summary>Forgets that the start-up ran; for tests, which start a fresh world each time.</summary>
    internal static void ResetForTests()
    {
        inited = false;
        initCompleted = false;
        prewormEngine = false;
    }

    // ---- the native engine ----

    /// <summary>Loads the native engine and queues its warm-up as the engine thread's first action.</summary>
    public void CheckNativeLoad()
    {
        NativeMatchEngine.CallToLoad();
        NativeLib.CheckLibInited();
        NativeMatchEngine.OrrinManualPluginLoad(GetOrrinInterfacePtr());
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(WarmUpEngine);
    }

    // The engine sends its messages on the thread that is inside its call, so every message of these two
    // calls finds the flag set. A failure leaves it set: the engine thread has ended by then anyway.
    private static void WarmUpEngine()
    {
        prewormEngine = true;
        NativeMatchEngine.InitEngine();
        NativeMatchEngine.ResetEngine(WarmUpLevelId, 0, true, false);
        prewormEngine = false;
    }

    /// <summary>The host engine's native-interface pointer, from the module "BindDll".</summary>
    public static ulong GetOrrinInterfacePtr() => NativeMatchEngine.GetOrrinInterfacePtr();

    // ---- the save check ----

    /// <summary>
    /// Whether the preferences order the save wiped at this start: "clearVersion" holds a number other than 0,
    /// whatever its size or precision. A value that is not a number orders nothing (the save check says so).
    /// </summary>
    public static bool ClearOrdered => Prefs.TryGetNumberOtherThanZero(ClearVersionKey, out bool otherThanZero) && otherThanZero;

    /// <summary>
    /// Wipes the save first when "clearVersion" says so: a wipe asked for is done whatever the save holds,
    /// another password's or one with a record that cannot be opened. Otherwise stops when the save was
    /// written under another save password, or when a record of it cannot be opened now (touching nothing).
    /// Then clears away what interrupted writes left, and brings an existing save up to the current layout
    /// step by step, or makes a fresh one for a new player.
    /// </summary>
    public void CheckRecordData()
    {
        var data = DataManager.Instance;
        WipeIfOrdered(data);
        if (data.IsSaveOfAnotherPassword(RecordVersionKey))
        {
            // Moving every record aside and starting afresh would cost the player his career for a
            // mistyped setting: the start stops here, and the save stays as it is.
            Stop(SaveStore.AnotherPasswordMessage(data.folder));
        }
        if (data.FindRecordThatCannotBeOpened(out var shut, out var why))
        {
            // Played on from a default, the run would save a result built on a record it never read, and the
            // player's own record would be lost under it: the start stops, and the save stays as it is.
            Stop(SaveStore.CannotBeOpenedMessage(data.folder, shut, why));
        }
        data.DeleteLeftoverTemporaries();

        int? stored = null;
        if (data.HaveItem(RecordVersionKey))
        {
            // Read as a nullable number so that a record that does not read is told apart from version 0.
            stored = data.GetItem<int?>(RecordVersionKey, false);
            if (stored is null)
            {
                // The store has moved the bad file aside. Were it still there (held for this run, or it could not
                // be moved), the version written at the end would replace the only copy of it.
                if (data.HaveItem(RecordVersionKey))
                    Stop($"The save record \"{RecordVersionKey}\" in {data.folder} could not be read nor kept aside; nothing is played on this save until it can be, so that nothing is written over it");
                Log.Warning($"The save record \"{RecordVersionKey}\" is kept aside (see above); the save's own records tell its layout");
            }
        }
        if (stored is null)
        {
            CheckSaveWithoutVersion(data);
            return;
        }

        int version = stored.Value;
        LogRecordVersion(version);
        if (version < 0 || version > CurrentRecordVersion)
        {
            // A newer build's save (or a damaged number): upgrading would run steps that do not apply,
            // and writing this build's version would downgrade it.
            Log.Warning($"The save's layout version {version.ToString(CultureInfo.InvariantCulture)} is not one this build knows (0 to {CurrentRecordVersion}); the save is kept as it is and nothing is upgraded");
            return;
        }
        if (!HasPlayerRecords(data))
        {
            // Older builds wrote the version first: a first start cut short right after it left a
            // version and nothing else, which would otherwise be taken for a player with no items.
            Log.Warning($"The save has a version but neither inventory nor profile (a first start that was cut short); a fresh save is made");
            MakeFreshSave(StartingItemsOfTables(out var firstRows), firstRows);
            return;
        }
        UpgradeFrom(data, version);
        GiveOwedStartingItems(data);
    }

    /// <summary>
    /// The wipe that "clearVersion" orders. The order is taken back only once the wipe is done, and the wipe is
    /// begun only when the order can be taken back: a start that wiped the save but could not write the
    /// preferences would play on over a save that the next start wipes again, each run's progress lost. Any step
    /// that cannot be done stops the start with one line; a wipe cut short leaves the order standing, so that
    /// the next start finishes it rather than play on over half a save.
    /// </summary>
    private static void WipeIfOrdered(DataManager data)
    {
        if (!ClearOrdered)
        {
            if (Prefs.HasKey(ClearVersionKey) && !Prefs.TryGetNumberOtherThanZero(ClearVersionKey, out _))
            {
                var text = Prefs.GetString(ClearVersionKey, string.Empty);
                var shown = text.Length > 0 ? $"\"{TableMaps.Shown(text)}\"" : "a value";
                Log.Error($"The preference \"{ClearVersionKey}\" holds {shown} that is not a number; it orders no wipe of the save");
            }
            return;
        }
        try
        {
            Prefs.Save();
        }
        catch (IOException ex)
        {
            Stop($"The save wipe ordered by the preference \"{ClearVersionKey}\" is not begun: the order could not be taken back afterwards ({ex.Message}), and every start would wipe the save again; nothing is played until the preferences can be written");
        }
        try
        {
            data.Clear();
        }
        catch (SaveWipeException ex)
        {
            Stop($"The save wipe ordered by the preference \"{ClearVersionKey}\" is not finished: {ex.Message}; the order stands, and nothing is played until a start can finish the wipe");
        }
        Prefs.SetInt(ClearVersionKey, 0);
        try
        {
            Prefs.Save();
        }
        catch (IOException ex)
        {
            Stop($"The save was wiped as the preference \"{ClearVersionKey}\" ordered, but the order could not be taken back ({ex.Message}); nothing is played on a save that the next start would wipe again");
        }
    }

    // The start stops here with this one line: the start-up does not complete.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Stop(string line)
    {
        Log.Error(line);
        throw new SaveCheckStoppedException(line);
    }

    /// <summary>
    /// A save without a (readable) version record. Only a fresh save cut short is made a fresh save (topped up
    /// to the starting items, none given twice); a save that has been played gets no second set of them, and its
    /// own records tell its layout, from which it is upgraded like any other.
    /// </summary>
    private void CheckSaveWithoutVersion(DataManager data)
    {
        var starting = StartingItemsOfTables(out var firstRows);
        if (!HasBeenPlayed(data, starting, out var sign))
        {
            MakeFreshSave(starting, firstRows);
            return;
        }
        int layout = LayoutOfRecords(PlayerManager.Instance);
        Log.Warning($"The save has no \"{RecordVersionKey}\" but has been played ({sign}); its records are of layout {layout.ToString(CultureInfo.InvariantCulture)}, and no starting items are given again");
        UpgradeFrom(data, layout);
        if (layout == CurrentRecordVersion) SaveVersion(data, CurrentRecordVersion, "given its version");
        GiveOwedStartingItems(data);
    }

    /// <summary>
    /// What a fresh save cut short can leave is an inventory of starting items (none above its starting count)
    /// and a profile without a look or a country, and nothing else of a player; anything more, and the save
    /// has been played (<paramref name="sign"/> says what showed it).
    /// </summary>
    private static bool HasBeenPlayed(DataManager data, List<(string Id, int Count)> starting, out string sign)
    {
        // The inventory first: the managers come up in the order that a fresh save uses them.
        bool onlyStarting = HoldsOnlyStartingItems(ItemManager.Instance.items, starting, out _);
        var player = PlayerManager.Instance;
        if (data.HaveItem(LevelManager.SaveKey)) sign = "it has a level record";
        else if (!string.IsNullOrEmpty(player.playerCountry)) sign = "a country is chosen";
        else if (!string.IsNullOrEmpty(player.playerSkin)) sign = "a look is chosen";
        else if (!onlyStarting) sign = "its inventory holds more than the starting items";
        else sign = string.Empty;
        return sign.Length > 0;
    }

    /// <summary>
    /// The layout that a played save's profile shows: a skin of the first layouts (every step runs; the first
    /// one's work is part of the second's), or no shoes worn (the third layout's step puts them on, and the
    /// first-run choices of this layout always do; before them, the step does no more than that), else the
    /// current one. Nothing that would drop the player's items is run on a save that shows the current layout.
    /// </summary>
    private static int LayoutOfRecords(PlayerManager player)
    {
        if (!string.IsNullOrEmpty(player.playerSkin) && OldSkinToTeamMember.ContainsKey(player.playerSkin)) return 0;
        if (string.IsNullOrEmpty(player.playerShoe)) return 2;
        return CurrentRecordVersion;
    }

    /// <summary>
    /// The layout steps from <paramref name="version"/> on. Each step is one whole with the version it reaches: the
    /// profile, the inventory and the version are saved together or not at all. A step that cannot be saved stops
    /// the start with one line, the save at the version before it, and runs again at the next start.
    /// </summary>
    private void UpgradeFrom(DataManager data, int version)
    {
        if (version == 0)
        {
            version = 1;
            UpgradeStep(data, version, UpgradeToRecordVersion1);
            LogRecordVersion(version);
        }
        if (version == 1)
        {
            version = 2;
            UpgradeStep(data, version, UpgradeToRecordVersion2);
            LogRecordVersion(version);
        }
        if (version == 2)
        {
            version = 3;
            UpgradeStep(data, version, UpgradeToRecordVersion3);
        }
    }

    private static void UpgradeStep(DataManager data, int version, Action step)
    {
        string what = $"the save's upgrade to layout {version.ToString(CultureInfo.InvariantCulture)}";
        var inventory = ItemManager.Instance;
        var player = PlayerManager.Instance;
        if (SavedChange.Apply(what, () =>
            {
                step();
                data.SaveItem(RecordVersionKey, version, false);
            }, inventory.items, player.playerData))
            return;
        Stop($"The save in {data.folder} could not be upgraded: {what} could not be saved (see above); the save stays at layout {(version - 1).ToString(CultureInfo.InvariantCulture)}, and nothing is played until a start can upgrade it");
    }

    // A version written by itself; one that cannot be written stops the start with one line.
    private static void SaveVersion(DataManager data, int version, string what)
    {
        try
        {
            data.SaveItem(RecordVersionKey, version, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stop($"The save in {data.folder} could not be {what}: \"{RecordVersionKey}\" could not be written ({ex.Message}); nothing is played until a start can write it");
        }
    }

    private static void LogRecordVersion(int version) => Log.Info(RecordVersionLog + version.ToString(CultureInfo.InvariantCulture));

    // Every finished save has both; the migrations and the fresh save write them.
    private static bool HasPlayerRecords(DataManager data) =>
        data.HaveItem(ItemManager.SaveKey) || data.HaveItem(PlayerManager.SaveKey);

    // The starting items, and the first ball, ball trail and shoes of the item table among them.
    private static List<(string Id, int Count)> StartingItemsOfTables(out (ItemConfigsData? Ball, ItemConfigsData? Trail, ItemConfigsData? Shoe) firstRows)
    {
        var table = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        firstRows = (FirstOfType(table, ItemConfigs.TypeBall, "ball"), FirstOfType(table, ItemConfigs.TypeBallTrail, "ball trail"), FirstOfType(table, ItemConfigs.TypeShoe, "shoes"));
        return StartingItems(firstRows.Ball, firstRows.Trail, firstRows.Shoe);
    }

    /// <summary>
    /// The save of a new player, or of a fresh save that was cut short: the inventory is made up to the starting
    /// items, none given twice. Whatever the profile already wears (hair, ball, trail) stays. The version record
    /// is written last, so a start cut short at any write before it leaves no version, and the next start tries
    /// again; the save is said to be initialised only once it is.
    /// </summary>
    private static void MakeFreshSave(List<(string Id, int Count)> starting, (ItemConfigsData? Ball, ItemConfigsData? Trail, ItemConfigsData? Shoe) firstRows)
    {
        try
        {
            WriteFreshSave(starting, firstRows);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stop($"The fresh save in {DataManager.Instance.folder} could not be written ({ex.Message}); nothing is played until a start can write it, and that start makes it up to the starting items, none given twice");
        }
    }

    private static void WriteFreshSave(List<(string Id, int Count)> starting, (ItemConfigsData? Ball, ItemConfigsData? Trail, ItemConfigsData? Shoe) firstRows)
    {
        var data = DataManager.Instance;
        var inventory = ItemManager.Instance;
        HoldsOnlyStartingItems(inventory.items, starting, out int held);
        if (held > 0)
            Log.Warning($"Fresh save: the inventory holds {held} kind(s) of starting item and nothing else, from a fresh save that was cut short; it is made up to the starting items");
        // The starting items go into the inventory together and are written once: a new player's first start
        // writes this in its boot frame, and each write is a whole encrypted record.
        GiveStartingItems(inventory, starting);
        inventory.SaveItemData();

        // The shoes are owned but not worn: the first-run character creation puts them on.
        var player = PlayerManager.Instance;
        player.preferedHairColorMap[NoHairColor] = NoHairColor;
        if (string.IsNullOrEmpty(player.playerHair)) player.playerHair = NoHairItem;
        WearStartingGear(player, firstRows);
        // What the item table could not give now is owed: the first start whose table gives it tops the save up.
        player.playerData.startingItemsOwed = firstRows.Ball is null || firstRows.Trail is null || firstRows.Shoe is null;
        player.SaveData();

        if (data.IsHeld(ItemManager.SaveKey) || data.IsHeld(PlayerManager.SaveKey))
        {
            // The store kept the inventory or the profile as it was: the save is not complete, so it is
            // not marked so, and the next start tries again.
            Log.Error($"Fresh save: the inventory or the profile could not be written in this run; \"{RecordVersionKey}\" is not written");
            return;
        }
        data.SaveItem(RecordVersionKey, CurrentRecordVersion, false);
        Log.Info(FreshSaveLog);
    }

    // The inventory made up to the starting items: each id up to its starting amount, none given twice.
    private static void GiveStartingItems(ItemManager inventory, List<(string Id, int Count)> starting)
    {
        foreach (var (id, count) in starting)
        {
            int add = Math.Max(0, count - inventory.GetItemCount(id));
            if (add > 0) inventory.AddItemCount(id, add, false, false);
        }
    }

    // The first ball and trail are worn unless the profile wears one already.
    private static void WearStartingGear(PlayerManager player, (ItemConfigsData? Ball, ItemConfigsData? Trail, ItemConfigsData? Shoe) firstRows)
    {
        if (string.IsNullOrEmpty(player.playerBall) && ModelOf(firstRows.Ball) is { } ballModel) player.playerBall = ballModel;
        if (string.IsNullOrEmpty(player.playerBallTrail) && ModelOf(firstRows.Trail) is { } trailModel) player.playerBallTrail = trailModel;
    }

    /// <summary>
    /// A save made while the item table could not give every starting item (the table did not read, or had no
    /// row of a kind) is topped up at the first start whose table gives them, by the fresh save's own rule: made
    /// up to the starting items, none given twice, the first ball and trail worn unless others are, and the
    /// shoes worn too once the first run has passed without them. One whole with the mark that they are given.
    /// </summary>
    private static void GiveOwedStartingItems(DataManager data)
    {
        var player = PlayerManager.Instance;
        if (!player.playerData.startingItemsOwed) return;
        var starting = StartingItemsOfTables(out var firstRows);
        if (firstRows.Ball is null && firstRows.Trail is null && firstRows.Shoe is null)
        {
            Log.Warning("The save's starting items are still owed: the item table gives none of them; they are given at a start whose table does");
            return;
        }
        var inventory = ItemManager.Instance;
        bool allThere = firstRows.Ball is not null && firstRows.Trail is not null && firstRows.Shoe is not null;
        if (SavedChange.Apply("the starting items owed", () =>
            {
                GiveStartingItems(inventory, starting);
                inventory.SaveItemData();
                WearStartingGear(player, firstRows);
                if (!string.IsNullOrEmpty(player.playerCountry) && string.IsNullOrEmpty(player.playerShoe) && ModelOf(firstRows.Shoe) is { } shoeModel)
                    player.playerShoe = shoeModel;
                player.playerData.startingItemsOwed = !allThere;
                player.SaveData();
            }, inventory.items, player.playerData))
        {
            Log.Warning("The save's fresh start could not give every starting item; the item table gives them now, none twice");
            return;
        }
        Stop($"The save in {data.folder} could not be given the starting items it is owed (see above); nothing is played until a start can give them");
    }

    /// <summary>
    /// What a new player is given, each id once with its whole amount, in the order given: the configured
    /// starting items, the first ball, ball trail and shoes of the item table, and the "no hair" item.
    /// </summary>
    private static List<(string Id, int Count)> StartingItems(params ItemConfigsData?[] firstOfTypes)
    {
        var items = new List<(string Id, int Count)>();
        void Give(string? id, int count)
        {
            if (string.IsNullOrEmpty(id) || count <= 0) return;
            int at = items.FindIndex(i => i.Id == id);
            if (at < 0) items.Add((id, count));
            else items[at] = (id, items[at].Count + count);
        }
        foreach (var entry in ConfigManager.Instance.globalConfig.itemSetting?.initItemCounts ?? Array.Empty<ItemData>())
        {
            if (entry is null) Log.Error("ItemManager: an empty entry cannot be added");
            else Give(entry.item, entry.count);
        }
        foreach (var row in firstOfTypes) Give(row?.id, 1);
        Give(NoHairItem, 1);
        return items;
    }

    // Whether every item the inventory holds (a count above 0) is a starting item held at most as often as it
    // is given: all that a fresh save cut short can leave. Answers how many kinds of item are held.
    private static bool HoldsOnlyStartingItems(Dictionary<string, ItemData> inventory, List<(string Id, int Count)> starting, out int held)
    {
        held = 0;
        bool onlyStarting = true;
        foreach (var (id, entry) in inventory)
        {
            if (entry is null || entry.count <= 0) continue;
            held++;
            int at = starting.FindIndex(i => i.Id == id);
            if (at < 0 || entry.count > starting[at].Count) onlyStarting = false;
        }
        return onlyStarting;
    }

    /// <summary>The first layout's hair items are dropped; the removal is saved with the next save of the inventory.</summary>
    public void UpgradeToRecordVersion1() => RemoveHairItems(ItemManager.Instance);

    /// <summary>Skins move to team-member rows, and the hair is reset to none.</summary>
    public void UpgradeToRecordVersion2()
    {
        var player = PlayerManager.Instance;
        var inventory = ItemManager.Instance;
        var skin = player.playerSkin;
        if (!string.IsNullOrEmpty(skin) && OldSkinToTeamMember.TryGetValue(skin, out var memberId))
        {
            var members = ConfigManager.Instance.GetConfigs<TeamMemberConfigs>();
            if (members is not null && members.id.TryGetValue(memberId, out var member)) player.playerSkin = member.skin;
            else Log.Error($"Save upgrade: the team-member row \"{memberId}\" for the old skin \"{skin}\" is missing; the skin is kept");
        }
        RemoveHairItems(inventory);
        player.preferedHairColorMap.Clear();
        WearNoHair(inventory, player);
        inventory.SaveItemData();
    }

    /// <summary>The owned shoes are worn, and every one-colour hair the player's race may wear becomes an item.</summary>
    public void UpgradeToRecordVersion3()
    {
        var player = PlayerManager.Instance;
        var inventory = ItemManager.Instance;
        var table = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        var rows = table?.dataArray ?? Array.Empty<ItemConfigsData>();

        foreach (var row in rows)
        {
            if (row is null || row.itemType != ItemConfigs.TypeShoe) continue;
            var owned = inventory.GetItemData(row.id);
            if (owned is null || owned.count <= 0) continue;
            if (ModelOf(row) is { } shoeModel) player.playerShoe = shoeModel;
            else Log.Error($"Save upgrade: the shoes \"{row.id}\" name no model; no shoes are worn");
            break;
        }

        if (string.IsNullOrEmpty(player.playerCountry)) return;

        RemoveHairItems(inventory);

        string? race = null;
        var members = ConfigManager.Instance.GetConfigs<TeamMemberConfigs>();
        var skin = player.playerSkin;
        if (members is not null)
        {
            foreach (var member in members.dataArray)
            {
                if (member is null || member.skin != skin) continue;
                race = member.race;
                break;
            }
        }

        if (race is not null)
        {
            foreach (var hair in rows)
            {
                if (hair is null || hair.itemType != ItemConfigs.TypeHair) continue;
                var style = ModelOf(hair);
                if (style is null) continue;
                var styleRow = FirstHairStyle(rows, style);
                if (styleRow is null) continue;
                if (Array.IndexOf(styleRow.exten2 ?? Array.Empty<string>(), race) >= 0) inventory.AddItemCount(hair.id, 1, false, false);
            }
        }
        else
        {
            Log.Warning($"Save upgrade: no team member wears the skin \"{skin}\"; no hair items are given for a race");
        }

        WearNoHair(inventory, player);
        inventory.SaveItemData();
    }

    // Every layout's player owns and wears the "no hair" item, with its colour remembered as none.
    private static void WearNoHair(ItemManager inventory, PlayerManager player)
    {
        inventory.AddItemCount(NoHairItem, 1, false, true);
        player.preferedHairColorMap[NoHairColor] = NoHairColor;
        player.playerHair = NoHairItem;
    }

    // Collected first and removed after the scan: the inventory is not changed while it is walked.
    private static void RemoveHairItems(ItemManager inventory)
    {
        var hairs = new List<string>();
        foreach (var id in inventory.items.Keys)
            if (id.StartsWith("hair", StringComparison.Ordinal)) hairs.Add(id);
        foreach (var id in hairs) inventory.RemoveItem(id, false);
    }

    private static ItemConfigsData? FirstOfType(ItemConfigs? table, int itemType, string what)
    {
        if (table is not null)
        {
            foreach (var row in table.dataArray)
                if (row is not null && row.itemType == itemType) return row;
        }
        Log.Error($"Fresh save: the item table has no {what} (item type {itemType}); the new player starts without one");
        return null;
    }

    private static ItemConfigsData? FirstHairStyle(ItemConfigsData[] rows, string style)
    {
        foreach (var row in rows)
            if (row is not null && row.itemType == ItemConfigs.TypeHairStyle && ModelOf(row) == style) return row;
        return null;
    }

    /// <summary>The first <c>exten1</c> element of an item row: the model (or the hair style) it stands for.</summary>
    private static string? ModelOf(ItemConfigsData? row) =>
        row is not null && row.exten1 is { Length: > 0 } models && !string.IsNullOrEmpty(models[0]) ? models[0] : null;

    // ---- localisation sources ----

    /// <summary>The texts come from the configuration tables (so the B variant applies), and a forced language from the debug settings.</summary>
    private static void WireLanguageSources()
    {
        LanauageManager.tableSource = LanguageRowsFromTables;
        LanauageManager.debugLanguageSource = DebugLanguage;
    }

    private static LanguageType? DebugLanguage()
    {
        var debug = ConfigManager.Instance.globalConfig.debugSetting;
        return debug.debugLanauage ? debug.debugLanauageType : null;
    }

    internal static List<LanguageText>? LanguageRowsFromTables()
    {
        var table = ConfigManager.Instance.GetConfigs<LanguageMap>();
        if (table is null) return null;
        var rows = new List<LanguageText>(table.Count);
        foreach (var data in table.dataArray)
        {
            if (data is null) continue;
            var row = new LanguageText(data.key ?? string.Empty);
            for (int i = 0; i < LanguageText.LanguageCount; i++)
            {
                var language = (LanguageType)i;
                row[language] = CellOf(data, language);
            }
            rows.Add(row);
        }
        return rows;
    }

    private static string CellOf(LanguageMapData d, LanguageType language) => language switch
    {
        LanguageType.Arabic => d.Arabic,
        LanguageType.ChineseSimplified => d.ChineseSimplified,
        LanguageType.ChineseTraditional => d.ChineseTraditional,
        LanguageType.English => d.English,
        LanguageType.French => d.French,
        LanguageType.German => d.German,
        LanguageType.Indonesian => d.Indonesian,
        LanguageType.Japanese => d.Japanese,
        LanguageType.Korean => d.Korean,
        LanguageType.Portuguese => d.Portuguese,
        LanguageType.Russian => d.Russian,
        LanguageType.Spanish => d.Spanish,
        LanguageType.Thai => d.Thai,
        LanguageType.Turkish => d.Turkish,
        LanguageType.Vietnamese => d.Vietnamese,
        _ => string.Empty,
    };
}

/// <summary>The save check stopped the start; its one line is logged already.</summary>
public sealed class SaveCheckStoppedException(string message) : InvalidOperationException(message);
