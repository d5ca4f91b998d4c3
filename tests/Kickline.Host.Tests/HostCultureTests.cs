using System.Text.RegularExpressions;

namespace Kickline.Host.Tests;

/// <summary>
/// The host's lines under the user's culture: every number written as the invariant culture writes it, so that
/// what a run prints is the same on every machine, while the game still takes its language from the user's.
/// </summary>
public sealed partial class HostCultureTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Host(string culture, params string[] args) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string> { ["LC_ALL"] = culture, ["LANG"] = culture }, args);

    // What differs between two runs whatever their culture: the save folder, the ranking server's port, the wall
    // clock (and the event's count-down by it); and what the user's language makes of the game's own texts until
    // --language takes over (the shown texts, the game's log lines of texts it has no translation for).
    private static IEnumerable<string> Masked(string output, string save) =>
        CountDown().Replace(Clock().Replace(Port().Replace(Elapsed().Replace(output.Replace(save, "SAVE", StringComparison.Ordinal), "(at T s)"), "PORT"), "TIME"), "LEFT")
            .Split('\n')
            .Where(l => !l.StartsWith("  log: ", StringComparison.Ordinal) && !l.Contains("] display language: ", StringComparison.Ordinal))
            .Select(l => ShownText().Replace(l, "text \"…\""));

    [GeneratedRegex(@"\b\d+[dhms]( \d+[dhms])*\b")]
    private static partial Regex CountDown();

    [GeneratedRegex(@"text ""[^""]*""")]
    private static partial Regex ShownText();

    [GeneratedRegex(@"\(at \d+\.\d s\)")]
    private static partial Regex Elapsed();

    [GeneratedRegex(@"127\.0\.0\.1:\d+")]
    private static partial Regex Port();

    [GeneratedRegex(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d")]
    private static partial Regex Clock();

    // A decimal comma, a decimal point of another script, a culture's own digits: each once printed in the
    // ranking's waits ("(at 0,0 s)").
    [Theory]
    [InlineData("de_DE.UTF-8")]
    [InlineData("fr_FR.UTF-8")]
    [InlineData("tr_TR.UTF-8")]
    [InlineData("ar_SA.UTF-8")]
    public void A_run_under_the_users_culture_prints_what_it_prints_under_the_invariant_one(string culture)
    {
        var outputs = new Dictionary<string, List<string>>();
        foreach (string run in new[] { "C.UTF-8", culture })
        {
            string save = _scratch.PathOf(run);
            var lines = new List<string>();
            foreach (string[] args in new[]
            {
                new[] { "play", "--save", save, "--fixed", "--choose", "first", "--levels", "1", "--language", "English" },
                ["career", "--save", save],
                ["ranking", "show", "--local", "--save", save],
            })
            {
                var done = Host(run, args);
                Assert.True(done.Code == 0, done.ToString());
                lines.AddRange(Masked(done.Output, save));
            }
            outputs[run] = lines;
        }
        // The ranking's waits are among the lines compared.
        Assert.Contains(outputs["C.UTF-8"], l => l.Contains("(at T s)", StringComparison.Ordinal));
        Assert.Equal(outputs["C.UTF-8"], outputs[culture]);
    }

    [Fact]
    public void The_game_still_takes_its_language_from_the_users_culture()
    {
        var run = Host("de_DE.UTF-8", "play", "--save", _scratch.PathOf("save"), "--fixed", "--levels", "1", "--choose", "first");
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains(run.Output.Split('\n'), l => l.EndsWith("text \"Wische vom Ball entlang des Pfeils, um zu passen\"", StringComparison.Ordinal));
    }
}
