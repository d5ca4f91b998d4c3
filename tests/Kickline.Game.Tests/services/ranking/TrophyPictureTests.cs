using Kickline.Content.UI;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The trophy screens as their pictures draw them: the road's locked looks, the ranking's medals and places.</summary>
public sealed class TrophyPictureTests : TrophyScreenFixture
{
    public TrophyPictureTests() => Event();

    public static TheoryData<int, string?, float, float, float> Places => new()
    {
        { 1, "First", 1f, 0.8f, 0.1f },        // gold, white shapes tinted once
        { 2, "Second", 0.8f, 0.82f, 0.86f },   // silver, no gold in it
        { 3, "Third", 0.75f, 0.45f, 0.2f },    // bronze
        { 4, null, 0, 0, 0 },
        { 100, null, 0, 0, 0 },
        { -1, null, 0, 0, 0 },                 // "UnRanked"
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_row_shows_its_medal_in_its_own_colour_and_its_place_beside_it_inside_its_box(int rank, string? medal, float r, float g, float b)
    {
        var view = (ActivityRankView)Manager.Open<ActivityRankView>()!;
        Frames(1);
        var cell = view.userItemBottom!;
        // Shown as it is once a list came in (offline here, the view hides it).
        cell.sceneObject.SetActive(true);
        cell.SetData(new ActivityRankListData { rank = rank, score = 12, userName = "Ann", uid = "u1" });
        Frames(1);
        var box = ScreenRectOf(cell.rankText!.sceneObject);
        var text = CanvasPicture.TextBounds(cell.rankText);
        Assert.NotNull(text);
        var t = text.Value;
        Assert.True(t.xMin >= box.xMin - 0.5f && t.xMax <= box.xMax + 0.5f && t.yMin >= box.yMin - 0.5f && t.yMax <= box.yMax + 0.5f,
            $"\"{cell.rankText.text}\" {t.xMin:0}..{t.xMax:0} x {t.yMin:0}..{t.yMax:0} outside its box {box.xMin:0}..{box.xMax:0} x {box.yMin:0}..{box.yMax:0}");
        var medals = new[] { cell.firstRank!, cell.secondRank!, cell.thirdRank! };
        Assert.Equal(medal, medals.SingleOrDefault(m => m.activeSelf)?.name);
        if (medal is null) return;

        var shown = medals.Single(m => m.activeSelf);
        var m = ScreenRectOf(shown);
        Assert.True(t.xMin >= m.xMax || t.xMax <= m.xMin, $"the place {t.xMin:0}..{t.xMax:0} lies on the medal {m.xMin:0}..{m.xMax:0}");
        // The medal's disc, between its rim and its star (42, 86 of its 128 pixels from the upper left).
        using var bmp = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        var disc = At(bmp, new System.Numerics.Vector2(m.xMin + m.width * 42f / 128f, m.yMax - m.height * 86f / 128f));
        Assert.True(Near(disc, new Color(r, g, b), 8), $"the {medal} medal is {disc}, not {new Color(r, g, b)}");
    }

    // The mean brightness of a screen rectangle, how far its channels spread (0 for a grey), and how far its
    // brightness varies (0 for a flat box).
    private static (float Mean, float Spread, float Detail) Look(SKBitmap bmp, Rect r)
    {
        double sum = 0, squares = 0, spread = 0;
        int n = 0;
        for (int y = (int)r.yMin + 2; y < (int)r.yMax - 2; y += 2)
            for (int x = (int)r.xMin + 2; x < (int)r.xMax - 2; x += 2)
            {
                var c = At(bmp, new System.Numerics.Vector2(x, y));
                double v = (c.Red + c.Green + c.Blue) / 3.0;
                sum += v;
                squares += v * v;
                spread += Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));
                n++;
            }
        double mean = sum / n;
        return ((float)mean, (float)(spread / n), (float)Math.Sqrt(Math.Max(0, squares / n - mean * mean)));
    }

    [Fact]
    public void A_background_ahead_shows_its_picture_greyed_and_dimmed_not_a_blank_box()
    {
        var road = Road(OpenPanel());
        var first = road.bgItemArray![0]!.normalUnit!;
        Assert.False(first.unlockBg!.sceneObject.activeSelf);
        using var bmp = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        // Under the titles and left of the road (the bar and the marker stand on the right): the stands and the pitch.
        var cell = ScreenRectOf(first.unlockEffect!.sceneObject);
        var (mean, spread, detail) = Look(bmp, new Rect(cell.xMin, cell.yMin, cell.width / 2 - 40, cell.height * 0.6f));
        Assert.True(spread < 10, $"a background ahead shows in colour (spread {spread:0.0})");
        Assert.True(detail > 8, $"a background ahead is a blank box (detail {detail:0.0})");
        Assert.True(mean > 25 && mean < 140, $"a background ahead is drawn at brightness {mean:0}");
    }

    [Fact]
    public void The_last_background_shows_the_reward_greyed_until_the_road_s_end_and_its_unlock_brings_the_colour_in()
    {
        for (int i = 0; i < 48; i++) Win(1);
        Trophy.ProgressDelta = 0;
        var panel = OpenPanel();
        var last = Road(panel).bgItemArray![9]!;
        var unit = last.trophyUnit!;
        Assert.Equal("ItemIcon/item_ball_trophy", unit.unlockBg!.sprite!.ToString());
        // The icon keeps its square shape in its box: the middle of that square, inside the round ball.
        var box = ScreenRectOf(unit.unlockBg.sceneObject);
        float side = Math.Min(box.width, box.height) / 2;
        var picture = new Rect(box.center.X - side / 2, box.center.Y - side / 2, side, side);
        using (var locked = SKBitmap.Decode(CanvasPicture.Render(Color.black)))
        {
            var (mean, spread, _) = Look(locked, picture);
            Assert.True(spread < 10, $"locked at 49 the reward shows in colour (spread {spread:0.0})");
            Assert.True(mean > 20, "the locked reward is not drawn at all");
        }
        // A normal background passed shows its picture in colour, one ahead of it grey: the road's own pictures.
        var passed = ScreenRectOf(Road(panel).bgItemArray![8]!.normalUnit!.unlockBg!.sceneObject);
        using (var road = SKBitmap.Decode(CanvasPicture.Render(Color.black)))
            Assert.True(Look(road, passed).Spread > 40, "a passed background shows no colour");
        Manager.Close<TrophyActivityPanel>();
        Frames(2);

        Win(5);
        Assert.Equal(50, Trophy.Progress);
        panel = OpenPanel();
        last = Road(panel).bgItemArray![9]!;
        FramesUntil(() => last.IsPlaying, 400);
        // Half-way through its unlock the colour comes in.
        Frames((int)(TrophyLayouts.UnlockClipLength * 60 / 2));
        float halfway;
        using (var during = SKBitmap.Decode(CanvasPicture.Render(Color.black)))
            halfway = Look(during, picture).Spread;
        FramesUntil(() => panel.takesInput, 400);
        using var after = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        float unlocked = Look(after, picture).Spread;
        Assert.True(unlocked > 40, $"unlocked the reward shows no colour (spread {unlocked:0.0})");
        Assert.True(halfway > 10 && halfway < unlocked - 10, $"half-way through the unlock the spread is {halfway:0.0} (unlocked {unlocked:0.0})");
    }

    [Fact]
    public void The_marker_never_covers_a_title_of_the_background_it_climbs()
    {
        var road = Road(OpenPanel());
        for (int q = 1; q < 50; q++)
        {
            road.ResetToProgress(q);
            Frames(1);
            var tag = ScreenRectOf(road.floatItem!.transform.FindDeep("Tag")!.sceneObject);
            foreach (var item in road.bgItemArray!)
            {
                if (item is null || !item.sceneObject.activeInHierarchy) continue;
                var unit = item.trophyUnit!.sceneObject.activeSelf ? item.trophyUnit : item.normalUnit!;
                foreach (var title in new[] { unit.text!, unit.textName! })
                    if (CanvasPicture.TextBounds(title) is { } t)
                        Assert.True(t.xMax <= tag.xMin || t.xMin >= tag.xMax || t.yMax <= tag.yMin || t.yMin >= tag.yMax,
                            $"at {q} the marker covers \"{title.text}\" of background {item.index}");
            }
        }
    }
}
