/*
 * Runs whole changes (BeginWhole, SaveItem, EndWhole) against real files and compares what the
 * data manager answers with what the folder holds. Read asks the data manager and OnDisk asks a
 * separate read-only store, so the two may differ while a change is open. A run cut short is
 * played by LeaveJournal, which lets only the journal be written, followed by Restart. After that
 * a test reads a record first and looks at the files afterwards, because the journal is to be
 * dealt with by the time that read returns. Any write hook has to be cleared before the restart,
 * or the new run could not write either.
 */
using System.Text.Json;
using Kickline.Game;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// A change that spans several records: kept back until it ends, then written whole through its journal;
/// a journal that a stop left behind is checked against the save and finished at the next start, taken for
/// done by a viewer, and kept aside whole when it does not read or does not fit the save it is found in.
/// </summary>
// The changes here are written by hand, of records that nothing holds in memory: there is nothing to take back.
[HandedRecordsCheck(false)]
public sealed class WholeChangeTests : WorldFixture
{
    public WholeChangeTests()
    {
        SaveStoreSettings.Reset();
        DataManager.lookOnly = false;
    }

    public override void Dispose()
    {
        // A test that fails between setting the hook and clearing it would otherwise leave later
        // writes throwing.
        SaveStore.BeforeReplaceForTests = null;
        DataManager.lookOnly = false;
        base.Dispose();
    }

    private static string Folder => AppFolders.persistentDataPath;

    /// <summary>
    /// A new store at each use, so no answer comes from something an earlier one kept.
    /// </summary>
    private static SaveStore Disk => new(Folder) { encode = true, readOnly = true };

    // Two records of the save that need no tables: the version (a number) and the rating prompt's record.
    private const string A = GlobalInitialization.RecordVersionKey;
    private const string B = RateUsManager.SaveKey;

    private static RateUsManager.RateUsDate Rate(int level) => new() { lastPopLv = level };

    /// <summary>
    /// Gives -1 for a record that is missing or does not read, so the tests save only positive
    /// numbers.
    /// </summary>
    private static int OnDisk(string key) => key == A
        ? Disk.TryRead<int>(A, out var value, out _) ? value : -1
        : Disk.TryRead<RateUsManager.RateUsDate>(B, out var rate, out _) && rate is not null ? rate.lastPopLv : -1;

    /// <summary>
    /// Only B turns a missing record into -1 here; for A the result is whatever GetItem gives for
    /// an int.
    /// </summary>
    private static int Read(string key) => key == A
        ? DataManager.Instance.GetItem<int>(A, false)
        : DataManager.Instance.GetItem<RateUsManager.RateUsDate>(B, false)?.lastPopLv ?? -1;

    private static string JournalPath => Journals.Path;

    private static string[] KeptAside() => Journals.KeptAside();

