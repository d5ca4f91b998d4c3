/*
 * Checks reading and clearing a path where something other than a plain file may stand. Prepare
 * builds each kind of obstacle at one path under Root, and the theories run the call on a separate
 * thread with a time limit, because opening a FIFO can wait forever. Reading must report a status
 * and a reason instead of throwing. Clearing must leave a path ready for a writer without harming
 * what a link leads to.
 */
using System.Diagnostics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.IO;

public class SafeFileTests : WorldFixture
{
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Every kind uses the same path and one call is meant per test. "missing" creates nothing, and
    /// an unknown kind throws so that a misspelt row cannot pass unnoticed.
    /// </summary>
    private string Prepare(string kind)
    {
        var path = Path.Combine(Root, "target");
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "hello"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "link-to-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link-to-folder": File.CreateSymbolicLink(path, Root); break;
            case "link-to-regular":
                File.WriteAllText(Path.Combine(Root, "real"), "hello");
                File.CreateSymbolicLink(path, Path.Combine(Root, "real"));
                break;
            case "dangling": File.CreateSymbolicLink(path, Path.Combine(Root, "nowhere")); break;
            case "sparse-huge":
                // Larger than int.MaxValue (2,147,483,647), so it is over any limit that an int
                // can express.
                using (var fs = File.Create(path)) fs.SetLength(2_200_000_000);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        return path;
    }

    [Theory]
    [InlineData("regular", SafeFileStatus.Ok, "hello")]
    [InlineData("empty", SafeFileStatus.Ok, "")]
    [InlineData("link-to-regular", SafeFileStatus.Ok, "hello")]
    [InlineData("missing", SafeFileStatus.Missing, "")]
    [InlineData("dangling", SafeFileStatus.Missing, "")]
    [InlineData("folder", SafeFileStatus.NotRegularFile, "")]
    [InlineData("link-to-folder", SafeFileStatus.NotRegularFile, "")]
    [InlineData("fifo", SafeFileStatus.NotRegularFile, "")]
    [InlineData("link-to-zero", SafeFileStatus.NotRegularFile, "")]
    [InlineData("sparse-huge", SafeFileStatus.TooLarge, "")]
    public void Only_a_regular_file_of_sane_size_is_read_and_nothing_blocks(string kind, SafeFileStatus expected, string text)
    {
        var path = Prepare(kind);
        // A blocking open of the FIFO would never return: read on a thread of its own, with a bound.
        (SafeFileStatus, string, string) result = (SafeFileStatus.Failed, "", "not run");
        // The out values are gathered into one tuple that the test reads only after Join has
        // returned true, when the thread has finished writing it.
        var reader = new Thread(() => result = (SafeFile.TryReadAllText(path, out var t, out var failure), t, failure)) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), $"reading a {kind} did not return");
        var (status, got, why) = result;
        Assert.Equal(expected, status);
        Assert.Equal(text, got);
        // The reason is empty exactly when the status is Ok, so a missing file also has to say why
        // nothing was read.
        Assert.Equal(expected == SafeFileStatus.Ok, why.Length == 0);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a\0b")]
    public void An_empty_or_malformed_path_fails_cleanly(string? path)
    {
        Assert.Equal(SafeFileStatus.Failed, SafeFile.TryReadAllBytes(path, out var bytes, out var failure));
        // The array is empty and not null even on failure, as Assert.Empty does not accept null.
        Assert.Empty(bytes);
        Assert.NotEmpty(failure);
    }

    [Fact]
    public void The_limit_is_a_setting_and_a_file_at_the_limit_still_reads()
    {
        var path = Path.Combine(Root, "f");
        File.WriteAllBytes(path, new byte[100]);
        // The limit is inclusive: 100 bytes pass with a limit of 100 and are too large with 99.
        Assert.Equal(SafeFileStatus.Ok, SafeFile.TryReadAllBytes(path, out var bytes, out _, maxBytes: 100));
        Assert.Equal(100, bytes.Length);
        Assert.Equal(SafeFileStatus.TooLarge, SafeFile.TryReadAllBytes(path, out _, out _, maxBytes: 99));
    }

    [Theory]
    [InlineData("missing", true, false)]
    [InlineData("regular", true, true)]
    [InlineData("link-to-regular", true, false)]
    [InlineData("dangling", true, false)]
    [InlineData("link-to-zero", true, false)]
    [InlineData("fifo", true, false)]
    [InlineData("hard-link", true, false)]
    [InlineData("sparse-huge", true, false)]
    [InlineData("folder", false, true)]
    public void A_writers_place_keeps_only_a_regular_file_of_one_name_and_what_a_link_leads_to_is_never_touched(string kind, bool ready, bool kept)
    {
        // Prepare does not know "hard-link" and would throw for it, so that kind is built here at
        // the same path Prepare would use.
        string path = kind == "hard-link" ? Path.Combine(Root, "target") : Prepare(kind);
        string other = Path.Combine(Root, "real");
        if (kind == "hard-link")
        {
            File.WriteAllText(other, "hello");
            // Gives the file a second name. Both names then lead to the same content, so writing
            // through one would change the other.
            using var p = Process.Start(new ProcessStartInfo("ln", [other, path]) { UseShellExecute = false })!;
            Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0);
        }
        bool result = false;
        string failure = "not run";
        // The limit is 1,048,576 bytes: the five bytes of "hello" stay in place, while the sparse
        // file is far above it and is removed.
        var clear = new Thread(() => result = SafeFile.ClearForWriter(path, 1 << 20, out failure)) { IsBackground = true };
        clear.Start();
        Assert.True(clear.Join(TimeSpan.FromSeconds(10)), $"clearing a {kind} did not return");

        Assert.Equal(ready, result);
        Assert.Equal(ready, failure.Length == 0);
        // The folder row expects false and true: the call refuses and leaves the folder standing.
        // For links, the FIFO and the hard link, the name itself must be gone.
        Assert.Equal(kept, SafeFile.AnythingAt(path));
        if (kind == "regular") Assert.Equal("hello", File.ReadAllText(path));
        // Only the name at the path may go; the content must still be there under its other name.
        if (kind is "link-to-regular" or "hard-link") Assert.Equal("hello", File.ReadAllText(other));
        if (kind == "link-to-zero") Assert.True(File.Exists("/dev/zero"));
    }
}
