/*
 * Starts the host program as a user would, puts an obstacle in the way of its save folder or its
 * content, and checks the exit code, the printed lines and the files left behind. A test usually
 * plays a first save, notes its checksums or item counts, sets the obstacle (a held lock, a file
 * that cannot be replaced, another password, a damaged table), runs again, and then compares.
 * Viewing commands such as "career" and "save show" read back what reached the disk. Obstacles
 * made with file modes are undone in a finally block, and child processes that hold a folder are
 * killed in one, so that later steps meet a usable folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Kickline.Platform;

namespace Kickline.Host.Tests;

/// <summary>
/// One run owns a save folder, a save of another password is left alone, and damaged content is a
/// failure that names its table: each as a user meets it, with real processes.
/// </summary>
public sealed class SaveFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// this field is not shared between tests, nor between the rows of the theory.
    /// </summary>
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Shared by the tests and handed to children as it is, so a test that needs a variable builds
    /// its own dictionary; an entry added here would reach the children of other tests.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    /// <summary>A play that stays on the home screen in real time until it is killed, and the line it printed once it held its folder.</summary>
    private static Process StartHolder(string save, IReadOnlyDictionary<string, string>? environment = null)
    {
        // The same program as every other child run: the copy of the host beside this project's own build
        // cannot load its native libraries once the host is built for this machine's runtime.
        var start = Programs.HostStart(null, environment ?? NoEnvironment, ["play", "--save", save, "--idle-frames", "1000000"]);
        // The caller receives a live child and must kill it: disposing a Process only lets go of
        // its handle and leaves the program running.
        var process = Process.Start(start)!;
        // With its input closed the child reads end of input at once instead of waiting for
        // someone to type.
        process.StandardInput.Close();
        // Error lines are read and dropped. If nobody read them, a child that wrote enough would
        // block on the full pipe and never get to its folder line.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // The folder line comes after the lock is taken and before anything of the save is read.
        var held = Task.Run(() =>
        {
            // ReadLine gives null only at the end of the output, so a child that exits without the
            // folder line ends the loop and the task answers false.
            for (string? line; (line = process.StandardOutput.ReadLine()) is not null;)
                if (line.StartsWith("save folder", StringComparison.Ordinal)) return true;
            return false;
        });
        // Result is read only once Wait has said that the task is complete, since reading it
        // earlier would block without a limit. Both failures end here: the time running out, and
        // an output that ended without the line.
        if (!held.Wait(Programs.Bound) || !held.Result)
        {
            // The kill comes before the failed assertion because that throws: the caller would
            // never get the process and could not end it.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the holding run never said its save folder");
        }
        // Its output is left to run out, so that it never blocks on a full pipe.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return process;
    }

    // A save of level 1 played here, and the checksums of everything under it.
    private (string Save, string Persistent, Dictionary<string, string> Checksums) PlayedSave()
    {
        string save = _scratch.PathOf("save");
        ProgramRun first = Programs.Host("play", "--fixed", "--save", save);
        // The run's text is passed as the message so that a failure shows what the child printed,
        // not just that two numbers differ.
        Assert.True(first.Code == 0, first.ToString());
        // The checksums start at the save folder, not at "persistent", so their keys begin with a
        // subfolder's name. Compare them only with another Checksums(save).
        return (save, Path.Combine(save, "persistent"), Checksums(save));
    }

    /// <summary>
    /// Maps each file's path, relative to the folder, to the SHA-256 of its bytes in hex. Two maps
    /// are equal only when the same files exist with the same content, whatever order they were
    /// listed in, so an added, removed or changed file shows up. Empty folders, times and file
    /// modes are not seen.
    /// </summary>
    private static Dictionary<string, string> Checksums(string folder)
    {
        var sums = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            // The lock file holds nothing, and a run that has just ended in this process may not yet have let go
            // of its lock, which refuses a read: it counts by being there.
            sums[Path.GetRelativePath(folder, file)] = Path.GetFileName(file) == Kickline.Game.SaveFolderLock.FileName
                ? "lock file"
                : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        return sums;
    }

    [Fact]
    public void A_second_run_on_a_folder_a_run_holds_says_so_and_touches_nothing_and_a_killed_holder_leaves_it_free()
    {
        string save = _scratch.Folder("save");
        string persistent = Path.Combine(save, "persistent");
        // The holder has to live through every check in the try block, and the finally has to end
        // it even when one of them throws.
        using var holder = StartHolder(save);
        try
        {
            ProgramRun second = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);

            Assert.True(second.Code == 1, second.ToString());
            Assert.Equal($"play: the save folder {persistent} is in use by another run of the game", Assert.Single(second.ErrorLines));
            // A refused run prints no folder line, and that is what lets StartHolder take the line
            // as proof that the lock is held.
            Assert.Equal("", second.Output);
            // The holder is a live play that may write to the folder itself, so only this one
            // folder is looked for. The comparison of every file is made in
            // A_run_turned_away_from_a_held_folder_changes_nothing_in_it, where the holder writes
            // nothing.
            Assert.False(Directory.Exists(Path.Combine(persistent, "BadSaves")));

            // Readers look without the lock, and say that a run holds it. They run as processes of their own, as a
            // user runs them: in this process a reader's use of the game's shared state (the folders, the save
            // manager) could outlive it and reach the folder after the holder is gone.
            ProgramRun list = Programs.HostProcess(_scratch.Root, NoEnvironment, "save", "list", "--dir", persistent);
            // For a reader a held folder is something to mention, not a failure: it exits with 0,
            // where a second play exits with 1.
            Assert.True(list.Code == 0, list.ToString());
            Assert.Contains($"a run of the game holds {persistent} now", list.Output, StringComparison.Ordinal);
            ProgramRun career = Programs.HostProcess(_scratch.Root, NoEnvironment, "career", "--save", save);
            Assert.True(career.Code == 0, career.ToString());
            Assert.Contains($"a run of the game holds {persistent} now", career.Output, StringComparison.Ordinal);
        }
        finally
        {
            // kill -9: the process has no say in it.
            holder.Kill(entireProcessTree: true);
            // Kill only asks for the end of the process, and the system drops its lock once it is
            // really gone. Without this wait the next run could still find the folder held.
            Assert.True(holder.WaitForExit(Programs.Bound));
        }

        // Nothing is cleaned up before this run. The killed holder had no chance to remove its
        // lock file, so a lock file that is merely there must not count as a held folder.
        ProgramRun after = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);
        Assert.True(after.Code == 0, after.ToString());
        Assert.Contains("kind(s) of item", after.Output, StringComparison.Ordinal);
        ProgramRun free = Programs.HostProcess(_scratch.Root, NoEnvironment, "save", "list", "--dir", persistent);
        // The same command printed "a run of the game holds" above while the holder lived, so the
        // missing word shows that the lock is gone and not just that play got past it.
        Assert.DoesNotContain("holds", free.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_lock_holds_with_the_runtime_file_locking_switched_off()
    {
        // The runtime's own share locks are no-ops under this setting; the folder's lock is not one of them.
        var noRuntimeLocks = new Dictionary<string, string> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1" };
        var (save, persistent, _) = PlayedSave();
        // The setting works per process, so the holder and the second run both get it. If one of
        // them still used the runtime's locks, the refusal would prove less.
        using var holder = StartHolder(save, noRuntimeLocks);
        try
        {
            ProgramRun second = Programs.HostProcess(_scratch.Root, noRuntimeLocks, "play", "--fixed", "--levels", "2", "--save", save);

            Assert.True(second.Code == 1, second.ToString());
            Assert.Equal($"play: the save folder {persistent} is in use by another run of the game", Assert.Single(second.ErrorLines));
            Assert.Equal("", second.Output);
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            Assert.True(holder.WaitForExit(Programs.Bound));
        }
    }

    [Fact]
    public void A_lock_file_that_is_a_FIFO_blocks_nobody_viewers_say_so_and_play_is_refused_in_one_line()
    {
        var (save, persistent, _) = PlayedSave();
        string lockFile = Path.Combine(persistent, Kickline.Game.SaveFolderLock.FileName);
        // The regular file has to go first, because a FIFO cannot be made at a path that is
        // already taken.
        File.Delete(lockFile);
        // Opening a FIFO for reading normally waits until someone opens it for writing, and here
        // nobody does. A command that simply opened the lock file would hang, so the fact that
        // these four runs return is part of the test.
        _scratch.Fifo(Path.GetRelativePath(_scratch.Root, lockFile));
        string note = $"the lock file {lockFile} is refused: it is not a regular file (a FIFO, device or socket); no run can hold this folder until it is moved away";

        ProgramRun career = Programs.HostProcess(_scratch.Root, NoEnvironment, "career", "--save", save);
        ProgramRun list = Programs.HostProcess(_scratch.Root, NoEnvironment, "save", "list", "--dir", persistent);
        ProgramRun show = Programs.HostProcess(_scratch.Root, NoEnvironment, "save", "show", Kickline.Game.LevelManager.SaveKey, "--dir", persistent);
        ProgramRun play = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);

        Assert.True(career.Code == 0, career.ToString());
        Assert.Contains(note, career.Output, StringComparison.Ordinal);
        // The note does not replace the answer: the viewer still reads the records and reports the
        // one level played by PlayedSave.
        Assert.Contains("levels      1 passed", career.Output, StringComparison.Ordinal);
        Assert.True(list.Code == 0, list.ToString());
        Assert.Contains(note, list.Output, StringComparison.Ordinal);
        Assert.True(show.Code == 0, show.ToString());
        // "save show" puts the note among the errors, unlike "career" and "save list". Its
        // standard output is the record's JSON, which Shown parses whole, and a note there would
        // break the parse.
        Assert.Equal("save: " + note, Assert.Single(show.ErrorLines));
        Assert.True(play.Code == 1, play.ToString());
        Assert.Equal($"play: the save folder {persistent} cannot be locked: its lock file {lockFile} is refused: it is not a regular file (a FIFO, device or socket); move it away",
            Assert.Single(play.ErrorLines));
    }

    [Fact]
    public void A_save_folder_that_refuses_new_files_is_refused_at_the_start_though_its_lock_file_is_there()
    {
        var (save, persistent, before) = PlayedSave();
        // With the lock file already there, the refusal cannot come from failing to create it: an
        // existing file can still be opened in a folder that takes no new ones. The run has to
        // find out for itself that the folder cannot be written to.
        Assert.True(File.Exists(Path.Combine(persistent, Kickline.Game.SaveFolderLock.FileName)));
        _scratch.UnwritableFolder(Path.GetRelativePath(_scratch.Root, persistent));

        ProgramRun run = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);

        Assert.True(run.Code == 1, run.ToString());
        // Only the start is compared; the reason after the colon is left open.
        Assert.StartsWith($"play: the save folder {persistent} cannot be written to: ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.DoesNotContain("stars saved", run.Output, StringComparison.Ordinal);
        Assert.Equal(before, Checksums(save));
    }

    /// <summary>
    /// The folder must still be writable when the run starts, or play would be refused before any
    /// level, as in the test above. The callback tied to "] match start" makes it unwritable in the
    /// middle of the level, so the first write to fail is one made by the game in play.
    /// </summary>
    [Fact]
    public void A_level_end_save_that_fails_is_said_not_saved_and_play_exits_1()
    {
        var (save, persistent, _) = PlayedSave();
        // In real time, so that the folder has turned unwritable well before the level ends.
        ProgramRun run = Programs.HostProcessActingAt(_scratch.Root, NoEnvironment, "] match start",
            _ => _scratch.UnwritableFolder(Path.GetRelativePath(_scratch.Root, persistent)),
            "play", "--save", save, "--choose", "first", "--levels", "1");

        Assert.True(run.Code == 1, run.ToString());
        const string unsaved = "; not saved: \"item_all\", \"levelDatas\", \"playerData\" (see the errors above)";
        var trace = PlayRuns.Stamped(run).Select(l => l.Text).ToList();
        // The 3 stars and the 1 passed level are those of PlayedSave. The level 2 just won adds to
        // neither figure, because the line reports what the record holds and not what was earned.
        Assert.Contains("stars not saved: \"levelDatas\" has no entry for level 2; it holds 3 in all, 1 level(s) passed" + unsaved, trace);
        Assert.DoesNotContain(trace, l => l.StartsWith("stars saved", StringComparison.Ordinal));
        Assert.Contains("\nlevel 2 won, not passed (its result is not saved): stars ", run.Output, StringComparison.Ordinal);
        Assert.Contains("save: record version 3, 1 level(s) passed, country ", run.Output, StringComparison.Ordinal);
        // The last error line is the summary, and the errors it points to come before it. The
        // number of failed writes is not fixed here, only the wording around it.
        Assert.True(run.ErrorLines[^1].StartsWith("play: ", StringComparison.Ordinal) && run.ErrorLines[^1].Contains(" record write(s) did not reach the save; not saved: ", StringComparison.Ordinal), run.ToString());
        // A separate look at the save after the run: the disk still has one level passed, which
        // agrees with what the run said.
        ProgramRun career = Programs.Host("career", "--save", save);
        Assert.Contains("levels      1 passed", career.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_that_fails_beside_a_saved_level_is_named_alone_and_the_levels_stars_read_as_saved()
    {
        string save = _scratch.PathOf("save");
        // Level 9 plays the club's cut scenes, which the save remembers as seen.
        ProgramRun first = Programs.Host("play", "--fixed", "--choose", "first", "--level", "9", "--save", save);
        Assert.True(first.Code == 0, first.ToString());
        // Just this one file is frozen and the folder stays writable, so the other records can
        // still be saved. It is done after the first run because the file has to exist by then.
        _scratch.UnreplaceableFile(Path.Combine("save", "persistent", Kickline.Game.CutSceneManager.SaveKey));

        // Level 11 ends with a cut scene not seen before, which cannot be remembered now.
        ProgramRun run = Programs.Host("play", "--fixed", "--choose", "first", "--level", "11", "--save", save);

        Assert.True(run.Code == 1, run.ToString());
        var trace = PlayRuns.Stamped(run).Select(l => l.Text).ToList();
        // The prefix fits "stars saved" as well as "stars not saved", so Single also rules out a
        // run that prints both.
        string stars = Assert.Single(trace, l => l.StartsWith("stars ", StringComparison.Ordinal));
        Assert.StartsWith("stars saved: level 11 holds 3 star(s) in \"levelDatas\", ", stars, StringComparison.Ordinal);
        Assert.EndsWith("; not saved: \"cutSceneData\" (see the errors above)", stars, StringComparison.Ordinal);
        // The count is of writes and the list is of records: two failed writes of the same record
        // give 2 and one name.
        Assert.Equal("play: 2 record write(s) did not reach the save; not saved: \"cutSceneData\" (see the errors above)", run.ErrorLines[^1]);
        ProgramRun career = Programs.Host("career", "--save", save);
        Assert.Contains("  level  11: 3 star(s)", career.Output, StringComparison.Ordinal);
    }

    // With the records of a level's result unreplaceable, the result reaches only the journal of its change: the
    // run once said the stars were saved in "levelDatas", which held no such level. It says where the result is,
    // and the next start that can write the records writes it there.
    [Fact]
    public void A_result_that_reaches_only_its_journal_is_said_held_there_and_the_next_start_writes_it_into_its_records()
    {
        string save = _scratch.PathOf("save");
        string persistent = Path.Combine(save, "persistent");
        // Prepares a save with level 1 and then level 11 played, in two runs. The first inner
        // array is written with new[] to fix the element type, which gives the bracketed second
        // one a type to take.
        foreach (string[] step in new[] { new[] { "--levels", "1" }, ["--level", "11"] })
        {
            ProgramRun played = Programs.HostProcess(_scratch.Root, NoEnvironment, ["play", "--fixed", "--choose", "first", "--save", save, .. step]);
            Assert.True(played.Code == 0, played.ToString());
        }
        string[] records = [Kickline.Game.LevelManager.SaveKey, Kickline.Game.PlayerManager.SaveKey, Kickline.Game.ItemManager.SaveKey];
        // ToList makes the freezing happen now. Select is lazy, and without it the files would
        // still be replaceable during the run below and be frozen only when the later foreach
        // walks the list.
        var frozen = records.Select(r => _scratch.UnreplaceableFile(Path.Combine("save", "persistent", r))).ToList();

        ProgramRun run = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--choose", "first", "--level", "12", "--save", save);

        // The exit code is 1 although the result is not lost: being held in the journal does not
        // count as a complete save.
        Assert.True(run.Code == 1, run.ToString());
        const string held = "; the result of level 12 is held in \"saveJournal\", and the next start that can writes it into \"item_all\", \"levelDatas\", \"playerData\"";
        string stars = Assert.Single(PlayRuns.Stamped(run).Select(l => l.Text), l => l.StartsWith("stars ", StringComparison.Ordinal));
        Assert.StartsWith("stars saved: level 12 holds 3 star(s) in \"saveJournal\", not yet in \"levelDatas\", ", stars, StringComparison.Ordinal);
        Assert.EndsWith(held, stars, StringComparison.Ordinal);
        Assert.Contains("the save holds 3 stars for it in \"saveJournal\", not yet in \"levelDatas\"", run.Output, StringComparison.Ordinal);
        Assert.EndsWith(held, run.ErrorLines[^1], StringComparison.Ordinal);
        // Reads the record itself to confirm the message: "levels" is keyed by the level's number
        // as text, and 12 is not there yet.
        Assert.False(Shown(persistent, "levelDatas").GetProperty("levels").TryGetProperty("12", out _));

        // The immutable flag has to come off first, or the next start could not write the records
        // either and the result would stay in the journal.
        foreach (string path in frozen) Scratch.Run("chattr", "-i", path);
        // With idle frames the run stays on the home screen and plays no level, so an entry for
        // level 12 can only come from the journal.
        ProgramRun next = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--idle-frames", "1", "--save", save);
        Assert.True(next.Code == 0, next.ToString());
        Assert.Equal(3, Shown(persistent, "levelDatas").GetProperty("levels").GetProperty("12").GetProperty("starCount").GetInt32());
    }

    [Fact]
    public void A_first_run_the_save_does_not_take_prints_and_pictures_the_tip_the_screen_shows()
    {
        string save = _scratch.PathOf("save");
        string pictures = _scratch.PathOf("pictures");
        // Level 1, then the first run is left open.
        ProgramRun first = Programs.Host("play", "--fixed", "--save", save);
        Assert.True(first.Code == 0, first.ToString());
        // The first run is still open at this point, so the player record is frozen just before
        // the choice that has to be written to it.
        _scratch.UnreplaceableFile(Path.Combine("save", "persistent", Kickline.Game.PlayerManager.SaveKey));

        ProgramRun run = Programs.Host("play", "--fixed", "--choose", "first", "--save", save, "--pictures", pictures);

        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains("first run not saved: the screen says \"This choice could not be saved. Please choose another.\" (the tip \"career_choice_refused\"), and the country list opens again",
            PlayRuns.Stamped(run).Select(l => l.Text));
        Assert.Equal("play: the first run's choice could not be saved (see the errors above); nothing of it is kept", run.ErrorLines[^1]);
        // The tip's picture is the country list with the tip over it.
        string tip = Assert.Single(Directory.GetFiles(pictures, "*-first-run-not-saved.png"));
        string list = Assert.Single(Directory.GetFiles(pictures, "*-country-selected.png"));
        // Equal bytes would mean that the second picture was taken without the tip on the screen.
        Assert.NotEqual(File.ReadAllBytes(list), File.ReadAllBytes(tip));
        ProgramRun career = Programs.Host("career", "--save", save);
        Assert.Contains("country     not chosen", career.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_turned_away_from_a_held_folder_changes_nothing_in_it()
    {
        var (save, persistent, before) = PlayedSave();

        // This process holds the folder as a run would: the child must take it for another run.
        using (var held = new FileStream(Path.Combine(persistent, Kickline.Game.SaveFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The child has to run inside the using block: the stream keeps others out only while
            // it is open.
            ProgramRun second = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);
            Assert.True(second.Code == 1, second.ToString());
            Assert.Equal($"play: the save folder {persistent} is in use by another run of the game", Assert.Single(second.ErrorLines));
        }
        // The stream opened the lock file without writing to it, so any difference from the first
        // checksums would be the child's doing.
        Assert.Equal(before, Checksums(save));
    }

    [Fact]
    public void Runs_started_together_on_a_fresh_folder_leave_one_whole_save()
    {
        string save = _scratch.PathOf("fresh");
        // Each thread writes only its own slot, so no lock is needed. A slot is null until its run
        // is over, and the slots are read only after the joins.
        var results = new ProgramRun?[4];
        // The index is the parameter of the lambda, so each thread keeps its own value; the
        // variable of a for loop would be shared by all four.
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save)))
            .ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(Programs.Bound * 2)));

        var played = results.Where(r => r!.Code == 0).ToList();
        var refused = results.Where(r => r!.Code != 0).ToList();
        // More than one run may succeed: if the first ends before the third tries the lock, both
        // exit with 0. The rule is that at least one plays and that the others are refused for
        // this reason alone.
        Assert.NotEmpty(played);
        Assert.All(refused, r => Assert.EndsWith("is in use by another run of the game", Assert.Single(r!.ErrorLines), StringComparison.Ordinal));

        // The next boot finds the fresh save whole: the six starting kinds of item, one level passed.
        ProgramRun next = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);
        Assert.True(next.Code == 0, next.ToString());
        // Plain plays repeated on the same save still leave one passed level, so this check holds
        // whether one or several of the four runs got to play.
        AssertFirstLevelSave(save);
        Assert.False(Directory.Exists(Path.Combine(save, "persistent", "BadSaves")));
    }

    // What a fresh save holds after level 1: the six kinds of item of a new player and the one level.
    private static void AssertFirstLevelSave(string save)
    {
        ProgramRun items = Programs.Host("save", "show", Kickline.Game.ItemManager.SaveKey, "--dir", Path.Combine(save, "persistent"));
        Assert.True(items.Code == 0, items.ToString());
        // The record has one property for each kind of item, so the property count is the number
        // of kinds.
        Assert.Equal(6, System.Text.Json.Nodes.JsonNode.Parse(items.Output)!.AsObject().Count);
        ProgramRun career = Programs.Host("career", "--save", save);
        Assert.True(career.Code == 0, career.ToString());
        Assert.Contains("levels      1 passed", career.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_of_another_password_is_one_line_exit_code_1_and_left_exactly_as_it_was()
    {
        var (save, persistent, before) = PlayedSave();
        var other = new Dictionary<string, string> { ["KICKLINE_SAVE_PASSWORD"] = "another-password-19" };

        ProgramRun run = Programs.HostProcess(_scratch.Root, other, "play", "--fixed", "--save", save);

        Assert.True(run.Code == 1, run.ToString());
        Assert.Equal($"play: the save in {persistent} was written under another save password; set it back, or move the folder away to start afresh",
            Assert.Single(run.ErrorLines));
        // The refused run must not start afresh over the old save or move it: the same files with
        // the same bytes are still there.
        Assert.Equal(before, Checksums(save));
        ProgramRun list = Programs.HostProcess(_scratch.Root, other, "save", "list", "--dir", persistent);
        Assert.True(list.Code == 0, list.ToString());
        Assert.Contains("was written under another save password", list.Output, StringComparison.Ordinal);

        // With the password set back, the career goes on from where it was.
        ProgramRun back = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);
        Assert.True(back.Code == 0, back.ToString());
        AssertFirstLevelSave(save);
    }

    [Fact]
    public void A_wipe_ordered_in_the_preferences_clears_a_save_of_another_password_and_a_fresh_save_is_played()
    {
        var other = new Dictionary<string, string> { ["KICKLINE_SAVE_PASSWORD"] = "another-password-19" };
        string save = _scratch.PathOf("save");
        // The roles are swapped compared with the test above: the save is written under the other
        // password and then met without it.
        ProgramRun first = Programs.HostProcess(_scratch.Root, other, "play", "--fixed", "--save", save);
        Assert.True(first.Code == 0, first.ToString());
        string prefs = Path.Combine(save, "prefs", "prefs.json");
        // Replaces the whole preferences file with the one entry that orders the wipe.
        File.WriteAllText(prefs, """{"clearVersion":1}""");

        ProgramRun run = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);

        Assert.True(run.Code == 0, run.ToString());
        // The wipe has to come before the password check. In the other order this run would be
        // refused just like the one in the test above.
        Assert.DoesNotContain("another save password", run.ToString(), StringComparison.Ordinal);
        // The order is taken back once it is carried out; left at 1, it would wipe the save again
        // at the next start.
        Assert.Equal(0, JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("clearVersion").GetInt32());
        // Under this password the save is the fresh one just played: its guided level, and its items.
        AssertFirstLevelSave(save);
        Assert.False(Directory.Exists(Path.Combine(save, "persistent", "BadSaves")));
    }

    // The shipped content with one table changed.
    private string ContentWith(string table, Func<string, string> change)
    {
        // The change is made in a copy, so the shipped content stays as it is for other tests. The
        // copy's path is fixed, so one test can call this for one changed table.
        string content = _scratch.PathOf("content");
        Scratch.CopyFolder(AppFolders.FindContentRoot(), content);
        string path = Path.Combine(content, "Resources", "Configs", "ExcelExport", table + ".json");
        File.WriteAllText(path, change(File.ReadAllText(path)));
        return content;
    }

    /// <summary>
    /// Puts the given text right after the opening bracket, so the bad rows come first and the
    /// existing rows move back. The text must end with a comma. With "null, 5," the array begins
    /// null, 5, so row 0 is null and row 1 is a number. The search text must match the file's
    /// spacing exactly; otherwise the table stays unchanged and the expected line is missing.
    /// </summary>
    private static Func<string, string> Rows(string before) => json => json.Replace("\"dataArray\": [", "\"dataArray\": [" + before, StringComparison.Ordinal);

    /// <summary>
    /// Each row gives the table, the change made to its text, the expected exit code and the line
    /// that must appear. A change that ignores its input replaces the whole file.
    /// </summary>
    public static TheoryData<string, Func<string, string>, int, string> DamagedTables => new()
    {
        // A bad row costs the row and one line; the run goes on.
        { "ItemConfigs", _ => """{"dataArray":[null]}""", 0, "ItemConfigs: row 0 is empty (null); it is skipped" },
        { "TeamConfigs", Rows("null, 5,"), 0, "TeamConfigs: row 1 is Number, not an object; it is skipped" },
        { "CountryConfigs", Rows("null,"), 0, "CountryConfigs: row 0 is empty (null); it is skipped" },
        // Without levels the game cannot be played: a failure of the content, not of the command line.
        { "LevelConfigs", _ => "garbage{", 1, "play: the level table \"LevelConfigs\" cannot be read (see the errors above)" },
        { "LevelConfigs", _ => """{"dataArray":[null]}""", 1, "play: the level table \"LevelConfigs\" has no levels" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void Damaged_content_is_said_in_a_line_without_a_stack_trace(string table, Func<string, string> change, int code, string says)
    {
        var content = new Dictionary<string, string> { ["KICKLINE_CONTENT"] = ContentWith(table, change) };

        ProgramRun run = Programs.HostProcess(_scratch.Root, content, "play", "--fixed", "--save", _scratch.PathOf("save"));

        Assert.True(run.Code == code, run.ToString());
        // Both streams are searched together, because a skipped row and a failed play need not be
        // reported on the same one.
        Assert.Contains(says, run.Output + run.Error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with these spaces and "at".
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Output + run.Error, StringComparison.Ordinal);
    }

    /// <summary>A test that needs a child that meets file modes as a player does.</summary>
    private sealed class BoundByModesFactAttribute : FactAttribute
    {
        public BoundByModesFactAttribute()
        {
            // A reason that is not null goes into Skip, and xUnit then reports the test as skipped
            // with that text. This matters for root, for example, who can open a file whatever its
            // mode says.
            if (Programs.NoChildBoundByModes is { } why) Skip = why;
        }
    }

    // The record's JSON as "save show" prints it.
    private JsonElement Shown(string persistent, string key)
    {
        ProgramRun show = Programs.HostProcess(_scratch.Root, NoEnvironment, "save", "show", key, "--dir", persistent);
        Assert.True(show.Code == 0, show.ToString());
        // Clone copies the element out of its document, so the caller can keep it without keeping
        // the document.
        return JsonDocument.Parse(show.Output).RootElement.Clone();
    }

    private Dictionary<string, int> Items(string persistent) =>
        Shown(persistent, "item_all").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("count").GetInt32());

    private int Stars(string persistent) => Shown(persistent, "levelDatas").GetProperty("totalStarCount").GetInt32();

    [BoundByModesFact]
    public void A_play_on_a_save_whose_item_record_cannot_be_opened_stops_with_one_line_and_the_next_play_keeps_every_item()
    {
        string save = _scratch.PathOf("save");
        string persistent = Path.Combine(save, "persistent");
        // Ends with the bare option "--levels" so that each use adds its own number: "2" for the
        // first run, "1" for the later ones.
        string[] play = ["play", "--fixed", "--choose", "first", "--save", save, "--levels"];
        ProgramRun first = Programs.HostProcess(TimeSpan.FromMinutes(2), _scratch.Root, NoEnvironment, [.. play, "2"]);
        Assert.True(first.Code == 0, first.ToString());
        var items = Items(persistent);
        int stars = Stars(persistent);
        Assert.Equal(6, items.Count);
        var sums = Checksums(persistent);
        string record = Path.Combine(persistent, "item_all");
        File.SetUnixFileMode(record, UnixFileMode.None);
        try
        {
            // The second pass shows that the first refusal changed nothing that would let a later
            // start through.
            for (int run = 0; run < 2; run++)
            {
                // The plain start is wrapped so that the child is held to the file's mode; a child
                // that could ignore it would open the record and play on.
                ProgramRun shut = Programs.Run(Programs.BoundByModes(Programs.HostStart(_scratch.Root, NoEnvironment, [.. play, "1"])), Programs.Bound);
                Assert.True(shut.Code == 1, shut.ToString());
                Assert.Equal($"play: the save record \"item_all\" in {persistent}: it cannot be opened: Permission denied; nothing is played on this save until it can be read, so that nothing of it is written over",
                    Assert.Single(shut.ErrorLines));
            }
        }
        finally
        {
            // Needed by the steps below as well as by the next play: Checksums reads this file
            // too.
            File.SetUnixFileMode(record, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(sums, Checksums(persistent));

        ProgramRun next = Programs.HostProcess(TimeSpan.FromMinutes(2), _scratch.Root, NoEnvironment, [.. play, "1"]);
        Assert.True(next.Code == 0, next.ToString());
        int won = Stars(persistent) - stars;
        // If no star were won, the comparison below could not tell a kept record from one where
        // new stars were lost.
        Assert.True(won > 0, next.ToString());
        // Stars are kept twice, as an item and as the total in "levelDatas", and both must grow
        // alike. If the total goes from 6 to 9, won is 3 and the "star" item must be 3 higher,
        // with the other counts unchanged.
        items["star"] += won;
        Assert.Equal(items, Items(persistent));
    }

    // A save folder that cannot be written is refused before the game starts; the preferences' folder is not.
    [BoundByModesFact]
    public void A_wipe_whose_order_cannot_be_taken_back_stops_every_start_with_one_line_and_the_next_start_that_can_does_it()
    {
        var (save, persistent, _) = PlayedSave();
        string prefs = Path.Combine(save, "prefs", "prefs.json");
        File.WriteAllText(prefs, """{"clearVersion":1}""");
        // Only "persistent" is covered, because the preferences have just been rewritten by the
        // test.
        var before = Checksums(persistent);
        string folder = Path.Combine(save, "prefs");
        string[] play = ["play", "--fixed", "--save", save, "--idle-frames", "2"];
        // Without the write bit no file in the folder can be created, replaced or removed, yet
        // prefs.json can still be read. The game therefore sees the order but cannot store that it
        // has been carried out.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            for (int run = 0; run < 2; run++)
            {
                ProgramRun stopped = Programs.Run(Programs.BoundByModes(Programs.HostStart(_scratch.Root, NoEnvironment, play)), Programs.Bound);
                Assert.True(stopped.Code == 1, stopped.ToString());
                Assert.Equal("play: the start-up did not complete; see the errors above", Assert.Single(stopped.ErrorLines));
                // The game's one line, and no other error, exception or stack of the stop.
                var errors = stopped.Output.Split('\n').Where(l => l.Contains("] Error: ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
                Assert.Contains("The save wipe ordered by the preference \"clearVersion\" is not begun", Assert.Single(errors), StringComparison.Ordinal);
                Assert.DoesNotContain("Save records cleared", stopped.Output, StringComparison.Ordinal);
                Assert.DoesNotContain("home scene", stopped.Output, StringComparison.Ordinal);
                // The order still stands and, by the next check, no record is gone. The wipe must
                // not begin before its order can be taken back, or each start would wipe again
                // whatever had been played since.
                Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("clearVersion").GetDouble());
                Assert.Equal(before, Checksums(persistent));
            }
        }
        finally
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // No idle frames this time: the start carries out the wipe, and then level 1 is played
        // into the empty save, which the last check looks for.
        ProgramRun next = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save);
        Assert.True(next.Code == 0, next.ToString());
        Assert.Equal(0, JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("clearVersion").GetInt32());
        AssertFirstLevelSave(save);
    }

    [Fact]
    public void A_career_whose_version_record_is_lost_keeps_every_item_count_at_the_next_start()
    {
        string save = _scratch.PathOf("save");
        string persistent = Path.Combine(save, "persistent");
        ProgramRun first = Programs.HostProcess(TimeSpan.FromMinutes(2), _scratch.Root, NoEnvironment, "play", "--fixed", "--choose", "first", "--save", save, "--levels", "4");
        Assert.True(first.Code == 0, first.ToString());
        var items = Items(persistent);
        // Only the version record is removed; the items and levels of the career stay, so the next
        // start must not take the save for a new one.
        File.Delete(Path.Combine(persistent, Kickline.Game.GlobalInitialization.RecordVersionKey));

        // No level is played with idle frames, so a changed item count could only come from the
        // start-up itself.
        ProgramRun next = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--save", save, "--idle-frames", "2");

        Assert.True(next.Code == 0, next.ToString());
        Assert.Equal(items, Items(persistent));
        // The start writes the missing record again. It is a bare number and not an object, and 3
        // is the version that a play also prints as "record version 3".
        Assert.Equal(3, Shown(persistent, Kickline.Game.GlobalInitialization.RecordVersionKey).GetInt32());
    }
}
