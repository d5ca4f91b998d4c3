using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Decides when the game asks the player to rate it, and remembers the answers: an agreement ends the
/// prompts for good; a decline quiets them for the configured days. Times come from the game's clock.
/// </summary>
public sealed class RateUsManager : PersistentSingleton<RateUsManager>
{
    public const string SaveKey = "rateUs";

    public sealed class RateUsDate
    {
        /// <summary>The latest-level index at which the prompt was last shown.</summary>
        public int lastPopLv;

        /// <summary>The player agreed to rate; the prompt never comes again.</summary>
        public bool rate5;

        /// <summary>UTC ticks of the last decline; 0 when never declined.</summary>
        public long rate4Time;
    }

    private readonly StorageDataAccess<RateUsDate> data = new(SaveKey);

    public RateUsDate record => data.saveData;

    private static DateTime UtcNow => DataManager.LocalNow().ToUniversalTime();

    /// <summary>
    /// True when the player has not agreed, the quiet days after a decline are over, the prompt was not shown
    /// at the current latest-level index, and that index is one of the configured prompt levels (none: never).
    /// </summary>
    public bool NeedPopupRateUs()
    {
        var saved = record;
        if (saved.rate5) return false;
        var configs = ConfigManager.Instance.globalConfig?.rateUsConfigs;
        if (saved.rate4Time != 0)
        {
            double days = (UtcNow.Ticks - saved.rate4Time) / (double)TimeSpan.TicksPerDay;
            if (days < (configs?.rate4IntevalDays ?? 0)) return false;
        }
        int index = LevelManager.Instance.GetLatestedLevelIndex();
        if (index == saved.lastPopLv) return false;
        var levels = configs?.popupLevels;
        return levels is not null && Array.IndexOf(levels, index) >= 0;
    }

    /// <summary>
    /// The prompt was shown at the current latest-level index; saved. A mark the save cannot take is not made, in
    /// memory either: the prompt stays due, and the player still sees the one that is open.
    /// </summary>
    public void Poped() => Answer("the rate prompt shown", r => r.lastPopLv = LevelManager.Instance.GetLatestedLevelIndex());

    /// <summary>The player agreed to rate; saved. An answer the save cannot take is not kept, in memory either.</summary>
    public void Rate5() => Answer("the rate prompt agreed to", r => r.rate5 = true);

    /// <summary>The player declined, now; saved. An answer the save cannot take is not kept, in memory either.</summary>
    public void Rate4() => Answer("the rate prompt declined", r => r.rate4Time = UtcNow.Ticks);

    // One change of the record, saved before it returns; one the save cannot take is taken back with an error
    // line, never thrown: the panel that calls it still opens and closes.
    private void Answer(string what, Action<RateUsDate> change)
    {
        var saved = record;
        bool done;
        try
        {
            done = SavedChange.Apply(what, () =>
            {
                change(saved);
                data.SaveToStorage();
            }, saved);
        }
        catch (IOException ex)
        {
            // The folder is held by another run: nothing was begun, nothing is kept.
            Log.Error($"RateUsManager: {what} could not be saved ({ex.Message}); the prompt stays as the save has it");
            return;
        }
        if (!done) Log.Error($"RateUsManager: {what} could not be saved; the prompt stays as the save has it");
    }
}
