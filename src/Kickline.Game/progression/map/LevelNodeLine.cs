using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.UI;

public enum Draw2DUILineType
{
    Immediate = 0,
    Anim = 1,
}

/// <summary>A colour of 8 bits a channel.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>Each channel clamped to 0..1 and scaled to 255, halves to even.</summary>
    public static Color32 From(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}

/// <summary>One pixel of a drawn line: its index in the texture (x + width × y, rows from the bottom) and its colour.</summary>
public readonly record struct PixelInfo(int index, Color32 color);

/// <summary>
/// The oldest path between a map piece's nodes: the curve through the anchors stepped into a texture of its
/// own as a line of a given width, coloured from a line texture stretched across it and repeated along it;
/// drawn at once or growing over a few seconds, a moment after it starts, while the map is open.
/// </summary>
public sealed class LevelNodeLine : Behaviour
{
    public const float StartDelay = 0.2f;
    public const int PointsPerSegment = 20;

    public Transform? nodes;
    private List<Vector2> _points = new();
    private RawImage? _bgImage;
    public Texture2D? MainLineTexture;
    public Color32 BgColor = new(255, 255, 255, 255);
    public int MainLineWidth = 10;
    public int widthPixels = 500;
    public int heightPixels = 500;
    public Draw2DUILineType DrawLineType = Draw2DUILineType.Anim;
    public float AnimTime = 3f;
    public Texture2D? m_BgTexture;
    public Color32[] m_PixelsBg = Array.Empty<Color32>();
    public Color32[] m_PixelsDrawLine = Array.Empty<Color32>();
    public int centerNodeId;

    /// <summary>The growing animation's tween, while it runs.</summary>
    public Tween? animTween;

    public List<Vector2> m_ListPoints
    {
        get => _points;
        set => _points = value ?? new List<Vector2>();
    }

    public RawImage? m_BgImage
    {
        get => _bgImage;
        set => _bgImage = value;
    }

    protected override void OnStart()
    {
        if (UIManager.Instance.GetPanel<LevelView>() is null) return;
        StartRoutine(DrawLater());
    }

    // A routine of this component: a piece destroyed meanwhile draws nothing.
    private IEnumerator DrawLater()
    {
        yield return new WaitSeconds(StartDelay);
        Init(new Rect(0, 0, widthPixels, heightPixels));
        var curve = InitSplineCurve();
        _points.Clear();
        for (int s = 0; s < curve.segmentList.Count; s++)
            for (int j = 0; j < PointsPerSegment; j++)
            {
                var p = curve.GetPoint(s, j / (float)PointsPerSegment);
                _points.Add(new Vector2(p.X, p.Y));
            }
        Draw2DLine(null, DrawLineType, false);
    }

    /// <summary>The texture and its raw image (this object's, else a child made for it), both pixel arrays, the background filled.</summary>
    public void Init(Rect pixelSize)
    {
        if (widthPixels <= 0 || heightPixels <= 0)
        {
            Log.Error($"LevelNodeLine: a texture of {widthPixels} × {heightPixels}; it is made 1 × 1");
            widthPixels = Math.Max(1, widthPixels);
            heightPixels = Math.Max(1, heightPixels);
        }
        m_BgTexture = new Texture2D(widthPixels, heightPixels) { name = "LevelNodeLine" };
        _bgImage ??= sceneObject.GetComponent<RawImage>();
        if (_bgImage is null)
        {
            var child = new SceneObject("Draw Line");
            child.transform.SetParent(transform, false);
            child.transform.localPosition = Vector3.Zero;
            _bgImage = child.AddComponent<RawImage>();
        }
        _bgImage.texture = m_BgTexture;
        int count = widthPixels * heightPixels;
        m_PixelsBg = new Color32[count];
        m_PixelsDrawLine = new Color32[count];
        Array.Fill(m_PixelsBg, BgColor);
    }

    public SplineCurve InitSplineCurve()
    {
        var curve = new SplineCurve(SplineMode.Catmull_Rom);
        if (nodes is null) return curve;
        float half = CanvasWidth() / 2f;
        for (int i = 0; i < nodes.childCount; i++)
        {
            var p = nodes.GetChild(i).sceneObject.Rect().anchoredPosition;
            curve.AddNode(p.X + half, p.Y, 0f, 1f);
        }
        curve.AddCatmull_RomControl();
        return curve;
    }

    // The root canvas's width in its units: the screen's width at the canvas's fixed height.
    public static float CanvasWidth()
    {
        var canvas = UIManager.Instance.canvas;
        var rect = canvas is null ? null : canvas.sceneObject.GetComponent<RectTransform>();
        return rect is null ? 720f : rect.rect.width;
    }

