using System.Numerics;

namespace Kickline.Host.Tests;

/// <summary>The automatic player's choice of where to shoot, as it changes over the tries of one touch.</summary>
public sealed class AutoPlayerAimTests
{
    public static TheoryData<float, float, float> Positions => new()
    {
        // Ball straight out from the goal, keeper in the middle; ball off to one side, keeper on his near post.
        { 35f, 0f, 0f },
        { 40f, -12f, -2.5f },
        { 48f, 6f, 3f },
    };

    // A touch that a rewind gives back is the same touch: the engine replays it exactly, so the player goes
    // through the corners one by one. Once he had tried them all he stayed on the worst for ever.
    [Theory]
    [MemberData(nameof(Positions))]
    public void Each_later_try_shoots_at_another_corner_and_after_the_worst_the_best_comes_round_again(float ballX, float ballZ, float keeperZ)
    {
        var ball = new Vector3(ballX, 0f, ballZ);
        var keeper = new Vector3(Kickline.Game.Consts.pitchHalfWidth - 0.5f, 0f, keeperZ);
        var picks = Enumerable.Range(1, 14).Select(run => (Across: AutoPlayer.PickCorner(ball, keeper, run, out float margin), Margin: margin)).ToList();

        var first = picks.Take(7).ToList();
        Assert.Equal(7, first.Select(p => p.Across).Distinct().Count());
        // Best first: no later try is clearer of the keeper than an earlier one.
        for (int i = 1; i < first.Count; i++) Assert.True(first[i].Margin <= first[i - 1].Margin + 1e-3f, $"try {i + 1}: {first[i]} after {first[i - 1]}");
        Assert.Equal(first, picks.Skip(7).ToList());
    }
}
