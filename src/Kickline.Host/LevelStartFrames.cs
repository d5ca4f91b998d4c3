using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// "--frame-times": how long the main thread's frames of each level start took, in the built program as a
/// user runs it. A level start runs from the frame in which the level manager begins its scene change to the
/// frame in which the level's first piece is in play; a scene change that ends without a match in play (the
/// way home) is no level start. Each frame's own work is timed, not the pacing that holds it to the frame
/// rate, nor, in fixed steps, the wait for the engine steps it queued. Wall-clock times: they differ from
/// run to run, so they are printed only when asked for, after the run.
/// </summary>
internal sealed class LevelStartFrames
{
    public static readonly Option<bool> FrameTimesOption = new("--frame-times")
    {
        Description = "after the run, print the longest frame of each level start and of the rest of the run, in milliseconds",
    };

    private readonly Stopwatch _clock = new();
    private readonly List<string> _starts = new();
    private int _startedAt = -1;
    private (double Ms, int Frame) _longestOfStart;
    private (double Ms, int Frame) _longestElsewhere;

    public void BeforeFrame() => _clock.Restart();

    /// <summary>Right after the frame's own work.</summary>
    public void AfterFrame()
    {
        double ms = _clock.Elapsed.TotalMilliseconds;
        int frame = Time.frameCount;
        bool changing = LevelManager.HaveInstance && LevelManager.Instance.isChangingScene;
        bool playing = MatchManager.HaveInstance && MatchManager.Instance.matchHandler is { isPlaying: true };
        // A change that begins while a match is in play leaves it: no level start.
        if (_startedAt < 0 && changing && !playing)
        {
            _startedAt = frame;
            _longestOfStart = default;
        }
        if (_startedAt < 0)
        {
            if (ms > _longestElsewhere.Ms) _longestElsewhere = (ms, frame);
            return;
        }
        if (ms > _longestOfStart.Ms) _longestOfStart = (ms, frame);
        if (playing && MatchManager.Instance.matchHandler is { } handler)
        {
            _starts.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {handler.levelId} start, frames {_startedAt} to {frame}: the longest {_longestOfStart.Ms:F1} ms (frame {_longestOfStart.Frame})"));
            _startedAt = -1;
        }
        else if (!changing && !MatchManager.HaveInstance)
        {
            // The way home, or a scene change that was no level start.
            if (_longestOfStart.Ms > _longestElsewhere.Ms) _longestElsewhere = _longestOfStart;
            _startedAt = -1;
        }
    }

    /// <summary>The lines printed after the run.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var start in _starts) yield return "frame times: " + start;
        yield return string.Create(CultureInfo.InvariantCulture,
            $"frame times: the longest other frame {_longestElsewhere.Ms:F1} ms (frame {_longestElsewhere.Frame})");
    }
}
