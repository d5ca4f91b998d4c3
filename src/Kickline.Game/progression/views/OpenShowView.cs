namespace Kickline.Game;

/// <summary>The opening banner shown over a level's entrance show: the names of the two teams of the level being started.</summary>
[UIPanel("OpenShowView", "OpenShowView")]
public sealed class OpenShowView : UIPanel
{
    public TextMultipleLanguages? teamName1;
    public TextMultipleLanguages? teamName2;

    public override void OnOpen()
    {
        base.OnOpen();
        var row = MatchManager.currentMatchHandler?.levelConfig;
        if (row is null) return;
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        SetName(teamName1, teams?.GetById(row.GetTeamLeft()));
        SetName(teamName2, teams?.GetById(row.GetTeamRight()));
    }

    private static void SetName(TextMultipleLanguages? text, TeamConfigsData? team)
    {
        if (text is not null && team is not null) text.SetText(team.name);
    }
}
