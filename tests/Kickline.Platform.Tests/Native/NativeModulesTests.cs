using Kickline.Tests;

namespace Kickline.Platform.Tests.Native;

/// <summary>
/// The module resolver: registered modules first, then a library under the platform's usual names. The C
/// library, which every process has loaded already, plays the library here (linked in under the test's
/// module name), so that nothing has to be built and nothing new is mapped into the process.
/// </summary>
public sealed class NativeModulesTests : WorldFixture
{
    private const string Module = "KicklineResolverTest";
    private readonly string _folder;

    public NativeModulesTests()
    {
        Assert.True(OperatingSystem.IsLinux(), "these cases name Linux library files");
        NativeModules.Unregister(Module);
        NativeModules.ResetLibrariesForTests();
        _folder = Path.Combine(Root, "libs");
        Directory.CreateDirectory(_folder);
    }

    public override void Dispose()
    {
        NativeModules.Unregister(Module);
        NativeModules.ResetLibrariesForTests();
        base.Dispose();
    }

    private static string CLibrary()
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            string name = Path.GetFileName(path);
            if (name.StartsWith("libc.so", StringComparison.Ordinal) || name.StartsWith("libc-", StringComparison.Ordinal)) return path;
        }
        Assert.Fail("the C library is not among this process's mappings");
        return "";
    }

    /// <summary>
    /// Files put in the library folder ("=libc" for a link to the C library, "=junk" for a file that is no
    /// library), the one that must be loaded (none: not found) and the junk files that must be warned of.
    /// </summary>
    public static TheoryData<string[], string?, string[]> Folders => new()
    {
        { ["libKicklineResolverTest.so=libc"], "libKicklineResolverTest.so", [] },
        { ["KicklineResolverTest.so=libc"], "KicklineResolverTest.so", [] },
        { ["KicklineResolverTest=libc"], "KicklineResolverTest", [] },
        // The most usual name wins when several are there; the others are never tried.
        { ["KicklineResolverTest=junk", "KicklineResolverTest.so=libc", "libKicklineResolverTest.so=libc"], "libKicklineResolverTest.so", [] },
        // A file of the right name that is no library is passed over, said, and the next name taken.
        { ["libKicklineResolverTest.so=junk", "KicklineResolverTest=libc"], "KicklineResolverTest", ["libKicklineResolverTest.so"] },
        { ["libKicklineResolverTest.so=junk"], null, ["libKicklineResolverTest.so"] },
        // Names of other platforms, or near misses, are not this module's.
        { ["KicklineResolverTest.dll=libc", "libKicklineResolverTest.dylib=libc", "libkicklineresolvertest.so=libc"], null, [] },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_library_in_a_chosen_folder_is_found_under_the_platforms_usual_names(string[] files, string? loaded, string[] warned)
    {
        foreach (string file in files)
        {
            string[] parts = file.Split('=');
            string path = Path.Combine(_folder, parts[0]);
            if (parts[1] == "libc") File.CreateSymbolicLink(path, CLibrary());
            else File.WriteAllText(path, "not a library");
        }
        NativeModules.LibraryFolders = [Path.Combine(Root, "empty folder"), _folder];

        bool found = NativeModules.TryResolve(Module, "getpid", out nint address);

        Assert.Equal(loaded is not null, found);
        Assert.Equal(found, address != 0);
        var loads = Logged.Where(l => l.Type == LogType.Info && l.Message.Contains("loaded from")).Select(l => l.Message);
        Assert.Equal(loaded is null ? [] : new[] { $"Native module \"{Module}\" loaded from {Path.Combine(_folder, loaded)}" }, loads);
        var warnings = Logged.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToArray();
        Assert.Equal(warned.Length, warnings.Length);
        for (int i = 0; i < warned.Length; i++) Assert.Contains(Path.Combine(_folder, warned[i]) + " does not load here", warnings[i]);
    }

    [Fact]
    public void A_loaded_library_is_kept_and_answers_each_of_its_exports()
    {
        File.CreateSymbolicLink(Path.Combine(_folder, "libKicklineResolverTest.so"), CLibrary());
        NativeModules.LibraryFolders = [_folder];

        Assert.True(NativeModules.TryResolve(Module, "getpid", out _));
        // Gone from the folder, it still answers: a library once loaded stays for the process.
        File.Delete(Path.Combine(_folder, "libKicklineResolverTest.so"));
        Assert.True(NativeModules.TryResolve(Module, "getppid", out _));
        Assert.False(NativeModules.TryResolve(Module, "no_such_export_anywhere", out nint none));
        Assert.Equal(0, none);
        Assert.Single(Logged, l => l.Message.Contains("loaded from"));
    }

    private sealed class Table(string export, nint address) : INativeModule
    {
        public bool TryGetExport(string name, out nint found)
        {
            found = name == export ? address : 0;
            return found != 0;
        }
    }

    [Fact]
    public void A_registered_module_is_taken_before_any_library_of_its_name()
    {
        File.CreateSymbolicLink(Path.Combine(_folder, "libKicklineResolverTest.so"), CLibrary());
        NativeModules.LibraryFolders = [_folder];
        NativeModules.Register(Module, new Table("getpid", 0x1234));

        Assert.True(NativeModules.TryResolve(Module, "getpid", out nint registered));
        Assert.Equal(0x1234, registered);
        // What the registered module lacks is not looked for in the library.
        Assert.False(NativeModules.TryResolve(Module, "getppid", out _));

        NativeModules.Unregister(Module);
        Assert.True(NativeModules.TryResolve(Module, "getppid", out nint fromLibrary));
        Assert.NotEqual(0x1234, fromLibrary);
    }

    [Fact]
    public void A_module_that_is_nowhere_is_an_error_that_says_where_it_was_looked_for()
    {
        NativeModules.LibraryFolders = [_folder];

        var error = Assert.Throws<EntryPointNotFoundException>(() => NativeModules.Resolve(Module, "CallToLoad"));

        foreach (string part in new[] { $"\"{Module}\"", "\"CallToLoad\"", "libKicklineResolverTest.so", "KicklineResolverTest.so", _folder, "library path" })
            Assert.Contains(part, error.Message);
    }

    [Fact]
    public void A_module_name_that_is_a_path_is_never_loaded()
    {
        string libc = CLibrary();
        NativeModules.LibraryFolders = [_folder];

        // Each of these would load the C library if the name were handed to the loader as it is.
        foreach (string name in new[] { libc, Path.GetRelativePath(Environment.CurrentDirectory, libc), "../" + Path.GetFileName(libc), "" })
            Assert.False(NativeModules.TryResolve(name, "getpid", out _), name);
        Assert.True(NativeModules.TryResolve(Path.GetFileName(libc), "getpid", out _)); // the same library by its name
    }
}
