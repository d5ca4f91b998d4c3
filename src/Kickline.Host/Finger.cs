using System.Numerics;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// The host's finger: a press is a click injected at a point of the screen — the centre of a widget's
/// rectangle, or a point of the scene projected through the live camera — followed by one frame, so that
/// whatever the press does has happened when it returns. Waits are bounded in frames.
/// </summary>
internal sealed class Finger(Action frame)
{
    /// <summary>The longest wait for one step (a blend, a switch, a clip, a scene load), frames.</summary>
    public const int StepFrames = 1200;

    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>Runs one frame.</summary>
    public void Frame() => frame();

    /// <summary>A press at a screen point.</summary>
    public void Press(Vector2 screen)
    {
        Input.InjectClick(screen);
        frame();
    }

    /// <summary>A press at the centre of the widget; the point pressed.</summary>
    public Vector2 Press(Component widget) => Press(widget.sceneObject);

    /// <summary>A press at the centre of the object's rectangle; the point pressed.</summary>
    public Vector2 Press(SceneObject widget)
    {
        var at = CentreOf(widget);
        Press(at);
        return at;
    }

    /// <summary>
    /// A press at the centre of the object's rectangle that the next frame takes, for a player inside a loop
    /// that runs the frames itself; the point pressed.
    /// </summary>
    public static Vector2 Tap(SceneObject widget)
    {
        var at = CentreOf(widget);
        Input.InjectClick(at);
        return at;
    }

    /// <summary>
    /// What a finger at the centre of the widget would touch in its place, as the event system finds the topmost
    /// target there: null when that target is the widget or a part of it; else that target and the panel it
    /// belongs to, or that nothing there takes a press.
    /// </summary>
    public static string? CoveredAt(SceneObject widget)
    {
        if (EventSystem.current is not { } events) return "no event system takes presses";
        var hits = events.RaycastAt(CentreOf(widget));
        if (hits.Count == 0 || hits[0].sceneObject is not { } top) return "nothing there takes a press";
        if (top.transform.IsChildOf(widget.transform)) return null;
        for (var t = top.transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<Kickline.Game.UIPanel>() is { } panel)
                return $"\"{top.name}\" of {panel.GetType().Name} lies over it";
        return $"\"{top.name}\" lies over it";
    }

    /// <summary>The screen point at the centre of a widget's rectangle.</summary>
    public static Vector2 CentreOf(Component widget) => CentreOf(widget.sceneObject);

    /// <summary>The screen point at the centre of an object's rectangle.</summary>
    public static Vector2 CentreOf(SceneObject widget)
    {
        widget.Rect().GetWorldCorners(Corners);
        return new Vector2((Corners[0].X + Corners[2].X) / 2, (Corners[0].Y + Corners[2].Y) / 2);
    }

    /// <summary>Where a point of the scene shows on the screen through <paramref name="camera"/>.</summary>
    public static Vector2 PointOf(Camera camera, Vector3 world)
    {
        var at = camera.WorldToScreenPoint(world);
        return new Vector2(at.X, at.Y);
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="frames"/>; whether it holds.</summary>
    public bool Until(Func<bool> condition, int frames = StepFrames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            frame();
        }
        return condition();
    }
}
