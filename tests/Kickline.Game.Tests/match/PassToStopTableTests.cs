using System.Globalization;
using System.Numerics;
using Kickline.Game.Tests.Integration;
using Kickline.Platform;

namespace Kickline.Game.Tests.Match;

/// <summary>The shipped pass-to-stop table against the stop prediction of the engine in use (the stand-in).</summary>
public sealed class PassToStopTableTests : StandInEngineTest
{
    [Fact]
    public void The_shipped_table_is_what_the_development_switch_measures_against_the_engine()
    {
        var shipped = ConfigManager.Instance.globalConfig.touchBallHandleConfig;
        Assert.True(ConfigManager.Instance.globalConfigFromAsset);
        var table = TouchBallHandler.ParsePassToStopTable(shipped.preCaclulatedDesiredLengthToStopLength);

        // The switch as a developer runs it: the two lists are logged for pasting into the asset.
        shipped.preCaclulatedDesiredLengthToStopLengthValue_print = true;
        try
        {
            TouchBallHandler.Instance.PreCaclulateDesiredLengthToStopLength();
        }
        finally
        {
            shipped.preCaclulatedDesiredLengthToStopLengthValue_print = false;
        }
        var k = Numbers(Assert.Single(Logged, l => l.Message.StartsWith("k:", StringComparison.Ordinal)).Message);
        var v = Numbers(Assert.Single(Logged, l => l.Message.StartsWith("v:", StringComparison.Ordinal)).Message);

        Assert.NotNull(table);
        Assert.Equal(k, table!.k);
        Assert.Equal(v.Length, table.v.Length);
        for (int i = 0; i < v.Length; i++) Assert.Equal(v[i], table.v[i], 4);
        // Whole lengths 2 to 54, with keys between them where the prediction moves fast: strictly growing.
        Assert.Equal(2f, k[0]);
        Assert.Equal(54f, k[^1]);
        for (int i = 1; i < k.Length; i++) Assert.True(k[i] > k[i - 1], $"key {i}");
        // With the load switch on (as shipped) the lookup parsed the stored table.
        Assert.Equal(table.k, TouchBallHandler.Instance.preCaclulatedDesiredLengthToStopLengthMap!.k);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(12.5f)]
    public void A_pass_to_a_point_stops_there_as_the_engine_predicts(float distance)
    {
        var from = new Vector3(-10f, 0f, 4f);
        var to = from + distance * Vector3.Normalize(new Vector3(3f, 0f, -4f));
        Assert.True(TouchBallHandler.Instance.GetPassToStopPointValues(from, to, out float power, out _, out var direction));

        // Along the line to the point, and stopping within the table's spacing of it.
        Assert.Equal(0.6f, direction.x / new Vector2(direction.x, direction.y).Length(), 4);
        Assert.Equal(-0.8f, direction.y / new Vector2(direction.x, direction.y).Length(), 4);
        Assert.InRange(NativeMatchEngine.GetPassStopLengthPrediction(direction, power), distance - 0.5f, distance + 0.5f);
    }

    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(500f, 54f)]
    public void A_point_outside_the_tables_reach_kicks_with_its_shortest_or_longest_length(float distance, float length)
    {
        Assert.True(TouchBallHandler.Instance.GetPassToStopPointValues(Vector3.Zero, new Vector3(0f, 0f, distance), out float power, out _, out _));
        Assert.Equal(length, power);
    }

    private static float[] Numbers(string line) =>
        line[2..].Split(',').Select(n => float.Parse(n, NumberStyles.Float, CultureInfo.GetCultureInfo("en-US"))).ToArray();
}
