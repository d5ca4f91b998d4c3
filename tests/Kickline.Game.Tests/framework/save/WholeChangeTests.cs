using System.Text.Json;
using Kickline.Game;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// A change that spans several records: kept back until it ends, then written whole through its journal;
/// a journal that a stop left behind is finished at the next start, taken for done by a viewer, and dropped
/// whole when it does not read.
/// </summary>
public sealed class WholeChangeTests : WorldFixture
{
    public WholeChangeTests()
    {
        SaveStoreSettings.Reset();
        DataManager.lookOnly = false;
    }

    public override void Dispose()
    {
        SaveStore.BeforeReplaceForTests = null;
        DataManager.lookOnly = false;
        base.Dispose();
    }

    private static string Folder => AppFolders.persistentDataPath;

    private static SaveStore Disk => new(Folder) { encode = true, readOnly = true };

    private static int OnDisk(string key) => Disk.TryRead<int>(key, out var value, out _) ? value : -1;

    // Every file in the folder but the lock file, with its bytes.
    private static List<(string, string)> Records() =>
        Directory.GetFiles(Folder).Where(f => Path.GetFileName(f) != SaveFolderLock.FileName).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), Convert.ToHexString(File.ReadAllBytes(f)))).ToList();

    private static void Restart() => Engine.Initialize(new ManualClock(1 / 60.0));

    // A journal as a run that stopped right after writing it leaves it.
    private static void LeaveJournal(params (string Key, string Json)[] records)
    {
        var journal = new SaveJournal { what = "the result of level 7" };
        foreach (var (key, json) in records) journal.records[key] = JsonDocument.Parse(json).RootElement.Clone();
        new SaveStore(Folder) { encode = true }.Save(DataManager.JournalKey, journal);
    }

    [Fact]
    public void A_change_is_kept_back_until_its_end_reads_see_it_meanwhile_and_an_inner_one_joins_it()
    {
        var data = DataManager.Instance;
        data.SaveItem("a", 1, false);

        data.BeginWhole("a test change");
        data.SaveItem("a", 2, false);
        data.BeginWhole("an inner change");
        data.SaveItem("b", 3, false);
        Assert.True(data.EndWhole());

        Assert.Equal(1, OnDisk("a"));
        Assert.Equal(-1, OnDisk("b"));
        Assert.Equal(2, data.GetItem<int>("a", false));
        Assert.True(data.HaveItem("b"));

        Assert.True(data.EndWhole());
        Assert.Equal(2, OnDisk("a"));
        Assert.Equal(3, OnDisk("b"));
        Assert.False(File.Exists(Path.Combine(Folder, DataManager.JournalKey)));
    }

    [Fact]
    public void A_change_left_open_is_written_at_the_end_of_its_frame_with_a_warning()
    {
        var data = DataManager.Instance;
        data.BeginWhole("a change nobody ends");
        data.SaveItem("a", 5, false);
        data.SaveItem("b", 6, false);

        Frames(1);

        Assert.Equal(5, OnDisk("a"));
        Assert.Equal(6, OnDisk("b"));
        Assert.False(data.inWhole);
        Assert.True(HasLog(LogType.Warning, "a change nobody ends was left open"));
    }

    [Fact]
    public void A_journal_left_by_a_stop_is_finished_before_the_first_read_of_the_next_start()
    {
        DataManager.Instance.SaveItem("a", 1, false);
        LeaveJournal(("a", "2"), ("b", "3"));
        Restart();

        Assert.Equal(2, DataManager.Instance.GetItem<int>("a", false));

        Assert.Equal(2, OnDisk("a"));
        Assert.Equal(3, OnDisk("b"));
        Assert.False(File.Exists(Path.Combine(Folder, DataManager.JournalKey)));
        Assert.True(HasLog(LogType.Warning, "the result of level 7 was cut short by a stop; it is finished now"));
    }

    [Fact]
    public void A_viewer_takes_a_journal_left_by_a_stop_for_done_and_changes_nothing()
    {
        DataManager.Instance.SaveItem("a", 1, false);
        LeaveJournal(("a", "2"));
        var before = Records();
        Restart();
        DataManager.lookOnly = true;

        Assert.Equal(2, DataManager.Instance.GetItem<int>("a", false));
        Assert.True(DataManager.Instance.TryReadSaved<int>("a", out var saved, out _));
        Assert.Equal(2, saved);

        Assert.Equal(before, Records());
    }

    [Fact]
    public void A_journal_that_does_not_read_is_dropped_whole_and_the_records_stay_as_they_were()
    {
        DataManager.Instance.SaveItem("a", 1, false);
        File.WriteAllBytes(Path.Combine(Folder, DataManager.JournalKey), new byte[48]);
        Restart();

        Assert.Equal(1, DataManager.Instance.GetItem<int>("a", false));

        Assert.False(File.Exists(Path.Combine(Folder, DataManager.JournalKey)));
        Assert.Single(Directory.GetFiles(Path.Combine(Folder, SaveStore.BadRecordsFolder)), f => Path.GetFileName(f).StartsWith(DataManager.JournalKey, StringComparison.Ordinal));
        Assert.True(HasLog(LogType.Error, "it is dropped whole"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData(DataManager.JournalKey)]
    public void A_journal_that_names_a_key_the_store_refuses_writes_the_rest_and_not_that_one(string key)
    {
        LeaveJournal((key, "9"), ("a", "4"));
        Restart();

        Assert.Equal(4, DataManager.Instance.GetItem<int>("a", false));

        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Folder)!, "outside")));
        Assert.False(File.Exists(Path.Combine(Folder, DataManager.JournalKey)));
        Assert.True(HasLog(LogType.Error, "which is refused"));
    }

    [Fact]
    public void A_change_whose_journal_cannot_be_written_leaves_every_record_as_it_was_and_names_them_unsaved()
    {
        var data = DataManager.Instance;
        data.SaveItem("a", 1, false);
        SaveStore.BeforeReplaceForTests = (_, _) => throw new IOException("the disk is full");

        data.BeginWhole("a change that cannot be written");
        data.SaveItem("a", 2, false);
        data.SaveItem("b", 3, false);
        Assert.False(data.EndWhole());
        SaveStore.BeforeReplaceForTests = null;

        Assert.Equal(1, OnDisk("a"));
        Assert.Equal(-1, OnDisk("b"));
        Assert.Equal(new[] { "a", "b" }, data.unsavedRecords.Order(StringComparer.Ordinal));
        Assert.True(HasLog(LogType.Error, "a change that cannot be written is not saved"));
    }
}
