/*
 * Pins the number helpers of MathUtil: Roman numerals, shortened counts and byte sizes, seconds to
 * ticks, and the long Min and Max. The theories feed values on either side of each boundary, since
 * the helpers cut digits off where rounding might be expected. One test switches the thread's
 * culture to show that the texts keep a decimal point.
 */
using System.Globalization;
using Kickline.Game;

namespace Kickline.Game.Tests.framework;

public class MathUtilTests
{
    /// <summary>
    /// Zero and negative values give empty text, and above 3999 the M simply repeats. 1994 splits
    /// into M, CM, XC and IV.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(40, "XL")]
    [InlineData(90, "XC")]
    [InlineData(400, "CD")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(2024, "MMXXIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(4000, "MMMM")]
    public void IntToRomanString(int value, string expected)
    {
        Assert.Equal(expected, MathUtil.IntToRomanString(value));
    }

    /// <summary>
    /// Suffixes start at 100000, not 1000, and digits are cut, not rounded: 123456 / 1000 = 123.456
    /// gives 123.4k. 100099 cuts to 100.0 and loses its zero decimal, while 999999 stays 999.9k and
    /// does not turn into 1000k.
    /// </summary>
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(1.5d, "1.5")]
    [InlineData(99999d, "99999")]
    [InlineData(-500000d, "-500000")]
    [InlineData(100000d, "100k")]
    [InlineData(100099d, "100k")]
    [InlineData(100100d, "100.1k")]
    [InlineData(123456d, "123.4k")]
    [InlineData(999999d, "999.9k")]
    [InlineData(1000000d, "1m")]
    [InlineData(1234567d, "1.2m")]
    [InlineData(999999999d, "999.9m")]
    [InlineData(2.5e9, "2.5b")]
    [InlineData(1e12, "1t")]
    [InlineData(1.23e15, "1.2aa")]
    public void CountToShortStrCutsToOneDecimalWithASuffix(double count, string expected)
    {
        Assert.Equal(expected, MathUtil.CountToShortStr(count));
    }

    /// <summary>
    /// The next unit takes over at 100 of the current one, so 99 stays in bytes and 100 becomes
    /// 0.1K; likewise 99999 is 99.9K and 100000 is 0.1MB.
    /// </summary>
    [Theory]
    [InlineData(0d, "0B")]
    [InlineData(50d, "50B")]
    [InlineData(99d, "99B")]
    [InlineData(100d, "0.1K")]
    [InlineData(1536d, "1.5K")]
    [InlineData(99999d, "99.9K")]
    [InlineData(100000d, "0.1MB")]
    [InlineData(2.5e6, "2.5MB")]
    [InlineData(1e8, "0.1G")]
    [InlineData(1e11, "0.1T")]
    public void ByteToStringUsesDecimalUnits(double count, string expected)
    {
        Assert.Equal(expected, MathUtil.ByteToString(count));
    }

    [Fact]
    public void NumberTextsDoNotFollowTheUsersCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1,2m. The finally block restores the culture even when
            // an assertion fails, so later tests on this thread are unaffected.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.2m", MathUtil.CountToShortStr(1234567));
            Assert.Equal("2.5B", MathUtil.ByteToString(2.5));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A tick is 100 ns, so 1.5e-7 s is 1.5 ticks and cuts to 1. The negative twin tells cutting
    /// from flooring, which would give -2.
    /// </summary>
    [Theory]
    [InlineData(1f, 10_000_000L)]
    [InlineData(0.5f, 5_000_000L)]
    [InlineData(-1.5f, -15_000_000L)]
    [InlineData(0f, 0L)]
    [InlineData(1.5e-7f, 1L)]
    [InlineData(-1.5e-7f, -1L)]
    // In single precision 123.456789 s is 1234567808 ticks (a double product would give 1234567871).
    [InlineData(123.456789f, 1_234_567_808L)]
    public void SecToTicksWorksInSinglePrecisionAndCutsTowardZero(float sec, long expected)
    {
        Assert.Equal(expected, MathUtil.SecToTicks(sec));
    }

    [Theory]
    [InlineData(3L, -2L)]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(7L, 7L)]
    public void MinAndMax(long a, long b)
    {
        // Each pair is tried in both argument orders, and the equal pair must return that same
        // value.
        long lo = a < b ? a : b, hi = a < b ? b : a;
        Assert.Equal(lo, MathUtil.Min(a, b));
        Assert.Equal(lo, MathUtil.Min(b, a));
        Assert.Equal(hi, MathUtil.Max(a, b));
        Assert.Equal(hi, MathUtil.Max(b, a));
    }
}
