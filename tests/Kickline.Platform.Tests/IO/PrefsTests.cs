/*
 * Checks that preferences survive a restart, using ResetForTests to drop the values in memory so
 * that the next read has to come from the JSON file. Setters and deletions write through to that
 * file at once, so many tests reset without calling Save. Other tests first put something damaged,
 * blocking or oversized at the file's path and expect it to be moved to a ".bad" name while
 * preferences start empty. The rest cover refused values and keys, parallel writers, failed saves
 * and telling a number from zero.
 */
using System.Text.Json.Nodes;
using Kickline.Tests;

namespace Kickline.Platform.Tests.IO;

public class PrefsTests : WorldFixture
{
    /// <summary>
    /// Parses the file directly instead of asking Prefs, so a check sees what is on disk. It throws
    /// if the file is missing or its root is not an object.
    /// </summary>
    private static JsonObject File_() => JsonNode.Parse(File.ReadAllText(AppFolders.PreferencesFile))!.AsObject();

    [Fact]
    public void ValuesArePersistedToOneJsonFileAndReadBackAfterARestart()
    {
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.35f);
        Prefs.SetString("name", "Ada \"the boot\" 李");
        Prefs.Save();

        var onDisk = File_();
        Assert.Equal(12, onDisk["level"]!.GetValue<int>());
        Assert.Equal("Ada \"the boot\" 李", onDisk["name"]!.GetValue<string>());