    public void Draw2DLine(List<Vector2>? data, Draw2DUILineType type, bool isNeedBaseLine)
    {
        if (m_BgTexture is null) return;
        if (data is null || data.Count <= 1) Upload(m_PixelsBg);
        if (type == Draw2DUILineType.Immediate) ImmediaDraw(isNeedBaseLine);
        else AnimDraw(AnimTime, isNeedBaseLine);
    }

    public void ImmediaDraw(bool isNeedBaseLine)
    {
        Array.Copy(m_PixelsBg, m_PixelsDrawLine, m_PixelsBg.Length);
        foreach (var pixel in LinePixels()) m_PixelsDrawLine[pixel.index] = pixel.color;
        Upload(m_PixelsDrawLine);
    }

    public void AnimDraw(float time, bool isNeedBaseLine)
    {
        Array.Copy(m_PixelsBg, m_PixelsDrawLine, m_PixelsBg.Length);
        var pixels = LinePixels();
        if (pixels.Count == 0) return;
        int written = 0;
        float value = 0f;
        animTween?.Kill();
        animTween = Tweens.To(() => value, v => value = v, pixels.Count - 1, time)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnUpdate(() =>
            {
                int upTo = Math.Min((int)Math.Round(value, MidpointRounding.ToEven), pixels.Count - 1);
                for (; written <= upTo; written++) m_PixelsDrawLine[pixels[written].index] = pixels[written].color;
                Upload(m_PixelsDrawLine);
            });
    }

    protected override void OnDestroy() => animTween?.Kill();

    private List<PixelInfo> LinePixels()
    {
        var list = new List<PixelInfo>();
        for (int i = 0; i + 1 < _points.Count; i++) list.AddRange(DrawLine(_points[i], _points[i + 1], default));
        return list;
    }

    /// <summary>
    /// The pixels of a straight stretch: one step along its longer axis at a time, the width laid across it,
    /// every pixel doubled to its right. The colour comes from the line texture, not from the argument.
    /// </summary>
    public List<PixelInfo> DrawLine(Vector2 from, Vector2 to, Color32 color)
    {
        var list = new List<PixelInfo>();
        float dx = to.X - from.X, dy = to.Y - from.Y;
        bool xMajor = Math.Abs(dx) > Math.Abs(dy);
        float a0 = xMajor ? from.X : from.Y, a1 = xMajor ? to.X : to.Y;
        float s0 = xMajor ? from.Y : from.X;
        float da = a1 - a0, ds = xMajor ? dy : dx;
        int a = (int)a0, end = (int)a1;
        if (a == end) return list;
        float slope = ds / da;
        int step = da >= 0 ? 1 : -1;
        int w = MainLineWidth, o = -(w / 2);
        int last = widthPixels * heightPixels - 1;
        for (; a != end; a += step)
        {
            int c = (int)Math.Round(s0 + slope * (a - a0), MidpointRounding.ToEven);
            for (int i = 0; i < w; i++)
            {
                int e = i + o;
                int f = (int)Math.Round(a - e * (double)slope, MidpointRounding.ToEven);
                Color32 colour;
                int x, y;
                if (xMajor)
                {
                    colour = LineColour(i, centerNodeId, w, 22);
                    x = f;
                    y = c + e;
                }
                else
                {
                    colour = LineColour(i, centerNodeId, w, w);
                    x = c + e;
                    y = f;
                }
                int index = x + widthPixels * y;
                list.Add(new PixelInfo(Math.Clamp(index, 0, last), colour));
                list.Add(new PixelInfo(Math.Clamp(index + 1, 0, last), colour));
            }
            centerNodeId++;
        }
        return list;
    }

    /// <summary>The line texture's colour across the line at x of width and along it at y, repeating every height steps.</summary>
    public Color32 LineColour(int x, int y, int width, int height)
    {
        if (MainLineTexture is null || width <= 0 || height <= 0) return new Color32(0, 0, 0, 255);
        int u = (int)MathF.Floor(x / (float)width * MainLineTexture.width);
        int v = (int)MathF.Floor(y % height / (float)height * MainLineTexture.height);
        return Color32.From(MainLineTexture.GetPixel(u, v));
    }

    // Rows of the arrays count from the bottom; the texture's bytes from the top.
    private void Upload(Color32[] source)
    {
        if (m_BgTexture is null) return;
        var bytes = m_BgTexture.pixels;
        int w = m_BgTexture.width, h = m_BgTexture.height;
        for (int y = 0; y < h; y++)
        {
            int row = 4 * (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                var c = source[x + w * y];
                int i = row + 4 * x;
                bytes[i] = c.r;
                bytes[i + 1] = c.g;
                bytes[i + 2] = c.b;
                bytes[i + 3] = c.a;
            }
        }
    }
}
