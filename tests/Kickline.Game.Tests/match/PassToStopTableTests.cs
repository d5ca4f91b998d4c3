using System.Globalization;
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

    private static float[] Numbers(string line) =>
        line[2..].Split(',').Select(n => float.Parse(n, NumberStyles.Float, CultureInfo.GetCultureInfo("en-US"))).ToArray();
}
