using Kickline.Content.Map;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The map drawn from its layouts: every node on screen in its look's colour, its stars as saved.</summary>
public sealed class MapPictureTests : MapFixture
{
    [Theory]
    [InlineData(5, false)]
    [InlineData(14, false)]
    [InlineData(21, true)]
    public void The_map_shows_each_visible_node_in_its_look_s_colour_with_its_stars(int newestId, bool glide)
    {
        Save(newestId, new[] { 3, 8 }, showedMap: glide ? 0 : -1);
        var view = OpenMap();
        if (glide) FramesUntil(() => Levels.showedMapIndex == 1, 600);
        Frames(2);
        using var bmp = Shoot("map-newest-" + newestId);

        int onScreen = 0;
        bool newestSeen = false;
        for (int id = 1; id <= 40; id++)
        {
            var node = Node(view, id);
            if (node is null || !node.sceneObject.activeInHierarchy) continue;
            var centre = CentreOf(node.sceneObject);
            // Under the locate button the map is covered.
            if (centre.Y < 40 || centre.Y > bmp.Height - 40 || (centre.X > bmp.Width - 170 && centre.Y < 220)) continue;
            onScreen++;
            var want = id < newestId ? MapLayouts.PassedColor : id == newestId ? MapLayouts.NewestColor : MapLayouts.LockedColor;
            var got = At(bmp, centre);
            Assert.True(Near(got, want), $"level {id} at {centre}: {got}");
            newestSeen |= id == newestId;
            if (id >= newestId) continue;
            for (int k = 0; k < 3; k++)
            {
                var star = At(bmp, CentreOf(node.passedNodeStars[k]!));
                Assert.True(Near(star, MapLayouts.StarColor) == (Levels.GetLevelStarCount(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) > k),
                    $"level {id} star {k + 1}: {star}");
            }
        }
        Assert.True(newestSeen, "the newest node is on screen");
        Assert.True(onScreen >= 8, $"{onScreen} nodes on screen");
    }
}
