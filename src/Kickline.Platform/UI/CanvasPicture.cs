using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform;

/// <summary>
/// Draws what the canvases show to a PNG at screen size, for looking at a screen by eye: each
/// image as its rectangle in its colour (a sprite as its picture, or by its stand-in tint where it has none;
/// filled images by their fill), through the dissolve effects on its object, clipped by masks and faded by
/// canvas groups, and each text in the glyphs of the font file that
/// <see cref="PictureFont.fontPath"/> names (right-to-left runs right to left, Arabic joined), laid out
/// within its rectangle. Without that file each character is a small block, as the font metrics lay it out.
/// A graphic that is a cut-out mask (<see cref="ICutOutMask"/>) is drawn with a hole at each shown cut-out
/// (<see cref="ICutOut"/>), through which the images under the mask show. The labels of the last
/// immediate-mode GUI pass (<see cref="GUI"/>) are drawn over all the canvases.
/// </summary>
public static class CanvasPicture
{
    private readonly struct Item(Component c, int layer, int order, int depth, Rect clip, bool clipped)
    {
        public readonly Component C = c;
        public readonly int Layer = layer, Order = order, Depth = depth;
        public readonly Rect Clip = clip;
        public readonly bool Clipped = clipped;
    }

    /// <summary>Draws every enabled root canvas to <paramref name="pngPath"/> (written atomically).</summary>
    public static void Save(string pngPath, Color? background = null)
    {
        var bytes = Render(background);
        AtomicFile.WriteAllBytes(pngPath, bytes);
    }

    /// <summary>The PNG bytes of the current canvases.</summary>
    public static byte[] Render(Color? background = null) => Render(null, background);

    /// <summary>
    /// The PNG bytes of the current canvases over a picture of the scene (a camera's render, stretched to the
    /// screen), as a phone shows a screen-space canvas over its camera.
    /// </summary>
    public static byte[] Render(Texture? under, Color? background = null)
    {
        using var bitmap = Draw(under, background);
        return EncodePng(bitmap);
    }

    /// <summary>
    /// The PNG bytes of a picture, as every picture here is encoded. It reads the image alone, never the scene,
    /// so it may run on any thread while the game goes on.
    /// </summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The image of <see cref="Render(Texture?, Color?)"/> before it is encoded; the caller disposes it.</summary>
    public static SKBitmap Draw(Texture? under, Color? background = null)
    {
        using var shot = Record(under, background);
        return Paint(shot);
    }

    /// <summary>
    /// Records what <paramref name="draw"/> draws on a picture of <paramref name="width"/> × <paramref name="height"/>:
    /// the drawing's calls, holding their own copies of every image they draw, so that <see cref="Paint"/> can
    /// paint it on any thread while the scene it was read from goes on. The caller disposes it.
    /// </summary>
    public static SKPicture Record(int width, int height, Action<SKCanvas> draw)
    {
        using var recorder = new SKPictureRecorder();
        draw(recorder.BeginRecording(new SKRect(0, 0, width, height)));
        return recorder.EndRecording();
    }

