namespace Kickline.Game;

/// <summary>
/// A match against a clock: play time counts while a piece is in play, and a goal counts only while time
/// remains. The clock is part of the rewind snapshots, so a rewind also winds it back.
/// </summary>
public partial class TimeLimitedMatchHandler : BasicFullMatchHandler
{
    /// <summary>Seconds added by the more-time offer.</summary>
    public float limitTimeAddition { get; set; }

    /// <summary>The level's time limit, seconds.</summary>
    public float limitTime { get; set; }

    /// <summary>Play time counted so far, seconds. Read by snapshot records on the engine thread.</summary>
    public float passedTime { get; set; }

    /// <summary>An end show (time end or game end) is running.</summary>
    public bool playingEndShow;

    /// <summary>Negative while time remains.</summary>
    public float leftTime => passedTime - limitTimeAddition - limitTime;

    public float totalLimitTime => limitTime + limitTimeAddition;

    public bool CheckTimeEnd() => leftTime >= 0;

    /// <summary>A goal after the time has run out does not count.</summary>
    public override void OnMatchScored()
    {
        if (!CheckTimeEnd()) base.OnMatchScored();
    }

    public override void RetriveState(ref StateProcesser.ProcessStateStruct data) => data.matchTimePassed = passedTime;

    public override void ApplyState(StateProcesser.ProcessStateStruct data) => passedTime = data.matchTimePassed;
}
