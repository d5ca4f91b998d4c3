using Kickline.Platform;
using Xunit;

namespace Kickline.Tests;

/// <summary>
/// A fresh world per test: the frame loop on a manual clock, empty scenes, a clean dispatcher and
/// log, and folders of its own under a temporary directory that is removed afterwards.
/// Derive a test class from it, or create one in a test and dispose it.
/// </summary>
public class WorldFixture : IDisposable
{
    public ManualClock Clock { get; }
    public string Root { get; }
    public List<(string Message, LogType Type)> Logged { get; } = new();
    private readonly object _logGate = new();

    public WorldFixture(double step = 1.0 / 60.0)
    {
        Log.ResetForTests();
        EventDispatcher.ResetForTests();
        AndroidBridge.ResetForTests();
        Prefs.ResetForTests();
        Resources.ClearRegistered();
        Screen.ResetForTests();
        UrlOpener.ResetForTests();
        Application.ResetForTests();
        Gizmos.ResetForTests();
        Root = Path.Combine(Path.GetTempPath(), "kickline-tests", Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(Root, AppFolders.FindContentRoot());
        Clock = new ManualClock(step);
        Engine.Initialize(Clock);
        Log.MessageReceived += (m, _, t) => { lock (_logGate) Logged.Add((m, t)); };
    }

    /// <summary>Runs n frames.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame();
    }

    /// <summary>Runs frames until the condition holds, failing after a bound.</summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Engine.Frame();
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
    }

    public bool HasLog(LogType type, string contains)
    {
        lock (_logGate) return Logged.Exists(l => l.Type == type && l.Message.Contains(contains));
    }

    public virtual void Dispose()
    {
        Engine.Initialize(new ManualClock());
        Log.ResetForTests();
        EventDispatcher.ResetForTests();
        Prefs.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
