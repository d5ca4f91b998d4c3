using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

/// <summary>A picture of the canvases recorded now and painted later, on another thread, while the scene goes on.</summary>
public class RecordedCanvasPictureTests : UITest
{
    private sealed class DarkMask : Behaviour, ICutOutMask { }
    private sealed class Hole : Behaviour, ICutOut { }

    private static SKBitmap PaintElsewhere(SKPicture shot)
    {
        SKBitmap? painted = null;
        var worker = new Thread(() => painted = CanvasPicture.Paint(shot));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the painter did not finish");
        return painted!;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a mask that draws nothing of its own still opens its holes in a layer of its own
    public void A_recorded_picture_painted_later_elsewhere_is_the_one_drawn_at_once_before_the_scene_changed(float maskAlpha)
    {
        var canvas = MakeCanvas();
        var box = Box(canvas, "Box", -200, 400, 200, 200, Color.red);
        var texture = new RenderTexture(2, 2);
        Array.Fill(texture.pixels, (byte)200);
        var raw = UIBuild.Box("Raw", canvas, new Vector2(200, 400), new Vector2(100, 200));
        raw.AddComponent<RawImage>().texture = texture;
        var dial = Box(canvas, "Dial", 0, 100, 200, 200, Color.green);
        var fill = dial.GetComponent<Image>()!;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillAmount = 0.4f;
        var label = UIBuild.Box("Label", canvas, new Vector2(0, -100), new Vector2(500, 80));
        var text = label.AddText("Kick off 12", 40, TextAnchor.MiddleCenter, Color.white);
        Box(canvas, "Cut", 0, -400, 200, 100, new Color(1f, 1f, 1f, 0f)).AddComponent<Hole>();
        var mask = UIBuild.Stretch("Mask", canvas);
        mask.AddImage(new Color(0f, 0f, 0f, 0.75f * maskAlpha));
        mask.AddComponent<DarkMask>();

        using var now = CanvasPicture.Draw(null, Color.black);
        using var shot = CanvasPicture.Record(null, Color.black);
        box.GetComponent<Image>()!.color = Color.blue;
        Array.Fill(texture.pixels, (byte)10);
        fill.fillAmount = 0.9f;
        text.text = "Full time";
        using var later = PaintElsewhere(shot);

        Assert.Equal((720, 1280), (later.Width, later.Height));
        Assert.Equal(now.Bytes, later.Bytes);
        Assert.Equal(new SKColor(maskAlpha > 0f ? (byte)64 : (byte)255, 0, 0), later.GetPixel(360 - 200, 640 - 400));
        Assert.Equal(new SKColor(0, 0, 0), later.GetPixel(360, 640 + 400)); // the mask's hole, over nothing
        Assert.NotEqual(now.Bytes, CanvasPicture.Draw(null, Color.black).Bytes);
    }

    [Fact]
    public void A_recording_keeps_its_own_copy_of_the_scene_picture_under_the_canvases()
    {
        MakeCanvas();
        var frame = new RenderTexture(720, 1280);
        Array.Fill(frame.pixels, (byte)255);
        using var shot = CanvasPicture.Record(frame, Color.black);
        Array.Fill(frame.pixels, (byte)0);
        frame.pixels[3] = 255;

        using var later = PaintElsewhere(shot);
        Assert.Equal(new SKColor(255, 255, 255), later.GetPixel(0, 1279));
        Assert.Equal(new SKColor(255, 255, 255), later.GetPixel(360, 640));
    }
}
