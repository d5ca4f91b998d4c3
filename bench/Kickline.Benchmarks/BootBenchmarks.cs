using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// The whole boot, as a phone starts the app, over the stand-in engine and the shipped content: the boot
/// scene, the start-up (engine load and its warm-up on the engine thread, the save check, the managers),
/// the loading panel and the home scene's load, up to the end of the home scene's first frame with the
/// warm-up finished. Once from an empty save folder (the fresh save is written) and once from the save
/// that a first start wrote. Each invocation is a whole app start in a fresh world.
/// </summary>
/// <remarks>
/// Every start makes its own engine thread, which lives on idle (nothing ends it before the app does),
/// so each iteration runs exactly one start to keep their number small.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BootBenchmarks
{
    private string _root = null!;
    private string _savedStart = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kickline-bench-boot", Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(_root, AppFolders.FindContentRoot());
        Log.Enabled = false;
        StandInModules.RegisterAll();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new DataFolderActivity(AppFolders.streamingAssetsPath));
        ContentRegistry.RegisterUI();

        // The save of a first start, kept aside for the later-start benchmark.
        FreshWorld(empty: true);
        if (!BootToHome()) throw new InvalidOperationException("the boot did not reach the home scene");
        _savedStart = Path.Combine(Path.GetTempPath(), "kickline-bench-boot", Guid.NewGuid().ToString("N") + "-save");
        CopyFolder(AppFolders.persistentDataPath, _savedStart);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        foreach (var dir in new[] { _root, _savedStart })
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [IterationSetup(Target = nameof(FirstStart))]
    public void SetupFirstStart() => FreshWorld(empty: true);

    [IterationSetup(Target = nameof(LaterStart))]
    public void SetupLaterStart() => FreshWorld(empty: false);

    /// <summary>From an empty save folder: the fresh save is made and written.</summary>
    [Benchmark]
    public bool FirstStart() => BootToHome();

    /// <summary>From the save of a first start: the save check reads it and changes nothing.</summary>
    [Benchmark]
    public bool LaterStart() => BootToHome();

    private void FreshWorld(bool empty)
    {
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        GlobalInitialization.ResetForTests();
        HomeScene.bootType = HomeScene.BootType.HomeBoot;
        LanauageManager.ResetSources();
        NativeLib.ResetForTests();
        StandInModules.ResetEngine();
        Prefs.ResetForTests();
        if (Directory.Exists(AppFolders.persistentDataPath)) Directory.Delete(AppFolders.persistentDataPath, true);
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        if (!empty) CopyFolder(_savedStart, AppFolders.persistentDataPath);
        ContentScenes.Register();
    }

    private static bool BootToHome()
    {
        Scenes.LoadScene(BootScene.SceneName);
        for (int i = 0; i < 60; i++)
        {
            Engine.Frame();
            if (EngineObject.FindObjectOfType<HomeScene>() is null) continue;
            Engine.Frame();
            return MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone() && GlobalInitialization.initCompleted;
        }
        return false;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }
}
