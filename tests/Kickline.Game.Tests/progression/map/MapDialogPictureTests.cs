/*
 * Draws the map's dialogs to bitmaps and compares sampled pixels with the colours their kits,
 * windows and buttons should have. A test saves progress, opens the dialog directly or over the
 * map, steps frames so that it is laid out, then takes the picture with Shoot. Sample points come
 * from the objects' world corners or centres, so they follow the layout if it moves. The number
 * display is also followed to its end, because it closes on a timer.
 */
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
            var want = KitColours.Shirt(team.teamID);
            var got = At(bmp, CentreOf(team.uniformImg!.sceneObject));
            Assert.True(Near(got, want), $"{team.teamID} kit {got}");
        }
        var button = view.transform.FindDeep("StartButton")!.sceneObject;
        var c = new System.Numerics.Vector3[4];
        button.Rect().GetWorldCorners(c);
        // Sampled ten pixels in from the left edge at half height, to keep clear of a caption in
        // the middle. The tolerance is wider than the usual 24.
        Assert.True(Near(At(bmp, new System.Numerics.Vector2(c[0].X + 10, (c[0].Y + c[2].Y) / 2)), UILayouts.ConfirmColor, 40));
    }

    [Theory]
    [InlineData("country")]
    [InlineData("number")]
    [InlineData("treasure")]
    public void Each_dialog_opens_over_a_dimmed_map_with_its_window(string which)
    {
        Save(14);
        // With everything chosen and this boot type the map queues no dialog of its own, so only
        // the one under test lies over it.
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
        // Six pixels inside the lower left corner the window's own background shows, away from its
        // contents.
        var edge = At(bmp, new System.Numerics.Vector2(corners[0].X + 6, corners[0].Y + 6));
        Assert.True(edge.Blue > edge.Red && edge.Blue > 60, $"window {edge}");
        // Outside the window the map is seen dimmed, darker than its own green.
        var outside = At(bmp, new System.Numerics.Vector2(4, 4));
        // The limit is about 69 of 255: a green of 0.45, some 115, taken down to 60 percent.
        Assert.True(outside.Green < 0.45f * 255 * 0.6f, $"dimmed {outside}");
        if (panel is CountryTeamUniformView country)
        {
            var kit = At(bmp, CentreOf(country.suitImg!.sceneObject));
            Assert.True(Near(kit, KitColours.Shirt("1_1")), $"kit {kit}");
        }
    }

    [Fact]
    public void The_number_display_dresses_both_models_in_the_coming_kit_and_shows_the_number_on_the_shirt()
    {
        Save(14);
        OpenMap(HomeScene.BootType.PreviousLevelReturn);
        // Opened within a frame, as the map's dialog queue opens it, and pictured at that frame's end.
        DisplayPlayerNumberView? view = null;
        PersistCoroutinHelper.Instance.WaitForFrame(1, () => view = (DisplayPlayerNumberView)Manager.Open<DisplayPlayerNumberView>()!);
        Frames(1);
        Assert.NotNull(view);
        string kit = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(14)!.GetTeamLeft())!.uniform;
        // Save stores the numbers 7 to 14, so this 14 equals the last stored number as well as the
        // level's id.
        Assert.Equal(14, view.shownNumber);
        Assert.Equal(kit, view.shownKit);
        foreach (var look in new[] { view!.suitRenderer!, view.roleRenderer! })
        {
            Assert.Equal("14", look.playerRenderData.numberText);
            Assert.Equal(LookTables.Suit(kit)!.uniformTexId, look.playerRenderData.uniformTexId);
            Assert.Equal(string.Empty, look.playerRenderData.armbandId);
        }
        using var bmp = Shoot("dialog-number-display");

        // The kit's shirt colour, and the number's, as the look composes them.
        var data = view.suitRenderer!.playerRenderData;
        var body = view.suitRenderer.bodyRenderTexture!;
        // The shirt's colour is read from the rendered body texture, so the search below looks for
        // the colour as composed, not for a table value.
        var shirt = body.GetPixel((int)(0.1f * body.width), (int)(0.6f * body.height));
        var number = data.numberCoatColor;
        // Where the kit seen from the back stands on the screen: the shirt's pixels, and the number's inside them.
        var picture = view.transform.FindDeep("PlayerShow")!.sceneObject;
        var c = new System.Numerics.Vector3[4];
        picture.Rect().GetWorldCorners(c);
        // Starts at the middle of the picture, so only its right half, where the kit is seen from
        // the back, is searched.
        int x0 = (int)((c[0].X + c[2].X) / 2), x1 = (int)c[2].X, y0 = (int)c[0].Y, y1 = (int)c[2].Y;
        // The box starts inverted, so the first matching pixel sets all four sides.
        int sx0 = int.MaxValue, sx1 = -1, sy0 = int.MaxValue, sy1 = -1, shirtPixels = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!Near(At(bmp, new System.Numerics.Vector2(x, y)), shirt, 12)) continue;
                shirtPixels++;
                sx0 = Math.Min(sx0, x); sx1 = Math.Max(sx1, x); sy0 = Math.Min(sy0, y); sy1 = Math.Max(sy1, y);
            }
        // Must come before the second scan: it ensures that the box was really filled by a shirt
        // and not by a few stray pixels.
        Assert.True(shirtPixels > 2000, $"{shirtPixels} pixels of the shirt's colour {shirt}");
        int numberPixels = 0;
        // Both ends are included because the box's sides are themselves shirt pixels. Looking only
        // inside it keeps the same colour elsewhere on the screen from counting as the number.
        for (int y = sy0; y <= sy1; y++)
            for (int x = sx0; x <= sx1; x++)
                if (Near(At(bmp, new System.Numerics.Vector2(x, y)), number, 12)) numberPixels++;
        Assert.True(numberPixels > 60, $"{numberPixels} pixels of the number's colour {number} inside the shirt ({sx0}..{sx1}, {sy0}..{sy1})");

        // The back key does nothing during the show; the dialog closes by itself, once.
        int closes = 0;
        EventDispatcher.AddListener(DisplayPlayerNumberView.Event.OnClose, (Action)(() => closes++));
        view.OnButtonBackClicked();
        Frames(1);
        Assert.NotNull(Manager.GetPanel<DisplayPlayerNumberView>());
        // Waits out the dialog's own delay plus half a second: a delay of 2 would give 150 frames.
        Frames((int)(view.delayClosePanel * 60) + 30);
        Assert.Null(Manager.GetPanel<DisplayPlayerNumberView>());
        // One close in total shows both that the back key raised no event and that the timer did
        // not fire twice.
        Assert.Equal(1, closes);
    }
}
