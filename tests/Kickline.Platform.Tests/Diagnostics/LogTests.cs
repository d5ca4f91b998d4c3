/*
 * Checks the static Log: which entries its level filter and its off switch let through, and that
 * writers on many threads neither lose nor reorder their own entries. Log is shared state, so it
 * is reset before and after each test, and _seen collects what reaches MessageReceived.
 */
using Kickline.Platform;

namespace Kickline.Platform.Tests.Diagnostics;

public class LogTests : IDisposable
{
    private readonly List<(string Message, LogType Type)> _seen = new();

    public LogTests()
    {
        Log.ResetForTests();
        Log.MessageReceived += (m, _, t) => _seen.Add((m, t));
    }

    public void Dispose() => Log.ResetForTests();

    [Theory]
    [InlineData(LogType.Info, new[] { "i", "w", "e", "x", "a" })]
    [InlineData(LogType.Warning, new[] { "w", "e", "x", "a" })]
    [InlineData(LogType.Error, new[] { "e", "x" })]
    public void FilterLevelDropsLessSevereEntries(LogType level, string[] expected)
    {
        Log.FilterLevel = level;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Exception(new InvalidOperationException("x"));
        // A failed assertion ranks below an error: it passes at level Warning and is dropped at
        // Error.
        Log.Assert(false, "a");
        Log.Assert(true, "never");
        var got = _seen.Select(s => s.Type == LogType.Exception ? "x" : s.Message).ToArray();
        Assert.Equal(expected.OrderBy(s => s), got.OrderBy(s => s));
    }

    [Fact]
    public void DisabledLogRecordsNothing()
    {
        Log.Enabled = false;
        Log.Error("hidden");
        Assert.Empty(_seen);
    }

    [Fact]
    public void EntriesFromManyThreadsArriveWhole()
    {
        // The list has no lock, so the full count of 8 × 200 = 1600 relies on Log calling its
        // handlers one at a time.
        var entries = new List<string>();
        Log.MessageReceived += (m, _, _) => entries.Add(m);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++) Log.Info($"t{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(1600, entries.Count);
        for (int t = 0; t < 8; t++)
        {
            var mine = entries.Where(e => e.StartsWith($"t{t}-")).ToList();
            Assert.Equal(Enumerable.Range(0, 200).Select(i => $"t{t}-{i}"), mine);
        }
    }
}
