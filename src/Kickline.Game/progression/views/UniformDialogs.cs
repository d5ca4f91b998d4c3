using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The kit of the player's national team, shown once per installation when the national-team levels come.</summary>
[UIPanel("CountryTeamUniformView", "Dialog")]
public sealed class CountryTeamUniformView : UIPanel
{
    public const string ShownKey = "haveShowCountryTeamSuitView";

    public Image? suitImg;
    public Image? countryImg;
    public TextMultipleLanguages? countryText;

    public static bool haveShowCountryTeamSuitView
    {
        get => Prefs.GetInt(ShownKey) == 1;
        set => Prefs.SetInt(ShownKey, value ? 1 : 0);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        // Written on opening: a dialog closed by any means has been seen.
        haveShowCountryTeamSuitView = true;
        var country = PlayerManager.Instance.playerCountryConfigs;
        if (country is null)
        {
            Log.Error("CountryTeamUniformView: the player has no country row; the dialog stays empty");
            return;
        }
        countryText?.SetText(country.country);
        if (countryImg is not null && !string.IsNullOrEmpty(country.flag)) countryImg.SetSprite(country.flag);
        var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(country.countryTeam);
        if (team is null) Log.Error($"CountryTeamUniformView: no team row \"{country.countryTeam}\" for the national team; no kit shown");
        else if (suitImg is not null && !string.IsNullOrEmpty(team.unifromIcon)) suitImg.SetSprite(team.unifromIcon);
    }
}

/// <summary>
/// The player in the coming level's kit with the number just chosen; it closes itself after a set time and
/// announces its closing, which the map's uniform node waits for.
/// </summary>
[UIPanel("DisplayPlayerNumberView", "Dialog")]
public sealed class DisplayPlayerNumberView : UIPanel
{
    public enum Event
    {
        OnClose = 0,
    }

    public float delayClosePanel = 2f;
    public bool showEnd;
    private bool _closeSent;

    public override void OnOpen()
    {
        base.OnOpen();
        showEnd = false;
        _closeSent = false;
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(delayClosePanel);
        ClosePanel();
    }

    public void OnShowEnd() => showEnd = true;

    public override void OnButtonBackClicked()
    {
        if (showEnd) base.OnButtonBackClicked();
    }

    public override void OnClose()
    {
        base.OnClose();
        if (_closeSent) return;
        _closeSent = true;
        EventDispatcher.Dispatch(Event.OnClose);
    }
}

/// <summary>On the number display's layout: its show clip's last event lets the dialog be closed.</summary>
public sealed class DisplayPlayerNumberAnimationHandler : Behaviour
{
    public void OnShowEnd() => sceneObject.GetComponent<DisplayPlayerNumberView>()?.OnShowEnd();
}

/// <summary>The treasure box of a passed level (contents to come); open parameter [0] is the level id.</summary>
[UIPanel("LevelTreasureBoxView", "Dialog")]
public sealed class LevelTreasureBoxView : TitledDialog
{
    /// <summary>The level whose chest this is; 0 when the dialog was given none.</summary>
    public int levelId => args.Length > 0 && args[0] is int id ? id : 0;
}
