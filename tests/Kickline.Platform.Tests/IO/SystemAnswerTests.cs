using Kickline.Tests;

namespace Kickline.Platform.Tests.IO;

/// <summary>
/// What the system answers an open or a read, as opposed to what the file is: only an answer that tells what
/// stands at the name (nothing, a folder, a loop of links, a socket or a device) says anything of the file.
/// Every other answer leaves it alone, whatever the system gives. Out of descriptors or memory, the run is to
/// stop: the shortage is noted once, for the run's driver. One collection: the note is the process's.
/// </summary>
[Collection(nameof(SystemShortage))]
public class SystemAnswerTests : WorldFixture
{
    public SystemAnswerTests() => SystemShortage.Reset();

    public override void Dispose()
    {
        SafeFile.OpenErrorForTests = null;
        SafeFile.ReadFailureForTests = null;
        SystemShortage.Reset();
        base.Dispose();
    }

    // Linux's numbers (the same on x86-64 and 64-bit Arm).
    [Theory]
    [InlineData(1, "EPERM", SafeFileStatus.Unavailable)]
    [InlineData(2, "ENOENT", SafeFileStatus.Missing)]
    [InlineData(4, "EINTR", SafeFileStatus.Unavailable)]
    [InlineData(5, "EIO", SafeFileStatus.Unavailable)]
    [InlineData(6, "ENXIO", SafeFileStatus.NotRegularFile)]
    [InlineData(11, "EAGAIN", SafeFileStatus.Unavailable)]
    [InlineData(12, "ENOMEM", SafeFileStatus.Unavailable)]
    [InlineData(13, "EACCES", SafeFileStatus.Unavailable)]
    [InlineData(16, "EBUSY", SafeFileStatus.Unavailable)]
    [InlineData(19, "ENODEV", SafeFileStatus.NotRegularFile)]
    [InlineData(20, "ENOTDIR", SafeFileStatus.Missing)]
    [InlineData(21, "EISDIR", SafeFileStatus.NotRegularFile)]
    [InlineData(23, "ENFILE", SafeFileStatus.Unavailable)]
    [InlineData(24, "EMFILE", SafeFileStatus.Unavailable)]
    [InlineData(26, "ETXTBSY", SafeFileStatus.Unavailable)]
    [InlineData(27, "EFBIG", SafeFileStatus.Unavailable)]
    [InlineData(36, "ENAMETOOLONG", SafeFileStatus.Unavailable)]
    [InlineData(40, "ELOOP", SafeFileStatus.NotRegularFile)]
    [InlineData(75, "EOVERFLOW", SafeFileStatus.Unavailable)]
    [InlineData(116, "ESTALE", SafeFileStatus.Unavailable)]
    [InlineData(125, "ECANCELED", SafeFileStatus.Unavailable)]
    [InlineData(999, "a number the system has no name for", SafeFileStatus.Unavailable)]
    public void An_open_the_system_refuses_is_the_systems_answer_unless_it_tells_what_stands_there(int errno, string name, SafeFileStatus expected)
    {
        var path = Path.Combine(Root, "record");
        File.WriteAllText(path, "sound");
        SafeFile.OpenErrorForTests = p => p == path ? errno : 0;
        try
        {
            var status = SafeFile.TryReadAllBytes(path, out var bytes, out var failure);
            Assert.True(expected == status, $"{name}: {status} ({failure})");
            Assert.Empty(bytes);
            Assert.StartsWith("it cannot be opened: ", failure);
        }
        finally
        {
            SafeFile.OpenErrorForTests = null;
        }
        Assert.Equal("sound", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(1, SafeFileStatus.Ok)]
    [InlineData(3, SafeFileStatus.Ok)]
    // Interrupted every time: given up, and still the system's answer.
    [InlineData(1000, SafeFileStatus.Unavailable)]
    public void An_interrupted_open_is_tried_again(int interruptions, SafeFileStatus expected)
    {
        var path = Path.Combine(Root, "record");
        File.WriteAllText(path, "sound");
        int left = interruptions;
        SafeFile.OpenErrorForTests = p => p == path && left-- > 0 ? 4 : 0;
        try
        {
            Assert.Equal(expected, SafeFile.TryReadAllText(path, out var text, out _));
            Assert.Equal(expected == SafeFileStatus.Ok ? "sound" : "", text);
        }
        finally
        {
            SafeFile.OpenErrorForTests = null;
        }
    }

    public static TheoryData<string> ReadFailures => new() { "io", "permission", "memory" };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_read_that_fails_after_the_open_is_the_systems_answer(string kind)
    {
        var path = Path.Combine(Root, "record");
        File.WriteAllText(path, "sound");
        SafeFile.ReadFailureForTests = p => p != path ? null : kind switch
        {
            "io" => new IOException("Input/output error"),
            "permission" => new UnauthorizedAccessException("Access to the path is denied"),
            _ => new OutOfMemoryException(),
        };
        try
        {
            Assert.Equal(SafeFileStatus.Unavailable, SafeFile.TryReadAllBytes(path, out var bytes, out var failure));
            Assert.Empty(bytes);
            Assert.StartsWith("it cannot be read: ", failure);
        }
        finally
        {
            SafeFile.ReadFailureForTests = null;
        }
    }

    // The preferences are one of the files the game keeps: refused by the system, they are not moved aside
    // nor written over in the run, and the next start finds them as they were.
    [Theory]
    [InlineData(24)]
    [InlineData(23)]
    [InlineData(12)]
    [InlineData(5)]
    public void Preferences_the_system_cannot_open_now_are_held_not_moved_aside(int errno)
    {
        var path = AppFolders.PreferencesFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"level\": 3}");
        Prefs.ResetForTests();
        SafeFile.OpenErrorForTests = p => p == path ? errno : 0;
        try
        {
            Assert.Equal(5, Prefs.GetInt("level", 5));
            // Written through at once, were the file not held.
            Prefs.SetInt("level", 6);
        }
        finally
        {
            SafeFile.OpenErrorForTests = null;
        }
        Assert.True(HasLog(LogType.Error, "Preferences file cannot be opened now"));
        Assert.False(SafeFile.AnythingAt(path + ".bad"));
        Assert.Equal("{\"level\": 3}", File.ReadAllText(path));
        Prefs.ResetForTests();
        Assert.Equal(3, Prefs.GetInt("level"));
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(23, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(5, false)]
    [InlineData(2, false)]
    public void Only_running_short_of_descriptors_or_memory_is_noted_for_the_run_to_stop(int errno, bool shortage)
    {
        var path = Path.Combine(Root, "ItemConfigs.json");
        File.WriteAllText(path, "[]");
        SafeFile.OpenErrorForTests = p => p == path ? errno : 0;
        SafeFile.TryReadAllBytes(path, out _, out var failure);
        SafeFile.OpenErrorForTests = null;
        if (shortage) Assert.Equal($"{path}: {failure}", SystemShortage.First);
        else Assert.Null(SystemShortage.First);
    }

    [Fact]
    public void The_first_shortage_is_the_one_the_run_stops_with()
    {
        SystemShortage.Note("the first");
        SystemShortage.Note("the second");
        Assert.Equal("the first", SystemShortage.First);
    }

    // Descriptors are numbered from the lowest free one: the number just opened tells how many are open.
    [Theory]
    [InlineData(3, false)]
    [InlineData(int.MaxValue - 1, true)]
    public void A_file_opened_with_few_descriptors_left_is_noted_while_the_run_can_still_stop_in_order(int fd, bool shortage)
    {
        SystemShortage.NoteIfFewLeft(fd, "/content/lv1.pb");
        if (shortage) Assert.StartsWith($"/content/lv1.pb was opened as file {fd + 1} of the ", SystemShortage.First);
        else Assert.Null(SystemShortage.First);
    }

    public static TheoryData<string, bool> Failures => new()
    {
        { "out of memory", true },
        { "a task the scheduler could not start", true },
        { "a thread the system would not start", true },
        { "an I/O error with descriptors left", false },
        { "a bug", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_component_failure_is_a_shortage_only_when_the_system_ran_short(string failure, bool shortage)
    {
        Exception ex = failure switch
        {
            "out of memory" => new OutOfMemoryException(),
            "a task the scheduler could not start" => new TaskSchedulerException(new OutOfMemoryException("Thread failed to start.")),
            "a thread the system would not start" => (Exception)Activator.CreateInstance(typeof(ThreadStartException), nonPublic: true)!,
            "an I/O error with descriptors left" => new IOException("Input/output error"),
            _ => new InvalidOperationException("Sequence contains no elements"),
        };
        Assert.Equal(shortage, SystemShortage.NoteIf(ex, "OnCreate of GlobalInitialization failed"));
        if (shortage) Assert.StartsWith("OnCreate of GlobalInitialization failed: ", SystemShortage.First);
        else Assert.Null(SystemShortage.First);
    }
}
