using System.Numerics;
using Kickline.Content.UI;
using Kickline.Platform;
using LevelMessage;
using SkiaSharp;

namespace Kickline.Game.Tests;

/// <summary>
/// The level-end view on its shipped layout, pictured over a pitch-green screen as it stands over the goal
/// replay: what it shows of a career level and of a trophy level, and what it leaves of the replay in sight.
/// </summary>
public sealed class LevelEndViewTests : TouchFixture
{
    private static readonly Color PitchGreen = new(0.15f, 0.45f, 0.2f);

    private LevelEndView Open(int level, int stars)
    {
        var handler = UseMatchHandler<RewindableMatchHandler>(new LevelPieceConfig { ScoreTeam1 = 2, ScoreTeam2 = 1, MatchTime = 7 });
        handler.levelConfig = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(level)!;
        UIManager.Instance.Open<LevelEndView>(level.ToString(System.Globalization.CultureInfo.InvariantCulture), stars);
        Frames(2);
        return Assert.IsType<LevelEndView>(UIManager.Instance.GetPanel<LevelEndView>());
    }

    private static SKBitmap Picture(string name)
    {
        var png = CanvasPicture.Render(PitchGreen);
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is { Length: > 0 } dir) File.WriteAllBytes(Path.Combine(dir, name + ".png"), png);
        return SKBitmap.Decode(png);
    }

    // The picture's rows (from the top) that an object covers.
    private static (int Top, int Bottom, int Left, int Right) Box(SKBitmap bmp, SceneObject o)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        return (bmp.Height - (int)c[2].Y, bmp.Height - 1 - (int)c[0].Y, (int)c[0].X, (int)c[2].X);
    }

    [Theory]
    [InlineData(14, 2)]
    [InlineData(10001, 0)]
    public void The_view_is_a_card_at_the_foot_of_the_screen_that_leaves_the_replay_above_it_untouched(int level, int stars)
    {
        var view = Open(level, stars);
        using var bmp = Picture("level-end-" + level);

        var card = view.transform.Find("Window")!.sceneObject;
        var (top, _, _, _) = Box(bmp, card);
        // The card keeps to the lower third, so the replay's pitch and its ball are seen over most of the screen.
        Assert.True(top >= bmp.Height * 2 / 3 - 10, $"the card's top is at row {top}");
        var pitch = new SKColor((byte)(PitchGreen.r * 255 + 0.5f), (byte)(PitchGreen.g * 255 + 0.5f), (byte)(PitchGreen.b * 255 + 0.5f));
        int changed = 0;
        for (int y = 0; y < top; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var p = bmp.GetPixel(x, y);
                if (Math.Abs(p.Red - pitch.Red) > 2 || Math.Abs(p.Green - pitch.Green) > 2 || Math.Abs(p.Blue - pitch.Blue) > 2) changed++;
            }
        Assert.Equal(0, changed);
        // Its continue button is on the card; the guide that points at it finds it by this path.
        Assert.NotNull(view.transform.Find("Window/ContinueButton"));
    }

    [Fact]
    public void A_trophy_level_shows_the_match_score_in_place_of_the_teams_and_stars()
    {
        TrophyActivityManager.Instance.lastScore = 4321;

        var view = Open(10001, 3);
        using var bmp = Picture("level-end-trophy");

        Assert.True(view.activityScore!.activeInHierarchy);
        Assert.False(view.gameScore!.activeInHierarchy);
        Assert.All(view.stars, s => Assert.False(s!.activeSelf));
        var score = view.activityScore.GetComponentInChildren<ActivityScore>()!;
        Assert.Equal("4321", score.scoreText!.text);
        // The figures are drawn: white on the card, where the layout puts the score.
        Assert.True(CanvasPixels.Lit(bmp, score.sceneObject) > 200, $"{CanvasPixels.Lit(bmp, score.sceneObject)} white pixels at the score");
    }

    [Fact]
    public void A_career_level_shows_its_stars_and_both_teams_with_the_final_score()
    {
        var view = Open(14, 2);
        using var bmp = Picture("level-end-career");

        Assert.False(view.activityScore!.activeInHierarchy);
        Assert.True(view.gameScore!.activeInHierarchy);
        Assert.Equal(new[] { true, true, false }, view.stars.Select(s => s!.activeSelf));
        Assert.Equal(("3", "1", "07'"), (view.score1!.text, view.score2!.text, view.time!.text));
        foreach (var text in new[] { view.score1.sceneObject, view.score2!.sceneObject })
            Assert.True(CanvasPixels.Lit(bmp, text) > 100, text.name);
        var lit = Box(bmp, view.stars[0]!);
        var star = bmp.GetPixel((lit.Left + lit.Right) / 2, (lit.Top + lit.Bottom) / 2);
        Assert.True(star.Red > 200 && star.Green > 160 && star.Blue < 100, star.ToString());
    }
}
