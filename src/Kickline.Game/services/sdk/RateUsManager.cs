namespace Kickline.Game;

/// <summary>Remembers the player's answers to the rate-us prompt.</summary>
public sealed class RateUsManager : PersistentSingleton<RateUsManager>
{
    public const string SaveKey = "rateUs";

    public sealed class RateUsDate
    {
        /// <summary>The latest-level index at which the prompt was last shown.</summary>
        public int lastPopLv;

        /// <summary>The player agreed to rate; the prompt never comes again.</summary>
        public bool rate5;

        /// <summary>UTC ticks of the last decline.</summary>
        public long rate4Time;
    }

    private readonly StorageDataAccess<RateUsDate> data = new(SaveKey);

    public RateUsDate record => data.saveData;

    public void Poped()
    {
        record.lastPopLv = LevelManager.Instance.GetLatestedLevelIndex();
        data.SaveToStorage();
    }

    public void Rate5()
    {
        record.rate5 = true;
        data.SaveToStorage();
    }

    public void Rate4()
    {
        record.rate4Time = DateTime.UtcNow.Ticks;
        data.SaveToStorage();
    }
}
