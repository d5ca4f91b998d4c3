namespace Kickline.Game;

/// <summary>The trophy event's screen with its road; while it is open the menu music plays the trophy clip.</summary>
[UIPanel("TrophyActivityView", "TrophyActivity")]
public class TrophyActivityPanel : UIPanel
{
}
