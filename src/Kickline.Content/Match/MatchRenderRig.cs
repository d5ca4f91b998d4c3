using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The match scene's drawn side as the editor would lay it out: the ball with its model and trail nodes, and
/// 22 player holders, each holding a footballer model whose 14 engine-posed bones its <see cref="Player"/>
/// names. Also registers the default-pose model and the ball and trail models under their resource paths.
/// </summary>
public static class MatchRenderRig
{
    /// <summary>The ball models that the item table's ball items name, each with its colour and its panels' colour.</summary>
    public static readonly (string Id, Color Main, Color Panels)[] Balls =
    {
        ("ball_1", new Color(0.96f, 0.96f, 0.96f), new Color(0.08f, 0.08f, 0.1f)),
        ("ball_2", new Color(1f, 0.55f, 0.1f), new Color(0.98f, 0.98f, 0.98f)),
        ("ball_trophy", new Color(0.95f, 0.78f, 0.2f), new Color(0.55f, 0.36f, 0.05f)),
    };

    /// <summary>The trail models that the item table's trail items name, each with the colour it leaves behind the ball.</summary>
    public static readonly (string Id, Color Colour)[] Trails =
    {
        ("trail_1", new Color(0.35f, 0.85f, 1f)),
        ("trail_2", new Color(1f, 0.25f, 0.35f)),
    };

    /// <summary>The ball's radius, in metres.</summary>
    public const float BallRadius = 0.11f;

    /// <summary>
    /// Builds the render under the parent and answers its <see cref="MatchRender"/>. The render finishes its
    /// own set-up (ball and trail models, the match pose) when it starts, before its first frame.
    /// </summary>
    public static MatchRender Build(SceneObject parent)
    {
        Register();
        var renderObject = new SceneObject("MatchRender", parent.transform);

        var ball = new SceneObject("Ball", renderObject.transform);
        var ballModel = new SceneObject("BallModel", ball.transform);
        var trailModel = new SceneObject("BallTrail", ball.transform);

        var players = new SceneObject("Players", renderObject.transform);
        var left = new Player?[MatchRender.teamSize];
        var right = new Player?[MatchRender.teamSize];
        for (int i = 0; i < MatchRender.teamSize; i++) left[i] = BuildHeldPlayer(players.transform, "LeftPlayer" + Slot(i));
        for (int i = 0; i < MatchRender.teamSize; i++) right[i] = BuildHeldPlayer(players.transform, "RightPlayer" + Slot(i));

        return renderObject.AddComponent<MatchRender>(render =>
        {
            render.ball = ball.transform;
            render.ballModelParent = ballModel.transform;
            render.ballTrailModelParent = trailModel.transform;
            render.leftTeams = left;
            render.rightTeams = right;
        });
    }

    /// <summary>Registers the default-pose model and the ball and trail models. Safe to call again.</summary>
    public static void Register()
    {
        Resources.RegisterPrefab(MatchRender.DefaultPosePath, static () => BuildPlayer("model_default_pose"));
        PlayerLookParts.Register();
        foreach (var (id, main, panels) in Balls)
            Resources.RegisterPrefab(MatchRender.BallModelPath + id, () => BuildBallModel(id, main, panels));
        foreach (var (id, colour) in Trails)
            Resources.RegisterPrefab(MatchRender.BallTrailModelPath + id, () => BuildTrailModel(id, colour));
    }

