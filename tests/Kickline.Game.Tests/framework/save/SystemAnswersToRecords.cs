using System.Text;
using Kickline.Game;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// A record is moved aside only when its own bytes, read whole, show it damaged. Whatever else the system
/// answers an open or a read (out of descriptors or memory, an I/O error, an interrupted call, an answer
/// nobody has named yet) holds the record for the run: the default is used, nothing is written over it, and
/// the next start finds it as it was.
/// </summary>
public sealed class SystemAnswersToRecords : WorldFixture
{
    private const string Key = "levelDatas";

    public sealed class Career
    {
        public int passed;
        public string note = string.Empty;
    }

    private string Folder => Path.Combine(Root, "save");
    private string RecordPath => Path.Combine(Folder, Key);

    private SaveStore Store() => new(Folder) { encode = true };

    public override void Dispose()
    {
        SaveStore.ReadFileForTests = null;
        base.Dispose();
    }

    // The answers a read of the record can give, besides the bytes, nothing there, or no record there (a
    // folder, a FIFO, a device, a huge file: shown by what stands at the name). Made from the statuses, so
    // that one added later is held unless it is known to show damage.
    public static TheoryData<SafeFileStatus, string> SystemAnswers()
    {
        var answers = new TheoryData<SafeFileStatus, string>
        {
            { SafeFileStatus.Unavailable, "it cannot be opened: Too many open files" },
            { SafeFileStatus.Unavailable, "it cannot be opened: Too many open files in system" },
            { SafeFileStatus.Unavailable, "it cannot be opened: Cannot allocate memory" },
            { SafeFileStatus.Unavailable, "it cannot be opened: Interrupted system call" },
            { SafeFileStatus.Unavailable, "it cannot be read: Input/output error" },
            { SafeFileStatus.Unavailable, "it cannot be opened: Permission denied" },
        };
        foreach (var status in Enum.GetValues<SafeFileStatus>())
            if (status is not (SafeFileStatus.Ok or SafeFileStatus.Missing or SafeFileStatus.NotRegularFile or SafeFileStatus.TooLarge or SafeFileStatus.Unavailable))
                answers.Add(status, "it cannot be opened: Too many open files");
        return answers;
    }

    [Theory]
    [MemberData(nameof(SystemAnswers))]
    public void A_sound_record_the_system_does_not_give_is_held_for_the_run_not_moved_aside(SafeFileStatus status, string failure)
    {
        Store().Save(Key, new Career { passed = 2, note = "mine" });
        var original = File.ReadAllBytes(RecordPath);
        SaveStore.ReadFileForTests = (string path, out byte[] bytes, out string why) =>
        {
            if (path != RecordPath) return SafeFile.TryReadAllBytes(path, out bytes, out why);
            bytes = [];
            why = failure;
            return status;
        };

        var run = Store();
        Assert.Null(run.Load<Career>(Key));
        Assert.True(run.IsHeld(Key));
        var lines = Logged.Where(l => l.Type == LogType.Error && l.Message.Contains($"\"{Key}\"")).Select(l => l.Message).ToList();
        Assert.Equal(failure, Assert.Single(lines)[(lines[0].IndexOf('(') + 1)..lines[0].IndexOf(')')]);

        // The run's save of its default does not reach the record.
        run.Save(Key, new Career());
        SaveStore.ReadFileForTests = null;
        Assert.False(Directory.Exists(Path.Combine(Folder, SaveStore.BadRecordsFolder)));
        Assert.Equal(original, File.ReadAllBytes(RecordPath));
        Assert.Equal("mine", Store().Load<Career>(Key)!.note);
    }

    // Bytes read whole that do not decrypt, or decrypt to no record: the record itself is damaged.
    public static TheoryData<string> DamagedBytes => new() { "not base64 at all", "cut short", "another record's json" };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void A_record_whose_own_bytes_are_damaged_is_moved_aside_byte_for_byte(string damage)
    {
        Store().Save(Key, new Career { passed = 2 });
        byte[] bad = damage switch
        {
            "not base64 at all" => Encoding.UTF8.GetBytes("%%%% not a record %%%%"),
            "cut short" => File.ReadAllBytes(RecordPath)[..40],
            _ => SaveCipher.EncryptToFile("[1, 2, 3]"u8, SaveStoreSettings.Password),
        };
        File.WriteAllBytes(RecordPath, bad);

        var run = Store();
        Assert.Null(run.Load<Career>(Key));
        Assert.False(run.IsHeld(Key));
        Assert.False(File.Exists(RecordPath));
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(Folder, SaveStore.BadRecordsFolder)));
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }
}
