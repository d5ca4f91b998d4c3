using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

public class CanvasPictureTests : UITest
{
    [Fact]
    public void ThePictureShowsImagesWhereTheyAreInTheirColoursFadedAndClipped()
    {
        var canvas = MakeCanvas();
        Box(canvas, "Red", -200, 400, 200, 200, Color.red);
        var faded = Box(canvas, "Faded", 200, 400, 200, 200, Color.blue);
        faded.AddComponent<CanvasGroup>().alpha = 0f;
        var masked = Box(canvas, "Mask", 0, -300, 100, 100, Color.white);
        masked.AddComponent<Mask>();
        Box(masked, "Big", 0, 0, 600, 600, Color.green);
        var label = UIBuild.Box("Label", canvas, new Vector2(0, 0), new Vector2(400, 80));
        label.AddText("HELLO", 40, TextAnchor.MiddleCenter, Color.white);

        var path = Path.Combine(Root, "shot.png");
        // Without a font file the text is drawn as blocks, which a pixel test can place.
        PictureFont.fontPath = null;
        try { CanvasPicture.Save(path, Color.black); }
        finally { PictureFont.ResetForTests(); }
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal(720, bmp.Width);
        Assert.Equal(1280, bmp.Height);
        SKColor At(float x, float y) => bmp.GetPixel((int)(360 + x), (int)(640 - y)); // canvas to image rows
        Assert.Equal(new SKColor(255, 0, 0), At(-200, 400));
        Assert.Equal(new SKColor(0, 0, 0), At(200, 400));      // alpha 0 draws nothing
        Assert.Equal(new SKColor(0, 255, 0), At(0, -300));     // inside the mask
        Assert.Equal(new SKColor(0, 0, 0), At(0, -200));       // the big box is cut by its mask
        // "HELLO" is five blocks of half the font size, centred: the middle one covers the centre.
        Assert.Equal(new SKColor(255, 255, 255), At(0, 0));
        Assert.Equal(new SKColor(0, 0, 0), At(-150, 0));
    }
}

public class RawImagePictureTests : UITest
{
    [Fact]
    public void A_raw_image_shows_its_texture_stretched_the_right_way_up_and_its_colour_without_one()
    {
        var canvas = MakeCanvas();
        // Bottom row red, top row blue, in shader coordinates.
        var texture = new RenderTexture(1, 2);
        texture.pixels[0] = 0; texture.pixels[2] = 255; texture.pixels[3] = 255; // top (first stored row): blue
        texture.pixels[4] = 255; texture.pixels[7] = 255;                         // bottom: red
        var shown = UIBuild.Box("Shown", canvas, new Vector2(-200, 0), new Vector2(100, 200));
        shown.AddComponent<RawImage>().texture = texture;
        var plain = UIBuild.Box("Plain", canvas, new Vector2(200, 0), new Vector2(100, 100));
        plain.AddComponent<RawImage>().color = Color.green;

        using var bmp = SkiaSharp.SKBitmap.Decode(CanvasPicture.Render(Color.black));
        SkiaSharp.SKColor At(float x, float y) => bmp.GetPixel((int)(360 + x), (int)(640 - y));
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 255), At(-200, 80));
        Assert.Equal(new SkiaSharp.SKColor(255, 0, 0), At(-200, -80));
        Assert.Equal(new SkiaSharp.SKColor(0, 255, 0), At(200, 0));
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 0), At(0, 0));
    }
}
