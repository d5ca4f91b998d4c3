using System.Text;
using Kickline.Game.Tests.framework;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// The save check over the shipped item and team-member tables. A save of an older layout is written
/// through the managers, the app "restarts", the check runs, and what is on disk afterwards is read back
/// after another restart.
/// </summary>
public sealed class SaveMigrationTests : StartupWorld
{
    /// <summary>The profile fields the check touches, beside the hair colour map.</summary>
    public sealed record Profile(string? Skin, string? Hair, string? Shoe, string? Ball, string? Trail, string? Country);

    /// <summary>A save as an older build left it.</summary>
    public sealed record OldSave(int? Version, string? Skin, string? Country, string? Hair, Dictionary<string, int> Items, Dictionary<string, string> ColorMap, string? Shoe = null);

    private const string Country = "valmora";

    private static readonly Dictionary<string, string> NoHairColor = new() { ["none"] = "none" };

    private void Write(OldSave save)
    {
        if (save.Version is { } v) DataManager.Instance.SaveItem(GlobalInitialization.RecordVersionKey, v, false);
        var inventory = ItemManager.Instance;
        foreach (var (id, count) in save.Items) inventory.AddItemCount(id, count, false, false);
        inventory.SaveItemData();
        var player = PlayerManager.Instance;
        if (save.Skin is not null) player.playerSkin = save.Skin;
        if (save.Hair is not null) player.playerHair = save.Hair;
        if (save.Country is not null) player.playerCountry = save.Country;
        if (save.Shoe is not null) player.playerShoe = save.Shoe;
        foreach (var (hair, colour) in save.ColorMap) player.preferedHairColorMap[hair] = colour;
        player.SaveData();
        Restart();
    }

    /// <summary>Runs the save check alone: the rest of the start-up is not under test here.</summary>
    private static void CheckRecords()
    {
        GlobalInitialization.inited = true;
        GlobalInitialization.Instance.CheckRecordData();
    }

