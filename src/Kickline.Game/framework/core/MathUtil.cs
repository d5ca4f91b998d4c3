using System.Globalization;
using System.Text;

namespace Kickline.Game;

/// <summary>Number texts for the screens: Roman numerals, short counts ("1.2m"), byte sizes, and tick conversions.</summary>
public static class MathUtil
{
    /// <summary>The Roman numeral pieces, largest first, paired by position with <see cref="RomanCharacterNumbers"/>.</summary>
    public static readonly IReadOnlyList<string> RomanCharacters;

    public static readonly IReadOnlyList<int> RomanCharacterNumbers;

    static MathUtil()
    {
        RomanCharacters = new[] { "M", "CM", "D", "CD", "C", "XC", "L", "XL", "X", "IX", "V", "IV", "I" };
        RomanCharacterNumbers = new[] { 1000, 900, 500, 400, 100, 90, 50, 40, 10, 9, 5, 4, 1 };
    }

    /// <summary>The Roman numeral of value; empty for 0 or less, and thousands repeat "M" past 3999.</summary>
    public static string IntToRomanString(int value)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < RomanCharacters.Count && value > 0; i++)
        {
            int number = RomanCharacterNumbers[i];
            int times = value / number;
            for (int k = 0; k < times; k++) sb.Append(RomanCharacters[i]);
            value %= number;
        }
        return sb.ToString();
    }

    /// <summary>
    /// A count for a small label: as it is below 100000, otherwise cut (not rounded) to one decimal of
    /// thousands "k", millions "m", billions "b", trillions "t" or "aa" beyond. 1234567 gives "1.2m".
    /// </summary>
    public static string CountToShortStr(double count)
    {
        if (!double.IsFinite(count) || count < 1e5) return NumberText(count);
        if (count < 1e6) return Shorten(count, 2, "k");
        if (count < 1e9) return Shorten(count, 5, "m");
        if (count < 1e12) return Shorten(count, 8, "b");
        if (count < 1e15) return Shorten(count, 11, "t");
        return Shorten(count, 14, "aa");
    }

    /// <summary>A byte count in decimal units: "50B", "1.5K", "2.5MB", "G", "T", one decimal cut, not rounded.</summary>
    public static string ByteToString(double count)
    {
        if (!double.IsFinite(count) || count < 100) return NumberText(count) + "B";
        if (count < 1e5) return Shorten(count, 2, "K");
        if (count < 1e8) return Shorten(count, 5, "MB");
        if (count < 1e11) return Shorten(count, 8, "G");
        return Shorten(count, 11, "T");
    }

    // count / 10^(a+1), cut to one decimal.
    private static string Shorten(double count, int a, string suffix) =>
        NumberText(Math.Floor(count * Math.Pow(0.1, a)) / 10) + suffix;

    // The shortest text that reads back as the same double, with no trailing zeros, in any culture; a
    // negative zero (a cut of -0.5, a roll up to 0 from below) is shown as the 0 it is.
    private static string NumberText(double value) => (value == 0 ? 0d : value).ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds as 100-nanosecond ticks, worked out in single precision and cut toward zero.</summary>
    public static long SecToTicks(float sec)
    {
        float ticks = sec * 1e7f;
        return (long)ticks;
    }

    public static long Min(long a, long b) => a < b ? a : b;

    public static long Max(long a, long b) => a > b ? a : b;
}
