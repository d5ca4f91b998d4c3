using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The opening show's banner over a level's entrance cut scenes: the two sides of the level being started, each as on the detail dialog.</summary>
[UIPanel("OpenShowView", "OpenShowView")]
public sealed class OpenShowView : UIPanel
{
    public LevelDetailTeamNode? teamNode1;
    public LevelDetailTeamNode? teamNode2;

    public override void OnOpen()
    {
        base.OnOpen();
        var row = MatchManager.currentMatchHandler?.levelConfig;
        if (row is null)
        {
            Log.Warning("OpenShowView: no level is running; the teams stay as they are");
            return;
        }
        teamNode1?.SetTeamID(row.GetTeamLeft());
        teamNode2?.SetTeamID(row.GetTeamRight());
    }
}