    private (int? Version, Dictionary<string, int> Items, Profile Profile, Dictionary<string, string> ColorMap) ReadBack()
    {
        Restart();
        int? version = DataManager.Instance.GetItem<int?>(GlobalInitialization.RecordVersionKey, false);
        var items = ItemManager.Instance.items.ToDictionary(kv => kv.Key, kv => kv.Value.count);
        var p = PlayerManager.Instance;
        var profile = new Profile(NullIfEmpty(p.playerSkin), NullIfEmpty(p.playerHair), p.playerShoe, p.playerBall, p.playerBallTrail, p.playerCountry);
        return (version, items, profile, new Dictionary<string, string>(p.preferedHairColorMap));
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static Dictionary<string, int> Items(params (string Id, int Count)[] items) => items.ToDictionary(i => i.Id, i => i.Count);

    private static readonly string[] ShortHairs = { "hair_short_black", "hair_short_brown", "hair_short_blond" };
    private static readonly string[] CurlyHairs = { "hair_curly_black", "hair_curly_brown", "hair_curly_blond" };
    private static readonly string[] LongHairs = { "hair_long_black", "hair_long_brown", "hair_long_blond" };

    private static Dictionary<string, int> With(Dictionary<string, int> items, params string[][] oneOfEach)
    {
        foreach (var group in oneOfEach)
            foreach (var id in group) items[id] = 1;
        return items;
    }

    public static TheoryData<string, OldSave, Dictionary<string, int>, Profile, Dictionary<string, string>> OldSaves => new()
    {
        {
            // All three steps. Skin body1_1 is row preset_player_0_0 (asian_Tormel, race 0): every hair but the curly ones.
            "version 0, country, hair items, old skin",
            new OldSave(0, "body1_1", Country, "hair_curly_brown",
                Items(("hair_short_black", 1), ("hair_curly_brown", 2), ("item_shoe_2", 1), ("star", 5)),
                new() { ["curly"] = "brown" }),
            With(Items(("star", 5), ("item_shoe_2", 1), ("hair_none_none", 2)), ShortHairs, LongHairs),
            new Profile("asian_Tormel", "hair_none_none", "shoe_2", null, null, Country), NoHairColor
        },
        {
            // Without a country the last step only puts the shoes on.
            "version 1, no country, hair item, old skin",
            new OldSave(1, "body3_2", null, "hair_long_black", Items(("hair_long_black", 1), ("item_shoe_1", 1)), new() { ["long"] = "black" }),
            Items(("item_shoe_1", 1), ("hair_none_none", 1)),
            new Profile("metis_Luca", "hair_none_none", "shoe_1", null, null, null), NoHairColor
        },
        {
            // A skin outside the table stays; no team member wears it, so no hair comes with a race.
            "version 1, country, unknown skin",
            new OldSave(1, "body9_9", Country, "hair_short_black", Items(("hair_short_black", 1)), new()),
            Items(("hair_none_none", 1)),
            new Profile("body9_9", "hair_none_none", null, null, null, Country), NoHairColor
        },
        {
            // african_Kwame is race 2: no long hair. The colour map keeps its entries and gains none -> none.
            "version 2, country, hair item",
            new OldSave(2, "african_Kwame", Country, "hair_long_black", Items(("hair_long_black", 1), ("item_shoe_3", 1)), new() { ["short"] = "black" }),
            With(Items(("item_shoe_3", 1), ("hair_none_none", 2)), ShortHairs, CurlyHairs),
            new Profile("african_Kwame", "hair_none_none", "shoe_3", null, null, Country), new() { ["short"] = "black", ["none"] = "none" }
        },
        {
            "version 2, no country: only the shoes",
            new OldSave(2, "african_Kwame", null, "hair_long_black", Items(("hair_long_black", 1), ("item_shoe_1", 1)), new() { ["long"] = "black" }),
            Items(("hair_long_black", 1), ("item_shoe_1", 1)),
            new Profile("african_Kwame", "hair_long_black", "shoe_1", null, null, null), new() { ["long"] = "black" }
        },
    };

    [Theory]
    [MemberData(nameof(OldSaves))]
    public void An_old_save_becomes_the_current_layout(string what, OldSave save, Dictionary<string, int> items, Profile profile,
        Dictionary<string, string> colorMap)
    {
        Write(save);
        CheckRecords();
        var (version, itemsAfter, profileAfter, colorMapAfter) = ReadBack();

        Assert.True(version == GlobalInitialization.CurrentRecordVersion, what);
        Assert.Equal(items, itemsAfter);
        Assert.Equal(profile, profileAfter);
        Assert.Equal(colorMap, colorMapAfter);
        Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
    }

    [Fact]
    public void Version_0_passes_through_every_step_in_one_start_logging_each_version()
    {
        Write(new OldSave(0, null, null, null, Items(("star", 1)), new()));
        CheckRecords();

        var lines = Logged.Where(l => l.Message.StartsWith(GlobalInitialization.RecordVersionLog, StringComparison.Ordinal)).Select(l => l.Message);
        Assert.Equal(new[] { "已有存档 版本:0", "已有存档 版本:1", "已有存档 版本:2" }, lines);
        Assert.Equal(3, ReadBack().Version);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_save_of_a_version_this_build_does_not_know_is_left_alone_with_a_warning(int stored)
    {
        Write(new OldSave(stored, "body1_1", Country, "hair_long_black", Items(("hair_long_black", 1)), new() { ["long"] = "black" }));
        CheckRecords();
        Assert.True(HasLog(LogType.Warning, $"layout version {stored} is not one this build knows"));
        var (version, items, profile, colorMap) = ReadBack();

        Assert.Equal(stored, version);
        Assert.Equal(Items(("hair_long_black", 1)), items);
        Assert.Equal(new Profile("body1_1", "hair_long_black", null, null, null, Country), profile);
        Assert.Equal(new Dictionary<string, string> { ["long"] = "black" }, colorMap);
    }

    [Fact]
    public void A_new_player_gets_the_fresh_save()
    {
        CheckRecords();
        var (version, items, profile, colorMap) = ReadBack();

        Assert.Equal(3, version);
        // The configured starting items, then the first ball, ball trail and shoes of the table, and no hair.
        Assert.Equal(Items(("hair_short_black", 1), ("item_ball_1", 1), ("item_trail_1", 1), ("item_shoe_1", 1), ("hair_none_none", 1)), items);
        // Ball and trail are worn; the shoes wait for the first-run character creation.
        Assert.Equal(new Profile(null, "hair_none_none", null, "ball_1", "trail_1", null), profile);
        Assert.Equal(NoHairColor, colorMap);
        Assert.True(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
    }

    [Fact]
    public void ClearVersion_wipes_the_save_is_reset_and_a_fresh_save_follows_in_the_same_start()
    {
        Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
        DataManager.Instance.SaveItem(LevelManager.SaveKey, new LevelDatas(), false);
        Prefs.SetInt(GlobalInitialization.ClearVersionKey, 2);
        Restart();

        CheckRecords();

        Assert.Equal(0, Prefs.GetInt(GlobalInitialization.ClearVersionKey, -1));
        Assert.False(DataManager.Instance.HaveItem(LevelManager.SaveKey));
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.DoesNotContain("star", items.Keys);
        Assert.Contains("item_ball_1", items.Keys);
        Assert.Null(profile.Country);
        Assert.True(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
    }

    [Fact]
    public void An_item_table_without_balls_gives_an_error_line_and_the_rest_of_the_fresh_save()
    {
        GlobalInitialization.inited = true;
        var shipped = ConfigManager.Instance.GetConfigs<ItemConfigs>()!;
        var noBalls = new ItemConfigs();
        noBalls.InitializeData(shipped.dataArray.Where(r => r.itemType != ItemConfigs.TypeBall).ToArray());
        ConfigManager.Instance.collectionMap[typeof(ItemConfigs)] = noBalls;

        GlobalInitialization.Instance.CheckRecordData();

        Assert.True(HasLog(LogType.Error, "no ball (item type 103)"));
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(Items(("hair_short_black", 1), ("item_trail_1", 1), ("item_shoe_1", 1), ("hair_none_none", 1)), items);
        Assert.Null(profile.Ball);
        Assert.Equal("trail_1", profile.Trail);
    }

    public override void Dispose()
    {
        SaveStore.BeforeReplaceForTests = null;
        SaveStore.BeforeDeleteForTests = null;
        base.Dispose();
    }

    private static string PersistentPath(string key) => Path.Combine(AppFolders.persistentDataPath, key);

    [Theory]
    // The step's change cannot be written at all: the save stays at the version before it.
    [InlineData(DataManager.JournalKey, 1)]
    // The step is saved through its journal, its inventory not yet: the next start finishes it, and the step after
    // it, which cannot be begun before, runs then.
    [InlineData(ItemManager.SaveKey, 2)]
    public void A_step_that_cannot_be_saved_stops_the_start_with_its_own_line_and_runs_again_at_the_next_start(string failing, int versionAfter)
    {
        Write(new OldSave(0, "body2_3", null, null, Items(("hair_short_black", 1)), new()));
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            if (Path.GetFileName(target) == failing) throw new IOException("disk full");
        };

        var stop = Assert.IsType<SaveCheckStoppedException>(Record.Exception(CheckRecords));
        Assert.Contains("could not be upgraded", stop.Message);
        Assert.True(HasLog(LogType.Error, stop.Message));
        SaveStore.BeforeReplaceForTests = null;
        Restart();
        Assert.Equal(versionAfter, DataManager.Instance.GetItem<int?>(GlobalInitialization.RecordVersionKey, false));

        Logged.Clear();
        CheckRecords();
        Assert.Contains(Logged, l => l.Message == "已有存档 版本:" + versionAfter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(Items(("hair_none_none", 1)), items);
        // The skin step of the second layout ran, once: body2_3 is row preset_player_1_3.
        Assert.Equal("african_Osei", profile.Skin);
    }

    [Fact]
    public void A_fresh_save_made_while_the_item_table_does_not_read_is_given_its_starting_items_at_the_first_start_whose_table_does()
    {
        // A table that is there and does not read is held as empty.
        var unread = new ItemConfigs();
        unread.InitializeData(Array.Empty<ItemConfigsData>());
        ConfigManager.Instance.collectionMap[typeof(ItemConfigs)] = unread;
        CheckRecords();
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.False(items.ContainsKey("item_ball_1"));
        // The first run passes meanwhile, without shoes to wear.
        PlayerManager.Instance.playerCountry = Country;
        Restart();
        ConfigManager.Instance.collectionMap[typeof(ItemConfigs)] = unread;
        CheckRecords();
        Assert.False(ReadBack().Items.ContainsKey("item_ball_1"));

        // The table reads again.
        CheckRecords();
        (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(FreshItems, items);
        Assert.Equal(new Profile(null, "hair_none_none", "shoe_1", "ball_1", "trail_1", Country), profile);

        // Given once: the next start gives nothing more.
        CheckRecords();
        Assert.Equal(FreshItems, ReadBack().Items);
    }

    private static readonly Dictionary<string, int> FreshItems =
        Items(("hair_short_black", 1), ("item_ball_1", 1), ("item_trail_1", 1), ("item_shoe_1", 1), ("hair_none_none", 1));

    [Fact]
    public void A_first_start_cut_short_at_any_of_its_writes_is_made_whole_by_the_next_start()
    {
        // Count the fresh save's writes.
        var targets = new List<string>();
        SaveStore.BeforeReplaceForTests = (_, target) => targets.Add(Path.GetFileName(target));
        CheckRecords();
        SaveStore.BeforeReplaceForTests = null;
        // The inventory and the profile, each written at least once, and the version.
        Assert.Equal(new[] { GlobalInitialization.RecordVersionKey, ItemManager.SaveKey, PlayerManager.SaveKey }.Order(StringComparer.Ordinal), targets.Distinct().Order(StringComparer.Ordinal));
        // The version is the last thing written: until it is there, the save is not taken as made.
        Assert.Equal(GlobalInitialization.RecordVersionKey, targets[^1]);

        for (int cut = 0; cut < targets.Count; cut++)
        {
            foreach (var entry in Directory.GetFileSystemEntries(AppFolders.persistentDataPath)) File.Delete(entry);
            Restart();
            // The process dies while the write is in flight: the temporary file stays behind.
            int writes = 0;
            string? leftover = null;
            SaveStore.BeforeReplaceForTests = (temp, _) =>
            {
                if (writes++ != cut) return;
                leftover = temp + ".kept";
                File.Copy(temp, leftover);
                throw new IOException("killed");
            };
            Assert.ThrowsAny<Exception>(CheckRecords);
            SaveStore.BeforeReplaceForTests = null;
            File.Move(leftover!, leftover![..^".kept".Length]);
            Restart();

            CheckRecords();
            var (version, items, profile, _) = ReadBack();
            Assert.True(version == GlobalInitialization.CurrentRecordVersion, $"cut at write {cut} ({targets[cut]}): version {version}");
            bool allOnce = items.Count == FreshItems.Count && FreshItems.All(kv => items.TryGetValue(kv.Key, out var n) && n == kv.Value);
            Assert.True(allOnce, $"cut at write {cut} ({targets[cut]}): {string.Join(", ", items)}");
            Assert.Equal(new Profile(null, "hair_none_none", null, "ball_1", "trail_1", null), profile);
            Assert.DoesNotContain(Directory.GetFiles(AppFolders.persistentDataPath), f => SaveStore.IsLeftoverTemporary(Path.GetFileName(f)));
        }
    }

    [Fact]
    public void A_version_without_inventory_or_profile_left_by_an_older_build_gets_the_fresh_save()
    {
        // Older builds wrote the version first; a start cut short right after it left only that.
        DataManager.Instance.SaveItem(GlobalInitialization.RecordVersionKey, GlobalInitialization.CurrentRecordVersion, false);
        Restart();

        CheckRecords();

        var (version, items, _, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(FreshItems, items);
    }

    private static Dictionary<string, int> Plus(Dictionary<string, int> items, Dictionary<string, int> more)
    {
        var sum = new Dictionary<string, int>(items);
        foreach (var (id, count) in more) sum[id] = sum.GetValueOrDefault(id) + count;
        return sum;
    }

    private static readonly Profile FreshProfile = new(null, "hair_none_none", null, "ball_1", "trail_1", null);

    // Saves without a version record: whether a level was passed, what the check leaves, and whether it was a
    // fresh save cut short (made up to the starting items) rather than a save that has been played (left alone).
    public static TheoryData<string, OldSave, bool, Dictionary<string, int>, Profile, bool> SavesWithoutAVersion => new()
    {
        {
            // A player past the first levels, in the current layout (shoes worn): no second set of starting items.
            "a career with stars and the starting items",
            new OldSave(null, "asian_Tormel", Country, "hair_long_black", Plus(FreshItems, Items(("star", 9), ("hair_long_black", 1))), new() { ["long"] = "black" }, "shoe_1"),
            true,
            Plus(FreshItems, Items(("star", 9), ("hair_long_black", 1))),
            new Profile("asian_Tormel", "hair_long_black", "shoe_1", null, null, Country), false
        },
        {
            // Level 1 passed, the first-run choices not made yet.
            "the starting items and a level passed",
            new OldSave(null, null, null, null, FreshItems, new()),
            true,
            FreshItems,
            new Profile(null, null, "shoe_1", null, null, null), false
        },
        {
            "one item a fresh save never gives",
            new OldSave(null, null, null, null, Items(("item_ball_2", 1)), new()),
            false,
            Items(("item_ball_2", 1)),
            new Profile(null, null, null, null, null, null), false
        },
        {
            "a starting item held more often than a fresh save gives it",
            new OldSave(null, null, null, null, Items(("hair_none_none", 2)), new()),
            false,
            Items(("hair_none_none", 2)),
            new Profile(null, null, null, null, null, null), false
        },
        {
            // Only this is a fresh save cut short: it is made up to the starting items, none given twice.
            "some of the starting items and nothing else",
            new OldSave(null, null, null, null, Items(("hair_short_black", 1), ("item_ball_1", 1)), new()),
            false,
            FreshItems,
            FreshProfile, true
        },
    };

    [Theory]
    [MemberData(nameof(SavesWithoutAVersion))]
    public void A_save_without_a_version_that_has_been_played_gets_no_second_set_of_starting_items(string what, OldSave save, bool levelPassed,
        Dictionary<string, int> items, Profile profile, bool fresh)
    {
        Write(save);
        if (levelPassed) DataManager.Instance.SaveItem(LevelManager.SaveKey, new LevelDatas { totalStarCount = 9 }, false);
        Restart();

        CheckRecords();

        var (version, itemsAfter, profileAfter, colorMap) = ReadBack();
        Assert.True(version == GlobalInitialization.CurrentRecordVersion, what);
        Assert.Equal(items, itemsAfter);
        Assert.Equal(profile, profileAfter);
        Assert.Equal(fresh ? new Dictionary<string, string>(save.ColorMap) { ["none"] = "none" } : save.ColorMap, colorMap);
        if (levelPassed) Assert.Equal(9, LevelManager.Instance.GetLevelStarTotal());
        Assert.True(fresh == HasLog(LogType.Info, GlobalInitialization.FreshSaveLog), what);
        Assert.True(HasLog(LogType.Warning, fresh ? "from a fresh save that was cut short" : "has been played"), what);
    }

    // What may stand in the folder when a wipe is ordered: a wipe asked for is done first, whatever it is.
    public static TheoryData<string> SavesAWipeTakes => new()
    {
        "a save written under another password",
        "a record that cannot be opened",
        "damaged records and a file that is no record",
    };

    [Theory]
    [MemberData(nameof(SavesAWipeTakes))]
    public void ClearVersion_wipes_any_save_first_and_a_fresh_save_follows_in_the_same_start(string what)
    {
        if (what.Contains("another password", StringComparison.Ordinal)) SaveStoreSettings.Password = "another-password-19";
        Restart();
        Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
        DataManager.Instance.SaveItem(LevelManager.SaveKey, new LevelDatas { totalStarCount = 9 }, false);
        SaveStoreSettings.Reset();
        string items = PersistentPath(ItemManager.SaveKey);
        switch (what)
        {
            case "a record that cannot be opened":
                DamagedEntries.Lock(items);
                break;
            case "damaged records and a file that is no record":
                File.WriteAllText(items, "damaged");
                DamagedEntries.Make(PersistentPath(GuideManager.SaveKey), "fifo", Root);
                File.WriteAllText(PersistentPath("notes.txt"), "not a record");
                break;
        }
        Prefs.SetInt(GlobalInitialization.ClearVersionKey, 1);
        Restart();
        Logged.Clear();

        Exception? failure = null;
        DamagedEntries.WithoutModeOverride(() => failure = Record.Exception(CheckRecords));

        Assert.Null(failure);
        Assert.Equal(0, Prefs.GetInt(GlobalInitialization.ClearVersionKey, -1));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        Assert.True(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog), what);
        Assert.False(File.Exists(PersistentPath("notes.txt")));
        Assert.False(Directory.Exists(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder)), what);
        var (version, itemsAfter, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(FreshItems, itemsAfter);
        Assert.Null(profile.Country);
        Assert.False(DataManager.Instance.HaveItem(LevelManager.SaveKey));
    }

    [Theory]
    [MemberData(nameof(DamagedEntries.DamagedUnderThisPassword), MemberType = typeof(DamagedEntries))]
    public void An_unreadable_version_record_with_no_save_beside_it_or_taken_by_a_wipe_ends_in_a_fresh_save(string kind)
    {
        foreach (bool wipe in new[] { false, true })
        {
            foreach (var entry in Directory.GetFileSystemEntries(AppFolders.persistentDataPath))
            {
                if (Directory.Exists(entry) && new FileInfo(entry).LinkTarget is null) Directory.Delete(entry, true);
                else File.Delete(entry);
            }
            if (wipe)
            {
                Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
                Prefs.SetInt(GlobalInitialization.ClearVersionKey, 1);
                File.Delete(PersistentPath(GlobalInitialization.RecordVersionKey));
                // An inventory the wipe cannot read stays behind too: it must not pass for a save.
                File.WriteAllText(PersistentPath(ItemManager.SaveKey), SaveCipher.Encrypt("{}", "another-password-19"));
            }
            DamagedEntries.Make(PersistentPath(GlobalInitialization.RecordVersionKey), kind, Root);
            Restart();
            Logged.Clear();

            // The store's own tests bound each read; here the whole check runs on the main thread, as it does at a start.
            CheckRecords();

            // A wipe goes first and takes every file, unreadable or not; only a folder at the version's name is
            // left for the check to meet and move aside.
            bool met = !wipe || kind == "folder";
            Assert.True(met == HasLog(LogType.Error, $"\"{GlobalInitialization.RecordVersionKey}\" could not be read"), $"{kind}, wipe {wipe}");
            Assert.True(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog), $"{kind}, wipe {wipe}");
            var (version, items, profile, _) = ReadBack();
            Assert.Equal(3, version);
            Assert.Equal(FreshItems, items);
            Assert.Null(profile.Country);
            Assert.True(met == Directory.Exists(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder)), $"{kind}, wipe {wipe}");
        }
    }

    [Fact]
    public void A_record_that_cannot_be_opened_now_stops_the_start_touching_nothing_and_the_next_start_reads_it()
    {
        Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
        Prefs.SetInt("musicOn", 1);
        Prefs.ResetForTests();
        var locked = new[] { PersistentPath(ItemManager.SaveKey), AppFolders.PreferencesFile };
        var before = Checksums();
        foreach (var path in locked) DamagedEntries.Lock(path);

        Exception? failure = null;
        DamagedEntries.WithoutModeOverride(() => failure = Record.Exception(CheckRecords));

        string line = SaveStore.CannotBeOpenedMessage(AppFolders.persistentDataPath, ItemManager.SaveKey, "it cannot be opened: Permission denied");
        Assert.Equal(line, failure?.Message);
        Assert.True(HasLog(LogType.Error, line));
        Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
        Assert.False(Directory.Exists(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder)));
        foreach (var path in locked) DamagedEntries.Unlock(path);
        Assert.Equal(before, Checksums());

        Restart();
        Prefs.ResetForTests();
        Logged.Clear();
        CheckRecords();
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(Items(("hair_long_black", 1), ("star", 9)), items);
        Assert.Equal(Country, profile.Country);
        Assert.Equal(1, Prefs.GetInt("musicOn"));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    // Every old layout, and the current one (shoes worn, as the first-run choices leave them), whose version
    // record is damaged: the records show the layout, and the save ends as it would with the version read.
    public static TheoryData<string, OldSave, Dictionary<string, int>, Profile, Dictionary<string, string>> SavesWithADamagedVersion()
    {
        var saves = OldSaves;
        saves.Add("current layout, hair items kept",
            new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("hair_short_black", 1), ("item_shoe_2", 1)), new() { ["long"] = "black" }, "shoe_2"),
            Items(("hair_long_black", 1), ("hair_short_black", 1), ("item_shoe_2", 1)),
            new Profile("asian_Tormel", "hair_long_black", "shoe_2", null, null, Country), new() { ["long"] = "black" });
        return saves;
    }

    [Theory]
    [MemberData(nameof(SavesWithADamagedVersion))]
    public void A_save_whose_version_record_does_not_read_is_kept_aside_and_upgraded_as_its_records_show(string what, OldSave save,
        Dictionary<string, int> items, Profile profile, Dictionary<string, string> colorMap)
    {
        Write(save);
        File.WriteAllText(PersistentPath(GlobalInitialization.RecordVersionKey), "not a record");

        CheckRecords();

        Assert.True(HasLog(LogType.Error, "\"recordVersion\" could not be read"), what);
        Assert.True(HasLog(LogType.Warning, "the save's own records tell its layout"), what);
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder)));
        Assert.Equal("not a record", File.ReadAllText(aside));
        var (version, itemsAfter, profileAfter, colorMapAfter) = ReadBack();
        Assert.True(version == GlobalInitialization.CurrentRecordVersion, what);
        Assert.Equal(items, itemsAfter);
        Assert.Equal(profile, profileAfter);
        Assert.Equal(colorMap, colorMapAfter);
        Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog), what);
    }

    [Fact]
    public void A_version_record_that_does_not_read_nor_go_aside_stops_the_start_and_is_not_written_over()
    {
        Write(new OldSave(1, "body2_3", Country, "hair_long_black", Items(("hair_long_black", 1)), new()));
        File.WriteAllText(PersistentPath(GlobalInitialization.RecordVersionKey), "not a record");
        // A file where the records kept aside go: nothing can be moved there.
        File.WriteAllText(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder), "in the way");
        var before = Checksums();

        var failure = Assert.ThrowsAny<Exception>(CheckRecords);

        Assert.Contains("\"recordVersion\"", failure.Message);
        Assert.Contains("could not be read nor kept aside", failure.Message);
        Assert.True(HasLog(LogType.Error, failure.Message));
        Assert.Equal(before, Checksums());
    }

    [Fact]
    public void A_fresh_save_whose_inventory_is_held_for_the_run_is_neither_given_its_version_nor_said_to_be_initialised()
    {
        // A fresh save cut short left its inventory, which cannot be opened when this run first reads it.
        ItemManager.Instance.AddItemCount("item_ball_1", 1, false, true);
        Restart();
        var inventory = PersistentPath(ItemManager.SaveKey);
        DamagedEntries.Lock(inventory);
        DamagedEntries.WithoutModeOverride(() => Assert.Empty(ItemManager.Instance.items));
        DamagedEntries.Unlock(inventory);

        CheckRecords();

        Assert.True(HasLog(LogType.Error, $"\"{GlobalInitialization.RecordVersionKey}\" is not written"));
        Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
        Restart();
        Assert.False(DataManager.Instance.HaveItem(GlobalInitialization.RecordVersionKey));
    }

    // ---- a wipe that cannot be finished ----

    private void WriteCareer()
    {
        Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new(), "shoe_1"));
        DataManager.Instance.SaveItem(LevelManager.SaveKey, new LevelDatas { totalStarCount = 9 }, false);
        Restart();
    }

    private void AssertTheWipeIsDoneAndTakenBack()
    {
        Assert.True(HasLog(LogType.Info, "Save records cleared"));
        Assert.True(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
        Prefs.ResetForTests();
        Assert.Equal(0, Prefs.GetInt(GlobalInitialization.ClearVersionKey, -1));
        Assert.False(DataManager.Instance.HaveItem(LevelManager.SaveKey));
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(FreshItems, items);
        Assert.Null(profile.Country);
    }

    [Fact]
    public void A_wipe_whose_order_cannot_be_taken_back_is_not_begun_at_any_start_and_is_done_once_it_can_be()
    {
        WriteCareer();
        Prefs.SetInt(GlobalInitialization.ClearVersionKey, 1);
        var before = Checksums();
        // The preferences cannot be written any more, as on a full disk or with an immutable file: the move over
        // the file fails, here because a folder stands at its name.
        var prefs = AppFolders.PreferencesFile;
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "inside"), "keeps the folder from being replaced");

        for (int start = 0; start < 2; start++)
        {
            Restart();
            Logged.Clear();
            var failure = Assert.ThrowsAny<Exception>(CheckRecords);

            Assert.Contains("is not begun", failure.Message);
            Assert.Equal(failure.Message, Assert.Single(Logged, l => l.Type == LogType.Error).Message);
            Assert.False(HasLog(LogType.Info, "Save records cleared"));
            Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
            Assert.Equal(before, Checksums());
        }

        Directory.Delete(prefs, true);
        File.WriteAllText(prefs, "{\"clearVersion\": 1}");
        Prefs.ResetForTests();
        Restart();
        CheckRecords();
        AssertTheWipeIsDoneAndTakenBack();
    }

    [Fact]
    public void A_start_that_the_save_check_stops_ends_there_with_its_one_line_and_does_not_complete()
    {
        WriteCareer();
        Prefs.SetInt(GlobalInitialization.ClearVersionKey, 1);
        var prefs = AppFolders.PreferencesFile;
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "inside"), "keeps the folder from being replaced");
        Restart();
        Logged.Clear();
        using var engine = new TestEngineModule();

        _ = GlobalInitialization.Instance;

        Assert.False(GlobalInitialization.initCompleted);
        // The stop's own line, not passed on to the frame loop as a failure of the start (a second and a third).
        Assert.Contains("is not begun", Assert.Single(Logged, l => l.Message.Contains(GlobalInitialization.ClearVersionKey, StringComparison.Ordinal)).Message);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        Assert.False(UIManager.HaveInstance);
    }

    [Theory]
    [InlineData("a record that cannot be deleted")]
    [InlineData("a save folder whose files cannot be deleted")]
    [InlineData("a save folder that cannot be listed")]
    public void A_wipe_that_cannot_delete_a_file_says_nothing_is_cleared_keeps_the_order_and_stops_the_start(string what)
    {
        WriteCareer();
        Prefs.SetInt(GlobalInitialization.ClearVersionKey, 1);
        Restart();
        Logged.Clear();
        bool oneRecord = what.StartsWith("a record", StringComparison.Ordinal);
        Exception? failure = null;
        if (oneRecord)
        {
            // The file refuses to go, as an immutable one does.
            SaveStore.BeforeDeleteForTests = path =>
            {
                if (Path.GetFileName(path) == LevelManager.SaveKey) throw new UnauthorizedAccessException("Operation not permitted");
            };
            failure = Record.Exception(CheckRecords);
            SaveStore.BeforeDeleteForTests = null;
        }
        else
        {
            if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("file modes and capabilities are Linux's");
            var folder = AppFolders.persistentDataPath;
            // Files that cannot be deleted, or a folder whose files cannot be found to delete them.
            bool unlisted = what.EndsWith("cannot be listed", StringComparison.Ordinal);
            File.SetUnixFileMode(folder, unlisted ? UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserExecute);
            DamagedEntries.WithoutModeOverride(() => failure = Record.Exception(CheckRecords));
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (unlisted) Assert.True(File.Exists(PersistentPath(LevelManager.SaveKey)), what);
        }

        Assert.NotNull(failure);
        Assert.Contains("is not finished", failure.Message);
        Assert.Contains(what.EndsWith("cannot be listed", StringComparison.Ordinal) ? "could not be listed" : "could not be deleted", failure.Message);
        if (oneRecord)
        {
            Assert.Contains($"\"{LevelManager.SaveKey}\"", failure.Message);
            Assert.True(File.Exists(PersistentPath(LevelManager.SaveKey)));
            // The others went all the same: the wipe goes as far as it can, and the next start takes the rest.
            Assert.False(File.Exists(PersistentPath(ItemManager.SaveKey)));
        }
        Assert.Equal(failure.Message, Assert.Single(Logged, l => l.Type == LogType.Error).Message);
        Assert.False(HasLog(LogType.Info, "Save records cleared"));
        Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
        Prefs.ResetForTests();
        Assert.Equal(1, Prefs.GetInt(GlobalInitialization.ClearVersionKey, -1));

        // The order stands: the next start finishes the wipe.
        Restart();
        Logged.Clear();
        CheckRecords();
        AssertTheWipeIsDoneAndTakenBack();
    }

    // What "clearVersion" may hold in the preferences file, and whether it orders the wipe.
    [Theory]
    [InlineData("1", true)]
    [InlineData("1.5", true)]
    [InlineData("-3", true)]
    [InlineData("1e20", true)]
    [InlineData("1e-400", true)]
    [InlineData("0", false)]
    [InlineData("0.0", false)]
    [InlineData("\"1\"", false)]
    [InlineData("true", false)]
    public void ClearVersion_orders_the_wipe_with_any_number_other_than_0_and_anything_else_is_one_line(string json, bool wipes)
    {
        WriteCareer();
        Directory.CreateDirectory(Path.GetDirectoryName(AppFolders.PreferencesFile)!);
        File.WriteAllText(AppFolders.PreferencesFile, $"{{\"clearVersion\": {json}}}");
        Prefs.ResetForTests();
        Restart();
        Logged.Clear();

        CheckRecords();

        if (wipes) AssertTheWipeIsDoneAndTakenBack();
        else Assert.True(DataManager.Instance.HaveItem(LevelManager.SaveKey), json);
        bool number = json != "true" && !json.StartsWith('"');
        var errors = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        if (number) Assert.Empty(errors);
        else Assert.Contains("\"clearVersion\" holds", Assert.Single(errors));
    }

    // ---- a save of another password ----

    private static Dictionary<string, string> Checksums()
    {
        var sums = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(AppFolders.persistentDataPath, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(file) != SaveFolderLock.FileName) sums[Path.GetRelativePath(AppFolders.persistentDataPath, file)] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
        return sums;
    }

    public static TheoryData<string, bool> SavesOfAnotherPassword => new()
    {
        // The whole save and a leftover of an interrupted write beside it: all stay.
        { "a whole save", true },
        // A save whose only record is the version: nothing reads, so it is not this password's either.
        { "the version alone", false },
    };

    [Theory]
    [MemberData(nameof(SavesOfAnotherPassword))]
    public void A_save_written_under_another_password_stops_the_start_and_is_left_exactly_as_it_is(string what, bool whole)
    {
        if (whole)
        {
            Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
            DataManager.Instance.SaveItem(LevelManager.SaveKey, new LevelDatas { totalStarCount = 9 }, false);
            File.WriteAllText(Path.Combine(AppFolders.persistentDataPath, "." + ItemManager.SaveKey + "." + new string('a', 32) + ".tmp"), "cut");
        }
        else
        {
            DataManager.Instance.SaveItem(GlobalInitialization.RecordVersionKey, 3, false);
        }
        var before = Checksums();
        SaveStoreSettings.Password = "another-password-19";
        try
        {
            Restart();
            var failure = Assert.ThrowsAny<Exception>(CheckRecords);

            string line = SaveStore.AnotherPasswordMessage(AppFolders.persistentDataPath);
            Assert.Equal(line, failure.Message);
            Assert.True(HasLog(LogType.Error, line), what);
            // Nothing was moved aside, deleted, wiped or written over; later reads of the run change nothing either.
            Assert.Empty(ItemManager.Instance.items);
            ItemManager.Instance.AddItemCount("star", 1, false, true);
            Assert.Equal(before, Checksums());
            Assert.False(Directory.Exists(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder)), what);
        }
        finally
        {
            SaveStoreSettings.Reset();
        }

        // The password set back: the save is the player's again.
        Restart();
        CheckRecords();
        var (version, items, _, _) = ReadBack();
        Assert.Equal(3, version);
        if (whole) Assert.Equal(Items(("hair_long_black", 1), ("star", 9)), items);
    }

    [Fact]
    public void One_record_of_another_password_in_a_save_that_reads_is_kept_aside_and_the_rest_read()
    {
        Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
        string foreign = SaveCipher.Encrypt("{\"totalStarCount\":5}", "another-password-19");
        File.WriteAllText(PersistentPath(LevelManager.SaveKey), foreign);
        Restart();

        CheckRecords();
        Assert.Equal(0, LevelManager.Instance.GetLevelStarTotal());

        var aside = Assert.Single(Directory.GetFiles(Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder)));
        Assert.Equal(foreign, File.ReadAllText(aside));
        var (version, items, profile, _) = ReadBack();
        Assert.Equal(3, version);
        Assert.Equal(Items(("hair_long_black", 1), ("star", 9)), items);
        Assert.Equal(Country, profile.Country);
    }

    // ---- a damaged inventory ----

    public static TheoryData<string> DamagedInventories => new() { "half", "half-not-on-a-quad", "one-byte-short", "zeros-after-half", "empty", "null" };

    private static byte[] Damaged(byte[] whole, string how) => how switch
    {
        // Half of the Base64 text, cut where a quad of it ends: whole bytes, but not a whole cipher text.
        "half" => whole[..(whole.Length / 2 / 4 * 4)],
        "half-not-on-a-quad" => whole[..(whole.Length / 2 / 4 * 4 + 3)],
        "one-byte-short" => whole[..^1],
        // The file's size was set, its second half never reached the disk.
        "zeros-after-half" => whole[..(whole.Length / 2)].Concat(new byte[whole.Length - whole.Length / 2]).ToArray(),
        "empty" => Array.Empty<byte>(),
        // A record that reads as nothing at all.
        "null" => Encoding.ASCII.GetBytes(SaveCipher.Encrypt("null", SaveStoreSettings.Password)),
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };

    [Theory]
    [MemberData(nameof(DamagedInventories))]
    public void A_damaged_inventory_is_kept_aside_before_the_next_save_replaces_it(string how)
    {
        Write(new OldSave(3, "asian_Tormel", Country, "hair_long_black", Items(("hair_long_black", 1), ("star", 9)), new()));
        var damaged = Damaged(File.ReadAllBytes(PersistentPath(ItemManager.SaveKey)), how);
        File.WriteAllBytes(PersistentPath(ItemManager.SaveKey), damaged);
        Restart();

        CheckRecords();
        ItemManager.Instance.AddItemCount("star", 1, false, true);

        string aside = Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder);
        Assert.True(Directory.Exists(aside), how);
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(aside, ItemManager.SaveKey + ".*.bad"))));
        Assert.Equal(Items(("star", 1)), ReadBack().Items);
    }
}
