using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The clock's texts, made once per minute shown (every second and hundredth of it at once), so that the
/// frames of a running count-down make no strings.
/// </summary>
internal static class ClockTexts
{
    private const int PerMinute = 60 * 100;
    private static readonly Dictionary<int, string[]> s_minutes = new();
    private static readonly object s_gate = new();

    public static string Get(int m, int s, int c)
    {
        s = Math.Clamp(s, 0, 59);
        c = Math.Clamp(c, 0, 99);
        if (m < 0) m = 0;
        string[]? table;
        lock (s_gate)
        {
            if (!s_minutes.TryGetValue(m, out table))
            {
                table = Build(m);
                s_minutes[m] = table;
            }
        }
        return table[s * 100 + c];
    }

    private static string[] Build(int m)
    {
        var table = new string[PerMinute];
        var inv = CultureInfo.InvariantCulture;
        for (int s = 0; s < 60; s++)
            for (int c = 0; c < 100; c++)
                table[s * 100 + c] = m <= 0
                    ? string.Format(inv, "{0:00}:{1:00}", s, c)
                    : string.Format(inv, "{0}:{1:00}:{2:00}", m, s, c);
        return table;
    }
}
