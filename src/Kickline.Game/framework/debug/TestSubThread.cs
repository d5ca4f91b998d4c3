using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Tries a worker thread across app pauses: the worker counts <see cref="time"/> up in tiny steps and
/// logs it, and blocks while the app is paused (the event is reset on pause and set on resume).
/// </summary>
/// <remarks>
/// The worker is the only writer of <see cref="time"/>; the main thread only reads it. It ends when the
/// component is destroyed, so a torn-down test scene leaves no thread logging behind it.
/// </remarks>
public sealed class TestSubThread : Behaviour
{
    public Thread? thread;
    public bool startThread;
    public readonly ManualResetEvent manualResetEvent = new(true);

    private volatile float _time;
    private volatile bool _stop;

    public float time => _time;

    protected override void OnStart()
    {
        if (!startThread || thread is not null) return;
        thread = new Thread(Work) { Name = "TestSubThread", Priority = ThreadPriority.Normal, IsBackground = true };
        thread.Start();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) manualResetEvent.Reset();
        else manualResetEvent.Set();
    }

    protected override void OnDestroy()
    {
        _stop = true;
        manualResetEvent.Set();
    }

    private void Work()
    {
        while (true)
        {
            manualResetEvent.WaitOne();
            if (_stop) return;
            float now = _time;
            Log.Info(now.ToString(CultureInfo.InvariantCulture));
            _time = now + 0.000001f;
            Thread.Yield();
        }
    }
}