        Prefs.ResetForTests(); // as after a restart: only the file remains
        Assert.Equal(12, Prefs.GetInt("level"));
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal("Ada \"the boot\" 李", Prefs.GetString("name"));
        Assert.True(Prefs.HasKey("volume"));
    }

    [Fact]
    public void TheFileLivesOutsideThePersistentDataFolder()
    {
        Prefs.SetInt("x", 1);
        // Save has not been called: the setter alone must have created the file.
        Assert.True(File.Exists(AppFolders.PreferencesFile));
        // The trailing separator keeps a sibling folder whose name merely begins with the data
        // folder's name from counting as inside it.
        var data = Path.GetFullPath(AppFolders.persistentDataPath) + Path.DirectorySeparatorChar;
        Assert.False(Path.GetFullPath(AppFolders.PreferencesFile).StartsWith(data, StringComparison.Ordinal));
        Assert.True(Directory.Exists(AppFolders.persistentDataPath));
        Assert.True(Directory.Exists(AppFolders.temporaryCachePath));
    }

    // A value must read the same before and after a restart, whatever getter asks for it.
    [Theory]
    [InlineData("int", "3", "int", "3")]
    [InlineData("int", "3", "float", "3")]
    [InlineData("int", "3", "string", "default")]
    [InlineData("float", "2.5", "int", "2")]
    [InlineData("float", "2", "int", "2")]
    [InlineData("float", "-0.125", "float", "-0.125")]
    [InlineData("string", "7", "int", "-1")]
    [InlineData("string", "7", "string", "7")]
    [InlineData("none", "", "int", "-1")]
    [InlineData("none", "", "float", "-1")]
    [InlineData("none", "", "string", "default")]
    public void AValueReadsTheSameBeforeAndAfterARestart(string setAs, string value, string getAs, string expected)
    {
        // "none" matches no case, which leaves the key unset for the rows that expect the
        // defaults.
        switch (setAs)
        {
            case "int": Prefs.SetInt("k", int.Parse(value)); break;
            case "float": Prefs.SetFloat("k", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "string": Prefs.SetString("k", value); break;
        }
        // The defaults -1 and "default" differ from the stored values, so falling back is visible.
        // For example, 2.5 read as an int is cut to 2, while the string "7" read as an int is not
        // converted and gives -1.
        string Read() => getAs switch
        {
            "int" => Prefs.GetInt("k", -1).ToString(),
            "float" => Prefs.GetFloat("k", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Prefs.GetString("k", "default"),
        };
        Assert.Equal(expected, Read());
        // The first read was answered from memory; after this the same getter must give the same
        // answer from the file, where the type survives only as far as JSON shows it.
        Prefs.ResetForTests();
        Assert.Equal(expected, Read());
    }

    [Fact]
    public void DeletingIsPersistedToo()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetInt("c", 3);
        Prefs.DeleteKey("a");
        // Resetting straight after the deletion, without Save, shows that DeleteKey itself reached
        // the file.
        Prefs.ResetForTests();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(Prefs.HasKey("b"));
        Prefs.DeleteAll();
        Prefs.ResetForTests();
        Assert.False(Prefs.HasKey("b") || Prefs.HasKey("c"));
        // Deleting everything leaves a file holding an empty object; File_ would throw if the file
        // were gone.
        Assert.Empty(File_());
    }

    /// <summary>
    /// In the second row the key appears twice. Neither 3 nor 4 may win: the whole file counts as
    /// unreadable and the caller's default 5 is returned.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"level\": 3, \"level\": 4}")]
    // Reads as JSON, but the value cannot be written back: kept, it would stop every later save.
    [InlineData("{\"level\": 3, \"name\": \"\\ud800\"}")]
    public void AnUnreadableFileIsMovedAsideAndPreferencesStartEmpty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AppFolders.PreferencesFile)!);
        File.WriteAllText(AppFolders.PreferencesFile, content);
        Assert.Equal(5, Prefs.GetInt("level", 5));
        Assert.True(HasLog(LogType.Error, "Preferences file unreadable"));
        // The damaged text is kept whole under the new name, so its content can still be looked at
        // or recovered.
        Assert.Equal(content, File.ReadAllText(AppFolders.PreferencesFile + ".bad"));
        // The old path is free again after the move, so this write must create a good file that
        // the next load accepts.
        Prefs.SetInt("level", 6);
        Prefs.ResetForTests();
        Assert.Equal(6, Prefs.GetInt("level"));
    }

    // What a careless copy or a damaged phone can leave at the preferences file's name.
    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link-to-zero")]
    [InlineData("sparse-huge")]
    public void AnythingButAReadableFileIsMovedAsideWithoutBlockingAndPreferencesStartEmpty(string kind)
    {
        var path = AppFolders.PreferencesFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo":
                // Needs the mkfifo program on the machine. The wait is bounded, and a non-zero
                // exit code fails the test before anything is read.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0);
                break;
            case "link-to-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 2,200,000,000 bytes is more than int.MaxValue (2,147,483,647), so the content cannot
            // fit in one byte array. Setting the length avoids writing that much data.
            case "sparse-huge": using (var fs = File.Create(path)) fs.SetLength(2_200_000_000); break;
        }

        // A blocking open of the FIFO would never return: read on a thread of its own, with a bound.
        int read = 0;
        // A background thread does not keep the test process alive if the read hangs. The result
        // starts at 0, so the 5 checked below can only come from a finished call.
        var reader = new Thread(() => read = Prefs.GetInt("level", 5)) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), $"reading a {kind} did not return");
        Assert.Equal(5, read);
        Assert.True(HasLog(LogType.Error, "Preferences file unreadable"));
        // File.Exists is false for a folder, so the check asks whether anything at all has that
        // name.
        Assert.True(SafeFile.AnythingAt(path + ".bad"));
        Assert.False(SafeFile.AnythingAt(path));

        Prefs.SetInt("level", 6);
        Prefs.ResetForTests();
        Assert.Equal(6, Prefs.GetInt("level"));
    }

    [Fact]
    public void TemporaryFilesOfInterruptedWritesAreDeletedAtTheNextStartAndNothingElse()
    {
        Prefs.SetInt("level", 3);
        var folder = Path.GetDirectoryName(AppFolders.PreferencesFile)!;
        var name = Path.GetFileName(AppFolders.PreferencesFile);
        // Has the form of a temporary file for this very target: the "N" format gives 32 hex
        // digits without dashes.
        var leftover = Path.Combine(folder, $".{name}.{Guid.NewGuid():N}.tmp");
        // Three names that must survive: one without a GUID, one that belongs to another target,
        // and one that only shares the ending.
        var others = new[] { $".{name}.not-a-guid.tmp", $".other.json.{Guid.NewGuid():N}.tmp", "notes.tmp" }.Select(n => Path.Combine(folder, n)).ToArray();
        File.WriteAllText(leftover, "{\"level\": 99}");
        foreach (var other in others) File.WriteAllText(other, "keep");

        Prefs.ResetForTests();
        // 3 and not 99: the leftover is thrown away, not taken for a newer version of the
        // preferences.
        Assert.Equal(3, Prefs.GetInt("level"));
        Assert.False(File.Exists(leftover));
        Assert.All(others, o => Assert.True(File.Exists(o), o));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedAndDoesNotStopLaterSaves(float bad)
    {
        Prefs.SetFloat("speed", 1.5f);
        Prefs.SetFloat("speed", bad);
        // JSON has no way to write NaN or infinity as a number. Had the bad value been kept in
        // memory, this write of all values would fail and "after" would be missing after the
        // reset.
        Prefs.SetInt("after", 9);
        Assert.Equal(1.5f, Prefs.GetFloat("speed"));
        Assert.True(HasLog(LogType.Error, "speed"));
        Prefs.ResetForTests();
        Assert.Equal(9, Prefs.GetInt("after"));
        Assert.Equal(1.5f, Prefs.GetFloat("speed"));
    }

    [Fact]
    public void ANullOrEmptyKeyIsRefusedWithALogLine()
    {
        Prefs.SetInt(null!, 1);
        Prefs.SetString("", "x");
        // Reading with a null key gives the caller's default and does not throw.
        Assert.Equal(4, Prefs.GetInt(null!, 4));
        Assert.False(Prefs.HasKey(""));
        Assert.True(HasLog(LogType.Error, "Preference key is empty"));
        Prefs.ResetForTests();
        // Either no file or an empty object is accepted; what matters is that neither refused
        // value was stored.
        Assert.False(File.Exists(AppFolders.PreferencesFile) && File_().Count > 0);
    }

    [Fact]
    public void SavingLeavesNoTemporaryFilesBehind()
    {
        // Each call is a write of its own, so twenty temporary files have come and gone before the
        // folder is listed.
        for (int i = 0; i < 20; i++) Prefs.SetInt("n", i);
        var folder = Path.GetDirectoryName(AppFolders.PreferencesFile)!;
        Assert.Equal(new[] { Path.GetFileName(AppFolders.PreferencesFile) }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void WritesFromSeveralThreadsAreAllKept()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Thread and index together make 100 distinct keys. Every write covers the whole file,
            // so an unguarded overlap could drop another thread's key; reading after the reset
            // checks the file and not just memory.
            for (int i = 0; i < 25; i++) Prefs.SetInt($"t{t}.{i}", i);
        })).ToList();
        threads.ForEach(t => t.Start());
        // The bound turns a deadlock between writers into a failed test instead of a hung run.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Prefs.ResetForTests();
        for (int t = 0; t < 4; t++)
            for (int i = 0; i < 25; i++)
                Assert.Equal(i, Prefs.GetInt($"t{t}.{i}", -1));
    }

    // A full disk or an immutable file refuses the write the same way: the move over the old file fails.
    private static void StandAFolderWhereTheFileIs()
    {
        var path = AppFolders.PreferencesFile;
        // The file has to go first, since a folder cannot be created under a name that a file
        // holds.
        File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "keeps the folder from being replaced");
    }

    [Fact]
    public void A_save_that_does_not_reach_the_file_throws_and_the_values_stay_for_a_later_save()
    {
        // A missing file does not hold the (empty) preferences yet; one written or read back does.
        Assert.True(Prefs.HasUnsavedChanges);
        Prefs.SetInt("clearVersion", 1);
        // The reset and the read that follows load the values from disk, after which memory and
        // file agree and nothing counts as unsaved.
        Prefs.ResetForTests();
        Assert.Equal(1, Prefs.GetInt("clearVersion"));
        Assert.False(Prefs.HasUnsavedChanges);
        StandAFolderWhereTheFileIs();
        // Clearing here ties the next log check to the failed change alone.
        Logged.Clear();

        // A change is written through: its failure is a log line, and the value holds in memory.
        Prefs.SetInt("clearVersion", 0);
        Assert.True(HasLog(LogType.Error, "Preferences could not be saved"));
        Logged.Clear();
        // Saving is asked for by a caller that must know: it is told, and nothing is logged for it.
        var failure = Assert.Throws<IOException>(Prefs.Save);
        Assert.StartsWith("Preferences could not be saved: ", failure.Message);
        Assert.Empty(Logged);
        Assert.Equal(0, Prefs.GetInt("clearVersion", -1));
        Assert.True(Prefs.HasUnsavedChanges);

        // Removes the obstacle together with the file inside it, so the path is free and the
        // following Save can succeed without the value being set again.
        Directory.Delete(AppFolders.PreferencesFile, true);
        Prefs.Save();
        Assert.False(Prefs.HasUnsavedChanges);
        Prefs.ResetForTests();
        // 0 shows that the later value reached the file: the older one would read 1 and a lost key
        // would read -1.
        Assert.Equal(0, Prefs.GetInt("clearVersion", -1));
    }

    // The file's text for the key, and what it holds: a number other than 0, the number 0, or no number.
    [Theory]
    [InlineData("1", true, true)]
    [InlineData("-1", true, true)]
    [InlineData("1.5", true, true)]
    [InlineData("1e20", true, true)]
    [InlineData("1E+400", true, true)]
    [InlineData("1e-400", true, true)]
    [InlineData("0.000000000000000000000000001", true, true)]
    [InlineData("0", true, false)]
    [InlineData("-0", true, false)]
    [InlineData("0.0e5", true, false)]
    [InlineData("\"1\"", false, false)]
    [InlineData("true", false, false)]
    [InlineData("null", false, false)]
    [InlineData("[1]", false, false)]
    public void A_number_is_told_from_0_as_it_is_written_whatever_its_size(string json, bool isNumber, bool otherThanZero)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AppFolders.PreferencesFile)!);
        // The number is put in as raw text, so spellings reach the reader that no setter here
        // would produce.
        File.WriteAllText(AppFolders.PreferencesFile, $"{{\"k\": {json}}}");

        Assert.Equal(isNumber, Prefs.TryGetNumberOtherThanZero("k", out bool read));
        // The digits decide, not a converted value: as a double, 1e-400 would become 0 although it
        // is not zero, while 0.0e5 has only zero digits and is zero.
        Assert.Equal(otherThanZero, read);
        Assert.False(Prefs.TryGetNumberOtherThanZero("missing", out _));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2.5f, true)]
    [InlineData(-1e-30f, true)]
    public void A_number_set_in_this_run_is_told_from_0_too(float value, bool otherThanZero)
    {
        Prefs.SetFloat("f", value);
        // The cast drops the fraction, so one row can give two answers: -1e-30 is not zero as a
        // float but becomes 0 as an int, and 2.5 becomes 2, which is not zero either way.
        Prefs.SetInt("i", (int)value);
        Assert.True(Prefs.TryGetNumberOtherThanZero("f", out bool f));
        Assert.Equal(otherThanZero, f);
        Assert.True(Prefs.TryGetNumberOtherThanZero("i", out bool i));
        Assert.Equal((int)value != 0, i);
    }
}