    /// <summary>
    /// The image of a recorded picture (<see cref="Record(int, int, Action{SKCanvas})"/>) at its size, as drawing
    /// it directly would have left it; the caller disposes it. It reads the recording alone, so it may run on any thread.
    /// </summary>
    public static SKBitmap Paint(SKPicture shot)
    {
        var size = shot.CullRect;
        var bitmap = new SKBitmap((int)size.Width, (int)size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var g = new SKCanvas(bitmap);
        g.DrawPicture(shot);
        return bitmap;
    }

    /// <summary>
    /// The canvases as they stand (over <paramref name="under"/>, when given), recorded to be painted later
    /// (<see cref="Paint"/>); the caller disposes it.
    /// </summary>
    public static SKPicture Record(Texture? under, Color? background = null)
    {
        Canvas.ForceUpdateCanvases();
        int w = Screen.width, h = Screen.height;
        return Record(w, h, g =>
        {
            if (under is null) Under(g, w, h, background, null);
            else
            {
                using var sceneImage = under.ToImage();
                Under(g, w, h, background, sceneImage);
            }
            DrawCanvases(g, w, h);
        });
    }

    /// <summary>
    /// As <see cref="Record(Texture?, Color?)"/>, over a copy of a camera's picture (when given) that has yet to go
    /// through its camera's <paramref name="passes"/> (<see cref="Camera.RenderPassesLater"/>): they run when the
    /// shot is painted, on whatever thread paints it. The caller disposes it.
    /// </summary>
    public static Shot Record(Texture? under, FrozenImagePasses? passes, Color? background = null)
    {
        Canvas.ForceUpdateCanvases();
        int w = Screen.width, h = Screen.height;
        return new Shot(w, h, under?.ToBitmap(), passes, Record(w, h, g => DrawCanvases(g, w, h)), background);
    }

    /// <summary>The canvases recorded over a camera's picture whose passes are still to run (<see cref="Record(Texture?, FrozenImagePasses?, Color?)"/>).</summary>
    public sealed class Shot : IDisposable
    {
        private readonly SKBitmap? _scene;
        private readonly FrozenImagePasses? _passes;
        private readonly SKPicture _canvases;
        private readonly Color? _background;
        private readonly int _width, _height;

        internal Shot(int width, int height, SKBitmap? scene, FrozenImagePasses? passes, SKPicture canvases, Color? background)
        {
            (_width, _height) = (width, height);
            _scene = scene;
            _passes = passes;
            _canvases = canvases;
            _background = background;
        }

        /// <summary>
        /// The screen's image (the caller's to dispose), as <see cref="Draw"/> would have drawn it when it was
        /// recorded; once, on any thread: the passes run over the shot's own copy of the scene.
        /// </summary>
        public SKBitmap Paint()
        {
            if (_scene is not null) _passes?.Apply(_scene);
            using var shot = Record(_width, _height, g =>
            {
                using var sceneImage = _scene is null ? null : SKImage.FromBitmap(_scene);
                Under(g, _width, _height, _background, sceneImage);
                g.DrawPicture(_canvases);
            });
            return CanvasPicture.Paint(shot);
        }

        public void Dispose()
        {
            _scene?.Dispose();
            _canvases.Dispose();
        }
    }

    // The screen's background, and the camera's picture over it stretched to the screen.
    private static void Under(SKCanvas g, int w, int h, Color? background, SKImage? scene)
    {
        g.Clear(ToSk(background ?? new Color(0.12f, 0.12f, 0.14f)));
        if (scene is not null) g.DrawImage(scene, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    // Every enabled root canvas, in drawing order, then the immediate-mode labels.
    private static void DrawCanvases(SKCanvas g, int w, int h)
    {
        var items = new List<Item>();
        var holes = new List<Rect>();
        int depth = 0;
        foreach (var c in Canvas.allEnabled)
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            Collect(c.transform, c, items, holes, ref depth, new Rect(0, 0, w, h), false);
        }
        items.Sort((a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Depth.CompareTo(b.Depth));
        foreach (var it in items) Draw(g, it, h, holes);
        DrawGui(g, h);
    }

    private static void Collect(Transform t, Canvas canvas, List<Item> items, List<Rect> holes, ref int depth, Rect clip, bool clipped)
    {
        var so = t.sceneObject;
        if (!so.activeSelf || so.IsDestroyed) return;
        var comps = so.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && c.isActiveAndEnabled) canvas = c;
            if (comps[i] is ICutOut && comps[i] is not Behaviour { isActiveAndEnabled: false } && so.GetComponent<RectTransform>() is { } cut)
                holes.Add(ScreenRect(cut));
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            bool drawn = comp is Graphic g0 && g0.isActiveAndEnabled || comp is Text || comp is RichText;
            if (!drawn || comp.IsDestroyed) continue;
            if (comp is Image img && !ShowsGraphic(img)) { depth++; continue; }
            items.Add(new Item(comp, canvas.effectiveSortingLayerValue, canvas.effectiveSortingOrder, depth++, clip, clipped));
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not (Mask or RectMask2D) || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            var r = ScreenRect(((UIBehaviour)comps[i]).rectTransform);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), canvas, items, holes, ref depth, clip, clipped);
    }

