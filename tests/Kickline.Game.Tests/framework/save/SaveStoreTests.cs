/*
 * Checks the encrypted save store against real files in a per-test folder. Tests write through
 * DataManager or a bare SaveStore, then damage, lock or re-read the files, and compare records as
 * JSON text, log lines and the folder's contents. Both routes end in SaveCipher, which later tests
 * drive directly with fixed salts and IVs so that the output can be compared with known bytes. The
 * settings, the clock and the hook before the replace are static, so the constructor and Dispose
 * reset them around a test. A read may move a file aside, so bytes needed for comparison are taken
 * before it.
 */
using System.Text;
using System.Text.Json;
using Kickline.Game;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public sealed class SaveStoreTests : WorldFixture
{
    /// <summary>
    /// Tied to the known-answer constants further down: KnownKey, KnownFile and the record of the
    /// earlier build were made with this password, so changing it breaks those tests although the
    /// cipher is unchanged.
    /// </summary>
    private const string TestPassword = "test-password-19chr";

    /// <summary>
    /// Holds its data in public fields, which System.Text.Json skips by default, so the round trips
    /// depend on SaveStore.JsonOptions including fields. The order and names of the fields match
    /// KnownJson.
    /// </summary>
    public sealed class LevelEntry
    {
        public int starCount;
        public bool openedTreasure;
        public bool showedTreasure;
    }

    /// <summary>
    /// Mixes a dictionary of objects, lists, a float, a long and free text, so that one record
    /// takes several kinds of JSON value through the store.
    /// </summary>
    public sealed class CareerRecord
    {
        public Dictionary<string, LevelEntry> levels = new();
        public List<int> playerNumbers = new();
        public List<string> playerClubIds = new();
        public int totalStarCount;
        public float clubRewardItemBase;
        public long lastFreeRewindDay;
        public string note = string.Empty;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each of them, after the
    /// base fixture's own constructor. It clears static state that would otherwise carry over from
    /// a test that ran earlier.
    /// </summary>
    public SaveStoreTests()
    {
        SaveStoreSettings.Reset();
        SaveStore.BeforeReplaceForTests = null;
        DataManager.LocalNow = () => DateTime.Now;
    }

    /// <summary>
    /// Runs after a failed test as well, so a throwing hook or a frozen clock does not reach the
    /// next test. The statics are restored before the base fixture is torn down.
    /// </summary>
    public override void Dispose()
    {
        SaveStore.BeforeReplaceForTests = null;
        SaveStoreSettings.Reset();
        DataManager.LocalNow = () => DateTime.Now;
        base.Dispose();
    }

    /// <summary>
    /// Evaluated at each use instead of being stored in a field, so it follows whatever folder is
    /// in force at that moment.
    /// </summary>
    private static string Folder => AppFolders.persistentDataPath;
    /// <summary>
    /// A record's file name is its key, with no extension. Path.Combine drops the folder when the
    /// second part is rooted, which is one reason why a key such as "/etc/passwd" has to be refused
    /// before a path is made from it.
    /// </summary>
    private static string RecordPath(string key) => Path.Combine(Folder, key);
    private static string BadFolder => Path.Combine(Folder, SaveStore.BadRecordsFolder);

    // What is in the folder besides the lock file of the run that owns it.
    private static string[] EntriesBesideTheLock() =>
        Directory.GetFileSystemEntries(Folder).Where(e => Path.GetFileName(e) != SaveFolderLock.FileName).ToArray();

    /// <summary>
    /// Builds a new object at each call, so a test can change its copy, and two calls still give
    /// the same JSON. The note mixes accented letters, Chinese characters and quotes, so a wrong
    /// text encoding or a lost escape shows up in the comparison.
    /// </summary>
    private static CareerRecord SampleCareer() => new()
    {
        levels =
        {
            ["1"] = new LevelEntry { starCount = 3, openedTreasure = true },
            ["2"] = new LevelEntry { starCount = 1, showedTreasure = true },
        },
        playerNumbers = { 9, 10 },
        playerClubIds = { "club_a" },
        totalStarCount = 4,
        clubRewardItemBase = 2.5f,
        lastFreeRewindDay = new DateTime(2025, 3, 1).Ticks,
        note = "Ünïcødé 多语言 \"quoted\"",
    };

    /// <summary>
    /// The record classes have no value equality, so two of them are compared through their JSON,
    /// written with the same options as the store uses.
    /// </summary>
    private static string Json<T>(T value) => JsonSerializer.Serialize(value, SaveStore.JsonOptions);

    /// <summary>
    /// Gives a store over the same folder that shares no record objects with DataManager, so what
    /// it reads has come from disk. It also stands for a later run, or for one with a different
    /// password.
    /// </summary>
    private static SaveStore ReaderWith(string password)
    {
        var store = new SaveStore(Folder) { encode = true };
        store.SetPassword(password);
        return store;
    }

    // ---- round trips -------------------------------------------------------------------------------

    [Fact]
    public void Records_of_each_shape_round_trip_and_are_stored_encrypted()
    {
        var dm = DataManager.Instance;
        var career = SampleCareer();
        var language = new LanauageSettingData { languageType = LanguageType.Turkish, countryType = 7 };

        // The last argument marks a daily record, which is stored inside a wrapper with a time
        // stamp. The read has to pass the same flag, as the shape in the file differs.
        dm.SaveItem("levelDatas", career, false);
        dm.SaveItem("lanauageSetting", language, false);
        dm.SaveItem("recordVersion", 3, false);
        dm.SaveItem("rateUs", "asked", false);
        dm.SaveItem("dailyGift", career, true);

        Assert.Equal(Json(career), Json(dm.GetItem<CareerRecord>("levelDatas", false)));
        Assert.Equal(Json(language), Json(dm.GetItem<LanauageSettingData>("lanauageSetting", false)));
        Assert.Equal(3, dm.GetItem<int>("recordVersion", false));
        Assert.Equal("asked", dm.GetItem<string>("rateUs", false));
        Assert.Equal(Json(career), Json(dm.GetItem<CareerRecord>("dailyGift", true)));

        // On disk: Base64 of salt, IV and whole cipher blocks, with nothing of the record in clear.
        var text = File.ReadAllText(RecordPath("levelDatas"));
        var bytes = Convert.FromBase64String(text);
        Assert.True(bytes.Length >= SaveCipher.MinimumPayload);
        Assert.Equal(0, (bytes.Length - SaveCipher.SaltSize - SaveCipher.IvSize) % SaveCipher.BlockSize);
        // The first check looks at the Base64 text, where even an unencrypted word would be
        // disguised. Only the second one, on the decoded bytes, shows that the content is really
        // encrypted.
        Assert.DoesNotContain("club_a", text);
        Assert.DoesNotContain("club_a", Encoding.UTF8.GetString(bytes));

        // Another reader with the same password reads the same JSON: the file holds all of it.
        Assert.True(ReaderWith(SaveStoreSettings.Password).TryReadText("levelDatas", out var json, out _));
        Assert.Equal(Json(career), json);

        // The same record saved twice gives different files: the run's salt, and a fresh IV each time.
        dm.SaveItem("levelDatas", career, false);
        var again = Convert.FromBase64String(File.ReadAllText(RecordPath("levelDatas")));
        Assert.Equal(bytes[..SaveCipher.SaltSize], again[..SaveCipher.SaltSize]);
        Assert.NotEqual(bytes[SaveCipher.SaltSize..(SaveCipher.SaltSize + SaveCipher.IvSize)], again[SaveCipher.SaltSize..(SaveCipher.SaltSize + SaveCipher.IvSize)]);
        Assert.False(HasLog(LogType.Error, ""));
    }

    [Fact]
    public void An_accessor_without_a_file_gives_its_default_and_writes_only_when_asked()
    {
        // Counts the runs of both factories in this test. It has to stay at 1 to the end: the
        // first accessor makes its record once, and the later one finds a file and must not call
        // its factory before the last check of the count.
        int made = 0;
        var withFactory = new StorageDataAccess<CareerRecord>("levelDatas", () => { made++; return new CareerRecord { totalStarCount = 42 }; });
        var plain = new StorageDataAccess<CareerRecord>("playerData");

        Assert.Equal(42, withFactory.saveData.totalStarCount);
        // The record is made at the first use and then kept. Were a new object returned at each
        // access, the change to 43 below would be lost before SaveToStorage could write it.
        Assert.Same(withFactory.saveData, withFactory.saveData);
        Assert.Equal(1, made);
        Assert.Equal(0, plain.saveData.totalStarCount);
        Assert.False(File.Exists(RecordPath("levelDatas")));
        Assert.False(File.Exists(RecordPath("playerData")));

        withFactory.saveData.totalStarCount = 43;
        withFactory.SaveToStorage();
        Assert.True(DataManager.Instance.HaveItem("levelDatas"));

        // A new accessor (a later run) reads the stored record, not the factory's.
        var later = new StorageDataAccess<CareerRecord>("levelDatas", () => { made++; return new CareerRecord(); });
        Assert.Equal(43, later.saveData.totalStarCount);
        Assert.Equal(1, made);

        // clear() replaces the record in memory only.
        later.clear();
        Assert.Equal(0, later.saveData.totalStarCount);
        Assert.Equal(43, DataManager.Instance.GetItem<CareerRecord>("levelDatas", false)!.totalStarCount);
    }

    [Fact]
    public void A_missing_record_is_the_default_with_a_warning()
    {
        var dm = DataManager.Instance;
        // A missing record comes back as default(T): null for a class and 0 for an int. A caller
        // that must tell a stored 0 from no record has to ask HaveItem.
        Assert.Null(dm.GetItem<CareerRecord>("levelDatas", false));
        Assert.Null(dm.GetItem<CareerRecord>("dailyGift", true));
        Assert.Equal(0, dm.GetItem<int>("recordVersion", false));
        Assert.True(HasLog(LogType.Warning, "\"levelDatas\" not found"));
        // Absence is not damage: nothing is moved aside, and the folder for bad records is not
        // even created.
        Assert.False(Directory.Exists(BadFolder));
    }

    // ---- damaged and foreign files -----------------------------------------------------------------

    [Fact]
    public void A_record_written_with_another_password_is_the_default_and_kept_aside()
    {
        ReaderWith("another-password-19").Save("levelDatas", SampleCareer());
        // Read before the accessor is used, because its first read moves the file to the folder
        // for bad records.
        var original = File.ReadAllBytes(RecordPath("levelDatas"));

        var access = new StorageDataAccess<CareerRecord>("levelDatas", () => new CareerRecord { note = "fresh" });
        Assert.Equal("fresh", access.saveData.note);

        AssertKeptAside("levelDatas", original);
        Assert.True(HasLog(LogType.Error, "\"levelDatas\" could not be read"));
        // The error line names the record, but neither the password in force nor the one that
        // wrote the file may reach the log.
        foreach (var (message, _) in Logged)
        {
            Assert.DoesNotContain(SaveStoreSettings.Password, message);
            Assert.DoesNotContain("another-password-19", message);
        }
    }

    /// <summary>
    /// These names select the arms of the switch in the test below. A name added here without an
    /// arm there fails with ArgumentOutOfRangeException instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "truncated-half", "truncated-one-byte", "flip-salt", "flip-first-block", "flip-last-block",
        "not-base64", "valid-cipher-not-json", "json-of-another-shape",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_the_default_and_kept_aside_byte_for_byte(string damage)
    {
        var dm = DataManager.Instance;
        dm.SaveItem("levelDatas", SampleCareer(), false);
        var path = RecordPath("levelDatas");
        var text = File.ReadAllText(path);
        var raw = Convert.FromBase64String(text);
        // Flips one bit in a copy, for instance 0x41 to 0x51. XOR with a non-zero value is certain
        // to change the byte, and raw stays whole for the other uses.
        byte[] Flip(int at) { var copy = (byte[])raw.Clone(); copy[at] ^= 0x10; return copy; }
        // Encrypts with the right password, so decryption succeeds and the failure has to come
        // from reading the JSON.
        string Sealed(string json) => SaveCipher.Encrypt(json, SaveStoreSettings.Password);

        // The damages are aimed at different steps. The half cut is rounded down to a multiple of
        // 4 characters (a length of 300 gives 148), so it is still valid Base64. Dropping one byte
        // leaves an incomplete cipher block. A changed salt leads to another key. In CBC a changed
        // first cipher block spoils only the first two blocks of text, so the padding at the end
        // still looks right and the JSON has to give it away.
        string damaged = damage switch
        {
            "empty" => "",
            "truncated-half" => text[..(text.Length / 2 / 4 * 4)],
            "truncated-one-byte" => Convert.ToBase64String(raw[..^1]),
            "flip-salt" => Convert.ToBase64String(Flip(3)),
            "flip-first-block" => Convert.ToBase64String(Flip(SaveCipher.SaltSize + SaveCipher.IvSize)),
            "flip-last-block" => Convert.ToBase64String(Flip(raw.Length - 5)),
            "not-base64" => "this is not a save file\n",
            "valid-cipher-not-json" => Sealed("{\"levels\": {\"1\": "),
            "json-of-another-shape" => Sealed("[1, 2, 3]"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllText(path, damaged);
        var original = File.ReadAllBytes(path);

        Assert.Null(dm.GetItem<CareerRecord>("levelDatas", false));
        AssertKeptAside("levelDatas", original);
        Assert.True(HasLog(LogType.Error, "\"levelDatas\" could not be read"));

        // The player carries on: the default is saved over nothing and reads back.
        var access = new StorageDataAccess<CareerRecord>("levelDatas", () => new CareerRecord { totalStarCount = 1 });
        Assert.Equal(1, access.saveData.totalStarCount);
        access.SaveToStorage();
        Assert.Equal(1, dm.GetItem<CareerRecord>("levelDatas", false)!.totalStarCount);
        // Still the one file from the first read: saving the default and reading it back added
        // nothing to the folder.
        Assert.Single(Directory.GetFiles(BadFolder));
    }

    /// <summary>
    /// What stands at the name may be a folder, a link or an endless device, so a plain open and
    /// read to the end might not return. The reads run inside DamagedEntries.Bounded for that
    /// reason. The bare store only reports the trouble; it is the read through the accessor that
    /// moves the entry aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries.Unreadable), MemberType = typeof(DamagedEntries))]
    public void Whatever_stands_at_a_record_s_name_is_never_opened_blindly_and_is_moved_aside(string kind)
    {
        var path = RecordPath("levelDatas");
        DamagedEntries.Make(path, kind, Root);
        var store = ReaderWith(SaveStoreSettings.Password);

        // Listing and reading (what the host's "save" verb does) answer at once and change nothing.
        var listed = DamagedEntries.Bounded(() => (keys: store.ListKeys(), read: store.TryReadText("levelDatas", out _, out var why), why));
        Assert.False(listed.read);
        Assert.NotEmpty(listed.why);
        // File.Exists would be false for a folder, so the test asks whether anything at all stands
        // at the path.
        Assert.True(SafeFile.AnythingAt(path));
        Assert.True(store.Exists("levelDatas"));
        // A folder (or a link to one) is no record file and is not listed.
        Assert.Equal(kind is "folder" or "link-to-folder" ? Array.Empty<string>() : new[] { "levelDatas" }, listed.keys.ToArray());

        var access = new StorageDataAccess<CareerRecord>("levelDatas", () => new CareerRecord { note = "fresh" });
        _ = DataManager.Instance; // singletons are made on the main thread; the read below runs on a bounded one
        Assert.Equal("fresh", DamagedEntries.Bounded(() => access.saveData).note);
        Assert.True(HasLog(LogType.Error, "\"levelDatas\" could not be read"));
        Assert.False(SafeFile.AnythingAt(path));
        // Looks for entries of all kinds, where AssertKeptAside looks for files only, because here
        // the thing moved may be a folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(BadFolder));
        Assert.StartsWith("levelDatas.", Path.GetFileName(aside));
        switch (kind)
        {
            case "folder": Assert.True(File.Exists(Path.Combine(aside, "inside"))); break;
            case "link-to-zero": Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget); break;
            // The link was moved, not the folder it points at.
            case "link-to-folder": Assert.True(Directory.Exists(Path.Combine(Root, "elsewhere"))); break;
            // The length is above int.MaxValue (2,147,483,647), more than a single byte array can
            // hold, so such a file cannot simply be read whole into memory.
            case "sparse-huge": Assert.Equal(2_200_000_000, new FileInfo(aside).Length); break;
        }

        // The player carries on: the next save writes a record that reads back.
        access.SaveToStorage();
        Assert.Equal("fresh", store.Load<CareerRecord>("levelDatas")!.note);
    }

    /// <summary>
    /// A refused open does not prove damage, so this case differs from the ones above: the game
    /// gets its default, the file stays in place, and the key is held so that a save cannot replace
    /// the player's record with that default. The hold belongs to DataManager's run, which is why
    /// the last read goes through a new store.
    /// </summary>
    [Fact]
    public void A_record_that_cannot_be_opened_now_stays_as_it_is_and_is_not_written_over_in_this_run()
    {
        var dm = DataManager.Instance;
        dm.SaveItem("levelDatas", SampleCareer(), false);
        var path = RecordPath("levelDatas");
        var original = File.ReadAllBytes(path);
        DamagedEntries.Lock(path);

        DamagedEntries.WithoutModeOverride(() =>
        {
            var access = new StorageDataAccess<CareerRecord>("levelDatas", () => new CareerRecord { note = "fresh" });
            Assert.Equal("fresh", access.saveData.note);
            Assert.True(HasLog(LogType.Error, "\"levelDatas\" cannot be opened now"));
            Assert.True(dm.IsHeld("levelDatas"));

            // Saving over it is refused with a line, and the run goes on; other records are written as usual.
            access.saveData.totalStarCount = 1;
            access.SaveToStorage();
            dm.SaveItem("playerData", 5, false);
        });
        Assert.True(HasLog(LogType.Error, "\"levelDatas\" is not written"));
        Assert.False(Directory.Exists(BadFolder));
        // The lock has to go before the comparison, which opens the file itself. Equal bytes show
        // that the refused save did not touch the record.
        DamagedEntries.Unlock(path);
        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Equal(5, dm.GetItem<int>("playerData", false));

        // At the next start, with the file readable again, the player's record is there.
        Assert.Equal(Json(SampleCareer()), Json(ReaderWith(SaveStoreSettings.Password).Load<CareerRecord>("levelDatas")));
    }

    /// <summary>
    /// Passes only if the record's name is free again and the folder for bad records holds exactly
    /// one file, named after the key, with the bytes unchanged. It therefore suits tests in which a
    /// single record goes bad.
    /// </summary>
    private static void AssertKeptAside(string key, byte[] original)
    {
        Assert.False(File.Exists(RecordPath(key)));
        var aside = Assert.Single(Directory.GetFiles(BadFolder));
        Assert.StartsWith(key + ".", Path.GetFileName(aside));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    // ---- atomic writes -----------------------------------------------------------------------------

    [Fact]
    public void A_write_cut_short_before_the_move_leaves_the_earlier_record_readable()
    {
        var dm = DataManager.Instance;
        var first = SampleCareer();
        dm.SaveItem("levelDatas", first, false);

        string? leftover = null;
        // Placed outside the save folder, so the copy cannot appear in the store's listing or be
        // swept away with the leftovers.
        var copy = Path.Combine(Root, "temporary-copy");
        // The hook is called when the temporary file has been written but has not yet replaced the
        // record. Throwing here imitates a failure at that moment. The store then deletes its
        // temporary file, so a copy is taken first, to be put back later as what a killed process
        // would leave.
        SaveStore.BeforeReplaceForTests = (temp, target) =>
        {
            Assert.Equal(RecordPath("levelDatas"), target);
            Assert.True(new FileInfo(temp).Length > 0);
            File.Copy(temp, copy);
            leftover = temp;
            throw new IOException("power lost");
        };
        var second = SampleCareer();
        second.totalStarCount = 99;
        Assert.Throws<IOException>(() => dm.SaveItem("levelDatas", second, false));
        // The hook is static and would make the later saves in this test fail too.
        SaveStore.BeforeReplaceForTests = null;
        Assert.True(HasLog(LogType.Error, "\"levelDatas\" could not be written"));

        // The failed write cleaned up after itself and the record is the first one.
        Assert.NotNull(leftover);
        Assert.False(File.Exists(leftover));
        Assert.Equal(Json(first), Json(dm.GetItem<CareerRecord>("levelDatas", false)));

        // A process killed at that point leaves its temporary file behind: it is never taken for a record.
        File.Move(copy, leftover!);
        Assert.Equal(Json(first), Json(ReaderWith(SaveStoreSettings.Password).Load<CareerRecord>("levelDatas")));
        Assert.Equal(new[] { "levelDatas" }, ReaderWith(SaveStoreSettings.Password).ListKeys());
        // The name alone has to identify a leftover, so that listing can pass over it without
        // opening the file.
        Assert.True(SaveStore.IsLeftoverTemporary(Path.GetFileName(leftover!)));

        // The next save goes through and Clear sweeps the leftover away.
        dm.SaveItem("levelDatas", second, false);
        Assert.Equal(99, dm.GetItem<CareerRecord>("levelDatas", false)!.totalStarCount);
        dm.Clear();
        Assert.Empty(EntriesBesideTheLock());
    }

    // ---- the folder's owner --------------------------------------------------------------------------

    [Fact]
    public void The_store_reads_and_writes_nothing_while_another_run_holds_the_folder_and_takes_it_once_free()
    {
        ReaderWith(SaveStoreSettings.Password).Save("levelDatas", SampleCareer());
        var before = File.ReadAllBytes(RecordPath("levelDatas"));
        // Getting the instance does not take the folder, and neither did the save by the bare
        // store above; otherwise the exclusive open below would fail. DataManager takes the lock
        // when it first reads or writes.
        var dm = DataManager.Instance;

        // Another run's hold, as the OS sees it: an exclusive lock on the folder's lock file.
        using (new FileStream(Path.Combine(Folder, SaveFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.True(SaveFolderLock.IsHeldByAnotherRun(Folder));
            Assert.Throws<SaveFolderInUseException>(() => dm.GetItem<CareerRecord>("levelDatas", false));
            Assert.Throws<SaveFolderInUseException>(() => dm.SaveItem("levelDatas", new CareerRecord(), false));
            Assert.Throws<SaveFolderInUseException>(() => dm.Clear());
            Assert.True(HasLog(LogType.Error, $"the save folder {Folder} is in use by another run of the game"));
        }
        Assert.Equal(before, File.ReadAllBytes(RecordPath("levelDatas")));

        Assert.Equal(Json(SampleCareer()), Json(dm.GetItem<CareerRecord>("levelDatas", false)));
        Assert.Equal(Folder, SaveFolderLock.heldFolder);
        // Now this process is the one that holds it: a look from here does not count it as another run.
        Assert.False(SaveFolderLock.IsHeldByAnotherRun(Folder));
        // Shows that the lock is real: even this process cannot open the file a second time. The
        // false just above therefore comes from recognising its own hold, not from finding the
        // lock free.
        Assert.Throws<IOException>(() => new FileStream(Path.Combine(Folder, SaveFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
    }

    // ---- keys and clearing -------------------------------------------------------------------------

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:\\save")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("with space")]
    [InlineData("nul\0byte")]
    public void Keys_that_could_leave_the_save_folder_are_refused(string key)
    {
        // Saving, reading, asking and deleting all have to refuse the key by themselves, since a
        // caller may start with any of them. The refusal comes before anything is written, so the
        // folder stays empty but for the lock.
        var dm = DataManager.Instance;
        Assert.Throws<ArgumentException>(() => dm.SaveItem(key, SampleCareer(), false));
        Assert.Throws<ArgumentException>(() => dm.GetItem<CareerRecord>(key, false));
        Assert.Throws<ArgumentException>(() => dm.HaveItem(key));
        Assert.Throws<ArgumentException>(() => dm.DeleteItem(key));
        Assert.True(HasLog(LogType.Error, "refused"));
        Assert.Empty(EntriesBesideTheLock());
        // This is where the key "../outside" would have landed had it been joined to the folder's
        // path.
        Assert.False(File.Exists(Path.Combine(Root, "outside")));
    }

    /// <summary>
    /// Letters, digits, an underscore, a hyphen and a single dot inside the key are allowed.
    /// "rate-us.v2" passes where "a..b" is refused, so the rule is against two dots in a row and
    /// not against dots as such.
    /// </summary>
    [Theory]
    [InlineData("levelDatas")]
    [InlineData("item_all")]
    [InlineData("rate-us.v2")]
    public void Plain_keys_are_accepted(string key)
    {
        Assert.True(SaveStore.IsValidKey(key, out _));
        DataManager.Instance.SaveItem(key, 5, false);
        Assert.True(DataManager.Instance.HaveItem(key));
        DataManager.Instance.DeleteItem(key);
        Assert.False(DataManager.Instance.HaveItem(key));
    }

    [Fact]
    public void Clear_deletes_every_file_in_the_folder_readable_or_not_and_keeps_the_sub_folders_and_the_lock()
    {
        var dm = DataManager.Instance;
        dm.SaveItem("levelDatas", SampleCareer(), false);
        dm.SaveItem("playerData", 1, false);
        dm.SaveItem("dailyGift", 2, true);
        File.WriteAllText(Path.Combine(Folder, "downloaded.bin"), "not a record");
        File.WriteAllText(RecordPath("item_all"), "damaged");
        // Whatever else can stand at a record's name: none of it opens, and a wipe takes each all the same.
        var damaged = new[] { ("guideData", "fifo"), ("rateUs", "link-to-zero"), ("soundSetting", "link-to-folder"), ("cutSceneData", "other-password") };
        foreach (var (key, kind) in damaged) DamagedEntries.Make(RecordPath(key), kind, Root);
        Directory.CreateDirectory(Path.Combine(Folder, "Cache"));
        File.WriteAllText(Path.Combine(Folder, "Cache", "levelDatas"), "inside a sub-folder");
        Directory.CreateDirectory(BadFolder);
        File.WriteAllText(Path.Combine(BadFolder, "playerData.1.bad"), "kept aside earlier");
        var lockFile = Path.Combine(Folder, SaveFolderLock.FileName);
        // The saves above took the folder, so the lock file exists before the wipe. The same check
        // afterwards shows that Clear spared it.
        Assert.True(File.Exists(lockFile));

        dm.Clear();

        // Only folders are left beside the lock, whole; a link to a folder went itself, not what it points at.
        Assert.Equal(new[] { "BadSaves", "Cache" }, EntriesBesideTheLock().Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("inside a sub-folder", File.ReadAllText(Path.Combine(Folder, "Cache", "levelDatas")));
        Assert.Equal("kept aside earlier", File.ReadAllText(Path.Combine(BadFolder, "playerData.1.bad")));
        Assert.True(Directory.Exists(Path.Combine(Root, "elsewhere")));
        Assert.True(File.Exists(lockFile));
        foreach (var key in new[] { "levelDatas", "playerData", "dailyGift", "item_all" }.Concat(damaged.Select(d => d.Item1)))
            Assert.False(dm.HaveItem(key), key);
        // The nine are three saved records, downloaded.bin, the damaged item_all and the four
        // entries made from the list. The link to a folder counts as a file here, while the lock
        // and the two real folders are not counted.
        Assert.True(HasLog(LogType.Info, "9 file(s) deleted"));
        // The run writes on in the folder it still holds.
        dm.SaveItem("playerData", 3, false);
        Assert.Equal(3, dm.GetItem<int>("playerData", false));
    }

    // ---- daily records -----------------------------------------------------------------------------

    [Theory]
    [InlineData("2025-01-01T23:59:00", "2025-01-02T00:01:00", true)]
    [InlineData("2025-01-10T08:00:00", "2026-01-10T08:00:00", true)]
    [InlineData("2024-12-31T12:00:00", "2025-12-31T12:00:00", true)]
    [InlineData("2025-06-01T00:00:00", "2025-06-01T23:59:59", false)]
    public void A_daily_record_expires_when_the_calendar_date_changes(string savedAt, string testedAt, bool expired)
    {
        // Expiry compares whole calendar dates, not elapsed hours: two minutes across midnight
        // expire a record, and almost 24 hours within one date do not. The year counts as well. 10
        // January is day 10 in both years, so comparing the day of the year alone would miss that
        // case. 31 December is day 366 in 2024 and day 365 in 2025.
        var dm = DataManager.Instance;
        DataManager.LocalNow = () => DateTime.Parse(savedAt);
        dm.SaveItem("dailyGift", new LevelEntry { starCount = 2 }, true);
        DataManager.LocalNow = () => DateTime.Parse(testedAt);

        Assert.Equal(expired, dm.isDailyDataExpired<LevelEntry>("dailyGift"));
        // An expired record is still returned in full. Reading does not check the date, so a
        // caller that cares has to ask isDailyDataExpired.
        Assert.Equal(2, dm.GetItem<LevelEntry>("dailyGift", true)!.starCount);
    }

    [Fact]
    public void A_daily_record_keeps_its_stamp_and_a_missing_one_is_expired()
    {
        var dm = DataManager.Instance;
        var stamp = new DateTime(2025, 5, 4, 3, 2, 1);
        DataManager.LocalNow = () => stamp;
        dm.SaveItem("dailyGift", 7, true);
        DataManager.LocalNow = () => stamp.AddYears(3);

        // Reads the wrapper itself instead of its content. The clock already stands three years
        // later, so a stamp equal to the first time must have been set at the save and not at the
        // read.
        var wrapper = ReaderWith(SaveStoreSettings.Password).Load<DataManager.DailyData<int>>("dailyGift");
        Assert.Equal(stamp.Ticks, wrapper!.date);
        Assert.Equal(7, wrapper.data);
        Assert.True(dm.isDailyDataExpired<int>("noSuchDaily"));
    }

    // ---- the cipher's known answers ----------------------------------------------------------------

    // Rijndael with a 256-bit block and key, from Gladman's published vector set.
    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe",
        "3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8",
        "a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a")]
    // Key and block 00..1f, computed by the independent reference in SaveCipherReference.py (which reproduces the vector above).
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
        "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
        "623d2bd4ca3796dc3d02ecf2f37fb637fd3da58509cebb67ab9265b04db51e7d")]
    public void The_block_cipher_matches_known_vectors(string key, string plain, string expected)
    {
        // One block in CBC with a zero IV is the bare block cipher; the padding fills a second block.
        var cipher = SaveCipher.CreateCipher(true, Convert.FromHexString(key), new byte[SaveCipher.IvSize]);
        var output = cipher.DoFinal(Convert.FromHexString(plain));
        Assert.Equal(2 * SaveCipher.BlockSize, output.Length);
        Assert.Equal(expected, Convert.ToHexStringLower(output[..SaveCipher.BlockSize]));
    }

    // A whole file with a fixed salt and IV, from the independent reference: a different key derivation
    // (hash, rounds, length, text encoding), mode, padding or layout of salt and IV cannot match it.
    private const string KnownJson = "{\"starCount\":3,\"openedTreasure\":true,\"showedTreasure\":false}";
    /// <summary>
    /// The derived key by itself. It is checked before the whole file, so a change in the
    /// derivation fails there first and is not mistaken for a change in the cipher or the layout.
    /// </summary>
    private const string KnownKey = "d818a2fe21a1abc2b49f0415f9099f9f5faa151af5d73190ef4b9b3076afbdba";
    private const string KnownFile =
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh9AQUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVpbXF1eX+X+j3swJOPVGlf0PnbV6s840yyHIhB4neRzYXN54qTBG/kmfcKV+mV6JGGVqCMIBJvsyQ+vRklWxxewG5qiwxc=";

    /// <summary>
    /// Gives count bytes rising from the first value. The cast keeps the low eight bits, so a run
    /// that passes 255 goes on from 0.
    /// </summary>
    private static byte[] Sequence(int from, int count) => Enumerable.Range(from, count).Select(i => (byte)i).ToArray();

    [Fact]
    public void A_whole_file_matches_the_reference_and_reads_back()
    {
        var salt = Sequence(0x00, SaveCipher.SaltSize);
        var iv = Sequence(0x40, SaveCipher.IvSize);
        Assert.Equal(KnownKey, Convert.ToHexStringLower(SaveCipher.DeriveKey(TestPassword, salt)));
        // This overload takes the salt and IV from the caller, which makes its output repeatable.
        // The one used for records picks a fresh IV, so its output could not be compared with a
        // constant.
        Assert.Equal(KnownFile, SaveCipher.Encrypt(Encoding.UTF8.GetBytes(KnownJson), TestPassword, salt, iv));

        Assert.True(SaveCipher.TryDecrypt(KnownFile, TestPassword, out var plain, out _));
        Assert.Equal(KnownJson, plain);
        // Only the case of the last letter differs, so the whole password must go into the key.
        // The failure text must not quote the password either.
        Assert.False(SaveCipher.TryDecrypt(KnownFile, "test-password-19chR", out _, out var failure));
        Assert.DoesNotContain("test-password", failure);

        // The store reads the reference's file as a record.
        File.WriteAllText(RecordPath("level1"), KnownFile);
        var entry = ReaderWith(TestPassword).Load<LevelEntry>("level1");
        Assert.Equal(3, entry!.starCount);
        Assert.True(entry.openedTreasure);
    }

    // Every length of the last block, the padding a whole block when the text fills its blocks, as the library pads.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(64)]
    public void Records_of_every_last_block_length_match_the_librarys_cipher_and_read_back(int length)
    {
        var salt = Sequence(0x00, SaveCipher.SaltSize);
        var iv = Sequence(0x40, SaveCipher.IvSize);
        var plain = Encoding.UTF8.GetBytes(new string('a', length));
        // The library's own padded cipher is the yardstick for SaveCipher.Encrypt. With blocks of
        // 32 bytes, lengths 0, 1 and 31 give 32 bytes of cipher text, 32 and 33 give 64, and 64
        // gives 96.
        var library = SaveCipher.CreateCipher(true, SaveCipher.DeriveKey(TestPassword, salt), iv).DoFinal(plain);

        var file = SaveCipher.Encrypt(plain, TestPassword, salt, iv);
        Assert.Equal(Convert.ToBase64String([.. salt, .. iv, .. library]), file);
        Assert.Equal(SaveCipherFailure.None, SaveCipher.TryDecryptFile(Encoding.ASCII.GetBytes(file), TestPassword, out var back, out _));
        Assert.Equal(plain, back.ToArray());
    }

    /// <summary>
    /// NotWhole is for a file whose length is already wrong: no cipher block at all, or an
    /// incomplete one. DoesNotDecrypt is for whole blocks whose padding is wrong after decryption.
    /// With the last block dropped, the text ends at its 32nd byte, a colon (58), which is no
    /// possible padding count for a block of 32 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, SaveCipherFailure> DamagedFiles => new()
    {
        { "the last byte of the cipher text changed", raw => With(raw, raw.Length - 1, (byte)(raw[^1] ^ 0x5a)), SaveCipherFailure.DoesNotDecrypt },
        { "a padding byte before the last changed", raw => PaddedWrong(raw), SaveCipherFailure.DoesNotDecrypt },
        { "the last block dropped: the one before ends in no padding", raw => raw[..^SaveCipher.BlockSize], SaveCipherFailure.DoesNotDecrypt },
        { "salt and IV alone", raw => raw[..(SaveCipher.SaltSize + SaveCipher.IvSize)], SaveCipherFailure.NotWhole },
        { "cut inside a block", raw => raw[..^5], SaveCipherFailure.NotWhole },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_says_what_is_wrong_with_it(string damage, Func<byte[], byte[]> damageIt, SaveCipherFailure expected)
    {
        // Fixed values give the same result at each run. With random ones a garbled last block
        // would end in valid padding about once in 256 times, and the test would fail now and
        // then.
        var salt = Sequence(0x00, SaveCipher.SaltSize);
        var iv = Sequence(0x40, SaveCipher.IvSize);
        var raw = Convert.FromBase64String(SaveCipher.Encrypt(Encoding.UTF8.GetBytes(KnownJson), TestPassword, salt, iv));
        var file = Encoding.ASCII.GetBytes(Convert.ToBase64String(damageIt(raw)));

        // Written with a message in place of Assert.Equal, so a failing case names its damage and
        // shows the cipher's own explanation.
        Assert.True(expected == SaveCipher.TryDecryptFile(file, TestPassword, out _, out var failure), $"{damage}: {failure}");
        Assert.DoesNotContain("test-password", failure);
    }

    private static byte[] With(byte[] raw, int at, byte value)
    {
        var copy = (byte[])raw.Clone();
        copy[at] = value;
        return copy;
    }

    // The file's last block encrypted from a block whose padding count is right but one of its padding bytes is not.
    private static byte[] PaddedWrong(byte[] raw)
    {
        var salt = raw[..SaveCipher.SaltSize];
        var key = SaveCipher.DeriveKey(TestPassword, salt);
        var plain = Encoding.UTF8.GetBytes(KnownJson);
        // KnownJson has 60 bytes, so rest is 28 and pad is 4. The padding is then 4, 4, 4, 4 and
        // becomes 5, 4, 4, 4 below. A check that looks only at the final byte would accept it.
        // With a pad of 1 there would be no other padding byte to spoil, hence the assertion.
        int rest = plain.Length % SaveCipher.BlockSize, pad = SaveCipher.BlockSize - rest;
        Assert.True(pad >= 2, "the known record leaves room for two padding bytes");
        var padded = new byte[plain.Length + pad];
        plain.CopyTo(padded, 0);
        padded.AsSpan(plain.Length).Fill((byte)pad);
        padded[plain.Length] ^= 1;
        // Uses the bare block mode, because SaveCipher would add correct padding of its own. The
        // key and IV are those of the file, so the blocks before the last come out as they were.
        var cbc = new Org.BouncyCastle.Crypto.Modes.CbcBlockCipher(new Org.BouncyCastle.Crypto.Engines.RijndaelEngine(256));
        cbc.Init(true, new Org.BouncyCastle.Crypto.Parameters.ParametersWithIV(new Org.BouncyCastle.Crypto.Parameters.KeyParameter(key), raw[SaveCipher.SaltSize..(SaveCipher.SaltSize + SaveCipher.IvSize)]));
        var body = new byte[padded.Length];
        // The mode handles one block at a time and chains each to the one before, so the blocks
        // have to go through the same object in order.
        for (int at = 0; at < padded.Length; at += SaveCipher.BlockSize) cbc.ProcessBlock(padded, at, body, at);
        return [.. raw[..(SaveCipher.SaltSize + SaveCipher.IvSize)], .. body];
    }

    // A record as the store wrote it before keys were cached (its own random salt), with TestPassword:
    // files already on phones must read as they always did.
    private const string FileOfAnEarlierBuild =
        "cjmsNLK9ZCUz93OOk8D66lw20FJefzd60LBIv305gDLhuOLeRBJKltUVPVigaUTCqI9KXRSHqqXToB0mh+ew8XwZoTyCkMaIBu/di6szFoiqNYozcseT0wu26BM46Eklhx9hz6yiMnVr" +
        "69C2MaevMD7KxAOsK4JQStwQ0dSQdikdabLkrBAt/tg+ejB840aTfvF96FzNqKAQ1r+R89UYzn8/RPv3AbfZVt++9FuGNO+k0j4qR7YR0m1/fbkNlTtXyDKyIL8QG3mJDNu4VhL25CGRJ66C" +
        "4kgcwGr6I7GjIfGtwAnWv3PEmbjdTZII6M9BolIfZx3Adu2xldlk+QrZTtS+5remnrBUtg8Ii/GdFhdaFuxDtdgEvSsWcbh4XG7m6dqQwJwDavBVqn3M0SMPX5GN6haoWCM1zhIOO9cJHvu7" +
        "RtHoMv1TNbqaXpwwgFp6G3IB++LN4dCLKLuDZmCpQT5anTvq1qkgKSosjTUiK4APBGGX97cJOeXXT5mnD6Llm9EYwvKc4vg76VAjT0bvU2kMgEYnHH6oULV/zHJ3r4Q=";

    [Fact]
    public void A_record_of_an_earlier_build_reads_as_before()
    {
        File.WriteAllText(RecordPath("levelDatas"), FileOfAnEarlierBuild);
        Assert.Equal(Json(SampleCareer()), Json(ReaderWith(TestPassword).Load<CareerRecord>("levelDatas")));
        // Read twice: the second time from the cached key, with the same answer.
        Assert.Equal(Json(SampleCareer()), Json(ReaderWith(TestPassword).Load<CareerRecord>("levelDatas")));
        // The key for this salt is cached by now, but for another password. The read must still
        // fail, so the cache has to tell keys apart by password as well as by salt.
        Assert.False(ReaderWith("test-password-19chR").TryReadText("levelDatas", out _, out _));
    }

    [Fact]
    public void A_run_derives_its_key_once_for_every_file_it_writes_and_reads_back()
    {
        // A password no other test uses, so that no key of it is cached yet.
        var password = "run-" + Guid.NewGuid().ToString("N")[..15];
        var store = ReaderWith(password);
        // The counter is static and already includes the work of earlier tests, so only its
        // increase says anything.
        long before = SaveCipher.KeyDerivations;
        for (int i = 0; i < 5; i++) store.Save("level" + i, new LevelEntry { starCount = i });
        for (int i = 0; i < 5; i++) Assert.Equal(i, store.Load<LevelEntry>("level" + i)!.starCount);
        // One derivation covers ten operations: the five saves share the run's salt, and the five
        // loads find the key of that salt in the cache.
        Assert.Equal(1, SaveCipher.KeyDerivations - before);
    }

    [Fact]
    public void Keys_of_many_salts_are_cached_within_a_bound_and_read_right_from_several_threads()
    {
        const int files = SaveCipher.KeyCacheCapacity + 36;
        var password = "many-" + Guid.NewGuid().ToString("N")[..14];
        static string Plain(int i) => "{\"starCount\":" + i + "}";
        var texts = new string[files];
        for (int i = 0; i < files; i++)
        {
            // The first byte is i, so the salts differ from one another as long as there are no
            // more than 256 files. The constant put in the last place does not alter that.
            var salt = Sequence(i, SaveCipher.SaltSize);
            salt[^1] = 0xA5;
            texts[i] = SaveCipher.Encrypt(Encoding.UTF8.GetBytes(Plain(i)), password, salt, Sequence(0x40, SaveCipher.IvSize));
        }

        // More salts than the cache holds, read in the order they were written: by the time each is
        // read again its key has been let go, so every read derives it.
        long before = SaveCipher.KeyDerivations;
        // There are 36 more salts than places. After the writes the cache holds numbers 36 and up;
        // reading 0 pushes out the oldest of them, and so on, so a key has gone just before its
        // turn comes.
        for (int i = 0; i < files; i++) Assert.True(SaveCipher.TryDecrypt(texts[i], password, out _, out _));
        Assert.Equal(files, SaveCipher.KeyDerivations - before);
        // The last salt read is still cached; the first was let go to keep the cache small.
        before = SaveCipher.KeyDerivations;
        Assert.True(SaveCipher.TryDecrypt(texts[files - 1], password, out _, out _));
        Assert.Equal(before, SaveCipher.KeyDerivations);
        Assert.True(SaveCipher.TryDecrypt(texts[0], password, out _, out _));
        Assert.Equal(before + 1, SaveCipher.KeyDerivations);

        // Readers on several threads, meeting cached and evicted salts at once, all get their own record.
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Threads 0 and 2 read the even files and 1 and 3 the odd ones, so two threads at a time
        // compete for the same salts. Problems are collected in a bag and asserted afterwards,
        // because an exception thrown on a bare thread would end the whole test process.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int round = 0; round < 2; round++)
                for (int i = t % 2; i < files; i += 2)
                {
                    // A right answer needs both checks: the file must decrypt, and it must give
                    // its own text and not that of another file.
                    if (!SaveCipher.TryDecrypt(texts[i], password, out var json, out var failure)) wrong.Add($"file {i}: {failure}");
                    else if (json != Plain(i)) wrong.Add($"file {i}: {json}");
                }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Join gives false after 60 seconds, so a deadlock in the cache fails the assertion
        // instead of blocking here for good.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_password_is_a_setting_in_force_from_the_store_s_creation()
    {
        Assert.Equal(19, SaveStoreSettings.Password.Length);
        // Has to come before this test first touches DataManager.Instance, whose store takes the
        // password when it is created. The separate reader below then shows which password the
        // file was written with.
        SaveStoreSettings.Password = TestPassword;
        DataManager.Instance.SaveItem("level1", new LevelEntry { starCount = 3 }, false);

        Assert.True(ReaderWith(TestPassword).TryRead<LevelEntry>("level1", out var entry, out _));
        Assert.Equal(3, entry!.starCount);
        // An empty password is refused when it is set, and not later at the first save.
        Assert.Throws<ArgumentException>(() => SaveStoreSettings.Password = "");
    }
}
