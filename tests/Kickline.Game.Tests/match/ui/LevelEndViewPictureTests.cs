/*
 * Opens the level-end view or the goal banner through the UI manager, lets two frames pass and
 * draws the canvas to a picture. Each test then checks the objects' active flags and also colours
 * sampled from the picture, since an active object may still be drawn wrongly or not at all. Shoot
 * makes the picture and At reads one pixel from it, at the centre of an object's rectangle.
 */
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests.Match.UI;

/// <summary>The level-end view and the goal banner drawn from their layouts; stars shown by the count earned.</summary>
public sealed class LevelEndViewPictureTests : UIFixture
{
    /// <summary>
    /// Saves under the test's own root and decodes that file, so the checks see what was written. A
    /// copy goes to the picture folder only when the variable is set and not empty. The caller owns
    /// the bitmap and disposes it.
    /// </summary>
    private SKBitmap Shoot(string name)
    {
        var path = Path.Combine(Root, name + ".png");
        CanvasPicture.Save(path, Color.black);
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.Copy(path, Path.Combine(dir, name + ".png"), true);
        }
        return SKBitmap.Decode(path);
    }

    private static SKColor At(SKBitmap bmp, SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        o.Rect().GetWorldCorners(c);
        // Flips y, because canvas corners count from the bottom and bitmap rows from the top. In a
        // picture 1080 high, y 0 becomes row 1079, the last one; without the 1 it would fall
        // outside.
        return bmp.GetPixel((int)((c[0].X + c[2].X) / 2), bmp.Height - 1 - (int)((c[0].Y + c[2].Y) / 2));
    }

    [Theory]
    [InlineData(0, "LevelEnd_Star1")]
    [InlineData(2, "LevelEnd_Star2")]
    [InlineData(3, "LevelEnd_Star3")]
    public void The_level_end_view_shows_the_stars_earned_and_plays_their_animation(int stars, string animation)
    {
        var view = (LevelEndView)Manager.Open<LevelEndView>("12", stars)!;
        Frames(2);
        using var bmp = Shoot("level-end-" + stars);
        // With two stars earned, indexes 0 and 1 must be active and index 2 not.
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, view.stars[i]!.activeSelf);
        Assert.True(view.ani!.IsPlaying(animation), animation);
        if (stars > 0)
        {
            var star = At(bmp, view.stars[0]!);
            Assert.True(star.Red > 200 && star.Green > 150 && star.Blue < 120, star.ToString());
        }
        // Beside its label, the continue button shows its green.
        var c = new System.Numerics.Vector3[4];
        view.transform.FindDeep("ContinueButton")!.sceneObject.Rect().GetWorldCorners(c);
        // Eight pixels in from the left edge at half height.
        var edge = bmp.GetPixel((int)c[0].X + 8, bmp.Height - 1 - (int)((c[0].Y + c[2].Y) / 2));
        Assert.True(edge.Green > 150 && edge.Red < 80, edge.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_trophy_level_s_end_view_shows_the_event_s_level_its_score_element_and_the_trophy_animation_and_no_star(int stars)
    {
        var trophy = TrophyActivityManager.Instance;
        // Set before the view opens. The level number expected below is 5, which equals 7 less 2
        // and is unrelated to the row's id.
        trophy.Progress = 7;
        trophy.ProgressDelta = 2;
        var handler = MatchManager.Instance.ChangeMatchHandler<TrophyActivityPassToPointMatchHandler>();
        handler.levelConfig = new LevelConfigsData { id = 10003, matchType = 6 };
        // The arguments have the same form as an ordinary level's, so the trophy look cannot come
        // from them being of another kind.
        var view = (LevelEndView)Manager.Open<LevelEndView>("10003", stars)!;
        Frames(2);
        using var bmp = Shoot("level-end-trophy-" + stars);

        Assert.Equal(5, view.shownLevelNumber);
        Assert.Equal("Level 5", view.levelId!.GetComponent<RichText>()!.text);
        Assert.True(view.ani!.IsPlaying("LevelEnd_Trophy"));
        Assert.True(view.activityScore!.activeSelf);
        Assert.False(view.gameScore!.activeSelf);
        // No star is lit on the screen: where the middle star would be the window's own colour shows.
        Assert.All(view.stars, s => Assert.False(s!.activeSelf));
        var middle = At(bmp, view.stars[1]!);
        // The opposite of the colour test for a lit star. An inactive star's rectangle still tells
        // where to look.
        Assert.False(middle.Red > 200 && middle.Green > 150 && middle.Blue < 120, middle.ToString());
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(7, false)]
    public void The_goal_banner_shows_only_for_the_user_s_own_player(int scorer, bool shown)
    {
        var view = (ScoredShowView)Manager.Open<ScoredShowView>(scorer, 37)!;
        Frames(2);
        using var bmp = Shoot("scored-show-" + scorer);
        Assert.Equal(shown, view.displayNode!.activeSelf);
        // A hidden banner has no band to sample, so that case ends with the flag.
        if (!shown) return;
        var band = At(bmp, view.displayNode);
        Assert.True(band.Red > 150 && band.Green < 80, band.ToString());
    }
}
