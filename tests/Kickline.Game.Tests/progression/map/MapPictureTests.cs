/*
 * Photographs the open level map and compares its pixels with the colours named in MapLayouts.
 * Both tests save a newest level, open the map, let frames pass and shoot a bitmap, then walk the
 * live scene objects and sample the bitmap where those objects stand. The two share one coordinate
 * system with y counted upwards, so the top bar lies at the high end of the bitmap. Objects that
 * are cut off or covered are skipped, and the counts asserted at the end keep a test from passing
 * with too little looked at.
 */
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
        // The glide case starts with showedMap 0, so the picture has to wait until showedMapIndex
        // is 1; taken earlier it would show the map before it has arrived.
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
            // Under the top bar and the locate button the map is covered.
            if (centre.Y < 40 || centre.Y > bmp.Height - MapLayouts.TopBarHeight - 40 || (centre.X > bmp.Width - 170 && centre.Y < 220)) continue;
            onScreen++;
            // The look follows from comparing ids: with newest level 14, level 13 must have the
            // passed colour, 14 the newest and 15 the locked one.
            var want = id < newestId ? MapLayouts.PassedColor : id == newestId ? MapLayouts.NewestColor : MapLayouts.LockedColor;
            var got = At(bmp, centre);
            Assert.True(Near(got, want), $"level {id} at {centre}: {got}");
            newestSeen |= id == newestId;
            // Stars are only compared on passed levels; the newest and the locked nodes are done
            // once their colour is right.
            if (id >= newestId) continue;
            for (int k = 0; k < 3; k++)
            {
                var star = At(bmp, CentreOf(node.passedNodeStars[k]!));
                // The comparison works both ways. A saved count of 2 requires the star colour at k
                // = 0 and k = 1, and requires its absence at k = 2.
                Assert.True(Near(star, MapLayouts.StarColor) == (Levels.GetLevelStarCount(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) > k),
                    $"level {id} star {k + 1}: {star}");
            }
        }
        Assert.True(newestSeen, "the newest node is on screen");

        // The path: reached (its own colour) up to the newest node, locked past it, wherever no node covers it.
        float newestY = CentreOf(Node(view, newestId)!.sceneObject).Y;
        int reached = 0, locked = 0;
        foreach (var piece in view.mapRef)
        {
            if (piece is null || !piece.sceneObject.activeSelf) continue;
            var line = piece.sceneObject.GetComponentInChildren<Kickline.Game.UILineV3.LevelNodeLineV3>()!;
            for (int i = 0; i < line.transform.childCount; i++)
            {
                var o = line.transform.GetChild(i).sceneObject;
                if (!o.activeSelf) continue;
                var at = CentreOf(o);
                if (at.Y < 10 || at.Y > bmp.Height - MapLayouts.TopBarHeight - 10 || Covered(view, at)) continue;
                var got = At(bmp, at);
                bool isReached = Near(got, MapLayouts.PathReachedColor);
                Assert.True(isReached || Near(got, MapLayouts.PathLockedColor), $"path at {at}: {got}");
                // The path climbs with the levels, so a point at or below the newest node's centre
                // must be reached and one above it locked. One pixel of play covers a point level
                // with the node.
                Assert.True(isReached == (at.Y <= newestY + 1f), $"path at {at} (newest at {newestY}): {got}");
                if (isReached) reached++; else locked++;
            }
        }
        Assert.True(locked > 0, "locked path on screen");
        Assert.True(reached > 0 || newestId == 1, "reached path on screen");
        Assert.True(onScreen >= 8, $"{onScreen} nodes on screen");
    }

    // Passed levels on both pieces, every star count among them, the path swinging both ways past them.
    [Theory]
    [InlineData(14)]
    [InlineData(33)]
    public void A_passed_level_s_stars_stand_on_its_disc_with_no_path_showing_around_them(int newestId)
    {
        Save(newestId);
        var view = OpenMap();
        Frames(2);
        using var bmp = Shoot("map-stars-" + newestId);

        int stars = 0;
        for (int id = 1; id < newestId; id++)
        {
            var node = Node(view, id);
            if (node is null || !node.sceneObject.activeInHierarchy) continue;
            var disc = ScreenRectOf(node.passedNode!);
            // A disc cut by the lower edge or reaching under the top bar is left out, because its
            // surroundings could not be read from the picture.
            if (disc.yMin < 0 || disc.yMax > bmp.Height - MapLayouts.TopBarHeight) continue;
            foreach (var star in node.passedNodeStars)
            {
                if (!star!.activeInHierarchy) continue;
                stars++;
                var r = ScreenRectOf(star);
                Assert.True(r.xMin >= disc.xMin && r.xMax <= disc.xMax && r.yMin >= disc.yMin && r.yMax <= disc.yMax,
                    $"level {id}: {star.name} at {r} leaves its disc {disc}");
                // A ring of pixels around the star: the disc's colour or a neighbouring star's, never the path's.
                for (float x = r.xMin - 3; x <= r.xMax + 3; x++)
                    foreach (float y in new[] { r.yMin - 3, r.yMax + 2 })
                        AssertNoPath(bmp, new System.Numerics.Vector2(x, y), id, star.name);
                // The offsets differ because a rectangle's far edge lies just past its last pixel.
                // A star from 10 to 20 fills pixels 10 to 19; sampling at 7 and 22 leaves two
                // pixels free on both sides.
                for (float y = r.yMin - 3; y <= r.yMax + 3; y++)
                    foreach (float x in new[] { r.xMin - 3, r.xMax + 2 })
                        AssertNoPath(bmp, new System.Numerics.Vector2(x, y), id, star.name);
            }
        }
        Assert.True(stars >= 5, $"{stars} stars looked at");
    }

    private static void AssertNoPath(SkiaSharp.SKBitmap bmp, System.Numerics.Vector2 at, int id, string star)
    {
        var c = At(bmp, at);
        // Any colour further than 12 from both path colours passes, so a neighbouring star or the
        // disc itself is accepted here.
        Assert.False(Near(c, MapLayouts.PathReachedColor, 12) || Near(c, MapLayouts.PathLockedColor, 12), $"level {id}: the path shows at {at} beside {star}: {c}");
    }

    // Within a node's or a kit's box the path lies under it.
    private static bool Covered(LevelView view, System.Numerics.Vector2 at)
    {
        // Nearness is measured from centre to centre, not by rectangles: under 60 from an active
        // node, or under 70 from a child of a piece's uniformNodes, counts as covered.
        for (int id = 1; id <= 40; id++)
        {
            var node = Node(view, id);
            if (node is not null && node.sceneObject.activeInHierarchy && System.Numerics.Vector2.Distance(CentreOf(node.sceneObject), at) < 60) return true;
        }
        foreach (var piece in view.mapRef)
        {
            // A missing piece, a piece without uniformNodes and a hidden piece cover nothing.
            if (piece?.uniformNodes is null || !piece.sceneObject.activeSelf) continue;
            for (int u = 0; u < piece.uniformNodes.childCount; u++)
                if (System.Numerics.Vector2.Distance(CentreOf(piece.uniformNodes.GetChild(u).sceneObject), at) < 70) return true;
        }
        return false;
    }
}
