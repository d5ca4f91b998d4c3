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
        CanvasPicture.Save(path, Color.black);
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
