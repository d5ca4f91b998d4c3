using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The drawn body of a footballer shown outside a match (the first run's presets and name scene, the dress-up
/// preview): blocks for the torso, shorts, arms, legs and boots whose faces show the parts of the model's own
/// composed body texture (the kit with its number and name, the skin of the race, the worn boots), under the
/// model's head mesh and hair. Every block wears the model's body material, so a new look shows on the next
/// picture without touching the blocks.
/// </summary>
public static class FirstRunFigures
{
    // Each face samples a little inside its rectangle, so that the filtering never reaches the next part.
    private const float Inset = 0.03f;

    /// <summary>Where the body blocks look in the body texture (u right, v up), from the compositing layout's part rectangles.</summary>
    public readonly record struct BodyParts(Rect Shirt, Rect ShirtSide, Rect Sleeve, Rect Shorts, Rect ShortsSide, Rect LeftShin, Rect RightShin, Rect Skin, Rect Shoe);

    /// <summary>
    /// The part rectangles: the kit's part holds the shirt over its upper half, then the shorts, a bare band at
    /// the knee and the socks (as the kit pictures are drawn); the skin shows between the boots' row and the head.
    /// </summary>
    public static BodyParts Parts()
    {
        var g = PlayerRenderer.bodyComputeGlobalData;
        var u = ToRect(g._UVUniformTo);
        var shoe = ToRect(g._UVShoeTo);
        var head = ToRect(g._UVHeadTo);
        Rect Of(Rect r, float x0, float y0, float x1, float y1) =>
            Rect.MinMaxRect(r.x + x0 * r.width, r.y + y0 * r.height, r.x + x1 * r.width, r.y + y1 * r.height);
        float skinBottom = shoe.yMax, skinTop = head.yMin;
        var skin = skinTop > skinBottom
            ? Rect.MinMaxRect(head.xMin, skinBottom, head.xMax, skinTop)
            : Of(head, 0.1f, 0.1f, 0.2f, 0.2f);
        return new BodyParts(
            Shirt: Inside(Of(u, 0f, 0.5f, 1f, 1f)),
            ShirtSide: Inside(Of(u, 0f, 0.55f, 0.05f, 0.9f)),
            Sleeve: Inside(Of(u, 0.08f, 0.52f, 0.28f, 0.6f)),
            Shorts: Inside(Of(u, 0f, 0.25f, 1f, 0.5f)),
            ShortsSide: Inside(Of(u, 0.1f, 0.3f, 0.2f, 0.45f)),
            LeftShin: Inside(Of(u, 0.1f, 0f, 0.4f, 0.25f)),
            RightShin: Inside(Of(u, 0.6f, 0f, 0.9f, 0.25f)),
            Skin: Inside(skin),
            Shoe: Inside(shoe));
    }

    private static Rect ToRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Rect Inside(Rect r) =>
        new(r.x + Inset * r.width, r.y + Inset * r.height, r.width * (1f - 2f * Inset), r.height * (1f - 2f * Inset));

    /// <summary>
    /// Adds the body blocks under the model (the match's footballer model, standing at its origin, its front
    /// to +z) and answers their renderers, each wearing the model's body material.
    /// </summary>
    public static List<Renderer> AddBody(SceneObject model)
    {
        var look = model.GetComponent<PlayerRenderer>();
        var material = look?.bodyMat;
        var p = Parts();
        var body = new SceneObject("Look", model.transform);
        var blocks = new List<Renderer>();
        void Block(string name, Vector3 size, Vector3 centre, Rect front, Rect side) =>
            blocks.Add(AddTexturedBox(body, name, size, centre, front, side, material));
        Block("Torso", new Vector3(0.5f, 0.62f, 0.3f), new Vector3(0, 1.28f, 0), p.Shirt, p.ShirtSide);
        Block("Shorts", new Vector3(0.46f, 0.26f, 0.28f), new Vector3(0, 0.86f, 0), p.Shorts, p.ShortsSide);
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            Block("UpperArm" + side, new Vector3(0.12f, 0.26f, 0.12f), new Vector3(0.31f * x, 1.45f, 0), p.Sleeve, p.Sleeve);
            Block("Forearm" + side, new Vector3(0.1f, 0.36f, 0.1f), new Vector3(0.31f * x, 1.14f, 0), p.Skin, p.Skin);
            Block("Thigh" + side, new Vector3(0.15f, 0.2f, 0.15f), new Vector3(0.12f * x, 0.63f, 0), p.Skin, p.Skin);
            var shin = x < 0 ? p.LeftShin : p.RightShin;
            Block("Shin" + side, new Vector3(0.14f, 0.44f, 0.14f), new Vector3(0.12f * x, 0.31f, 0), shin, shin);
            // The toes forward.
            Block("Boot" + side, new Vector3(0.16f, 0.09f, 0.28f), new Vector3(0.12f * x, 0.045f, 0.05f), p.Shoe, p.Shoe);
        }
        return blocks;
    }

    /// <summary>
    /// A box whose front (+z) and back show <paramref name="front"/> the right way round from where each is
    /// seen, and whose other four sides show <paramref name="side"/>.
    /// </summary>
    public static MeshRenderer AddTexturedBox(SceneObject parent, string name, Vector3 size, Vector3 centre, Rect front, Rect side, Material? material)
    {
        var o = new SceneObject(name, parent.transform);
        o.transform.localPosition = centre;
        o.AddComponent<MeshFilter>().sharedMesh = TexturedBox(size, front, side);
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    public static Mesh TexturedBox(Vector3 size, Rect front, Rect side)
    {
        var h = size * 0.5f;
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        int n = 0, t = 0;
        // Each side by its corners in the order lower left, lower right, upper right, upper left, as seen from
        // outside, and the rectangle it shows.
        void Side(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rect r)
        {
            vertices[n] = a;
            vertices[n + 1] = b;
            vertices[n + 2] = c;
            vertices[n + 3] = d;
            uv[n] = new Vector2(r.xMin, r.yMin);
            uv[n + 1] = new Vector2(r.xMax, r.yMin);
            uv[n + 2] = new Vector2(r.xMax, r.yMax);
            uv[n + 3] = new Vector2(r.xMin, r.yMax);
            foreach (int k in new[] { 0, 1, 2, 0, 2, 3 }) triangles[t++] = n + k;
            n += 4;
        }
        // Seen from the front (+z) the picture's left is +x; from the back it is -x.
        Side(new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), front);
        Side(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), front);
        Side(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), side);
        Side(new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), side);
        Side(new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), side);
        Side(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), side);
        return new Mesh("body block") { vertices = vertices, uv = uv, triangles = triangles };
    }
}

