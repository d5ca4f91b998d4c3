using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The trophy count-down as the match shows it: the time left with its hundredths, in a normal look and, in
/// the last seconds, a coloured one; a tick for each of the last ten seconds and another sound for the last.
/// The event count-down of the map is the same component in its other format.
/// </summary>
public sealed class TrophyCountDown : Behaviour
{
    /// <summary>Where the count-down is shown.</summary>
    public enum TextFormat
    {
        /// <summary>The event's days, hours and minutes left, on the map.</summary>
        MapUI = 0,

        /// <summary>The match time left.</summary>
        GameUI = 1,
    }

    public TextFormat textFormat = TextFormat.MapUI;

    /// <summary>The normal look and the last-seconds look of the match display.</summary>
    public SceneObject? normalRoot, colourRoot;

    /// <summary>The time text of each look.</summary>
    public Text? normalCountDownText, colourCountDownText;

    /// <summary>Seconds left from which the last-seconds look is used.</summary>
    public float colourChangeTime = 10f;

    /// <summary>The animation of each look that marks added time.</summary>
    public Animation? normalAddTimeClip, colourAddTimeClip;

    /// <summary>The tick of the last ten seconds and the sound of the last second.</summary>
    public AudioClip? lastTenSecondSound, lastSecondSound;

    /// <summary>The last whole second shown; -1 before any.</summary>
    public int lastSecond = -1;

    /// <summary>The text shown last.</summary>
    public string shownText { get; private set; } = string.Empty;

    /// <summary>
    /// Shows <paramref name="remainingTime"/> seconds: under a minute as seconds and hundredths ("09:50"), from a
    /// minute on with the minutes before them ("1:15:25"). A second from 9 down to 1 shown for the first time
    /// ticks, second 0 plays the last sound; at <see cref="colourChangeTime"/> or less the coloured look shows.
    /// </summary>
    public void UpdateCountDown(float remainingTime)
    {
        float r = remainingTime > 0f && float.IsFinite(remainingTime) ? remainingTime : 0f;
        int m = (int)MathF.Floor(r / 60f);
        int s = (int)MathF.Floor(r % 60f);
        int c = (int)MathF.Floor((r - m * 60 - s) * 100f);
        string text = ClockTexts.Get(m, s, c);
        if (m <= 0 && s <= 9 && s != lastSecond)
        {
            var sound = s == 0 ? lastSecondSound : lastTenSecondSound;
            if (sound is not null) UIManager.Instance.PlayAduioClip(sound);
        }
        lastSecond = s;
        bool colour = r <= colourChangeTime;
        SetActive(colourRoot, colour);
        SetActive(normalRoot, !colour);
        var target = colour ? colourCountDownText : normalCountDownText;
        if (target is not null && !ReferenceEquals(target.text, text)) target.text = text;
        shownText = text;
    }

    /// <summary>Marks added time with the animation of the look on show.</summary>
    public void ShowAddTimeAnimation()
    {
        bool normal = EngineObject.IsAlive(normalRoot) && normalRoot!.activeInHierarchy;
        var clip = normal ? normalAddTimeClip : colourAddTimeClip;
        if (EngineObject.IsAlive(clip)) clip!.Play();
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (EngineObject.IsAlive(o) && o!.activeSelf != on) o.SetActive(on);
    }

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
}
