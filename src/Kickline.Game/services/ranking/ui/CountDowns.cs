using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>An event without arguments, raised once when a count-down ends; its handlers are bound in the layout.</summary>
public sealed class CountDownEvent : EngineEvent { }

/// <summary>
/// A count-down stepped once per frame: <see cref="Next"/> updates the display and says how long it holds,
/// so the display only changes when it must. <see cref="OnTimeEnd"/> is raised once, at the end.
/// </summary>
public abstract class CountDownBase : Behaviour
{
    public const int DayInSeconds = 86400;
    public const int HourInSeconds = 3600;
    public const int MinuteInSeconds = 60;

    // A display that changes more often than every frame would step forever in one frame.
    private const int MaxStepsPerFrame = 1000;

    public CountDownEvent OnTimeEnd = new();

    // Seconds are kept in double: an event may run for centuries, and a float of that many seconds cannot
    // take away a minute.
    public bool counting;
    public double remaining;
    public double totalTime;
    public double totalElapsedTime;

    /// <summary>Seconds left after the value shown now.</summary>
    public double CountDownRemainingSeconds { get; protected set; }

    public bool InCountDown => counting;

    public void StartCountDown(double remainingTimeInSecond, double total)
    {
        CountDownRemainingSeconds = double.IsFinite(remainingTimeInSecond) ? remainingTimeInSecond : 0;
        remaining = 0;
        totalTime = double.IsFinite(total) ? total : 0;
        totalElapsedTime = totalTime - CountDownRemainingSeconds;
        counting = true;
    }

    /// <summary>Updates the display; answers the seconds until it must change again (above 0).</summary>
    public abstract double Next();

    public virtual void OnTimeStep(float progress) { }

    protected override void OnUpdate() => Step(Time.deltaTime);

    public void Step(float dt)
    {
        if (!counting) return;
        remaining -= dt;
        if (totalTime > 0)
        {
            totalElapsedTime += dt;
            OnTimeStep((float)Math.Clamp(totalElapsedTime / totalTime, 0, 1));
        }
        for (int steps = 0; remaining <= 0; steps++)
        {
            // The time left ran out, also part-way through this frame's catching up: a frame longer than
            // the last displayed value ends the count-down there, not on a wait of nothing.
            if (CountDownRemainingSeconds <= 0)
            {
                End();
                return;
            }
            double w = Next();
            if (!(w > 0) || steps >= MaxStepsPerFrame)
            {
                // A display that cannot say when it changes next cannot count on; it still ends, so that
                // nothing waiting for the end stays up for the rest of the run.
                Log.Error("Count down wait duration must be positive!");
                End();
                return;
            }
            CountDownRemainingSeconds -= w;
            remaining += w;
        }
    }

    private void End()
    {
        counting = false;
        OnTimeEnd.Invoke();
    }
}

/// <summary>
/// The trophy event's count-down. On the map (and the event panel) it shows days, hours and minutes left of
/// the event and fills an image by the part gone; in a trophy match it shows the remaining match time.
/// </summary>
public class TrophyCountDown : CountDownBase
{
    public enum TextFormat { MapUI = 0, GameUI = 1 }

    public TextMultipleLanguages? dayText;
    public TextMultipleLanguages? hourText;
    public TextMultipleLanguages? minText;
    public Image? fillImage;
    public bool useDayHour;
    public SceneObject? normalRoot;
    public SceneObject? colourRoot;
    public Text? normalCountDownText;
    public Text? colourCountDownText;
    public float colourChangeTime = 10f;
    public Animation? normalAddTimeClip;
    public Animation? colourAddTimeClip;
    public AudioClip? lastTenSecondSound;
    public AudioClip? lastSecondSound;
    public TextFormat textFormat = TextFormat.MapUI;
    public int lastSecond = -1;

    private int _days = -1, _hours = -1, _minutes = -1;

    protected override void OnStart() => StartEventCountDown();

    /// <summary>Starts the map count-down over the active event's span; nothing without an event or in match mode.</summary>
    public void StartEventCountDown()
    {
        if (textFormat != TextFormat.MapUI || !sceneObject.activeInHierarchy) return;
        var active = TrophyActivityManager.Instance.currentActiveTrophyActivity;
        if (active is null) return;
        active.GetCountDownConfigs(out double total, out double elapsed);
        StartCountDown(total - elapsed, total);
    }

    public override double Next()
    {
        if (textFormat != TextFormat.MapUI) return 1;
        double left = CountDownRemainingSeconds;
        // Whole seconds in 64 bits: an event of centuries has more of them than an int holds.
        long n = left <= 0 ? 0 : left >= long.MaxValue ? long.MaxValue : (long)Math.Floor(left);
        int days = (int)Math.Min(n / DayInSeconds, int.MaxValue);
        int hours = (int)(n % DayInSeconds / HourInSeconds);
        int minutes = (int)(n % DayInSeconds % HourInSeconds / MinuteInSeconds);
        if (days > 0) Show(dayText, days, ref _days);
        if (hours > 0) Show(hourText, hours, ref _hours);
        if (!useDayHour) Show(minText, minutes, ref _minutes);
        minText?.sceneObject.SetActive(!useDayHour);
        dayText?.sceneObject.SetActive(days > 0);
        hourText?.sceneObject.SetActive(hours > 0);
        double w = left - (double)days * DayInSeconds - (double)hours * HourInSeconds - (double)minutes * MinuteInSeconds;
        if (days != 0 || hours != 0 || minutes != 0) w += 1;
        return w;
    }

    // The number is the text's only parameter; it is only rebuilt when it changes.
    private static void Show(TextMultipleLanguages? text, int value, ref int shown)
    {
        if (text is null || value == shown) return;
        shown = value;
        text.SetParamOnly(value.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnTimeStep(float progress)
    {
        if (fillImage is not null) fillImage.fillAmount = progress;
    }

    /// <summary>The text shown last by the match display.</summary>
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
}

/// <summary>The level map's way into the trophy event: shown while an event runs that the player's level has unlocked.</summary>
public class TrophyEnterPoint : EventListenerBehaviour
{
    // The first map after start-up is often made before the event list can be built; hidden then, the entry
    // must still hear the list arrive.
    public override bool ListenOnlyActive => false;

    protected override void OnStart() => Refresh();

    [Listen(TrophyActivityManager.TrophyActivityEvent.ConfigChanged)]
    public void OnTrophyConfigChanged() => Refresh();

    public void Refresh()
    {
        var trophy = TrophyActivityManager.Instance;
        int newest = LevelManager.Instance.GetLatestedLevelIndex() + 1;
        bool show = trophy.currentActiveTrophyActivity is not null && trophy.LevelUnlocked(newest);
        sceneObject.SetActive(show);
        // Its count-down may have started while no event was known, and so never counted.
        if (show && sceneObject.GetComponentInChildren<TrophyCountDown>() is { InCountDown: false } countDown)
            countDown.StartEventCountDown();
    }

    /// <summary>Bound to the count-down's end.</summary>
    public void OnTimeEnd() => sceneObject.SetActive(false);

    public void OnPlayButtonClicked() => UIManager.Instance.Open<TrophyActivityPanel>();
}

/// <summary>The text of the last trophy match's score.</summary>
public class ActivityScore : Behaviour
{
    public RichText? scoreText;

    protected override void OnStart()
    {
        if (scoreText is not null) scoreText.text = TrophyActivityManager.Instance.lastScore.ToString(CultureInfo.InvariantCulture);
    }
}
