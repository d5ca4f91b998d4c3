using Kickline.Tests;

namespace Kickline.Platform.Tests.IO;

/// <summary>
/// What the system answers an open or a read, as opposed to what the file is: only an answer that tells what
/// stands at the name (nothing, a folder, a loop of links, a socket or a device) says anything of the file.
/// Every other answer leaves it alone, whatever the system gives.
/// </summary>
public class SystemAnswerTests : WorldFixture
{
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
}
