namespace Kickline.Host.Tests;

/// <summary>Reading what "play" printed: its frame-stamped trace, and steps asserted in order.</summary>
public static class PlayRuns
{
    /// <summary>The trace's lines without their frame stamps, from the level's own start on.</summary>
    public static List<string> Trace(ProgramRun run, string level)
    {
        var lines = Stamped(run).Select(l => l.Text).ToList();
        int start = lines.IndexOf($"level {level}: started");
        Assert.True(start >= 0, run.ToString());
        return lines.Skip(start).ToList();
    }

    /// <summary>Every frame-stamped line: its frame and its text.</summary>
    public static List<(int Frame, string Text)> Stamped(ProgramRun run) =>
        run.Output.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal))
            .Select(l => (int.Parse(l["[frame".Length..l.IndexOf(']')].Trim(), System.Globalization.CultureInfo.InvariantCulture), l[(l.IndexOf(']') + 2)..].TrimEnd('\r')))
            .ToList();

    /// <summary>Asserts that the steps come in this order in the trace, each line starting with its step.</summary>
    public static void InOrder(List<string> trace, IEnumerable<string> steps)
    {
        int at = 0;
        foreach (var step in steps)
        {
            int found = trace.FindIndex(at, l => l.StartsWith(step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"\"{step}\" not found after line {at}:\n{string.Join('\n', trace)}");
            at = found + 1;
        }
    }
}