    private static bool ShowsGraphic(Image img)
    {
        var mask = img.GetComponent<Mask>();
        return mask is null || !mask.isActiveAndEnabled || mask.showMaskGraphic;
    }

    private static readonly Vector3[] _corners = new Vector3[4];

    private static Rect ScreenRect(RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in _corners)
        {
            minX = MathF.Min(minX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X);
            maxY = MathF.Max(maxY, c.Y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    private static SKRect ToSk(Rect r, int screenHeight) => new(r.xMin, screenHeight - r.yMax, r.xMax, screenHeight - r.yMin);

    private static SKColor ToSk(Color c) => new(
        (byte)MathX.Clamp(c.r * 255f, 0f, 255f), (byte)MathX.Clamp(c.g * 255f, 0f, 255f),
        (byte)MathX.Clamp(c.b * 255f, 0f, 255f), (byte)MathX.Clamp(c.a * 255f, 0f, 255f));

    private static void Draw(SKCanvas g, Item it, int h, List<Rect> holes)
    {
        var rt = it.C.sceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var rect = ScreenRect(rt);
        float alpha = CanvasGroup.CombinedAlpha(it.C.sceneObject);
        g.Save();
        if (it.Clipped) g.ClipRect(ToSk(it.Clip, h));
        // A mask is drawn on a layer of its own and the cut-outs are cleared from it, so that only the mask opens.
        bool holed = holes.Count > 0 && IsCutOutMask(it.C.sceneObject);
        if (holed) g.SaveLayer();
        switch (it.C)
        {
            case Image img: DrawImage(g, img, rect, alpha, h); break;
            case RawImage raw: DrawRawImage(g, raw, rect, alpha, h); break;
            case Graphic gr: Fill(g, rect, Dissolved(gr, gr.drawColor), alpha, h); break;
            case Text t: DrawText(g, Layout(t, rect), t.alignment, Dissolved(t, ToColor(t.color)), rect, alpha, h); break;
            case RichText rtx: DrawText(g, Layout(rtx, rect), rtx.alignment, Dissolved(rtx, ToColor(rtx.color)), rect, alpha, h); break;
        }
        if (holed)
        {
            using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Fill, IsAntialias = false };
            foreach (var hole in holes) g.DrawRect(ToSk(hole, h), clear);
            g.Restore();
        }
        g.Restore();
    }

    // The GUI counts its rectangles from the top of the screen; the canvases from the bottom.
    private static Rect FromGui(Rect r, int h) => new(r.x, h - r.y - r.height, r.width, r.height);

    private static readonly Color GuiTextColor = Color.white;

    private static void DrawGui(SKCanvas g, int h)
    {
        var labels = GUI.labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var rect = FromGui(label.position, h);
            g.Save();
            g.ClipRect(ToSk(FromGui(label.clip, h), h));
            DrawText(g, LayoutAt(label.text, GUI.labelFontSize, rect.width), TextAnchor.UpperLeft, GuiTextColor, rect, 1f, h);
            g.Restore();
        }
    }

    private static bool IsCutOutMask(SceneObject o)
    {
        var comps = o.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICutOutMask && comps[i] is not Behaviour { isActiveAndEnabled: false }) return true;
        return false;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static void Fill(SKCanvas g, Rect r, Color c, float alpha, int h)
    {
        c.a *= alpha;
        if (c.a <= 0) return;
        using var paint = new SKPaint { Color = ToSk(c), IsAntialias = false, Style = SKPaintStyle.Fill };
        g.DrawRect(ToSk(r, h), paint);
    }

    // The texture's shown part stretched over the rectangle, tinted by the colour; without one, the colour alone.
    private static void DrawRawImage(SKCanvas g, RawImage raw, Rect r, float alpha, int h)
    {
        var texture = raw.texture;
        if (texture is null)
        {
            Fill(g, r, Dissolved(raw, raw.drawColor), alpha, h);
            return;
        }
        var uv = raw.uvRect;
        // Texture coordinates count from the bottom row; the bitmap's rows from the top.
        var from = new SKRect(uv.xMin * texture.width, (1f - uv.yMax) * texture.height, uv.xMax * texture.width, (1f - uv.yMin) * texture.height);
        DrawTexture(g, texture, from, ToSk(r, h), raw.drawColor, alpha, raw);
    }

