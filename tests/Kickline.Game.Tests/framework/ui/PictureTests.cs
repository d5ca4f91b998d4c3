/*
 * Draws panels to PNG pictures and checks them by the colour of chosen pixels. Each test opens its
 * panels through the manager, runs a frame or two and calls Shoot, which saves the canvas, may
 * leave a copy in a folder and hands back the decoded bitmap. The points to look at come from the
 * corners of the objects' rectangles. Canvas y grows upwards while bitmap rows count down from the
 * top, so a y is turned over before a pixel is read.
 */
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests.framework.ui;

public sealed class PictureTests : UIFixture
{
    /// <summary>Where to leave a copy of the pictures for a look by eye, when the variable names a folder.</summary>
    private static string? PictureFolder => Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR");

    /// <summary>
    /// The name becomes the file name under Root, so two shots in one test need different names or
    /// the later one replaces the earlier. The caller owns the returned bitmap and disposes it.
    /// </summary>
    private SKBitmap Shoot(string name)
    {
        var path = Path.Combine(Root, name + ".png");
        CanvasPicture.Save(path, Color.black);
        // An unset or empty variable skips the copy; the check itself reads only the file under
        // Root. The copy overwrites one from an earlier run, as File.Copy would otherwise throw on
        // an existing file.
        if (PictureFolder is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.Copy(path, Path.Combine(dir, name + ".png"), true);
        }
        return SKBitmap.Decode(path);
    }

    [Fact]
    public void TheTipDialogIsDrawnOverAScenePanelWithItsMessageAndTwoButtons()
    {
        Manager.Open<TestScenePanel>();
        Manager.OpenConfirm<TipConfirmPanel>(_ => { }, "network_error");
        Frames(2);
        using var bmp = Shoot("tip-dialog");
        var tip = Manager.GetPanel<TipConfirmPanel>()!;
        SKColor At(Kickline.Platform.SceneObject o)
        {
            var c = CentreOf(o);
            // The last row is Height - 1, so in a picture 1280 high a point at y = 0 is read from
            // row 1279 and one at y = 1279 from row 0.
            return bmp.GetPixel((int)c.X, bmp.Height - 1 - (int)c.Y);
        }
        var confirm = tip.transform.FindDeep("ConfirmButton")!.sceneObject;
        var cancel = tip.transform.FindDeep("CancelButton")!.sceneObject;
        // Off the labels' glyph blocks, a button shows its own colour (its sprite's near-white tint over it).
        SKColor Edge(Kickline.Platform.SceneObject o)
        {
            // A hundred pixels left of the centre is clear of the label but still on the button.
            var c = CentreOf(o);
            return bmp.GetPixel((int)c.X - 100, bmp.Height - 1 - (int)c.Y);
        }
        Assert.True(Edge(confirm).Green > 150 && Edge(confirm).Red < 80, Edge(confirm).ToString());
        Assert.True(Edge(cancel).Red > 150 && Edge(cancel).Green < 80, Edge(cancel).ToString());
        // Beside the window the scene panel shows through the dimmer: darker than the panel alone.
        var outside = bmp.GetPixel(20, 20);
        Assert.True(outside.Red < 40, outside.ToString());
        // The same dimmer covers the whole picture, so a window that was not drawn would show the
        // same colour in its middle as at the corner.
        Assert.NotEqual(outside, At(tip.transform.FindDeep("Window")!.sceneObject));
    }

    [Fact]
    public void TheLoadingViewFillsItsBarFromTheLeftAsItsLoadProgresses()
    {
        float progress = 0.5f;
        var view = (LoadingView)Manager.Open<LoadingView>()!;
        // The view asks this handler for its progress, and the handler returns the fixed 0.5, so
        // the edge of the fill is expected at the middle of the bar.
        view.progressHandler = () => progress;
        Frames(2);
        using var bmp = Shoot("loading-view");
        var bar = view.transform.FindDeep("BarBack")!.sceneObject;
        var c = new System.Numerics.Vector3[4];
        bar.Rect().GetWorldCorners(c);
        int y = bmp.Height - 1 - (int)((c[0].Y + c[2].Y) / 2);
        // Corners 0 and 2 are opposite ones, which gives the left edge and the width. At half
        // progress the point at 0.3 of the width lies in the filled part and the one at 0.9 beyond
        // it.
        float x0 = c[0].X, w = c[2].X - c[0].X;
        var filled = bmp.GetPixel((int)(x0 + w * 0.3f), y);
        var empty = bmp.GetPixel((int)(x0 + w * 0.9f), y);
        Assert.True(filled.Green > 150, filled.ToString());
        Assert.True(empty.Green < 100, empty.ToString());
        Assert.Equal(0.5f, view.shownProgress);
        Back();                                            // the loading screen holds the back key
        Assert.NotNull(Manager.GetPanel<LoadingView>());
    }

    [Fact]
    public void TheRateUsDialogShowsItsFiveStars()
    {
        Manager.Open<RateUsPanel>();
        Frames(1);
        using var bmp = Shoot("rate-us");
        var stars = Manager.GetPanel<RateUsPanel>()!.transform.FindDeep("Stars")!;
        for (int i = 0; i < 5; i++)
        {
            // Each star is sampled at its own centre, where strong red and green with little blue
            // make yellow.
            var p = CentreOf(stars.GetChild(i).sceneObject);
            var px = bmp.GetPixel((int)p.X, bmp.Height - 1 - (int)p.Y);
            Assert.True(px.Red > 200 && px.Green > 180 && px.Blue < 100, px.ToString());
        }
    }

    [Fact]
    public void ADialogInALanguageWithoutItsTextsShowsTheEnglishOnesInTheEnglishFont()
    {
        LanauageManager.systemLanguageSource = () => "en-US";
        Manager.OpenConfirm<TipConfirmPanel>(_ => { }, "network_error");
        Frames(1);
        var tip = Manager.GetPanel<TipConfirmPanel>()!;
        // The dialog stays open through both language changes, so these objects are looked up once
        // and read again after each change.
        var cancel = tip.transform.FindDeep("CancelButton")!.FindDeep("Label")!.sceneObject;
        var message = tip.transform.FindDeep("Message")!.sceneObject;
        using var english = Shoot("tip-dialog-english");

        // Japanese has no column in the table and no font asset of its own.
        LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.Japanese);
        Frames(1);
        using var japanese = Shoot("tip-dialog-japanese");
        Assert.Equal("Cancel", cancel.GetComponent<RichText>()!.text);
        Assert.True(CanvasPixels.Lit(japanese, cancel) > 200, "no label drawn on the cancel button");
        Assert.True(CanvasPixels.Lit(japanese, message) > 1000, "no message drawn");
        // Equal bytes prove that the fallback changes nothing at all, neither text nor font nor
        // layout. The two counts of lit pixels before it rule out that both pictures agree only
        // because their texts are blank.
        Assert.Equal(english.Bytes, japanese.Bytes);

        // A translated language draws its own texts: the French picture differs where the texts are.
        LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.French);
        Frames(1);
        using var french = Shoot("tip-dialog-french");
        Assert.Equal("Annuler", cancel.GetComponent<RichText>()!.text);
        Assert.NotEqual(CanvasPixels.Lit(english, message), CanvasPixels.Lit(french, message));
    }
}