    private static string Slot(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Player BuildHeldPlayer(Transform parent, string holderName)
    {
        var holder = new SceneObject(holderName, parent);
        var model = BuildPlayer("Player");
        model.transform.SetParent(holder.transform, false);
        return model.GetComponent<Player>()!;
    }

    // The skeleton: a pelvis (the body) that carries the spine and the legs, the spine the neck and the arms,
    // and a root marker on the ground under the pelvis. Lengths in metres, the bind pose standing upright.
    private static readonly (string Name, string Parent, Vector3 At, BodyPart? Part)[] Skeleton =
    {
        ("Bip001 Pelvis", "", new(0f, 0.95f, 0f), BodyPart.body),
        ("Bip001 Footsteps", "Bip001 Pelvis", new(0f, -0.95f, 0f), BodyPart.player),
        ("Bip001 Spine", "Bip001 Pelvis", new(0f, 0.12f, 0f), BodyPart.middle),
        ("Bip001 Neck", "Bip001 Spine", new(0f, 0.42f, 0f), BodyPart.neck),
        ("Bip001 Head", "Bip001 Neck", new(0f, 0.1f, 0f), null),
        ("Bip001 L Thigh", "Bip001 Pelvis", new(-0.1f, -0.05f, 0f), BodyPart.left_thigh),
        ("Bip001 L Calf", "Bip001 L Thigh", new(0f, -0.42f, 0f), BodyPart.left_knee),
        ("Bip001 L Foot", "Bip001 L Calf", new(0f, -0.42f, 0f), BodyPart.left_ankle),
        ("Bip001 R Thigh", "Bip001 Pelvis", new(0.1f, -0.05f, 0f), BodyPart.right_thigh),
        ("Bip001 R Calf", "Bip001 R Thigh", new(0f, -0.42f, 0f), BodyPart.right_knee),
        ("Bip001 R Foot", "Bip001 R Calf", new(0f, -0.42f, 0f), BodyPart.right_ankle),
        ("Bip001 L UpperArm", "Bip001 Spine", new(-0.2f, 0.38f, 0f), BodyPart.left_shoulder),
        ("Bip001 L Forearm", "Bip001 L UpperArm", new(0f, -0.28f, 0f), BodyPart.left_elbow),
        ("Bip001 L Hand", "Bip001 L Forearm", new(0f, -0.26f, 0f), null),
        ("Bip001 R UpperArm", "Bip001 Spine", new(0.2f, 0.38f, 0f), BodyPart.right_shoulder),
        ("Bip001 R Forearm", "Bip001 R UpperArm", new(0f, -0.28f, 0f), BodyPart.right_elbow),
        ("Bip001 R Hand", "Bip001 R Forearm", new(0f, -0.26f, 0f), null),
    };

    /// <summary>A footballer model: the Player node, "root", "root/Bip001", the skeleton and a body mesh.</summary>
    private static SceneObject BuildPlayer(string name)
    {
        var node = new SceneObject(name);
        var root = new SceneObject("root", node.transform);
        var bip = new SceneObject("Bip001", root.transform);
        var bones = new Transform?[Player.BodyPartCount];
        var built = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (boneName, parentName, at, part) in Skeleton)
        {
            var parent = parentName.Length == 0 ? bip.transform : built[parentName];
            var bone = new SceneObject(boneName, parent);
            bone.transform.localPosition = at;
            built[boneName] = bone.transform;
            if (part is { } p) bones[(int)p] = bone.transform;
        }
        var body = new SceneObject("body_mesh", node.transform);
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.localBounds = new Bounds(new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.35f));
        // The body is one static mesh, so there are no skinned pieces to merge or to list as body renderers.
        PlayerLookParts.Attach(node, built["Bip001 Spine"], built["Bip001 Head"], built["Bip001 L Hand"], built["Bip001 R Hand"], built["Bip001 L UpperArm"]);
        node.AddComponent<PlayerMeshPrefab>(p => p.MeshRenderers = [mesh]);
        node.AddComponent<InGamePlayerRender>();
        node.AddComponent<Player>(player => player.bodyPartObjects = bones);
        return node;
    }

    /// <summary>A ball: a sphere of the ball's radius in its colour, every other piece of its skin in the panels' colour.</summary>
    private static SceneObject BuildBallModel(string id, Color main, Color panels)
    {
        var model = new SceneObject(id);
        model.AddComponent<MeshFilter>().sharedMesh = BallMesh();
        var mesh = model.AddComponent<MeshRenderer>();
        mesh.sharedMaterials = new[]
        {
            new Material(PlayerLookParts.UnlitShader) { name = id, color = main },
            new Material(PlayerLookParts.UnlitShader) { name = id + " panels", color = panels },
        };
        mesh.localBounds = new Bounds(Vector3.Zero, new Vector3(2f * BallRadius));
        return model;
    }

    private const int BallRings = 6, BallSegments = 10;
    private static Mesh? _ballMesh;

    // Rings from pole to pole, segments around; two sub-meshes, the pieces alternating between them like a
    // chequer, so that a ball of one colour and its panels read apart.
    private static Mesh BallMesh()
    {
        if (_ballMesh is not null && EngineObject.IsAlive(_ballMesh)) return _ballMesh;
        var vertices = new Vector3[(BallRings + 1) * (BallSegments + 1)];
        for (int r = 0; r <= BallRings; r++)
        {
            float polar = MathF.PI * r / BallRings;
            for (int s = 0; s <= BallSegments; s++)
            {
                float around = MathF.Tau * s / BallSegments;
                vertices[r * (BallSegments + 1) + s] = BallRadius * new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
            }
        }
        var even = new List<int>();
        var odd = new List<int>();
        for (int r = 0; r < BallRings; r++)
            for (int s = 0; s < BallSegments; s++)
            {
                int a = r * (BallSegments + 1) + s, b = a + 1, c = a + BallSegments + 1, d = c + 1;
                var into = (r + s) % 2 == 0 ? even : odd;
                into.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh("ball") { vertices = vertices };
        mesh.subMeshCount = 2;
        mesh.SetTriangles(even.ToArray(), 0);
        mesh.SetTriangles(odd.ToArray(), 1);
        return _ballMesh = mesh;
    }

    /// <summary>A trail: the trail renderer that the ball lays its path into, in the trail's colour.</summary>
    private static SceneObject BuildTrailModel(string id, Color colour)
    {
        var model = new SceneObject(id);
        model.AddComponent<TrailRenderer>().sharedMaterial = new Material(PlayerLookParts.UnlitShader) { name = id, color = colour };
        return model;
    }
}
