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

public class CutOutPictureTests : UITest
{
    private sealed class DarkMask : Behaviour, ICutOutMask { }
    private sealed class Hole : Behaviour, ICutOut { }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]  // a hidden cut-out opens nothing
    public void A_mask_is_drawn_open_at_each_shown_cut_out_and_what_lies_under_shows_through(bool shown, bool open)
    {
        var canvas = MakeCanvas();
        Box(canvas, "Button", 0, -200, 200, 100, Color.green);
        Box(canvas, "Other", 0, 300, 200, 100, Color.red);
        var cutNode = UIBuild.Stretch("Cuts", canvas);
        var cut = Box(cutNode, "Cut", 0, -200, 200, 100, new Color(1f, 1f, 1f, 0f));
        cut.AddComponent<Hole>();
        cut.SetActive(shown);
        var mask = UIBuild.Stretch("Mask", canvas);
        mask.AddImage(new Color(0f, 0f, 0f, 0.75f));
        mask.AddComponent<DarkMask>();

        using var bmp = SKBitmap.Decode(CanvasPicture.Render(Color.white));
        SKColor At(float x, float y) => bmp.GetPixel((int)(360 + x), (int)(640 - y));
        Assert.Equal(open ? new SKColor(0, 255, 0) : new SKColor(0, 64, 0), At(0, -200));
        Assert.Equal(new SKColor(64, 0, 0), At(0, 300));            // the rest of the screen is dimmed
        Assert.Equal(new SKColor(64, 64, 64), At(-300, 0));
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

public class SpritePictureTests : UITest
{
    // A picture painted white on its left half and left clear on its right; the tint and the image colour make it red.
    private static Sprite HalfPicture() => new("half", 64, 64, Color.red)
    {
        texture = Texture2D.Paint(64, 64, g =>
        {
            using var white = new SKPaint { Color = SKColors.White };
            g.DrawRect(new SKRect(0, 0, 32, 64), white);
        }),
    };

    [Theory]
    [InlineData(Image.Type.Simple, Image.FillMethod.Horizontal, 1f, true, true)]
    [InlineData(Image.Type.Filled, Image.FillMethod.Horizontal, 1f, true, true)]
    [InlineData(Image.Type.Filled, Image.FillMethod.Horizontal, 0.25f, true, false)] // the fill stops before the middle-left
    [InlineData(Image.Type.Filled, Image.FillMethod.Radial360, 1f, true, true)]       // a whole turn shows it all
    [InlineData(Image.Type.Filled, Image.FillMethod.Radial360, 0.5f, false, false)]   // clockwise from the top: the right half
    public void A_sprite_with_a_picture_is_drawn_as_its_picture_tinted_and_cut_to_its_fill(Image.Type type, Image.FillMethod method, float fill, bool farLeftShown, bool nearLeftShown)
    {
        var canvas = MakeCanvas();
        var o = UIBuild.Box("Icon", canvas, Vector2.Zero, new Vector2(200, 200));
        var image = o.AddImage(Color.white, HalfPicture());
        image.type = type;
        image.fillMethod = method;
        image.fillAmount = fill;

        using var bmp = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        SKColor At(float x, float y) => bmp.GetPixel((int)(360 + x), (int)(640 - y));
        SKColor Red(bool shown) => shown ? new SKColor(255, 0, 0) : new SKColor(0, 0, 0);
        Assert.Equal(Red(farLeftShown), At(-90, 10));
        Assert.Equal(Red(nearLeftShown), At(-30, 10));
        Assert.Equal(new SKColor(0, 0, 0), At(50, 10)); // the picture's clear half shows what lies under it
    }

    [Fact]
    public void A_painted_texture_holds_straight_alpha_rows_from_the_top()
    {
        var t = Texture2D.Paint(4, 2, g =>
        {
            using var half = new SKPaint { Color = new SKColor(255, 0, 0, 128) };
            g.DrawRect(new SKRect(0, 0, 4, 1), half);
        });
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, t.pixels[0..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, t.pixels[16..20]);
    }
}

public class CanvasEffectPictureTests : UITest
{
    private static readonly Color Paint = new(0.8f, 0.4f, 0.2f);

    // A stack of dissolves, each "grey" or "fill" with its factor; "-off" leaves it disabled.
    public static TheoryData<string> Stacks => new()
    {
        "grey 0",
        "grey 0.5",
        "fill 0",
        "grey 0, fill 0.5",        // both: the second works on what the first made
        "fill 0.25, grey 0",       // the other order
        "grey 0-off, fill 0",      // a disabled effect does nothing
        "fill 1, grey 1",          // unlocked: the picture as it is
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Every_dissolve_draws_on_a_picture_as_it_does_on_a_colour(string stack)
    {
        var canvas = MakeCanvas();
        var picture = new Sprite("solid", 16, 16)
        {
            texture = Texture2D.Paint(16, 16, g => g.Clear(Texture.ToSKColor(Paint))),
        };
        var pictured = UIBuild.Box("Pictured", canvas, new Vector2(-150, 0), new Vector2(100, 100));
        pictured.AddImage(Color.white, picture);
        var plain = UIBuild.Box("Plain", canvas, new Vector2(150, 0), new Vector2(100, 100));
        plain.AddImage(Paint);
        var expected = Paint;
        foreach (var part in stack.Split(", "))
        {
            var words = part.Split(' ');
            bool off = words[1].EndsWith("-off", StringComparison.Ordinal);
            float factor = float.Parse(words[1].Replace("-off", ""), System.Globalization.CultureInfo.InvariantCulture);
            foreach (var o in new[] { pictured, plain })
            {
                var d = o.AddComponent<DissolveEffect>();
                d.mode = words[0] == "grey" ? DissolveEffect.Mode.Greyscale : DissolveEffect.Mode.FillColor;
                d.fillColor = new Color(0.1f, 0.5f, 0.9f, 0.6f);
                d.effectFactor = factor;
                d.enabled = !off;
                if (o == plain && !off) expected = d.Apply(expected);
            }
        }

        using var bmp = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        SKColor At(float x) => bmp.GetPixel((int)(360 + x), 640);
        // Over black, a colour shows at its strength.
        var want = new SKColor(Texture.ToByte(expected.r * expected.a), Texture.ToByte(expected.g * expected.a), Texture.ToByte(expected.b * expected.a));
        foreach (var (x, what) in new[] { (-150f, "picture"), (150f, "colour") })
        {
            var got = At(x);
            Assert.True(Math.Abs(got.Red - want.Red) <= 2 && Math.Abs(got.Green - want.Green) <= 2 && Math.Abs(got.Blue - want.Blue) <= 2,
                $"{what} under {stack}: {got}, expected {want}");
        }
    }
}
