namespace Kickline.Host.Tests;

/// <summary>
/// A trophy score goes to the ranking, so it must follow from the save, the seed and the strokes alone: each
/// trophy mode played back from copies of one save, with one seed and the automatic player's strokes, in
/// parallel processes whose engine threads run for real, gives the same trace frame by frame and the same score.
/// </summary>
public sealed class TrophyDeterminismTests : IDisposable
{
    private const int Replays = 4;
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(4);
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(Bound, _scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf(save), "--fixed", "--seed", "5", .. more]);

    public static TheoryData<string> Levels => new() { "10001", "10002", "10003" };

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task A_trophy_level_replayed_from_copies_of_one_save_gives_the_same_trace_and_score_every_time(string level)
    {
        var auto = Play("base", "--level", level);
        Assert.True(auto.Code == 0, auto.ToString());
        var swipes = PlayRuns.Trace(auto, level).Where(l => l.StartsWith("swipe ", StringComparison.Ordinal)).Select(l => l["swipe ".Length..]).ToList();
        Assert.NotEmpty(swipes);
        string script = _scratch.File($"{level}.txt", string.Join("\n", swipes) + "\n");
        for (int i = 0; i < Replays; i++) Scratch.CopyFolder(_scratch.PathOf("base"), _scratch.PathOf($"copy{i}"));

        var runs = Enumerable.Range(0, Replays)
            .Select(i => Task.Run(() => Play($"copy{i}", "--level", level, "--swipes", script)))
            .ToArray();
        var results = await Task.WhenAll(runs);

        var traces = results.Select(r =>
        {
            Assert.True(r.Code == 0, r.ToString());
            // Frame stamps kept: the same lines must come in the same frames.
            return r.Output.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal) && !l.Contains(_scratch.Root, StringComparison.Ordinal)).ToList();
        }).ToList();
        var scores = traces.Select(t => t.Single(l => l.Contains($"] level {level} won, match score ", StringComparison.Ordinal))).ToList();
        Assert.All(scores, s => Assert.Equal(scores[0], s));
        Assert.All(traces, t => Assert.Equal(traces[0], t));
        Assert.Contains(traces[0], l => l.Contains("] kick: ", StringComparison.Ordinal));
    }
}
