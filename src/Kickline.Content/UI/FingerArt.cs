using System.Numerics;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// The guide's pointing hand: an outlined hand whose raised index finger points up at the spot its object is
/// placed on, from below and to the right of it, so that what it points at (a ball, a label, a shirt number)
/// stays in view. The object itself draws nothing; the hand is its children, so its clips (a tap's scale) move
/// the hand about the spot.
/// </summary>
public static class FingerArt
{
    public static readonly Color SkinColor = new(1f, 0.86f, 0.72f);
    public static readonly Color OutlineColor = new(0.22f, 0.14f, 0.09f);
    public static readonly Color NailColor = new(1f, 0.96f, 0.93f);
    public static readonly Color CuffColor = new(0.96f, 0.96f, 0.98f);

    /// <summary>Where the fingertip stands from the spot pointed at (canvas units, y up).</summary>
    public static readonly Vector2 Tip = new(17f, -20f);

    // The parts from the tip, each a rectangle (x0, y0, x1, y1) and its colour, drawn in this order: the
    // outlines first, then the skin over them, the nail and the folded fingers' creases, and the cuff.
    private static readonly (string Name, float X0, float Y0, float X1, float Y1, int Colour)[] Parts =
    {
        ("FistOutline", -15, -84, 27, -40, 0),
        ("IndexOutline", -9, -46, 9, 0, 0),
        ("ThumbOutline", -23, -76, -11, -52, 0),
        ("CuffOutline", -11, -100, 23, -82, 0),
        ("Fist", -13, -82, 25, -42, 1),
        ("Thumb", -21, -74, -11, -54, 1),
        ("Index", -7, -44, 7, -2, 1),
        ("Nail", -4, -12, 4, -5, 2),
        ("Crease", 7, -53, 25, -51, 0),
        ("Knuckle1", 13, -51, 14.5f, -42, 0),
        ("Knuckle2", 19, -51, 20.5f, -42, 0),
        ("Cuff", -9, -98, 21, -84, 3),
    };

    /// <summary>A point of the index finger's skin at scale 1, from the spot pointed at.</summary>
    public static Vector2 SkinPoint => Tip + new Vector2(0f, -28f);

    /// <summary>
    /// Makes <paramref name="finger"/> the hand, drawn at <paramref name="scale"/>: a point with no size at the
    /// spot it is placed on, the hand's parts under it; answers it.
    /// </summary>
    public static SceneObject Draw(SceneObject finger, float scale = 1f)
    {
        var rect = finger.Rect();
        rect.sizeDelta = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        var colours = new[] { OutlineColor, SkinColor, NailColor, CuffColor };
        foreach (var (name, x0, y0, x1, y1, colour) in Parts)
        {
            var size = new Vector2(x1 - x0, y1 - y0);
            var at = Tip + new Vector2(x0, y0) + size / 2;
            UIBuild.Box(name, finger, at * scale, size * scale).AddImage(colours[colour], raycastTarget: false);
        }
        return finger;
    }
}
