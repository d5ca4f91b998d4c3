/*
 * Checks the rules of the trophy matches as plain calculations: the tests pass numbers or level
 * rows straight to methods of the handlers, the marker manager and the score view, and no HUD is
 * opened. Tests that depend on chance seed SharedRandom first, so a failure repeats with the same
 * draws. Where a method rejects its input, the tests expect a fallback value plus an error in the
 * Logged list, or a false return with a reason text.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match.Trophy;

/// <summary>The trophy matches' own arithmetic: the pass scores, the mode values, the opponent's aim, the serve, the shot marker and the clock texts.</summary>
public sealed class TrophyRulesTests : WorldFixture
{
    /// <summary>
    /// The score falls linearly from 100 at the target to 0 at the 10 m radius passed in: 2.5 m off
    /// gives 75. At 9.99 m a tenth of a point is left and still counts as 1, while (7, 7.2) lies
    /// about 10.04 m away and earns nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100)]
    [InlineData(2.5f, 0f, 75)]
    [InlineData(0f, 4.0f, 60)]
    [InlineData(9.99f, 0f, 1)]
    [InlineData(10f, 0f, 0)]
    [InlineData(7f, 7.2f, 0)]
    [InlineData(56f, 0f, 0)]
    public void A_stopped_pass_scores_by_its_distance_along_the_ground(float x, float z, int expected)
    {
        // A resting ball lies on the ground: its height must not cost points.
        Assert.Equal(expected, TrophyActivityPassToPointMatchHandler.ScoreOf(new Vector3(x, 0.11f, z), 10f));
    }

    /// <summary>
    /// The columns are exten1, exten2, then the expected difficulty, rounds, size and whether an
    /// error is logged. Values fall back one by one, to 1, 5 and 10: the NaN row still keeps its 3
    /// rounds. "0,5" fails because the decimal sign must be a point, "2.5" because rounds are
    /// whole, and "1e39" because it exceeds the float range.
    /// </summary>
    public static TheoryData<string[], string[], float, int, float, bool> ModeValues => new()
    {
        { new[] { "0.5" }, new[] { "3", "2.5" }, 0.5f, 3, 2.5f, false },
        { new[] { "x" }, new[] { "0", "-1" }, 1f, 5, 10f, true },
        { Array.Empty<string>(), Array.Empty<string>(), 1f, 5, 10f, true },
        { new[] { "0,5" }, new[] { "2.5", "abc" }, 1f, 5, 10f, true },
        { new[] { "NaN" }, new[] { "3", "Infinity" }, 1f, 3, 10f, true },
        { new[] { "-Infinity" }, new[] { "3", "1e39" }, 1f, 3, 10f, true },
    };

    [Theory]
    [MemberData(nameof(ModeValues))]
    public void Pass_to_point_mode_values_keep_their_defaults_when_they_are_not_usable(string[] e1, string[] e2, float difficulty, int rounds, float size, bool complains)
    {
        var row = new LevelConfigsData { id = 10003, matchType = 6, exten1 = e1, exten2 = e2 };
        var read = TrophyActivityPassToPointMatchHandler.ReadModeValues(row);
        Assert.Equal((difficulty, rounds, size), read);
        Assert.Equal(complains, Logged.Exists(l => l.Type == LogType.Error));
    }

    [Theory]
    [InlineData("90", true, 90f)]
    [InlineData("12.5", true, 12.5f)]
    [InlineData("", false, 0f)]
    [InlineData("ninety", false, 0f)]
    [InlineData("0", false, 0f)]
    [InlineData("-5", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("1e39", false, 0f)]
    public void A_time_limit_must_be_a_positive_invariant_number(string text, bool ok, float limit)
    {
        var row = new LevelConfigsData { id = 10001, matchType = 4, exten1 = new[] { text } };
        // The reader reports failure by its return value and a reason instead of throwing, so a
        // rejected row is checked for a non-empty reason and not for the number left in the out
        // parameter.
        Assert.Equal(ok, TimeLimitedMatchHandler.TryReadTimeLimit(row, out float read, out string why));
        if (ok) Assert.Equal(limit, read);
        else Assert.NotEmpty(why);
    }

    [Fact]
    public void The_opponent_aims_at_the_centre_at_difficulty_1_and_within_3_m_at_half_difficulty_from_20_m()
    {
        // {0} takes the difficulty and {1} the distance. At 0.5 and 20 m the bound is 0.5 * (20 *
        // 0.2 + 2) = 3 m; at difficulty 1 the middle factor is 0, so the draw no longer matters.
        const string formula = "RAND()*(1-{0})*({1}*0.2+2)";
        SharedRandom.Seed(7);
        var offsets = Enumerable.Range(0, 200).Select(_ => TrophyActivityPassToPointMatchHandler.OppositOffsetLength(formula, 0.5f, 20f)).ToArray();
        Assert.All(offsets, o => Assert.InRange(o, 0f, 3f));
        Assert.True(offsets.Max() > 2f, "the draws spread over the range");
        Assert.Equal(0f, TrophyActivityPassToPointMatchHandler.OppositOffsetLength(formula, 1f, 20f));
        // This must come before the broken formula below, which logs an error of its own.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        // A formula that cannot be evaluated aims at the centre, and says so.
        Assert.Equal(0f, TrophyActivityPassToPointMatchHandler.OppositOffsetLength("RAND(*2", 0.5f, 20f));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("he aims at the centre", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(42.9f, 0f)]
    [InlineData(40f, 12f)]
    [InlineData(30f, -15f)]
    public void Serves_come_from_8_to_9_m_aside_toward_the_own_half_2_to_3_m_up_tilted_at_most_30_degrees(float tx, float tz)
    {
        var t = new Vector3(tx, 0f, tz);
        var cfg = new GlobalConfig.LevelGlobalConfigs();
        SharedRandom.Seed(3);
        var toGoal = Vector3.Normalize(new Vector3(Consts.pitchHalfWidth - tx, 0f, -tz));
        for (int i = 0; i < 100; i++)
        {
            float r = cfg.tcs_ServeBallFromOffsetFlat.GetRandom(), h = cfg.tcs_ServeBallFromOffsetHeight.GetRandom(), a = cfg.tcs_ServeBallAngleOffset.GetRandom();
            // Filled by the callback while ServeGeometry runs, so the kick's length can be
            // compared with the very force that was drawn for it.
            float drawnForce = 0f;
            Kickline.Game.TrophyActivityContinuousShotMatchHandler.ServeGeometry(t, r, h, a, () => drawnForce = cfg.tcs_ServeBallForce.GetRandom(), out var from, out var kick);
            var side = new Vector3(from.X - tx, 0f, from.Z - tz);
            Assert.InRange(side.Length(), 8f - 1e-3f, 9f + 1e-3f);
            Assert.InRange(from.Y, 2f - 1e-4f, 3f + 1e-4f);
            Assert.True(side.X <= 1e-4f, $"the serve comes from the side toward the own half: {side}");
            // A dot product near 0 means the serve starts square to the line from target to goal
            // centre. Together with the sign of side.X this settles which of the two sides it
            // comes from.
            Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(side), toGoal)), 0f, 1e-3f);
            Assert.InRange(kick.Length(), 9f - 1e-3f, 10f + 1e-3f);
            Assert.Equal(drawnForce, kick.Length(), 3);
            // The kick goes back across the way it came, turned about the goal direction by at most 30 degrees.
            float across = Vector3.Dot(Vector3.Normalize(kick), -Vector3.Normalize(side));
            Assert.InRange(across, MathF.Cos(30f * MathF.PI / 180f) - 1e-3f, 1f + 1e-4f);
            Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(kick), toGoal)), 0f, 1e-3f);
        }
    }

    /// <summary>
    /// In the first row the step from x 54 to 56 meets the line at 55, halfway, so z is halfway
    /// from 1 to 3, which is 2. The second row ends exactly on the line and still counts.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Crossings => new()
    {
        // Inside the mouth: the marker sits where the step crosses the line.
        { new Vector3(54f, 1f, 1f), new Vector3(56f, 1f, 3f), true, 2f },
        { new Vector3(54.5f, 0.5f, -2f), new Vector3(55f, 0.5f, -2f), true, -2f },
        // Over the bar, and outside the post: no marker.
        { new Vector3(54f, 3f, 0f), new Vector3(56f, 3.2f, 0f), false, 0f },
        { new Vector3(54f, 1f, 4f), new Vector3(56f, 1f, 5f), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_shot_marker_is_placed_only_inside_the_goal_mouth_at_the_crossing(Vector3 previous, Vector3 ball, bool inside, float z)
    {
        Assert.Equal(inside, ShotIndicaterManager.CrossingInsideMouth(previous, ball, out var at));
        if (!inside) return;
        Assert.Equal(Consts.pitchHalfWidth, at.X, 4);
        Assert.Equal(z, at.Z, 4);
    }

    [Theory]
    [InlineData(0, "00'")]
    [InlineData(7, "07'")]
    [InlineData(10, "10'")]
    [InlineData(45, "45'")]
    public void The_scoreboard_writes_the_minute_with_two_digits(int minute, string text) =>
        Assert.Equal(text, GameScoreView.MinuteText(minute));
}
