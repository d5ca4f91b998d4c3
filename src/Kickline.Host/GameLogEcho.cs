using System.Globalization;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// The game's own log lines as the trace shows them: each behind "log:", so a reader tells what the game
/// logged from what the host saw happen. A line the game logs again (a warning at every touch) is printed the
/// first time only and counted; when the run ends each such line is said once more with its count, "×N".
/// Lines arrive from the engine thread too.
/// </summary>
public sealed class GameLogEcho
{
    // Distinct lines remembered for folding; past this many, new lines are printed each time.
    private const int MaxRemembered = 4096;

    private readonly TextWriter _out;
    private readonly object _gate = new();
    private readonly Dictionary<(LogType, string), Repeats> _seen = new();
    private readonly List<(LogType Type, string Message)> _order = new();

    private sealed class Repeats
    {
        public int count;
        public int firstFrame;
        public int lastFrame;
    }

    public GameLogEcho(TextWriter output) => _out = output;

    public void Echo(string message, LogType type)
    {
        int frame = Time.frameCount;
        lock (_gate)
        {
            if (_seen.TryGetValue((type, message), out var repeats))
            {
                if (repeats.count++ == 0) repeats.firstFrame = frame;
                repeats.lastFrame = frame;
                return;
            }
            if (_seen.Count < MaxRemembered)
            {
                _seen.Add((type, message), new Repeats());
                _order.Add((type, message));
            }
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  log: [frame {frame}] {type}: {message}"));
        }
    }

    /// <summary>Says, in the order they were first logged, the lines that came again and how often; called when the run ends.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            foreach (var key in _order)
            {
                var r = _seen[key];
                if (r.count == 0) continue;
                string frames = r.firstFrame == r.lastFrame
                    ? string.Create(CultureInfo.InvariantCulture, $"at frame {r.firstFrame}")
                    : string.Create(CultureInfo.InvariantCulture, $"frames {r.firstFrame} to {r.lastFrame}");
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  log: {key.Type}: {key.Message} ×{r.count} more ({frames})"));
                r.count = 0;
            }
        }
    }
}