/// <summary>
/// The preview's ball trail: the worn trail model is placed on <see cref="trailNode"/>, and the still ball lays
/// no points, so the preview draws the trail as the streak a kicked ball leaves behind it, in the trail's own
/// colour; no streak when no trail is worn or the trail node is hidden.
/// </summary>
public sealed class PreviewTrail : Behaviour
{
    public Transform? trailNode;
    public MeshRenderer? streak;
    private Transform? _model;

    protected override void OnLateUpdate()
    {
        if (streak is null || !IsAlive(streak)) return;
        var model = trailNode is not null && IsAlive(trailNode) && trailNode.childCount > 0 ? trailNode.GetChild(0) : null;
        bool shown = model is not null && trailNode!.sceneObject.activeInHierarchy;
        if (streak.enabled != shown) streak.enabled = shown;
        if (ReferenceEquals(model, _model)) return;
        _model = model;
        var colour = model?.GetComponent<TrailRenderer>()?.sharedMaterial?.color;
        if (colour is { } c && streak.sharedMaterial is { } m) m.color = c;
    }

    /// <summary>
    /// Adds under <paramref name="holder"/> (the ball's place) a hidden streak at <paramref name="at"/> along
    /// <paramref name="direction"/> and the component that shows it in the colour of the trail placed on
    /// <paramref name="trailNode"/>.
    /// </summary>
    public static PreviewTrail AddStreak(SceneObject holder, Transform trailNode, Vector2 direction, float width, Vector3 at)
    {
        var streak = new SceneObject("TrailStreak", holder.transform);
        streak.AddComponent<MeshFilter>().sharedMesh = StreakMesh(direction, width, 8);
        streak.transform.localPosition = at;
        var renderer = streak.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(PlayerLookParts.UnlitShader) { name = "trail streak" };
        renderer.enabled = false;
        return holder.AddComponent<PreviewTrail>(t =>
        {
            t.trailNode = trailNode;
            t.streak = renderer;
        });
    }

    /// <summary>
    /// A flat streak in the xy plane from the origin (the ball) along <paramref name="direction"/>, as wide as
    /// the ball at its start and narrowing to a point.
    /// </summary>
    public static Mesh StreakMesh(Vector2 direction, float width, int pieces)
    {
        var across = Vector2.Normalize(new Vector2(-direction.Y, direction.X));
        var vertices = new Vector3[2 * (pieces + 1)];
        var triangles = new int[6 * pieces];
        for (int i = 0; i <= pieces; i++)
        {
            float f = (float)i / pieces;
            var at = direction * f;
            var half = across * (width * 0.5f * (1f - f));
            vertices[2 * i] = new Vector3(at + half, 0f);
            vertices[2 * i + 1] = new Vector3(at - half, 0f);
        }
        for (int i = 0; i < pieces; i++)
        {
            int a = 2 * i;
            triangles[6 * i] = a;
            triangles[6 * i + 1] = a + 1;
            triangles[6 * i + 2] = a + 2;
            triangles[6 * i + 3] = a + 1;
            triangles[6 * i + 4] = a + 3;
            triangles[6 * i + 5] = a + 2;
        }
        return new Mesh("trail streak") { vertices = vertices, triangles = triangles };
    }
}
