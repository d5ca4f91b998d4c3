using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The trophy screens as pictures, with the colours that tell their parts apart checked at a few points.</summary>
public sealed class TrophyScreenPictureTests : TrophyScreenFixture
{
    [Fact]
    public void The_panel_shows_the_road_the_marker_and_the_buttons()
    {
        Event();
        for (int i = 0; i < 6; i++) Win(100);
        Trophy.ProgressDelta = 0;
        var panel = OpenPanel();
        Frames(2);
        using var bmp = Shoot("trophy_panel");
        Assert.True(panel.playButton!.activeSelf);
        Assert.True(Near(At(bmp, CentreOf(panel.playButton) - new System.Numerics.Vector2(110, 0)), TrophyLayouts.PlayColor));
        Assert.True(Near(At(bmp, CentreOf(Road(panel).floatItem!.sceneObject)), TrophyLayouts.MarkerColor));
    }
}