    // Part of a texture (in its pixel rows from the top) stretched over a screen rectangle, tinted by the colour,
    // then through the dissolve effects of the graphic's object (none given: the tint alone).
    private static void DrawTexture(SKCanvas g, Texture texture, SKRect from, SKRect to, Color c, float alpha, Component? effects = null)
    {
        c.a *= alpha;
        if (c.a <= 0) return;
        using var image = texture.ToImage();
        using var tint = SKColorFilter.CreateColorMatrix(PixelMatrix(c, effects));
        using var paint = new SKPaint { ColorFilter = tint };
        g.DrawImage(image, from, to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
    }

    // What each pixel of a picture goes through, as one colour matrix (four rows of r, g, b, a, offset): the
    // tint multiplies it, then every enabled dissolve effect on the object works on it as it works on a colour.
    private static float[] PixelMatrix(Color tint, Component? effects)
    {
        var m = new float[20];
        m[0] = tint.r;
        m[6] = tint.g;
        m[12] = tint.b;
        m[18] = tint.a;
        if (effects is null) return m;
        var comps = effects.sceneObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is DissolveEffect { isActiveAndEnabled: true } d) m = Then(Matrix(d), m);
        return m;
    }

    // A dissolve as a colour matrix: the blend of the dissolved colour (greyscale, or the fill colour) and the
    // colour itself by the effect's factor, as DissolveEffect.Apply blends them.
    private static float[] Matrix(DissolveEffect d)
    {
        float f = d.effectFactor, k = 1f - f;
        var m = new float[20];
        if (d.mode == DissolveEffect.Mode.Greyscale)
        {
            for (int row = 0; row < 3; row++)
            {
                m[row * 5] = k * 0.299f;
                m[row * 5 + 1] = k * 0.587f;
                m[row * 5 + 2] = k * 0.114f;
                m[row * 5 + row] += f;
            }
            m[18] = 1f;
            return m;
        }
        var fill = d.fillColor;
        float cover = MathX.Clamp01(fill.a);
        m[0] = m[6] = m[12] = f + k * (1f - cover);
        m[4] = k * cover * fill.r;
        m[9] = k * cover * fill.g;
        m[14] = k * cover * fill.b;
        m[18] = 1f;
        return m;
    }

