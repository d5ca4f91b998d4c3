using Kickline.Content.Map;
using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The dialogs around the map drawn from their layouts: each shows its window and its own picture in its colour.</summary>
public sealed class MapDialogPictureTests : MapFixture
{
    [Fact]
    public void The_detail_dialog_shows_both_kits_and_its_green_start_button()
    {
        Save(20);
        var view = (LevelDetailView)Manager.Open<LevelDetailView>(ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(14)!)!;
        Frames(2);
        using var bmp = Shoot("dialog-detail-14");
        foreach (var team in new[] { view.homeTeam!, view.hostTeam! })
        {
            var kit = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(team.teamID)!.unifromIcon;
            var want = MapLayouts.ColorOf(kit[(kit.LastIndexOf('/') + 1)..]);
            var got = At(bmp, CentreOf(team.uniformImg!.sceneObject));
            Assert.True(Near(got, want), $"{team.teamID} kit {got}");
        }
        var button = view.transform.FindDeep("StartButton")!.sceneObject;
        var c = new System.Numerics.Vector3[4];
        button.Rect().GetWorldCorners(c);
        Assert.True(Near(At(bmp, new System.Numerics.Vector2(c[0].X + 10, (c[0].Y + c[2].Y) / 2)), UILayouts.ConfirmColor, 40));
    }

    [Theory]
    [InlineData("country")]
    [InlineData("number")]
    [InlineData("treasure")]
    public void Each_dialog_opens_over_a_dimmed_map_with_its_window(string which)
    {
        Save(14);
        OpenMap(HomeScene.BootType.PreviousLevelReturn);
        UIPanel panel = which switch
        {
            "country" => Manager.Open<CountryTeamUniformView>()!,
            "number" => Manager.Open<DisplayPlayerNumberView>()!,
            _ => Manager.Open<LevelTreasureBoxView>(12)!,
        };
        Frames(2);
        using var bmp = Shoot("dialog-" + which);
        var window = panel.transform.FindDeep("Window")!.sceneObject;
        var corners = new System.Numerics.Vector3[4];
        window.Rect().GetWorldCorners(corners);
        var edge = At(bmp, new System.Numerics.Vector2(corners[0].X + 6, corners[0].Y + 6));
        Assert.True(edge.Blue > edge.Red && edge.Blue > 60, $"window {edge}");
        // Outside the window the map is seen dimmed, darker than its own green.
        var outside = At(bmp, new System.Numerics.Vector2(4, 4));
        Assert.True(outside.Green < 0.45f * 255 * 0.6f, $"dimmed {outside}");
        if (panel is CountryTeamUniformView country)
        {
            var kit = At(bmp, CentreOf(country.suitImg!.sceneObject));
            Assert.True(Near(kit, MapLayouts.ColorOf("uniform_1_1")), $"kit {kit}");
        }
    }
}
