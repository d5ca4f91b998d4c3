namespace Kickline.Host.Tests;

/// <summary>
/// Every level of the sample career played by "play" with the automatic player over the stand-in, each from a
/// fresh save: content, engine and game fit together, and every run ends — won, or lost and restarted until
/// the player gives up after his third run — never standing still.
/// </summary>
public sealed class PlayCareerTests : IDisposable
{
    public enum Outcome { Won, Lost, NotPlayed }

    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    // Youth-training levels (match type 0) have no match sequence in this build. The lost ones end, every run,
    // in a keeper's save of the automatic player's shot (level 14, 17, 20, 35, 38).
    private static readonly HashSet<int> Youth = [1, 2, 3, 5, 8];
    private static readonly HashSet<int> LostByTheAutomaticPlayer = [14, 17, 20, 35, 38];

    public static TheoryData<int, Outcome> Career()
    {
        var data = new TheoryData<int, Outcome>();
        for (int id = 1; id <= 40; id++)
            data.Add(id, Youth.Contains(id) ? Outcome.NotPlayed : LostByTheAutomaticPlayer.Contains(id) ? Outcome.Lost : Outcome.Won);
        return data;
    }

    [Theory]
    [MemberData(nameof(Career))]
    public void A_career_level_played_by_the_automatic_player_ends_as_expected(int level, Outcome outcome)
    {
        string id = level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), "play", "--save", _scratch.PathOf("save"), "--fixed", "--level", id);

        var lines = run.Output.Split('\n').Select(l => l.Contains(']') && l.StartsWith("[frame", StringComparison.Ordinal) ? l[(l.IndexOf(']') + 2)..] : l).ToList();
        int offers = lines.Count(l => l.StartsWith("piece ", StringComparison.Ordinal) && l.EndsWith("lost: the rewind is offered", StringComparison.Ordinal));
        int restarts = lines.Count(l => l.StartsWith("the rewind offer has no panel", StringComparison.Ordinal));
        switch (outcome)
        {
            case Outcome.Won:
                Assert.True(run.Code == 0, run.ToString());
                Assert.Contains(lines, l => l.StartsWith($"LEVEL SUCCESS: level {id},", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith($"stars saved: level {id} holds ", StringComparison.Ordinal));
                // Won within three runs, each loss answered by a restart.
                Assert.InRange(offers, 0, AutoPlayer.MaxAttempts - 1);
                Assert.Equal(offers, restarts);
                break;
            case Outcome.Lost:
                Assert.True(run.Code == 1, run.ToString());
                Assert.Equal($"play: level {id}: lost {AutoPlayer.MaxAttempts} times", Assert.Single(run.ErrorLines));
                Assert.Equal(AutoPlayer.MaxAttempts, offers);
                Assert.Equal(AutoPlayer.MaxAttempts - 1, restarts);
                Assert.DoesNotContain(lines, l => l.StartsWith("LEVEL SUCCESS", StringComparison.Ordinal));
                break;
            default:
                Assert.True(run.Code == 0, run.ToString());
                Assert.Contains($"level {id}: not played (no piece kicked off)", run.Output, StringComparison.Ordinal);
                Assert.Contains("YouthTrainingMatchHandler plays no match sequence in this build", run.Output, StringComparison.Ordinal);
                break;
        }
    }
}
