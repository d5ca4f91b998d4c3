/*
 * Checks widgets by their numbers and by the pixels they produce. The slider and gradient tests
 * set properties and read the results straight from the components, without running a frame. The
 * picture test renders a whole canvas, decodes the image and samples points given from the canvas
 * centre. The alignment tests set text alignment through one of two enums and read it back through
 * the other, so they depend on how the members of both are numbered.
 */
using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

/// <summary>The value bar, the gradient and dissolve effects as a picture draws them, and rich-text alignment rows.</summary>
public class EventWidgetTests : UITest
{
    [Theory]
    [InlineData(Slider.Direction.BottomToTop, 60f, 0f, 0f, 1f, 0.25f)]
    [InlineData(Slider.Direction.LeftToRight, 60f, 0f, 0f, 0.25f, 1f)]
    [InlineData(Slider.Direction.TopToBottom, 300f, 0f, 0f, 1f, 1f)]   // clamped to the maximum
    [InlineData(Slider.Direction.RightToLeft, -5f, 1f, 0f, 1f, 1f)]    // clamped to the minimum: nothing filled
    public void A_slider_clamps_its_value_and_spans_its_fill_over_the_filled_part(Slider.Direction direction, float value,
        float minX, float minY, float maxX, float maxY)
    {
        var canvas = MakeCanvas();
        var bar = UIBuild.Box("Bar", canvas, Vector2.Zero, new Vector2(40, 240));
        var fill = UIBuild.Stretch("Fill", bar);
        var slider = bar.AddComponent<Slider>();
        slider.direction = direction;
        slider.fillRect = fill.Rect();
        // The range is 240, so a value of 60 gives 60 / 240 = 0.25, and the fill's far anchor
        // stands at 0.25 along the slider's axis.
        slider.minValue = 0;
        slider.maxValue = 240;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        slider.value = value;
        float expected = Math.Clamp(value, 0, 240);
        Assert.Equal(expected, slider.value);
        Assert.Equal(expected / 240f, slider.normalizedValue, 4);
        // The listener hears the clamped value, 240 for an input of 300. An input of -5 clamps to
        // 0, which the slider already holds, so nothing is announced.
        Assert.Equal(expected == 0 ? Array.Empty<float>() : new[] { expected }, heard);
        // These two directions fill from the far end: at the minimum, RightToLeft leaves a fill of
        // no width at the right edge. Their expected anchors are set here, not by the row's four
        // numbers, so a partly filled row for them needs a change here too.
        var (lo, hi) = direction switch
        {
            Slider.Direction.TopToBottom => (new Vector2(0, 0), new Vector2(1, 1)),
            Slider.Direction.RightToLeft => (new Vector2(1, 0), new Vector2(1, 1)),
            _ => (new Vector2(minX, minY), new Vector2(maxX, maxY)),
        };
        Assert.Equal(lo, fill.Rect().anchorMin);
        Assert.Equal(hi, fill.Rect().anchorMax);
        // 10 differs from the value in every row, so a notice sent by this call would lengthen the
        // list.
        slider.SetValueWithoutNotify(10);
        Assert.Equal(heard.Count, expected == 0 ? 0 : 1);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f)]   // bottom to top as authored
    [InlineData(-1f, 0f, 0f, 0f)]    // the bottom colour alone
    [InlineData(1f, 1f, 1f, 1f)]     // the top colour alone
    [InlineData(0.5f, 0.5f, 1f, 1f)]
    public void A_gradient_is_shifted_by_its_offset(float offset, float atBottom, float atMiddle, float atTop)
    {
        var g = new SceneObject("G").AddComponent<ColorGradient>();
        // From black to white, the red channel equals the place on the gradient. The expected
        // numbers are the position plus the offset, held within 0 to 1: with offset 0.5 the middle
        // gives 0.5 + 0.5 = 1, and the top, at 1.5, stays at 1.
        g.bottomColor = Color.black;
        g.topColor = Color.white;
        g.offset = offset;
        Assert.Equal(atBottom, g.Evaluate(0f).r, 3);
        Assert.Equal(atMiddle, g.Evaluate(0.5f).r, 3);
        Assert.Equal(atTop, g.Evaluate(1f).r, 3);
    }

    [Fact]
    public void The_picture_draws_the_gradient_and_both_dissolves()
    {
        var canvas = MakeCanvas();
        var bar = UIBuild.Box("Bar", canvas, new Vector2(-200, 0), new Vector2(100, 400));
        bar.AddImage(Color.white);
        var gradient = bar.AddComponent<ColorGradient>();
        gradient.bottomColor = Color.red;
        gradient.topColor = Color.blue;
        var grey = UIBuild.Box("Grey", canvas, new Vector2(0, 0), new Vector2(100, 100));
        grey.AddImage(Color.red);
        grey.AddComponent<DissolveEffect>().effectFactor = 0f;
        var filled = UIBuild.Box("Filled", canvas, new Vector2(200, 0), new Vector2(100, 100));
        filled.AddImage(Color.red);
        var fill = filled.AddComponent<DissolveEffect>();
        fill.mode = DissolveEffect.Mode.FillColor;
        fill.fillColor = Color.green;
        fill.effectFactor = 0.5f;

        using var bmp = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        // The canvas centre is pixel (360, 640). Canvas y runs up and image rows run down, hence
        // the minus: (-200, -190) reads pixel (160, 830).
        SKColor At(float x, float y) => bmp.GetPixel((int)(360 + x), (int)(640 - y));
        // The bar is 400 tall, so this point is 10 units above its lower end, 2.5 percent of the
        // way to blue. That gives blue about 6 and red about 249, which the limits of 15 and 240
        // allow for.
        Assert.True(At(-200, -190).Red > 240 && At(-200, -190).Blue < 15, At(-200, -190).ToString());
        Assert.True(At(-200, 190).Blue > 240 && At(-200, 190).Red < 15, At(-200, 190).ToString());
        var g = At(0, 0);
        // Pure red turned to grey by the usual luma weight is 0.299 * 255, about 76, the same in
        // all three channels.
        Assert.True(g.Red == g.Green && g.Green == g.Blue && Math.Abs(g.Red - 76) <= 2, g.ToString());
        var f = At(200, 0);
        // Halfway from red to green, both channels stand near 128; the margin of 2 leaves room for
        // rounding.
        Assert.True(Math.Abs(f.Red - 128) <= 2 && Math.Abs(f.Green - 128) <= 2 && f.Blue == 0, f.ToString());

        // Pure colour: an offset of -1 paints the bottom colour over the whole bar.
        gradient.offset = -1f;
        // A picture is a snapshot, so the new offset needs a second render. The point read is near
        // the top, where the first picture was blue.
        using var pure = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        Assert.Equal(new SKColor(255, 0, 0), pure.GetPixel(160, 640 - 190));
    }

    /// <summary>
    /// Baseline, midline and capline rows have no anchor row of their own and fall to lower, middle
    /// and upper. The value 99 is no member of the enum and falls back to the upper left.
    /// </summary>
    public static TheoryData<TextAlignmentOptions, TextAnchor> Anchors => new()
    {
        { TextAlignmentOptions.TopLeft, TextAnchor.UpperLeft },
        { TextAlignmentOptions.Right, TextAnchor.MiddleRight },
        { TextAlignmentOptions.Bottom, TextAnchor.LowerCenter },
        { TextAlignmentOptions.BaselineRight, TextAnchor.LowerRight },
        { TextAlignmentOptions.Midline, TextAnchor.MiddleCenter },
        { TextAlignmentOptions.CaplineLeft, TextAnchor.UpperLeft },
        { (TextAlignmentOptions)99, TextAnchor.UpperLeft },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Every_alignment_row_maps_to_the_nearest_anchor_and_mirrors_in_its_row(TextAlignmentOptions a, TextAnchor anchor)
    {
        var text = new SceneObject("T").AddComponent<RichText>();
        text.textAlignment = a;
        Assert.Equal(anchor, text.alignment);
        // The fallback of an undefined value is checked above; it has no row or column to mirror,
        // so the test stops here.
        if ((int)a is < 0 or > 17) return;
        var mirrored = TextAlignments.MirrorHorizontal(a);
        Assert.Equal(TextAlignments.Row(a), TextAlignments.Row(mirrored));
        // Columns count 0 to 2 from the left, so 2 minus the column swaps left and right and
        // leaves the centre, 1, in place.
        Assert.Equal(2 - TextAlignments.Column(a), TextAlignments.Column(mirrored));
        Assert.Equal(a, TextAlignments.MirrorHorizontal(mirrored));
    }

    [Fact]
    public void Setting_the_nine_anchor_alignment_keeps_the_row_and_column()
    {
        var text = new SceneObject("T").AddComponent<RichText>();
        foreach (TextAnchor anchor in Enum.GetValues<TextAnchor>())
        {
            text.alignment = anchor;
            Assert.Equal(anchor, text.alignment);
            // The nine anchors share their numbers with the alignment options of the same place,
            // so reordering either enum would break this.
            Assert.Equal((int)anchor, (int)text.textAlignment);
        }
    }
}
