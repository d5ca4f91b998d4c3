using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

/// <summary>The immediate-mode GUI pass: who draws in it, what it records, and how a picture shows it.</summary>
public sealed class ImmediateGuiTests : UITest
{
    /// <summary>Draws one label, in a scroll view when it is given one, and counts its passes.</summary>
    private sealed class Drawer : Behaviour, IDrawGUI
    {
        public string text = "label";
        public Rect? view;
        public Vector2 scroll;
        public Rect position = new(0, 0, 300, 100);
        public bool fail;
        public int passes;

        public void OnGUI()
        {
            passes++;
            if (fail) throw new InvalidOperationException("drawer fails");
            if (view is { } v) scroll = GUI.BeginScrollView(v, scroll);
            GUI.Label(position, text);
            if (view is not null) GUI.EndScrollView();
        }
    }

    private static Drawer Add(string text, Action<Drawer>? set = null) =>
        new SceneObject(text).AddComponent<Drawer>(d =>
        {
            d.text = text;
            set?.Invoke(d);
        });

    private static string[] Texts()
    {
        var texts = new string[GUI.labels.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = GUI.labels[i].text;
        return texts;
    }

    [Fact]
    public void Each_frame_the_pass_asks_the_started_enabled_drawers_in_order_and_a_failing_one_does_not_stop_it()
    {
        var first = Add("first");
        var broken = Add("broken", d => d.fail = true);
        var off = Add("off");
        off.enabled = false;
        var hidden = Add("hidden");
        hidden.sceneObject.SetActive(false);
        var last = Add("last");

        Frames(1);
        Assert.Equal(new[] { "first", "last" }, Texts());
        Assert.True(HasLog(LogType.Exception, "drawer fails"));

        // The record stays until the next pass, which draws afresh.
        EngineObject.Destroy(first.sceneObject);
        Assert.Equal(new[] { "first", "last" }, Texts());
        off.enabled = true;
        Frames(1);
        Assert.Equal(new[] { "first", "off", "last" }, Texts()); // destroyed at the end of the frame it was drawn in
        Frames(1);
        Assert.Equal(new[] { "off", "last" }, Texts());
        Assert.Equal((3, 3, 0), (broken.passes, last.passes, hidden.passes));

        // Outside a pass nothing is drawn.
        GUI.Label(new Rect(0, 0, 10, 10), "outside");
        Assert.DoesNotContain("outside", Texts());
    }

    [Fact]
    public void A_label_in_a_scroll_view_stands_in_its_content_moved_by_the_scroll_and_cut_at_the_view()
    {
        Add("list", d =>
        {
            d.view = new Rect(360, 100, 360, 500);
            d.scroll = new Vector2(0, 40);
            d.position = new Rect(10, 20, 300, 900);
        });
        Frames(1);
        var label = Assert.Single(GUI.labels);
        Assert.Equal(new Rect(370, 80, 300, 900), label.position);
        Assert.Equal(new Rect(360, 100, 360, 500), label.clip);
    }

    private static (int Left, int Right, int Top, int Bottom, int Lit) LitBox(SKBitmap b)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, lit = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                if (b.GetPixel(x, y).Red < 128) continue;
                lit++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return (left, right, top, bottom, lit);
    }

    [Fact]
    public void A_picture_of_the_screen_draws_the_labels_over_the_canvases_within_their_views()
    {
        var canvas = MakeCanvas();
        // A canvas image under the list's half: the label must be drawn over it.
        Box(canvas, "Under", 180, 0, 360, 1280, new Color(0f, 0f, 0.6f));
        Add("a long line of words that wraps within the half of the screen it is given\nsecond line", d =>
        {
            d.view = new Rect(360, 200, 360, 100);   // a hundred pixels tall: the rest of the text is cut
            d.position = new Rect(0, 0, 360, 1000);
        });
        Frames(1);

        using var picture = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        var box = LitBox(picture);
        Assert.True(box.Lit > 200, $"{box.Lit} text pixels");
        Assert.InRange(box.Left, 360, 400);
        Assert.InRange(box.Right, 400, 719);
        Assert.InRange(box.Top, 200, 240);
        Assert.InRange(box.Bottom, 240, 299);
        Assert.Equal(new SKColor(0, 0, 153), picture.GetPixel(700, 600)); // the canvas shows beside the cut-off text
    }
}
