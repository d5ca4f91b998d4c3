using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The goal banner of levels that celebrate goals, opened with (scorer's left-team slot, match minute): the
/// player's name and the minute when the scorer is the user's own player, nothing of its own otherwise.
/// </summary>
[UIPanel("ScoredShowView", "Dialog")]
public sealed class ScoredShowView : UIPanel
{
    public SceneObject? displayNode;

    /// <summary>Localised, one parameter: the player's name.</summary>
    public TextMultipleLanguages? textName;

    /// <summary>Localised, one parameter: the minute.</summary>
    public TextMultipleLanguages? textTime;

    public override void OnOpen()
    {
        base.OnOpen();
        int scorer = args.Length > 0 && args[0] is int s ? s : -1;
        int minute = args.Length > 1 && args[1] is int m ? m : 0;
        bool own = scorer == Consts.playerAtTeamIndex;
        displayNode?.SetActive(own);
        if (!own) return;
        textName?.SetParamOnly(PlayerManager.Instance.playerName ?? string.Empty);
        textTime?.SetParamOnly(minute.ToString(CultureInfo.InvariantCulture) + "'");
    }
}
