namespace Kickline.Game;

/// <summary>The timed trophy event: which event is active on the day it checks against.</summary>
public sealed partial class TrophyActivityManager : PersistentSingleton<TrophyActivityManager>
{
    /// <summary>The local clock; tests replace it.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>The day (at 00:00, local) against which the events' dates are tested.</summary>
    public DateTime checkDateTime;

    /// <summary>Takes today as the day the events are checked against; called once at start-up.</summary>
    public void Init() => checkDateTime = LocalNow().Date;
}
