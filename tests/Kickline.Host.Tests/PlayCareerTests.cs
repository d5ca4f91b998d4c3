namespace Kickline.Host.Tests;

/// <summary>
/// Every level of the sample career played by "play" with the automatic player over the stand-in, each from a
/// fresh save: content, engine and game fit together, and every run ends — won, or lost and restarted until
/// the player gives up after his third run — never standing still.
/// </summary>
public sealed class PlayCareerTests : IDisposable
{
    public enum Outcome { Won, Lost }

    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    // The lost ones end, every run, in a keeper's save of the automatic player's shot.
    private static readonly HashSet<int> LostByTheAutomaticPlayer = [2, 5, 14, 17, 20, 35, 38];

    public static TheoryData<int, Outcome> Career()
    {
        var data = new TheoryData<int, Outcome>();
        for (int id = 1; id <= 40; id++)
            data.Add(id, LostByTheAutomaticPlayer.Contains(id) ? Outcome.Lost : Outcome.Won);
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
        // A loss at a later touch is declined by the player; one at the first touch restarts by itself.
        int restarts = lines.Count(l => l.StartsWith("the player declines the rewind offer", StringComparison.Ordinal));
        switch (outcome)
        {
            case Outcome.Won:
                Assert.True(run.Code == 0, run.ToString());
                Assert.Contains(lines, l => l.StartsWith($"LEVEL SUCCESS: level {id},", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith($"stars saved: level {id} holds ", StringComparison.Ordinal));
                // Won within three runs, each loss answered by a restart.
                Assert.InRange(offers, 0, AutoPlayer.MaxAttempts - 1);
                Assert.InRange(restarts, 0, offers);
                break;
            case Outcome.Lost:
                Assert.True(run.Code == 1, run.ToString());
                Assert.Equal($"play: level {id}: lost {AutoPlayer.MaxAttempts} times", Assert.Single(run.ErrorLines));
                Assert.Equal(AutoPlayer.MaxAttempts, offers);
                Assert.InRange(restarts, 0, AutoPlayer.MaxAttempts - 1);
                Assert.DoesNotContain(lines, l => l.StartsWith("LEVEL SUCCESS", StringComparison.Ordinal));
                break;
        }
    }
}
