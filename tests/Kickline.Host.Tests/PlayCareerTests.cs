namespace Kickline.Host.Tests;

/// <summary>
/// Every level of the sample career played by "play" with the automatic player over the stand-in, each from a
/// fresh save: content, engine and game fit together, and every level is won by a player who shoots away
/// from the keeper, within three runs, each loss answered by a restart — never standing still.
/// </summary>
public sealed class PlayCareerTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    public static TheoryData<int> Career()
    {
        var data = new TheoryData<int>();
        for (int id = 1; id <= 40; id++) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Career))]
    public void A_career_level_is_won_by_the_automatic_player(int level)
    {
        string id = level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), "play", "--save", _scratch.PathOf("save"), "--fixed", "--level", id);

        var lines = run.Output.Split('\n').Select(l => l.Contains(']') && l.StartsWith("[frame", StringComparison.Ordinal) ? l[(l.IndexOf(']') + 2)..] : l).ToList();
        int losses = lines.Count(l => l.StartsWith("piece ", StringComparison.Ordinal) && l.EndsWith(" lost", StringComparison.Ordinal));
        // A loss at a later touch is declined by the player; one at the first touch restarts by itself.
        int restarts = lines.Count(l => l.StartsWith("the player declines the rewind offer", StringComparison.Ordinal));
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains(lines, l => l.StartsWith($"LEVEL SUCCESS: level {id},", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"stars saved: level {id} holds ", StringComparison.Ordinal));
        Assert.InRange(losses, 0, AutoPlayer.MaxAttempts - 1);
        Assert.InRange(restarts, 0, losses);
    }
}
