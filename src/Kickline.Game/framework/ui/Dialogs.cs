using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Asks the player to rate the game; every opening records the prompt.</summary>
[UIPanel("RateUsPanel", "Dialog")]
public sealed class RateUsPanel : ConfirmUIBase
{
    // The back key closes without an answer.
    public override bool buttonBackTriggerConfirmCancle => false;

    public override void OnOpen()
    {
        base.OnOpen();
        RateUsManager.Instance.Poped();
    }

    public override void OnButtonConfirmClicked()
    {
        if (!awaitsAnswer) return;
        KelvoraSDK.Instance.RaiseRateUs();
        base.OnButtonConfirmClicked();
    }

    public override void OnConfirmResult(bool result)
    {
        base.OnConfirmResult(result);
        if (result) RateUsManager.Instance.Rate5();
        else RateUsManager.Instance.Rate4();
    }
}

/// <summary>A message dialog; its one open argument is the message's localisation key.</summary>
[UIPanel("TipConfirmPanel", "Dialog")]
public sealed class TipConfirmPanel : ConfirmUIBase
{
    public TextMultipleLanguages? messageText;

    public override void OnOpen()
    {
        base.OnOpen();
        if (args.Length == 0 || args[0] is not string key)
        {
            Log.Error("TipConfirmPanel opened without a message key");
            return;
        }
        if (messageText is null)
        {
            Log.Error("TipConfirmPanel has no message text");
            return;
        }
        messageText.SetText(key);
    }
}
