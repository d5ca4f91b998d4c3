/*
 * Checks that a recorded picture holds all it needs, so painting it after the scene has changed
 * gives the same bytes as drawing at once. The tests build a scene, record it, alter what was
 * recorded, and only then paint the recording on a worker thread through PaintElsewhere. Two of
 * them draw a reference before the alterations and draw again at the end, to show that the altered
 * scene really looks different. The third overwrites the frame under the canvases and looks for
 * its old white. The order matters: a change made before Record would belong to the recording.
 */
using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

/// <summary>A picture of the canvases recorded now and painted later, on another thread, while the scene goes on.</summary>
public class RecordedCanvasPictureTests : UITest
{
    /// <summary>
    /// The interfaces alone tell the picture what to do, so the bodies stay empty: DarkMask marks
    /// the graphic that gets pierced, Hole the box whose area is opened in it.
    /// </summary>
    private sealed class DarkMask : Behaviour, ICutOutMask { }
    private sealed class Hole : Behaviour, ICutOut { }

    private static SKBitmap PaintElsewhere(SKPicture shot) => PaintElsewhere(() => CanvasPicture.Paint(shot));

    /// <summary>
    /// Takes a delegate so that both kinds of recording can use it: a plain SKPicture through
    /// CanvasPicture.Paint, and one with camera passes through its own Paint method.
    /// </summary>
    private static SKBitmap PaintElsewhere(Func<SKBitmap> paint)
    {
        SKBitmap? painted = null;
        var worker = new Thread(() => painted = paint());
        worker.Start();
        // The join also makes the worker's write to painted visible here, so the result may be
        // read only after it. The limit turns a painter that hangs into a failed test.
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
        // Alpha 0 keeps the hole's own box out of the picture. The mask is added last, so it lies
        // over everything before it.
        Box(canvas, "Cut", 0, -400, 200, 100, new Color(1f, 1f, 1f, 0f)).AddComponent<Hole>();
        var mask = UIBuild.Stretch("Mask", canvas);
        mask.AddImage(new Color(0f, 0f, 0f, 0.75f * maskAlpha));
        mask.AddComponent<DarkMask>();

        using var now = CanvasPicture.Draw(null, Color.black);
        using var shot = CanvasPicture.Record(null, Color.black);
        // Four kinds of content are altered: a colour, texture bytes, a fill amount and a text. A
        // recording that still looked any of them up while painting would miss the reference.
        box.GetComponent<Image>()!.color = Color.blue;
        Array.Fill(texture.pixels, (byte)10);
        fill.fillAmount = 0.9f;
        text.text = "Full time";
        using var later = PaintElsewhere(shot);

        Assert.Equal((720, 1280), (later.Width, later.Height));
        Assert.Equal(now.Bytes, later.Bytes);
        // Canvas units count from the centre with y up, so the box at (-200, 400) is pixel (160,
        // 240). Under black at alpha 0.75 its red is 255 * 0.25 = 63.75, rounded to 64; under the
        // clear mask it stays 255.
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
        // With the frame wiped and a black background, a recording that shared this array would
        // paint black where white is expected below.
        Array.Fill(frame.pixels, (byte)0);
        frame.pixels[3] = 255;

        using var later = PaintElsewhere(shot);
        Assert.Equal(new SKColor(255, 255, 255), later.GetPixel(0, 1279));
        Assert.Equal(new SKColor(255, 255, 255), later.GetPixel(360, 640));
    }

    [Fact]
    public void A_screen_whose_camera_passes_run_when_it_is_painted_elsewhere_is_the_screen_drawn_at_once()
    {
        var canvas = MakeCanvas();
        var box = Box(canvas, "Box", -200, 400, 200, 200, Color.red);
        // A wall across part of the view, torn and split by the glitch.
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.fieldOfView = 90f;
        camera.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        var frame = new RenderTexture(720, 1280, 16);
        camera.targetTexture = frame;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0f, 0f, 10f);
        wall.AddComponent<MeshFilter>().sharedMesh = new Mesh("square")
        {
            vertices = [new(-3f, -20f, 0f), new(4f, -20f, 0f), new(4f, 2f, 0f), new(-3f, 2f, 0f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        wall.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color") { color = Color.green };
        var glitch = camera.sceneObject.AddComponent<AnalogGlitch>();
        glitch.scanLineJitter = 0.7f;
        glitch.horizontalShake = 0.4f;
        glitch.colorDrift = 0.8f;
        glitch.verticalJump = 0.6f;
        Frames(4);

        // The reference is taken while the frame holds the passes' result, because
        // RenderPassesLater leaves it with the scene before them. No frame runs in between, so the
        // glitch has the same state for both.
        camera.Render();
        using var now = CanvasPicture.Draw(frame, Color.black);
        var passes = camera.RenderPassesLater();
        Assert.NotNull(passes);
        using var asDrawn = CanvasPicture.Draw(frame, Color.black); // the scene before its passes
        using var shot = CanvasPicture.Record(frame, passes, Color.black);
        // The glitch tears the next frames anew and its settings change; the frame and the canvases are drawn over.
        glitch.scanLineJitter = 0.1f;
        glitch.colorDrift = 0f;
        box.GetComponent<Image>()!.color = Color.blue;
        Frames(3);
        camera.Render();
        using var later = PaintElsewhere(shot.Paint);

        Assert.Equal((720, 1280), (later.Width, later.Height));
        Assert.Equal(now.Bytes, later.Bytes);
        // Shows that the passes ran in the painter: without them the result would equal the bare
        // scene.
        Assert.NotEqual(asDrawn.Bytes, later.Bytes);
        Assert.NotEqual(now.Bytes, CanvasPicture.Draw(frame, Color.black).Bytes);
    }
}