    // Every file in the folder but the lock file, with its bytes.
    private static List<(string, string)> Records() =>
        Directory.GetFiles(Folder).Where(f => Path.GetFileName(f) != SaveFolderLock.FileName).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), Convert.ToHexString(File.ReadAllBytes(f)))).ToList();

    /// <summary>
    /// The folder is left alone, so the files carry over into the new run. The tests ask for
    /// DataManager.Instance again afterwards instead of using a reference from before.
    /// </summary>
    private static void Restart() => Engine.Initialize(new ManualClock(1 / 60.0));

    // A journal as a run that stopped right after writing it leaves it: the change is made as the game makes
    // one, and every write after the journal's fails.
    private static void LeaveJournal(int a, int b)
    {
        // Called with the target of each write before it is put in place: the journal's name
        // passes, and any other throws.
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            if (Path.GetFileName(target) != DataManager.JournalKey) throw new IOException("the run has stopped");
        };
        var data = DataManager.Instance;
        data.BeginWhole("the result of level 7");
        data.SaveItem(A, a, false);
        data.SaveItem(B, Rate(b), false);
        data.EndWhole();
        // Cleared here so that the next start is able to finish the journal.
        SaveStore.BeforeReplaceForTests = null;
        // Without a journal on disk the tests that build on this would prove nothing.
        Assert.True(File.Exists(JournalPath));
    }

    [Fact]
    public void A_change_is_kept_back_until_its_end_reads_see_it_meanwhile_and_an_inner_one_joins_it()
    {
        var data = DataManager.Instance;
        data.SaveItem(A, 1, false);

        data.BeginWhole("a test change");
        data.SaveItem(A, 2, false);
        data.BeginWhole("an inner change");
        data.SaveItem(B, Rate(3), false);
        // True although nothing is written yet: the inner end only joins the outer change, whose
        // own end decides.
        Assert.True(data.EndWhole());

        // The disk still has the old 1 while the data manager already answers 2.
        Assert.Equal(1, OnDisk(A));
        Assert.Equal(-1, OnDisk(B));
        Assert.Equal(2, Read(A));
        Assert.True(data.HaveItem(B));

        Assert.True(data.EndWhole());
        Assert.Equal(2, OnDisk(A));
        Assert.Equal(3, OnDisk(B));
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void A_change_left_open_is_written_at_the_end_of_its_frame_with_a_warning()
    {
        var data = DataManager.Instance;
        data.BeginWhole("a change nobody ends");
        data.SaveItem(A, 5, false);
        data.SaveItem(B, Rate(6), false);

        // Nobody calls EndWhole; the end of the frame closes the change.
        Frames(1);

        Assert.Equal(5, OnDisk(A));
        Assert.Equal(6, OnDisk(B));
        Assert.False(data.inWhole);
        Assert.True(HasLog(LogType.Warning, "a change nobody ends was left open"));
    }

    [Fact]
    public void A_change_left_open_that_cannot_be_written_is_taken_back_in_memory_and_no_later_write_carries_it()
    {
        var rating = RateUsManager.Instance;
        rating.record.lastPopLv = 1;
        DataManager.Instance.SaveItem(B, rating.record, false);
        // The record is handed over while it holds 1, and that is the value it must return to.
        SavedChange.Begin("a change nobody ends", rating.record);
        rating.record.lastPopLv = 7;
        DataManager.Instance.SaveItem(B, rating.record, false);
        DataManager.Instance.SaveItem(A, 7, false);

        // Only the journal's write is refused. It comes before the records' own writes, so neither
        // record is touched.
        using (new FailingWrites(record: DataManager.JournalKey)) Frames(1);

        Assert.False(DataManager.Instance.inWhole);
        Assert.Equal(1, rating.record.lastPopLv);
        Assert.True(HasLog(LogType.Error, "a change nobody ends, left open, is not saved"));
        // A later write of the record writes only what the save held.
        DataManager.Instance.SaveItem(B, rating.record, false);
        // A was never saved outside the lost change, so it is still absent; had the object kept
        // its 7, the write above would have put that on disk.
        Assert.Equal((-1, 1), (OnDisk(A), OnDisk(B)));
    }

    [Fact]
    public void A_clear_inside_an_open_change_drops_what_it_held_and_keeps_it_open_to_its_end()
    {
        var data = DataManager.Instance;
        data.SaveItem(A, 1, false);
        data.BeginWhole("a change around a wipe");
        data.BeginWhole("an inner change");
        data.SaveItem(B, Rate(2), false);
        // Called two levels deep. It wipes the saved 1 of A as well as the B that was kept back,
        // but not the nesting: both ends are still to come.
        data.Clear();
        Assert.True(data.EndWhole());

        // Still kept back: the outer change is open.
        data.SaveItem(A, 4, false);
        // Absent, not 1 and not 4: the old record was wiped and the new one waits for the outer
        // end.
        Assert.Equal(-1, OnDisk(A));
        Assert.Equal(-1, OnDisk(B));
        Assert.True(data.inWhole);

        Assert.True(data.EndWhole());
        Assert.Equal(4, OnDisk(A));
        Assert.Equal(-1, OnDisk(B));
        Assert.False(data.inWhole);

        // The next change is kept back and written whole, as any.
        data.BeginWhole("the change after");
        // Shows that the nesting is back at zero: a level left over would keep these records back
        // past the next end, and one too few would write them early.
        data.SaveItem(A, 5, false);
        data.SaveItem(B, Rate(6), false);
        Assert.Equal(4, OnDisk(A));
        Assert.True(data.EndWhole());
        Assert.Equal((5, 6), (OnDisk(A), OnDisk(B)));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_journal_left_by_a_stop_is_finished_before_the_first_read_of_the_next_start()
    {
        DataManager.Instance.SaveItem(A, 1, false);
        // Leaves A at 1 and B absent on disk, with a journal that says 2 and 3.
        LeaveJournal(2, 3);
        Restart();

        Assert.Equal(2, Read(A));

        Assert.Equal(2, OnDisk(A));
        Assert.Equal(3, OnDisk(B));
        Assert.False(File.Exists(JournalPath));
        // The name given to BeginWhole in the stopped run comes back in the new run's warning.
        Assert.True(HasLog(LogType.Warning, "the result of level 7 was cut short by a stop; it is finished now"));
    }

    [Fact]
    public void A_viewer_takes_a_journal_left_by_a_stop_for_done_and_changes_nothing()
    {
        DataManager.Instance.SaveItem(A, 1, false);
        LeaveJournal(2, 3);
        // The journal is among these files, so the comparison at the end also requires that it
        // stays where it is.
        var before = Records();
        Restart();
        // Set before the first read, since an ordinary run would finish the journal there and
        // write to the folder.
        DataManager.lookOnly = true;

        // Answered from the journal: the record's own file still says 1.
        Assert.Equal(2, Read(A));
        Assert.True(DataManager.Instance.TryReadSaved<int>(A, out var saved, out _));
        Assert.Equal(2, saved);

        Assert.Equal(before, Records());
    }

    [Theory]
    [InlineData("a damaged file")]
    [InlineData("a dangling link")]
    [InlineData("a folder")]
    public void A_journal_that_does_not_read_is_kept_aside_whole_once_and_the_records_stay_as_they_were(string kind)
    {
        DataManager.Instance.SaveItem(A, 1, false);
        switch (kind)
        {
            case "a damaged file": File.WriteAllBytes(JournalPath, new byte[48]); break;
            // The link's target does not exist, so there is an entry at the name but nothing to
            // read.
            case "a dangling link": File.CreateSymbolicLink(JournalPath, Path.Combine(Folder, "gone")); break;
            case "a folder": Directory.CreateDirectory(JournalPath); break;
        }
        Restart();

        Assert.Equal(1, Read(A));

        // File.Exists would be false for a folder even if it were still there, so the check asks
        // for anything at the name.
        Assert.False(SafeFile.AnythingAt(JournalPath), kind);
        Assert.Single(KeptAside(), f => Path.GetFileName(f).StartsWith(DataManager.JournalKey, StringComparison.Ordinal));
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("it is dropped whole", StringComparison.Ordinal));

        // Kept aside, it is not met again.
        Restart();
        // Drops the first start's error, so that only what the second start logs is judged.
        Logged.Clear();
        Assert.Equal(1, Read(A));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Each text needs its case in the test's switch; without one the journal would stay sound, be
    /// finished, and fail the test.
    /// </summary>
    public static TheoryData<string> JournalsThatDoNotFit => new()
    {
        "names a key the store refuses",
        "names the journal itself",
        "names a folder beside the records",
        "holds a record of the wrong type",
        "was written before a later save of its record",
        "does not say what its records were before it",
    };

    [Theory]
    [MemberData(nameof(JournalsThatDoNotFit))]
    public void A_journal_that_does_not_fit_the_save_is_kept_aside_whole_and_none_of_it_is_written(string what)
    {
        var data = DataManager.Instance;
        // Both records exist before the change, so the journal has an earlier state to name for
        // each.
        data.SaveItem(A, 1, false);
        data.SaveItem(B, Rate(1), false);
        var ranking = Path.Combine(Folder, "ranking");
        Directory.CreateDirectory(ranking);
        // A file that is no record, inside a folder whose name one of the cases uses as a key; it
        // must come through unchanged.
        File.WriteAllText(Path.Combine(ranking, "ranking.db"), "the ranking's own");
        LeaveJournal(2, 3);
        switch (what)
        {
            case "names a key the store refuses":
                // The key is added to before as well, so that the key itself is what does not fit
                // and not a missing earlier state.
                Journals.Edit(j => { j.records["../outside"] = JsonDocument.Parse("9").RootElement.Clone(); j.before!["../outside"] = ""; });
                break;
            case "names the journal itself":
                Journals.Edit(j => { j.records[DataManager.JournalKey] = JsonDocument.Parse("{}").RootElement.Clone(); j.before![DataManager.JournalKey] = ""; });
                break;
            case "names a folder beside the records":
                // The key names the folder made above, where no record can be written without
                // displacing it.
                Journals.Edit(j => { j.records["ranking"] = JsonDocument.Parse("{}").RootElement.Clone(); j.before!["ranking"] = ""; });
                break;
            case "holds a record of the wrong type":
                // Only the value changes, to a string where the rating record is an object; its
                // key and earlier state still fit.
                Journals.Edit(j => j.records[B] = JsonDocument.Parse("\"junk\"").RootElement.Clone());
                break;
            case "was written before a later save of its record":
                Restart();
                // The journal stays where the stop left it while a run saves the record anew.
                var journal = File.ReadAllBytes(JournalPath);
                // Moved out of the way first, so the new run does not finish it before saving. B
                // then holds 8, which is neither the 1 the journal knows from before nor the 3 it
                // would write.
                File.Delete(JournalPath);
                DataManager.Instance.SaveItem(B, Rate(8), false);
                File.WriteAllBytes(JournalPath, journal);
                break;
            case "does not say what its records were before it":
                Journals.Edit(j => j.before = null);
                break;
        }
        // Taken after the edit, because what is kept aside must match the journal as the last
        // start found it.
        var journalBytes = File.ReadAllBytes(JournalPath);
        // The journal is left out here but not in the later call of Records, so it must have left
        // the folder by then.
        var records = Records().Where(r => r.Item1 != DataManager.JournalKey).ToList();
        Restart();

        _ = Read(A);

        Assert.Equal(records, Records());
        var aside = Assert.Single(KeptAside());
        Assert.Equal(journalBytes, File.ReadAllBytes(aside));
        Assert.Equal("the ranking's own", File.ReadAllText(Path.Combine(ranking, "ranking.db")));
        // Followed literally, the key "../outside" would end up in the parent of the save folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Folder)!, "outside")));
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("does not fit the save it is found in", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_half_written_before_a_stop_fits_and_is_finished()
    {
        DataManager.Instance.SaveItem(A, 1, false);
        DataManager.Instance.SaveItem(B, Rate(1), false);
        // The stop comes after the journal and the first of its records.
        int writes = 0;
        SaveStore.BeforeReplaceForTests = (_, _) =>
        {
            // The first write is the journal and the second is one record; the third, the other
            // record, throws.
            if (++writes > 2) throw new IOException("the run has stopped");
        };
        var data = DataManager.Instance;
        data.BeginWhole("the result of level 7");
        data.SaveItem(A, 2, false);
        data.SaveItem(B, Rate(3), false);
        data.EndWhole();
        SaveStore.BeforeReplaceForTests = null;
        // Exactly one record still holds its old 1. Which one is left open, so the test does not
        // depend on the order of writing.
        Assert.Equal(1, new[] { OnDisk(A), OnDisk(B) }.Count(v => v == 1));
        Restart();

        Assert.Equal(2, Read(A));

        // The record already written holds the journal's value and the other its earlier one; both
        // states fit, so the change is completed.
        Assert.Equal((2, 3), (OnDisk(A), OnDisk(B)));
        Assert.False(File.Exists(JournalPath));
        Assert.Empty(KeptAside());
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a damaged file")]
    public void Something_that_is_no_record_at_a_records_name_is_kept_aside_and_the_journal_finished(string kind)
    {
        DataManager.Instance.SaveItem(A, 1, false);
        DataManager.Instance.SaveItem(B, Rate(1), false);
        LeaveJournal(2, 3);
        var place = Path.Combine(Folder, B);
        // The record's file has to go first, as a folder cannot be created at a name that a file
        // holds.
        File.Delete(place);
        if (kind == "a folder")
        {
            Directory.CreateDirectory(place);
            File.WriteAllText(Path.Combine(place, "inside"), "kept");
        }
        else File.WriteAllBytes(place, new byte[64]);
        Restart();

        // The journal's 3, although what stands at the record's name cannot give a value.
        Assert.Equal(3, Read(B));

        Assert.Equal((2, 3), (OnDisk(A), OnDisk(B)));
        Assert.False(File.Exists(JournalPath));
        // One thing only is kept aside, and the next check shows that it is what stood at B's name
        // and not the journal.
        var aside = Assert.Single(KeptAside());
        Assert.StartsWith(B + ".", Path.GetFileName(aside));
        if (kind == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));

        // And the next change is saved as any.
        DataManager.Instance.BeginWhole("the result of level 8");
        DataManager.Instance.SaveItem(A, 4, false);
        DataManager.Instance.SaveItem(B, Rate(5), false);
        Assert.True(DataManager.Instance.EndWhole());
        Assert.Equal((4, 5), (OnDisk(A), OnDisk(B)));
    }

    [Fact]
    public void A_change_whose_journal_cannot_be_written_leaves_every_record_as_it_was_and_names_them_unsaved()
    {
        var data = DataManager.Instance;
        data.SaveItem(A, 1, false);
        // Throws for any target, the journal included, so the change fails at its first write.
        SaveStore.BeforeReplaceForTests = (_, _) => throw new IOException("the disk is full");

        data.BeginWhole("a change that cannot be written");
        data.SaveItem(A, 2, false);
        data.SaveItem(B, Rate(3), false);
        Assert.False(data.EndWhole());
        SaveStore.BeforeReplaceForTests = null;

        Assert.Equal(1, OnDisk(A));
        Assert.Equal(-1, OnDisk(B));
        // Both are named, also A, whose older value is still on disk. They are sorted because
        // their order is not promised.
        Assert.Equal(new[] { A, B }.Order(StringComparer.Ordinal), data.unsavedRecords.Order(StringComparer.Ordinal));
        Assert.True(HasLog(LogType.Error, "a change that cannot be written is not saved"));
    }

    /// <summary>
    /// With 1 the change holds only the locked record; with 2 it also holds A, which could be
    /// written by itself.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_change_over_a_record_held_for_the_run_is_said_not_saved_whatever_its_size(int records)
    {
        var data = DataManager.Instance;
        data.SaveItem(A, 1, false);
        data.SaveItem(B, Rate(1), false);
        var held = Path.Combine(Folder, B);
        // Read before the lock, since it opens the files; the second reading likewise waits for
        // the unlock.
        var before = Records();
        DamagedEntries.Lock(held);

        // Starts as true, so the check below passes only if EndWhole really answered false.
        bool saved = true;
        DamagedEntries.WithoutModeOverride(() =>
        {
            // The record cannot be opened now: the run holds a default for it, and nothing over it.
            Assert.Equal(-1, Read(B));
            data.BeginWhole("the result of level 7");
            if (records == 2) data.SaveItem(A, 2, false);
            data.SaveItem(B, Rate(5), false);
            saved = data.EndWhole();
        });
        DamagedEntries.Unlock(held);

        Assert.False(saved);
        Assert.Contains(B, data.unsavedRecords);
        // With two records A is reported too: it is not written without B, and the comparison
        // below shows it still at its old bytes.
        Assert.Equal(records == 2, data.unsavedRecords.Contains(A));
        Assert.Equal(before, Records());
        // One error that gives the change's name and the held record as the reason, the same for
        // both sizes.
        Assert.Single(Logged, l => l.Type == LogType.Error
            && l.Message.StartsWith($"the result of level 7 is not saved (the record \"{B}\" could not be opened in this run", StringComparison.Ordinal));
    }
}
