using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The drawn body of the footballer model, in the match and outside it alike: blocks for the torso, shorts,
/// arms, legs and boots whose faces show the parts of the model's own composed body texture (the kit with its
/// number and name, the skin of the race, the worn boots), under the model's head mesh and hair. Each block is
/// a body renderer of the model's look, so it wears the body material and a new look shows on the next
/// picture. The blocks hang from the bones the engine turns: torso and shorts from the spine, each upper arm
/// from its shoulder and each forearm from its elbow, each thigh from its hip and each shin, boot included,
/// from its knee.
/// </summary>
public static class PlayerFigure
{
    // Each face samples a little inside its rectangle, so that the filtering never reaches the next part.
    private const float Inset = 0.03f;

    /// <summary>Where the body blocks look in the body texture (u right, v up), from the compositing layout's part rectangles.</summary>
    public readonly record struct BodyParts(Rect Shirt, Rect ShirtSide, Rect Sleeve, Rect Shorts, Rect ShortsSide, Rect LeftShin, Rect RightShin, Rect Skin, Rect Shoe, Rect Glove);

    /// <summary>Which bone carries a block.</summary>
    public enum Carrier { Trunk, LeftShoulder, RightShoulder, LeftHip, RightHip, LeftElbow, RightElbow, LeftKnee, RightKnee }

    /// <summary>
    /// One block: its name, the bone that carries it, its size and its centre in the standing model (metres,
    /// front to +z), and which parts its front and back and its other sides show.
    /// </summary>
    public readonly record struct Block(string Name, Carrier By, Vector3 Size, Vector3 Centre, Func<BodyParts, Rect> Front, Func<BodyParts, Rect> Side);

    /// <summary>The torso's centre in the standing model: the shirt's number and name are on its faces.</summary>
    public static readonly Vector3 TorsoCentre = new(0f, 1.28f, 0f);

    /// <summary>Half the torso's depth: its front face is this far before its centre, its back as far behind.</summary>
    public const float TorsoHalfDepth = 0.15f;

    /// <summary>The blocks, torso and shorts first (the two merged into one mesh when a match model starts).</summary>
    public static readonly Block[] Blocks =
    [
        new("Torso", Carrier.Trunk, new Vector3(0.5f, 0.62f, 2f * TorsoHalfDepth), TorsoCentre, static p => p.Shirt, static p => p.ShirtSide),
        new("Shorts", Carrier.Trunk, new Vector3(0.46f, 0.26f, 0.28f), new Vector3(0f, 0.86f, 0f), static p => p.Shorts, static p => p.ShortsSide),
        .. Limbs("L", -1f, Carrier.LeftShoulder, Carrier.LeftElbow, Carrier.LeftHip, Carrier.LeftKnee, static p => p.LeftShin),
        .. Limbs("R", 1f, Carrier.RightShoulder, Carrier.RightElbow, Carrier.RightHip, Carrier.RightKnee, static p => p.RightShin),
    ];

    // One side's arm and leg, x the side's sign: upper arm, forearm, thigh, shin and boot (its toes forward).
    private static Block[] Limbs(string side, float x, Carrier shoulder, Carrier elbow, Carrier hip, Carrier knee, Func<BodyParts, Rect> shin) =>
    [
        new("UpperArm" + side, shoulder, new Vector3(0.12f, 0.26f, 0.12f), new Vector3(0.31f * x, 1.45f, 0f), static p => p.Sleeve, static p => p.Sleeve),
        new("Forearm" + side, elbow, new Vector3(0.1f, 0.36f, 0.1f), new Vector3(0.31f * x, 1.14f, 0f), static p => p.Skin, static p => p.Skin),
        new("Thigh" + side, hip, new Vector3(0.15f, 0.2f, 0.15f), new Vector3(0.12f * x, 0.63f, 0f), static p => p.Skin, static p => p.Skin),
        new("Shin" + side, knee, new Vector3(0.14f, 0.44f, 0.14f), new Vector3(0.12f * x, 0.31f, 0f), shin, shin),
        new("Boot" + side, knee, new Vector3(0.16f, 0.09f, 0.28f), new Vector3(0.12f * x, 0.045f, 0.05f), static p => p.Shoe, static p => p.Shoe),
    ];

    /// <summary>How many of <see cref="Blocks"/>, from the first, are drawn as one merged mesh.</summary>
    public const int MergedBlocks = 2;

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
        var glove = ToRect(g._UVGloveTo);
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
            Shoe: Inside(shoe),
            Glove: Inside(glove));
    }

    private static Rect ToRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Rect Inside(Rect r) =>
        new(r.x + Inset * r.width, r.y + Inset * r.height, r.width * (1f - 2f * Inset), r.height * (1f - 2f * Inset));

    private static readonly Dictionary<string, Mesh> BlockMeshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the blocks under their carriers (nodes turned so that their axes are the standing model's, placed
    /// at <paramref name="pivots"/>, the carriers' places in the standing model) and answers their renderers in
    /// the order of <see cref="Blocks"/>. The blocks to merge sit at their carrier's origin with their mesh
    /// around their centre, as a merge takes meshes as they stand; the others sit at their centre. Every model
    /// shares one mesh per block.
    /// </summary>
    public static List<SkinnedMeshRenderer> AddBody(Func<Carrier, Transform> carriers, Func<Carrier, Vector3> pivots)
    {
        var p = Parts();
        var blocks = new List<SkinnedMeshRenderer>(Blocks.Length);
        for (int i = 0; i < Blocks.Length; i++)
        {
            var b = Blocks[i];
            var carrier = carriers(b.By);
            var offset = b.Centre - pivots(b.By);
            bool merged = i < MergedBlocks;
            var o = new SceneObject(b.Name, carrier);
            if (!merged) o.transform.localPosition = offset;
            if (!BlockMeshes.TryGetValue(b.Name, out var mesh) || !EngineObject.IsAlive(mesh))
                BlockMeshes[b.Name] = mesh = TexturedBox(b.Size, b.Front(p), b.Side(p), merged ? offset : Vector3.Zero);
            blocks.Add(o.AddComponent<SkinnedMeshRenderer>(r => r.sharedMesh = mesh));
        }
        return blocks;
    }

    /// <summary>
    /// A box around <paramref name="centre"/> whose front (+z) and back show <paramref name="front"/> the right
    /// way round from where each is seen, and whose other four sides show <paramref name="side"/>.
    /// </summary>
    public static Mesh TexturedBox(Vector3 size, Rect front, Rect side, Vector3 centre = default)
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
            vertices[n] = centre + a;
            vertices[n + 1] = centre + b;
            vertices[n + 2] = centre + c;
            vertices[n + 3] = centre + d;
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
