using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Tries a worker thread across app pauses: the worker counts <see cref="time"/> up in tiny steps and
/// logs it, and blocks while the app is paused (the event is reset on pause and set on resume). Each
/// frame <see cref="text"/> shows the count, so a tester sees it stand still while paused.
/// </summary>
/// <remarks>
/// The worker is the only writer of <see cref="time"/>; the main thread only reads it. It ends when the
/// component is destroyed, so a torn-down test scene leaves no thread logging behind it.
/// </remarks>
public sealed class TestSubThread : Behaviour
{
    public Thread? thread;
    public Text? text;
    public bool startThread;
    public readonly ManualResetEvent manualResetEvent = new(true);

    private volatile float _time;
    private volatile bool _stop;

    public float time => _time;

    // The value the text shows now: a count that stands still builds no new string.
    private float _shown = float.NaN;

    protected override void OnStart()
    {
        if (!startThread || thread is not null) return;
        thread = new Thread(Work) { Name = "TestSubThread", Priority = ThreadPriority.Normal, IsBackground = true };
        thread.Start();
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(text)) return;
        float now = _time;
        if (now.Equals(_shown)) return;
        _shown = now;
        text!.text = now.ToString(CultureInfo.InvariantCulture);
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
