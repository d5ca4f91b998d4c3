using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// What a player's phone or a careless copy can leave under a record's name instead of a record, and a
/// way to meet a file that cannot be opened even when the tests run as root.
/// </summary>
public static class DamagedEntries
{
    /// <summary>Entries that can never be read as a record: each is moved aside and the default used.</summary>
    public static TheoryData<string> Unreadable => new() { "folder", "fifo", "link-to-zero", "link-to-folder", "sparse-huge", "other-password" };

    /// <summary>The same but for a record of another password: alone in a save, it makes the save another password's, which the start-up leaves alone.</summary>
    public static TheoryData<string> DamagedUnderThisPassword => new() { "folder", "fifo", "link-to-zero", "link-to-folder", "sparse-huge" };

    /// <summary>Puts an entry of that kind at <paramref name="path"/>; what the links point at lives under <paramref name="scratch"/>.</summary>
    public static void Make(string path, string kind, string scratch)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!)
                {
                    Assert.True(p.WaitForExit(10_000));
                    Assert.Equal(0, p.ExitCode);
                }
                break;
            case "link-to-zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link-to-folder":
                Directory.CreateDirectory(Path.Combine(scratch, "elsewhere"));
                File.CreateSymbolicLink(path, Path.Combine(scratch, "elsewhere"));
                break;
            case "sparse-huge":
                using (var fs = File.Create(path)) fs.SetLength(2_200_000_000);
                break;
            case "other-password":
                File.WriteAllText(path, SaveCipher.Encrypt("3", "another-password-19"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own and fails if it does not end in time (a blocking open of a FIFO never would).</summary>
    public static T Bounded<T>(Func<T> action)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = action(); }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the call did not return");
        if (failure is not null) throw new InvalidOperationException("the call failed", failure);
        return result;
    }

    // ---- a file that cannot be opened -----------------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader { public uint version; public int pid; }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData { public uint effective, permitted, inheritable; }

    private const uint CapVersion3 = 0x20080522;
    private const uint DacOverride = 1u << 1;
    private const uint DacReadSearch = 1u << 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref CapHeader header, [In, Out] CapData[] data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref CapHeader header, CapData[] data);

    /// <summary>
    /// Runs <paramref name="action"/> on the calling thread without the power to pass over file modes,
    /// so that a file of mode 000 refuses to open (permission denied) as it does for a player, even
    /// when the tests run as root. Capabilities belong to the thread; they are given back afterwards.
    /// </summary>
    public static void WithoutModeOverride(Action action)
    {
        var header = new CapHeader { version = CapVersion3 };
        var saved = new CapData[2];
        Assert.Equal(0, capget(ref header, saved));
        var lowered = (CapData[])saved.Clone();
        lowered[0].effective &= ~(DacOverride | DacReadSearch);
        Assert.Equal(0, capset(ref header, lowered));
        try
        {
            action();
        }
        finally
        {
            Assert.Equal(0, capset(ref header, saved));
        }
    }

    /// <summary>Makes the file unreadable (mode 000); the caller reads it inside <see cref="WithoutModeOverride"/>.</summary>
    public static void Lock(string path) => SetMode(path, UnixFileMode.None);

    public static void Unlock(string path) => SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("file modes and capabilities are Linux's");
        File.SetUnixFileMode(path, mode);
    }
}
