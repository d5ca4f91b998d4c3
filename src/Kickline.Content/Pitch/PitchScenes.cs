using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The pitch scenes. Pitch1 has a cloth net on each goal and the handler that wakes the right one; Pitch2 has
/// the older deformer on the right goal. Both have the ground and its markings, the goal frames, the stands,
/// the sky and the stadium flags.
/// </summary>
public static class PitchScenes
{
    /// <summary>The cloth net's grid: cells across, up and back.</summary>
    public static readonly Vector3Int ClothGrid = new(16, 5, 4);

    public const float ClothNodeMass = 1f;

    /// <summary>
    /// Registers both pitches' builders under their scene names, and starts making the meshes they share on a
    /// worker, so that a level start's frames only lay objects over them.
    /// </summary>
    public static void Register()
    {
        Scenes.Register(Name(1), BuildPitch1);
        Scenes.Register(Name(2), BuildPitch2);
        PitchModels.Prepare();
    }

    private static string Name(int pitch) => LevelManager.PitchScenePrefix + pitch.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds pitch 1 or 2 into the current scene (as loading it would).</summary>
    public static void Build(int pitch)
    {
        if (pitch == 2) BuildPitch2();
        else BuildPitch1();
    }

    private static void BuildPitch1()
    {
        var root = new SceneObject(Name(1));
        PitchModels.AddSurroundings(root);
        AddClothNet(root, "GoalNetLeft", right: false);
        var right = AddClothNet(root, "GoalNetRight", right: true);
        var handler = new SceneObject("BallTouchNetHandler");
        handler.transform.SetParent(root.transform, false);
        handler.AddComponent<BallTouchNetHandler>(h => h.rightNet = right);
        StadiumFlags.Add(root);
    }

    private static void BuildPitch2()
    {
        var root = new SceneObject(Name(2));
        PitchModels.AddSurroundings(root);
        AddOldNet(root);
        StadiumFlags.Add(root);
    }

    /// <summary>
    /// A cloth net on a goal: local x across the mouth, y up, z back behind the goal line. The right net's
    /// origin is the mouth's corner at +z; the left one is turned about to face the other way.
    /// </summary>
    public static GoalNetUpdaterV3 AddClothNet(SceneObject root, string name, bool right)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(root.transform, false);
        float w = Consts.goalHalfWidth;
        obj.transform.localPosition = right ? new Vector3(Consts.pitchHalfWidth, 0f, w) : new Vector3(-Consts.pitchHalfWidth, 0f, -w);
        obj.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (right ? 90f : -90f) * MathF.PI / 180f);
        obj.AddComponent<MeshFilter>();
        // The net draws the cloth mesh that it moves, which it makes when it starts.
        obj.AddComponent<MeshRenderer>().sharedMaterial = PitchModels.NetMaterial();
        return obj.AddComponent<GoalNetUpdaterV3>(net => ConfigureCloth(net));
    }

    /// <summary>The scene values of the cloth nets.</summary>
    public static void ConfigureCloth(GoalNetUpdaterV3 net)
    {
        net.size = new Vector3(2f * Consts.goalHalfWidth, Consts.goalHeight, Consts.goalDepth);
        net.gridCount = ClothGrid;
        net.nodeMass = ClothNodeMass;
    }

    /// <summary>
    /// The older deformer on the right goal. Its mesh is in the units of its fixed frame points (±3.632 across,
    /// 2.588 up, 2.47 back toward −z), so the object is scaled onto the real goal and turned so that −z points
    /// behind the right goal line.
    /// </summary>
    public static GoalNetUpdater AddOldNet(SceneObject root)
    {
        var corner = GoalNetUpdater.FrameCornerRight;
        var obj = new SceneObject("GoalNetRightOld");
        obj.transform.SetParent(root.transform, false);
        obj.transform.localPosition = new Vector3(Consts.pitchHalfWidth, 0f, 0f);
        obj.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * MathF.PI / 180f);
        obj.transform.localScale = new Vector3(Consts.goalHalfWidth / corner.X, Consts.goalHeight / corner.Y, Consts.goalDepth / -corner.Z);
        var filter = obj.AddComponent<MeshFilter>();
        filter.mesh = OldNetMesh();
        obj.AddComponent<MeshRenderer>().sharedMaterial = PitchModels.NetMaterial();
        return obj.AddComponent<GoalNetUpdater>(d => d.rightNet = filter);
    }

    /// <summary>The older net's box in its own units: two sides, the roof and the back, as quads of a grid.</summary>
    public static Mesh OldNetMesh()
    {
        var c = GoalNetUpdater.FrameCornerRight;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uv = new List<Vector2>();
        const int across = 12, up = 5, back = 5;
        // Each panel from a corner and two edge vectors, cut into a grid; the net's texture repeats once per cell.
        AddPanel(vertices, uv, triangles, new Vector3(-c.X, 0f, 0f), new Vector3(0f, 0f, c.Z), new Vector3(0f, c.Y, 0f), back, up);
        AddPanel(vertices, uv, triangles, new Vector3(c.X, 0f, 0f), new Vector3(0f, c.Y, 0f), new Vector3(0f, 0f, c.Z), up, back);
        AddPanel(vertices, uv, triangles, new Vector3(-c.X, c.Y, 0f), new Vector3(0f, 0f, c.Z), new Vector3(2f * c.X, 0f, 0f), back, across);
        AddPanel(vertices, uv, triangles, new Vector3(-c.X, 0f, c.Z), new Vector3(0f, c.Y, 0f), new Vector3(2f * c.X, 0f, 0f), up, across);
        var colors = new Color[vertices.Count];
        Array.Fill(colors, Color.white);
        var mesh = new Mesh("old net") { vertices = vertices.ToArray(), triangles = triangles.ToArray(), colors = colors, uv = uv.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void AddPanel(List<Vector3> vertices, List<Vector2> uv, List<int> triangles, Vector3 origin, Vector3 edgeA, Vector3 edgeB, int cellsA, int cellsB)
    {
        int start = vertices.Count;
        for (int a = 0; a <= cellsA; a++)
            for (int b = 0; b <= cellsB; b++)
            {
                vertices.Add(origin + edgeA * a / cellsA + edgeB * b / cellsB);
                uv.Add(new Vector2(a, b));
            }
        for (int a = 0; a < cellsA; a++)
        {
            for (int b = 0; b < cellsB; b++)
            {
                int i = start + a * (cellsB + 1) + b;
                triangles.AddRange(new[] { i, i + 1, i + cellsB + 1, i + cellsB + 1, i + 1, i + cellsB + 2 });
            }
        }
    }
}
