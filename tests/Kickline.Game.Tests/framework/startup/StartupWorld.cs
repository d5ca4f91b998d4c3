using Kickline.Platform;
using Kickline.Tests;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>
/// A fresh world for the start-up: the shipped content (tables, configuration), the phone's host
/// activity, and the start-up's process-wide state put back. The engine thread's queued work is
/// waited for before the world goes, so that no warm-up of one test runs into the next.
/// </summary>
public class StartupWorld : WorldFixture
{
    /// <summary>What the phone's side was asked, in order.</summary>
    public readonly List<string> AndroidCalls = new();

    private sealed class HostActivity(StartupWorld world) : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args)
        {
            lock (world.AndroidCalls) world.AndroidCalls.Add(method);
            return method == "getAssets" ? AppFolders.streamingAssetsPath : null;
        }
    }

    public StartupWorld()
    {
        ResetStatics();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new HostActivity(this));
    }

    /// <summary>Drops the whole world as an app restart does; the saved files and preferences stay.</summary>
    public void Restart()
    {
        WaitEngineThread();
        Engine.Initialize(new ManualClock(Clock.Step));
        ResetStatics();
    }

    /// <summary>Waits (bounded) until the engine thread has run what was queued for it.</summary>
    public static void WaitEngineThread()
    {
        if (!MatchEngineUpdateThread.HaveInstance) return;
        var thread = MatchEngineUpdateThread.Instance;
        var done = Task.Run(thread.EnsureAllEngineThreadWorkDone);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the engine thread did not finish its queued work");
    }

    private static void ResetStatics()
    {
        GlobalInitialization.ResetForTests();
        HomeScene.bootType = HomeScene.BootType.HomeBoot;
        LanauageManager.ResetSources();
        MatchPresentation.ResetForTests();
        SensitiveLogText.ResetForTests();
    }

    public override void Dispose()
    {
        WaitEngineThread();
        ResetStatics();
        base.Dispose();
    }
}
