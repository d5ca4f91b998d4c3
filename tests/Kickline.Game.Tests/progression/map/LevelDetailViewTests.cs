/*
 * Checks how the level detail dialog fills itself from a level row, and what its start button does
 * to the scene, the map and the remembered level. Each test first writes a save, whose newest
 * level decides what may be started, then opens the dialog through OpenDetail or, for an unknown
 * level, directly. Tests that press start also open the map, because a start that goes through
 * closes both panels and a refused one leaves both.
 */
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The level detail dialog on its shipped layout: sides, flags, titles by match type, and its start button.</summary>
public sealed class LevelDetailViewTests : MapFixture
{
    private static LevelConfigsData Row(int id) => ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(id)!;

    private LevelDetailView OpenDetail(int id)
    {
        var view = (LevelDetailView)Manager.Open<LevelDetailView>(Row(id))!;
        Frames(2);
        return view;
    }

    [Theory]
    // level, match type, title region, subtitle shown
    [InlineData(1, 0, "", false)]
    [InlineData(9, 1, "country_valmora", true)]
    [InlineData(14, 2, "continent_europe", true)]
    public void The_title_carries_the_region_of_the_match_type_and_the_subtitle_shows_past_youth_matches(int id, int matchType, string regionKey, bool session)
    {
        Save(20);
        var view = OpenDetail(id);
        Assert.Equal(matchType, view.levelConfig!.matchType);
        var info = view.matchInfo!;
        Assert.Equal(Row(id).name, info.nameTxt!.key);
        string region = regionKey.Length == 0 ? "" : LanauageManager.Instance.GetString(regionKey);
        Assert.Equal(new[] { region }, info.nameTxt.replacements);
        // The check above would also pass if the lookup handed back the bare key on both sides;
        // this line rules that out.
        if (regionKey.Length > 0) Assert.NotEqual(regionKey, region);
        Assert.Equal(session, info.sessionTxt!.sceneObject.activeSelf);
        Assert.Equal(Row(id).subName, info.sessionTxt.key);
        Assert.Equal(new[] { id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, view.levelTxt!.replacements);
        Assert.True(view.normalNode!.activeSelf);
        Assert.False(view.practiceNode!.activeSelf);
        Assert.Empty(Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    [Fact]
    public void A_national_side_shows_its_country_flag_and_a_youth_side_hides_its_name()
    {
        Save(20);
        var national = OpenDetail(14).homeTeam!;
        Assert.Equal("1_1", national.teamID);
        Assert.True(national.countryFlagImg!.sceneObject.activeSelf);
        Assert.Equal("country_valmora", national.countryFlagImg.sprite!.name);
        // Its own row has a flag too; the country's wins.
        Assert.False(national.flagImg!.sceneObject.activeSelf);
        Assert.True(national.teamNameGroup!.activeSelf);
        var suit = ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()!.id["suit_1_1"];
        Assert.Equal(suit.SuitHueColorA, national.colorA!.color);
        Assert.Equal(suit.SuitHueColorB, national.colorB!.color);
        // The first dialog is closed and two frames run before level 1 opens, so the youth side is
        // read from a dialog filled afresh.
        Manager.Close<LevelDetailView>();
        Frames(2);

        var youth = OpenDetail(1).homeTeam!;
        Assert.StartsWith("0_", youth.teamID);
        Assert.False(youth.teamNameGroup!.activeSelf);
        Assert.True(youth.flagImg!.sceneObject.activeSelf);
        Assert.False(youth.countryFlagImg!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_level_the_table_does_not_hold_is_logged_and_the_dialog_stays_empty()
    {
        Save(20);
        // The table has no row 99, so a loose row with only an id is handed in. The dialog goes by
        // the table and not by the row it is given: it logs the error and keeps levelConfig null.
        var view = (LevelDetailView)Manager.Open<LevelDetailView>(new LevelConfigsData { id = 99 })!;
        Frames(2);
        Assert.True(HasLog(LogType.Error, "LevelID : 99 不存在"));
        Assert.Null(view.levelConfig);
        Assert.Equal("", view.homeTeam!.teamID);

        // Its start button leaves the map where it is.
        OpenMap();
        view.OnStartClick();
        Frames(2);
        Assert.NotNull(Manager.GetPanel<LevelView>());
        Assert.NotNull(Manager.GetPanel<LevelDetailView>());
        Assert.Equal(-1, LevelView.lastSelectedLevelIndex);
    }

    [Fact]
    public void A_start_refused_while_another_scene_change_runs_leaves_the_dialog_and_the_map_open()
    {
        Save(9);
        OpenMap();
        var view = OpenDetail(4);
        // Level 9 is started first and no frame runs after it, so the click for level 4 meets a
        // scene change in progress. Level 4 is below the newest and could otherwise start, which
        // leaves the running change as the ground for refusal.
        Assert.True(Levels.StartLevel("9"));
        view.OnStartClick();
        Assert.Same(view, Manager.GetPanel<LevelDetailView>());
        Assert.NotNull(Manager.GetPanel<LevelView>());
        // -1 means that no level is remembered; an accepted start of level 4 would have left 3.
        Assert.Equal(-1, LevelView.lastSelectedLevelIndex);
        Assert.True(HasLog(LogType.Warning, "StartLevel: a change to the scene"));
    }

    /// <summary>
    /// The remembered value is the level's index, one below its id: starting 4 with 9 as the newest
    /// leaves 3. Starting the newest itself, or being refused for 10, leaves -1.
    /// </summary>
    [Theory]
    [InlineData(9, 9, -1)]
    [InlineData(9, 4, 3)]
    [InlineData(9, 10, -1)]  // above the newest: not started
    public void Starting_a_level_remembers_it_for_the_map_unless_it_is_the_newest(int newestId, int startId, int remembered)
    {
        Save(newestId);
        OpenMap();
        var view = OpenDetail(startId);
        view.OnStartClick();
        bool started = startId <= newestId;
        // Read before any frame runs, while an accepted change is still under way; the two frames
        // that follow come before the panels are checked.
        Assert.Equal(started, Levels.isChangingScene);
        Frames(2);
        Assert.Equal(remembered, LevelView.lastSelectedLevelIndex);
        Assert.Equal(started, Manager.GetPanel<LevelView>() is null);
        Assert.Equal(started, Manager.GetPanel<LevelDetailView>() is null);
    }
}
