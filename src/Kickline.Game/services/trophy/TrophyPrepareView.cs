namespace Kickline.Game;

/// <summary>The trophy event's announcement; while it is open the menu music plays the trophy clip. Play leads into the event.</summary>
[UIPanel("TrophyPrepareView", "TrophyActivity")]
public class TrophyPrepareView : UIPanel
{
    public void OnPlayButtonClicked()
    {
        ClosePanel();
        UIManager.Instance.Open<TrophyActivityPanel>();
    }
}
