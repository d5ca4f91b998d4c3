using System.Globalization;

namespace Kickline.Platform.Tests.Core;

public sealed class CulturesTests
{
    [Fact]
    public void A_culture_this_machine_has_is_that_culture_and_one_it_has_not_is_the_invariant_one()
    {
        Assert.Equal("en-US", Cultures.NamedOrInvariant("en-US").Name);
        // Not a culture name anywhere: the lookup fails as it does for every name without culture data.
        Assert.Same(CultureInfo.InvariantCulture, Cultures.NamedOrInvariant("no such culture!"));
    }

    /// <summary>
    /// What lets the invariant culture stand in for "en-US": every finite number the game fills into a formula
    /// or writes beside one is written and read back alike by both. Bit patterns drawn over the whole range,
    /// and the values where formats tend to part (exponents, negative zero, the extremes).
    /// </summary>
    [Fact]
    public void The_invariant_culture_writes_and_reads_every_finite_number_as_en_US_does()
    {
        var us = CultureInfo.GetCultureInfo("en-US");
        var inv = CultureInfo.InvariantCulture;
        var random = new Random(20261220);
        var floats = new List<float> { 0f, -0f, 1e-5f, -1e-5f, 1e7f, 123456789f, float.Epsilon, float.MaxValue, float.MinValue, 0.1f, 2.5e-30f };
        var doubles = new List<double> { 0d, -0d, 1e-5, 1e15, 1e16, double.Epsilon, double.MaxValue, double.MinValue, 0.1, 1d / 3d };
        while (floats.Count < 100_000)
        {
            float f = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            if (float.IsFinite(f)) floats.Add(f);
            double d = BitConverter.Int64BitsToDouble(random.NextInt64(long.MinValue, long.MaxValue));
            if (double.IsFinite(d)) doubles.Add(d);
        }
        string[] formats = { "", "R", "G", "G9", "F3", "E" };
        foreach (float f in floats)
            foreach (string format in formats)
            {
                string a = f.ToString(format, us), b = f.ToString(format, inv);
                if (a != b) Assert.Fail($"{f:R} as \"{format}\": en-US \"{a}\", invariant \"{b}\"");
                if (float.Parse(a, NumberStyles.Float, us) != float.Parse(a, NumberStyles.Float, inv)) Assert.Fail($"\"{a}\" reads differently");
            }
        foreach (double d in doubles)
            foreach (string format in formats)
            {
                string a = d.ToString(format, us), b = d.ToString(format, inv);
                if (a != b) Assert.Fail($"{d:R} as \"{format}\": en-US \"{a}\", invariant \"{b}\"");
                if (double.Parse(a, NumberStyles.Float, us) != double.Parse(a, NumberStyles.Float, inv)) Assert.Fail($"\"{a}\" reads differently");
            }
    }
}