    // The colour matrix that applies a, then b.
    private static float[] Then(float[] b, float[] a)
    {
        var m = new float[20];
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 5; col++)
            {
                float v = col == 4 ? b[row * 5 + 4] : 0f;
                for (int k = 0; k < 4; k++) v += b[row * 5 + k] * a[k * 5 + col];
                m[row * 5 + col] = v;
            }
        }
        return m;
    }

    // A sprite with a picture of its own: the picture over the rectangle (at its own shape, centred, when the image
    // keeps it), a filled image showing its filled part.
    private static void DrawPicture(SKCanvas g, Image img, Texture picture, Rect r, float alpha, int h)
    {
        if (img.preserveAspect) r = Fitted(r, img.overrideSprite!.rect);
        var to = ToSk(r, h);
        g.Save();
        if (img.type == Image.Type.Filled)
        {
            if (FilledPart(img, r) is { } part) g.ClipRect(ToSk(part, h));
            else if (MathF.Abs(Sweep(img)) < 360f)
            {
                using var wedge = Wedge(img, to);
                g.ClipPath(wedge, antialias: true);
            }
        }
        if (img.type != Image.Type.Filled || img.fillAmount > 0)
            DrawTexture(g, picture, new SKRect(0, 0, picture.width, picture.height), to, img.drawColor, alpha, img);
        g.Restore();
    }

    // The largest rectangle of the sprite's shape centred in r.
    private static Rect Fitted(Rect r, Rect sprite)
    {
        if (!(sprite.width > 0) || !(sprite.height > 0) || !(r.width > 0) || !(r.height > 0)) return r;
        float scale = MathF.Min(r.width / sprite.width, r.height / sprite.height);
        float w = sprite.width * scale, hgt = sprite.height * scale;
        return new Rect(r.center.X - w / 2, r.center.Y - hgt / 2, w, hgt);
    }

    // What a filled image shows of its rectangle when it fills along a side; none for a radial fill.
    private static Rect? FilledPart(Image img, Rect r)
    {
        float f = img.fillAmount;
        return img.fillMethod switch
        {
            Image.FillMethod.Horizontal => img.fillOrigin == 1 ? Rect.MinMaxRect(r.xMax - r.width * f, r.yMin, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width * f, r.height),
            Image.FillMethod.Vertical => img.fillOrigin == 1 ? Rect.MinMaxRect(r.xMin, r.yMax - r.height * f, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width, r.height * f),
            _ => null,
        };
    }

    // The angle a radial fill shows from the top, in degrees, negative when it fills the other way round.
    private static float Sweep(Image img)
    {
        float sweep = 360f * img.fillAmount * (img.fillMethod == Image.FillMethod.Radial180 ? 0.5f : img.fillMethod == Image.FillMethod.Radial90 ? 0.25f : 1f);
        return img.fillClockwise ? sweep : -sweep;
    }

    // The slice of a radial fill short of a whole turn.
    private static SKPath Wedge(Image img, SKRect to)
    {
        using var wedge = new SKPathBuilder();
        wedge.MoveTo(to.MidX, to.MidY);
        wedge.ArcTo(to, -90, Sweep(img), false);
        wedge.Close();
        return wedge.Detach();
    }

    // The effects on a graphic's object: each enabled dissolve changes its colour in turn, a gradient paints over its rectangle.
    private static Color Dissolved(Component c, Color color)
    {
        var comps = c.sceneObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is DissolveEffect { isActiveAndEnabled: true } d) color = d.Apply(color);
        return color;
    }

    private static bool DrawGradient(SKCanvas g, Component c, Color tint, Rect r, float alpha, int h)
    {
        var gradient = c.sceneObject.GetComponent<ColorGradient>();
        if (gradient is null || !gradient.isActiveAndEnabled) return false;
        var top = Dissolved(c, Multiply(gradient.Evaluate(1f), tint));
        var bottom = Dissolved(c, Multiply(gradient.Evaluate(0f), tint));
        top.a *= alpha;
        bottom.a *= alpha;
        var sk = ToSk(r, h);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(sk.Left, sk.Top), new SKPoint(sk.Left, sk.Bottom),
            new[] { ToSk(top), ToSk(bottom) }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = false, Style = SKPaintStyle.Fill };
        g.DrawRect(sk, paint);
        return true;
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static void DrawImage(SKCanvas g, Image img, Rect r, float alpha, int h)
    {
        if (img.overrideSprite?.texture is { } picture)
        {
            DrawPicture(g, img, picture, r, alpha, h);
            return;
        }
        if (img.type != Image.Type.Filled)
        {
            if (DrawGradient(g, img, img.drawColor, r, alpha, h)) return;
            Fill(g, r, Dissolved(img, img.drawColor), alpha, h);
            return;
        }
        if (FilledPart(img, r) is { } shown)
        {
            Fill(g, shown, Dissolved(img, img.drawColor), alpha, h);
            return;
        }
        var c = Dissolved(img, img.drawColor);
        c.a *= alpha;
        if (c.a <= 0 || img.fillAmount <= 0) return;
        using var paint = new SKPaint { Color = ToSk(c), IsAntialias = true, Style = SKPaintStyle.Fill };
        g.DrawArc(ToSk(r, h), -90, Sweep(img), true, paint);
    }

    /// <summary>A text as a picture lays it out: the size it is drawn at, its lines and their widths.</summary>
    private sealed class TextLines(float fontSize, List<string> lines, List<float> widths, bool rightToLeft)
    {
        public readonly float FontSize = fontSize;
        public readonly bool RightToLeft = rightToLeft;
        public readonly List<string> Lines = lines;
        public readonly List<float> Widths = widths;
    }

    private static TextLines Layout(Text t, Rect r) => Layout(t.text, t.supportRichText, t.fontSize, r,
        t.resizeTextForBestFit, t.resizeTextMinSize, t.resizeTextMaxSize, false);

    private static TextLines Layout(RichText t, Rect r) => Layout(t.text, true, t.fontSize, r,
        t.enableAutoSizing, t.fontSizeMin, t.fontSizeMax, t.isRightToLeftText);

    // Best fit tries whole sizes from the largest down and takes the first at which the text fits its rectangle.
    private static TextLines Layout(string text, bool rich, float fontSize, Rect r, bool fit, float min, float max, bool rightToLeft)
    {
        string plain = string.IsNullOrEmpty(text) ? string.Empty : StripTags(text, rich);
        if (!fit || plain.Length == 0) return LayoutAt(plain, fontSize, r.width, rightToLeft);
        TextLines? laid = null;
        for (float size = MathF.Floor(max); size >= min; size -= 1f)
        {
            laid = LayoutAt(plain, size, r.width, rightToLeft);
            if (Fits(laid, r)) return laid;
        }
        // None fits: the smallest size tried, or the largest when the range holds no whole size.
        return laid ?? LayoutAt(plain, max, r.width, rightToLeft);
    }

    private static bool Fits(TextLines laid, Rect r)
    {
        if (laid.Lines.Count * laid.FontSize * 1.2f > r.height + 0.5f) return false;
        foreach (float w in laid.Widths) if (w > r.width + 0.5f) return false;
        return true;
    }

    private static TextLines LayoutAt(string plain, float fontSize, float width, bool rightToLeft = false)
    {
        var face = fontSize > 0 ? PictureFont.Typeface() : null;
        using var font = face is null ? null : new SKFont(face, fontSize);
        Func<string, float> measure = font is null
            ? line => FontMetrics.PreferredWidth(line, null, fontSize, FontStyle.Normal, false)
            : line => PictureFont.ShapedWidth(line, font, rightToLeft);
        var lines = plain.Length == 0 ? new List<string>() : Wrap(plain, width, measure);
        var widths = new List<float>(lines.Count);
        foreach (var line in lines) widths.Add(measure(line));
        return new TextLines(fontSize, lines, widths, rightToLeft);
    }

    /// <summary>The lines a text component is drawn in, after its wrapping and any best fit (tests).</summary>
    internal static IReadOnlyList<string> LinesOf(Component text) => LayoutOf(text)?.Laid.Lines ?? [];

    // A text component laid out where it stands, with its alignment; none for one without a rectangle or a text.
    private static (TextLines Laid, TextAnchor Anchor, Rect Rect)? LayoutOf(Component text)
    {
        var rt = text.sceneObject.GetComponent<RectTransform>();
        if (rt is null) return null;
        Canvas.ForceUpdateCanvases();
        var r = ScreenRect(rt);
        return text switch
        {
            Text t => (Layout(t, r), t.alignment, r),
            RichText rtx => (Layout(rtx, r), rtx.alignment, r),
            _ => null,
        };
    }

    /// <summary>
    /// Where a text component's lines fall on the screen as the picture draws them (screen pixels from the
    /// lower left), after its wrapping and any best fit; none for an empty text or one without a rectangle.
    /// </summary>
    public static Rect? TextBounds(Component text)
    {
        if (LayoutOf(text) is not { } layout || layout.Laid.Lines.Count == 0) return null;
        var (laid, anchor, r) = layout;
        float top = Top(laid, anchor, r), lineHeight = laid.FontSize * 1.2f;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int li = 0; li < laid.Lines.Count; li++)
        {
            float x = LineX(laid.Widths[li], anchor, r);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + laid.Widths[li]);
        }
        // The glyphs' box: from the first line's cap height to the last line's baseline.
        float baseFirst = top - lineHeight + (lineHeight - laid.FontSize * 0.7f) / 2;
        float baseLast = top - laid.Lines.Count * lineHeight + (lineHeight - laid.FontSize * 0.7f) / 2;
        return Rect.MinMaxRect(minX, baseLast, maxX, baseFirst + laid.FontSize * 0.7f);
    }

    private static float Top(TextLines laid, TextAnchor anchor, Rect r)
    {
        float total = laid.Lines.Count * laid.FontSize * 1.2f;
        return ((int)anchor / 3) switch
        {
            0 => r.yMax,
            1 => r.center.Y + total / 2,
            _ => r.yMin + total,
        };
    }

    private static float LineX(float width, TextAnchor anchor, Rect r) => ((int)anchor % 3) switch
    {
        0 => r.xMin,
        1 => r.center.X - width / 2,
        _ => r.xMax - width,
    };

    private static void DrawText(SKCanvas g, TextLines laid, TextAnchor anchor, Color color, Rect r, float alpha, int h)
    {
        float fontSize = laid.FontSize;
        if (laid.Lines.Count == 0 || fontSize <= 0) return;
        color.a *= alpha;
        if (color.a <= 0) return;
        var face = PictureFont.Typeface();
        using var font = face is null ? null : new SKFont(face, fontSize);
        var lines = laid.Lines;
        float lineHeight = fontSize * 1.2f;
        float top = Top(laid, anchor, r);
        using var paint = new SKPaint { Color = ToSk(color), IsAntialias = true, Style = SKPaintStyle.Fill };
        for (int li = 0; li < lines.Count; li++)
        {
            string line = lines[li];
            float width = laid.Widths[li];
            float x = LineX(width, anchor, r);
            float baseY = top - (li + 1) * lineHeight + (lineHeight - fontSize * 0.7f) / 2;
            if (font is not null)
            {
                // The baseline sits where the blocks' bottom edge would, so that a picture reads the same either way.
                PictureFont.DrawLine(g, line, x, h - baseY, font, paint, laid.RightToLeft);
                continue;
            }
            foreach (char ch in line)
            {
                float adv = FontMetrics.provider.Advance(ch, null, fontSize, FontStyle.Normal);
                if (!char.IsWhiteSpace(ch))
                {
                    var glyph = new Rect(x + adv * 0.12f, baseY, adv * 0.76f, fontSize * 0.7f);
                    g.DrawRect(ToSk(glyph, h), paint);
                }
                x += adv;
            }
        }
    }

    /// <summary>
    /// Breaks the text at spaces, and between Chinese or Japanese letters, which are written without spaces, so
    /// that each line fits the rectangle's width, as a wrapping text lays it out.
    /// </summary>
    private static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in para.Split(' '))
            {
                bool spaced = true;
                foreach (var piece in BreakPieces(word))
                {
                    string candidate = line.Length == 0 ? piece : line + (spaced ? " " : "") + piece;
                    if (line.Length > 0 && measure(candidate) > width)
                    {
                        lines.Add(line.ToString());
                        line.Clear().Append(piece);
                    }
                    else
                    {
                        line.Clear().Append(candidate);
                    }
                    spaced = false;
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    // A word cut where a line may end inside it: beside a Chinese or Japanese letter, or after such punctuation,
    // but never before punctuation that closes what comes before it.
    private static IEnumerable<string> BreakPieces(string word)
    {
        int start = 0;
        for (int i = 0; i + 1 < word.Length; i++)
        {
            bool between = IsIdeographic(word[i]) || IsIdeographic(word[i + 1]) || IsClosingPunctuation(word[i]);
            if (!between || IsClosingPunctuation(word[i + 1])) continue;
            yield return word[start..(i + 1)];
            start = i + 1;
        }
        yield return word[start..];
    }

    private static bool IsIdeographic(char c) =>
        c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF';

    // Punctuation that may not start a line: it stays with the letter before it.
    private static bool IsClosingPunctuation(char c) => c is '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '》' or '…';

    private static string StripTags(string s, bool rich)
    {
        if (!rich || s.IndexOf('<') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    i = close;
                    continue;
                }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
