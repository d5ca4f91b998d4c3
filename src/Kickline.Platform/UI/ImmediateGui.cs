using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A behaviour that draws in the immediate-mode GUI pass: once a frame, after the after-all hooks, while it is
/// enabled on an active object and has started.
/// </summary>
public interface IDrawGUI
{
    void OnGUI();
}

/// <summary>
/// One label that a GUI pass drew: its text laid out from the top left of <see cref="position"/>, wrapped at its
/// width, and cut at <see cref="clip"/> (the scroll view it stands in, else the screen). Both rectangles are in
/// screen pixels from the upper left, as the GUI lays out top to bottom.
/// </summary>
public readonly record struct GuiLabel(Rect position, Rect clip, string text);

/// <summary>
/// The immediate-mode GUI that debug overlays draw with, over every canvas. Headless nothing is drawn while a
/// pass runs: each call is recorded, and the record of the last pass stays until the next one, for a picture
/// of the screen (or a test) to draw. Calls outside a pass draw nothing. Main thread only.
/// </summary>
public static class GUI
{
    /// <summary>The size, in screen pixels, that labels are drawn at.</summary>
    public const float labelFontSize = 22f;

    /// <summary>How deep scroll views may nest within one pass.</summary>
    private const int MaxDepth = 8;

    private static readonly List<GuiLabel> _labels = new();
    private static readonly Rect[] _views = new Rect[MaxDepth];
    private static readonly Vector2[] _scrolls = new Vector2[MaxDepth];
    private static int _depth;
    private static bool _inPass;

    /// <summary>The labels of the last pass, in the order they were drawn (later ones over earlier ones).</summary>
    public static IReadOnlyList<GuiLabel> labels => _labels;

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="position"/>: in screen pixels from the upper left, or,
    /// inside a scroll view, from the top left of its content.
    /// </summary>
    public static void Label(Rect position, string? text)
    {
        if (!_inPass || string.IsNullOrEmpty(text)) return;
        Rect clip = _depth > 0 ? _views[_depth - 1] : new Rect(0, 0, Screen.width, Screen.height);
        if (_depth > 0)
        {
            // The content scrolls under the view's rectangle.
            var view = _views[_depth - 1];
            var scroll = _scrolls[_depth - 1];
            position = new Rect(view.x + position.x - scroll.X, view.y + position.y - scroll.Y, position.width, position.height);
        }
        _labels.Add(new GuiLabel(position, clip, text));
    }

    /// <summary>
    /// Starts a scroll view over <paramref name="position"/> (screen pixels from the upper left, or from the top
    /// left of the enclosing view's content); what is drawn until <see cref="EndScrollView"/> is offset by
    /// the scroll position and cut at the view. Answers the scroll position, which stays as given: headless no
    /// one drags the view (a negative one is taken as 0).
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition)
    {
        scrollPosition = Vector2.Max(scrollPosition, Vector2.Zero);
        if (!_inPass) return scrollPosition;
        if (_depth == MaxDepth)
        {
            Log.Error($"GUI: scroll views nest deeper than {MaxDepth}; the inner one is drawn as its outer");
            return scrollPosition;
        }
        if (_depth > 0)
        {
            var outer = _views[_depth - 1];
            var outerScroll = _scrolls[_depth - 1];
            position = new Rect(outer.x + position.x - outerScroll.X, outer.y + position.y - outerScroll.Y, position.width, position.height);
            position = Intersect(position, outer);
        }
        _views[_depth] = position;
        _scrolls[_depth] = scrollPosition;
        _depth++;
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (_inPass && _depth > 0) _depth--;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>One pass: the last pass's record is dropped, then each drawer is asked in turn. A drawer that fails is logged and the pass goes on.</summary>
    internal static void RunPass(Behaviour[] drawers, int count)
    {
        _labels.Clear();
        _inPass = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = drawers[i];
                if (!b.Started || !b.IsEnabledState || b.IsDestroyed) continue;
                _depth = 0;
                try { ((IDrawGUI)b).OnGUI(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            _inPass = false;
            _depth = 0;
        }
    }

    /// <summary>Forgets the last pass (a new world).</summary>
    internal static void Reset()
    {
        _labels.Clear();
        _depth = 0;
        _inPass = false;
    }
}
