using System.Numerics;

namespace Kickline.Platform;

/// <summary>A component that draws editor gizmos for itself in every gizmo pass.</summary>
public interface IDrawGizmos
{
    void OnDrawGizmos();
}

/// <summary>A component that draws editor gizmos while its object is selected.</summary>
public interface IDrawGizmosSelected
{
    void OnDrawGizmosSelected();
}

public enum GizmoShape
{
    Line = 0,
    WireCube = 1,
    Cube = 2,
    WireSphere = 3,
    Sphere = 4,
}

/// <summary>
/// One recorded gizmo. For a line <see cref="a"/> and <see cref="b"/> are its ends; for a cube they are its
/// centre and size; for a sphere <see cref="a"/> is the centre and <see cref="radius"/> its radius.
/// </summary>
public readonly record struct GizmoCommand(GizmoShape shape, Color color, Vector3 a, Vector3 b, float radius);

/// <summary>
/// The editor's debug drawing in world space. Headless nothing is drawn: every call is recorded, in order,
/// with the colour in force, so that a test (or a picture writer) can read what a pass would show.
/// </summary>
public static class Gizmos
{
    private static readonly List<GizmoCommand> _commands = new();

    /// <summary>The colour of what is drawn next; each component's pass starts with white.</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>What was drawn since the last <see cref="Clear"/> or pass.</summary>
    public static IReadOnlyList<GizmoCommand> commands => _commands;

    public static void DrawLine(Vector3 from, Vector3 to) => _commands.Add(new(GizmoShape.Line, color, from, to, 0f));

    public static void DrawWireCube(Vector3 center, Vector3 size) => _commands.Add(new(GizmoShape.WireCube, color, center, size, 0f));

    public static void DrawCube(Vector3 center, Vector3 size) => _commands.Add(new(GizmoShape.Cube, color, center, size, 0f));

    public static void DrawWireSphere(Vector3 center, float radius) => _commands.Add(new(GizmoShape.WireSphere, color, center, Vector3.Zero, radius));

    public static void DrawSphere(Vector3 center, float radius) => _commands.Add(new(GizmoShape.Sphere, color, center, Vector3.Zero, radius));

    public static void Clear() => _commands.Clear();

    /// <summary>
    /// One gizmo pass over the loaded scenes, as the editor's scene view runs it: clears the record, then asks
    /// every live component on an active object (behaviours only while enabled) to draw, in creation order,
    /// and those on a selected object to draw their selection gizmos too. A component that fails is logged and
    /// the pass goes on.
    /// </summary>
    public static void DrawScene(IReadOnlyCollection<SceneObject>? selection = null)
    {
        Engine.CheckMainThread(nameof(DrawScene));
        _commands.Clear();
        var all = Engine.AllComponents();
        // The hooks may add components; only those that existed when the pass began are visited.
        int count = all.Count;
        for (int i = 0; i < count && i < all.Count; i++)
        {
            var c = all[i];
            if (c is not (IDrawGizmos or IDrawGizmosSelected)) continue;
            if (!EngineObject.IsAlive(c) || !c.sceneObject.activeInHierarchy) continue;
            if (c is Behaviour { enabled: false }) continue;
            try
            {
                if (c is IDrawGizmos always)
                {
                    color = Color.white;
                    always.OnDrawGizmos();
                }
                if (c is IDrawGizmosSelected whenSelected && selection is not null && Contains(selection, c.sceneObject))
                {
                    color = Color.white;
                    whenSelected.OnDrawGizmosSelected();
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Gizmos of {c} failed: {ex.Message}");
            }
        }
        color = Color.white;
    }

    private static bool Contains(IReadOnlyCollection<SceneObject> selection, SceneObject obj)
    {
        if (selection is ICollection<SceneObject> collection) return collection.Contains(obj);
        foreach (var s in selection)
            if (ReferenceEquals(s, obj)) return true;
        return false;
    }

    public static void ResetForTests()
    {
        _commands.Clear();
        color = Color.white;
    }
}
