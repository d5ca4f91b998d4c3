namespace Kickline.Game;

/// <summary>The trophy event's announcement; while it is open the menu music plays the trophy clip.</summary>
[UIPanel("TrophyPrepareView", "TrophyActivity")]
public class TrophyPrepareView : UIPanel
{
}
