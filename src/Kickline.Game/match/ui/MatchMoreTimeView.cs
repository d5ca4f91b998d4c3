using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The more-time offer of the time-limited matches when their time runs out: a watched rewarded video adds
/// <see cref="additionSec"/> seconds to the match's limit and closes the dialog. The match is paused (flag 3)
/// while it is open. A video result after the dialog has closed, or a second one while it closes, adds nothing.
/// </summary>
[UIPanel("MatchMoreTimeView", "Dialog")]
public partial class MatchMoreTimeView : UIPanel
{
    /// <summary>The pause flag the dialog holds.</summary>
    public const uint PauseFlag = 3;

    /// <summary>Seconds a watched video adds.</summary>
    public float additionSec = 30f;

    /// <summary>The offer's text; its one parameter is the seconds a video adds.</summary>
    public TextMultipleLanguages? offerText;

    private bool _closed;

    public override void OnOpen()
    {
        base.OnOpen();
        _closed = false;
        offerText?.SetParamOnly(additionSec.ToString("0", CultureInfo.InvariantCulture));
        if (MatchManager.HaveInstance) MatchManager.Instance.PauseLevel(PauseFlag);
    }

    public override void OnClose()
    {
        _closed = true;
        if (MatchManager.HaveInstance) MatchManager.Instance.ResumeLevel(PauseFlag);
        base.OnClose();
    }

    /// <summary>The video button's result: a watched video adds the time, plays the trophy HUD's add-time show and closes.</summary>
    public void OnVideoSuccess(bool success)
    {
        if (!success || _closed) return;
        if (MatchManager.currentMatchHandler is TimeLimitedMatchHandler timed)
        {
            timed.limitTimeAddition += additionSec;
            Log.Info($"MatchMoreTimeView: {additionSec.ToString(CultureInfo.InvariantCulture)} s added; the limit is now {timed.totalLimitTime.ToString(CultureInfo.InvariantCulture)} s");
        }
        // The trophy HUD marks the added time on its clock.
        if (UIManager.HaveInstance) UIManager.Instance.GetPanel<GameUI>()?.PlayAddTimeAnimation();
        OnButtonBackClicked();
    }
}
