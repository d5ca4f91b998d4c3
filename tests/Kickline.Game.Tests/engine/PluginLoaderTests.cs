/*
 * Checks how NativePluginLoader fills static delegate fields from native libraries named by
 * attributes, and how the lower-level SystemLibrary calls report failure. The constructor links a
 * library that ships with the .NET runtime into a plugin folder under the test's root, so the
 * loader has a real file to open. The nested types are the input to LoadAll, covering a bound, a
 * missing, an unmarked and an inherited case. Their fields are static and outlive a test, so the
 * constructor also resets them.
 */
using System.Runtime.InteropServices;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.engine;

public class PluginLoaderTests : WorldFixture
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int PidFunction();

    // The runtime's own native helper library stands in for a plugin: it is on every machine that runs us.
    [PluginAttr("test/native")]
    public static class Marked
    {
        [PluginFunctionAttr("SystemNative_GetPid")] public static PidFunction? GetPid;
        [PluginFunctionAttr("NoSuchFunction")] public static PidFunction? Missing;
        public static PidFunction? Unmarked;
    }

    /// <summary>
    /// Carries no attribute at all, so the loader has to pass over it without trying to load
    /// anything.
    /// </summary>
    public class MarkedBase { }

    [PluginAttr("absent/engine")]
    public class MissingLibraryBase { }

    /// <summary>
    /// Has no attribute of its own. The loading test expects the base class's absent/engine to be
    /// tried for it, so the attribute counts when it is inherited.
    /// </summary>
    public class InheritsMissingLibrary : MissingLibraryBase { }

    [PluginAttr("../escape")]
    public static class Escaping { }

    private readonly string _plugins;

    public PluginLoaderTests()
    {
        // The trailing slash matters because the loader's path is plain concatenation: folder,
        // plugin name, extension, as the expected exception message below shows.
        _plugins = Path.Combine(Root, "Plugins") + "/";
        var source = Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "libSystem.Native.so");
        Directory.CreateDirectory(Path.Combine(_plugins, "test"));
        File.CreateSymbolicLink(Path.Combine(_plugins, "test", "native" + NativePluginLoader.EXT), source);
        Marked.GetPid = null;
        // A recognisable delegate goes into Missing, so a test can tell a field that was left
        // alone from one that was set to null when the export was not found.
        PidFunction sentinel = () => -1;
        Marked.Missing = sentinel;
        Marked.Unmarked = null;
    }

    [Fact]
    public void Marked_fields_are_bound_to_the_library_exports_and_a_missing_one_is_logged()
    {
        var loader = new NativePluginLoader(_plugins);
        var kept = Marked.Missing;
        loader.LoadAll([typeof(MarkedBase), typeof(Marked)]);

        Assert.NotNull(Marked.GetPid);
        // Calling through the bound delegate and comparing with the real process id proves that it
        // points at the right function, not just that it is set.
        Assert.Equal(Environment.ProcessId, Marked.GetPid!());
        Assert.Same(kept, Marked.Missing);
        Assert.Null(Marked.Unmarked);
        Assert.True(HasLog(LogType.Error, "Failed to find function [NoSuchFunction] in plugin [test/native]. Err: [127]"));
        Assert.Equal(["test/native"], loader.LoadedPlugins.Keys);

        // A second pass binds again from the library already loaded.
        var handle = loader.LoadedPlugins["test/native"];
        // The equal handle shows that the loaded library is reused and not opened a second time
        // under the same name.
        loader.LoadAll([typeof(Marked)]);
        Assert.Equal(handle, loader.LoadedPlugins["test/native"]);

        loader.UnloadAll();
        Assert.Empty(loader.LoadedPlugins);
    }

    [Theory]
    [InlineData(typeof(InheritsMissingLibrary), "absent/engine")]
    [InlineData(typeof(Escaping), "../escape")]
    public void A_library_that_cannot_be_loaded_ends_the_loading(Type marked, string name)
    {
        var loader = new NativePluginLoader(_plugins);
        // The failing type is listed before Marked on purpose. If the loader carried on after the
        // failure, GetPid would be bound and test/native would appear among the loaded plugins.
        var ex = Assert.Throws<DllNotFoundException>(() => loader.LoadAll([marked, typeof(Marked)]));
        Assert.Equal("Failed to load plugin [" + _plugins + name + NativePluginLoader.EXT + "]", ex.Message);
        // Nothing after the failure was loaded or bound.
        Assert.Empty(loader.LoadedPlugins);
        Assert.Null(Marked.GetPid);
    }

    [Fact]
    public void The_system_library_calls_answer_zero_and_a_code_on_failure()
    {
        Assert.Equal(0, SystemLibrary.LoadLibrary(Path.Combine(Root, "none.so")));
        Assert.Equal(SystemLibrary.ERROR_MOD_NOT_FOUND, SystemLibrary.GetLastError());

        var handle = SystemLibrary.LoadLibrary(Path.Combine(_plugins, "test", "native.so"));
        Assert.NotEqual(0, handle);
        // A successful load has to clear the code left by the failed one above; otherwise a caller
        // that checks GetLastError afterwards would see an old error.
        Assert.Equal(0u, SystemLibrary.GetLastError());
        Assert.Equal(0, SystemLibrary.GetProcAddress(handle, "NoSuchFunction"));
        Assert.Equal(SystemLibrary.ERROR_PROC_NOT_FOUND, SystemLibrary.GetLastError());
        Assert.NotEqual(0, SystemLibrary.GetProcAddress(handle, "SystemNative_GetPid"));
        Assert.True(SystemLibrary.FreeLibrary(handle));
        // Zero is what a failed LoadLibrary returns, so freeing it must answer false and not
        // crash.
        Assert.False(SystemLibrary.FreeLibrary(0));
    }
}
