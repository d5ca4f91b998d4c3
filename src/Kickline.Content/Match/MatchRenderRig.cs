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

    /// <summary>Which way the sun's light runs over the pitch.</summary>
    public static readonly Vector3 SunDirection = new(0.35f, -1f, 0.2f);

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
        for (int i = 0; i < MatchRender.teamSize; i++) left[i] = BuildHeldPlayer(players.transform, "LeftPlayer" + Slot(i), turned: false);
        for (int i = 0; i < MatchRender.teamSize; i++) right[i] = BuildHeldPlayer(players.transform, "RightPlayer" + Slot(i), turned: true);
        // The sun, high behind the user's end: the players' shadows fall a little ahead of them.
        new SceneObject("Sun", renderObject.transform).AddComponent<Light>(l => l.type = LightType.Directional)
            .transform.rotation = MathX.LookRotation(Vector3.Normalize(SunDirection));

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
    /// <summary>Registers the models unless they are there: for a content set that brought a screen using them without the match.</summary>
    public static void EnsureRegistered()
    {
        if (Resources.Load<Prefab>(MatchRender.DefaultPosePath) is null) Register();
    }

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

    private static Player BuildHeldPlayer(Transform parent, string holderName, bool turned)
    {
        var holder = new SceneObject(holderName, parent);
        var model = BuildPlayer("Player", turned);
        model.transform.SetParent(holder.transform, false);
        return model.GetComponent<Player>()!;
    }

    // The skeleton as the engine poses it. The engine hands each posed bone its turn in the world (the
    // player's facing and the swing of a limb about his hips or shoulders), so every posed bone hangs from
    // "root/Bip001" itself and none from another, whose turn it would add to its own; and each sits on the
    // player's upright axis, at the height it turns about, so that the facing turns the whole figure about
    // that axis. In the standing model every posed bone is turned by BoneRest, which the match's retargeting
    // makes three times over, once the other way: what a bone carries is turned back by CarrierTurn, so it
    // stands in the model's axes (front to +z) out of a match and faces the engine's facing (+x at rest) in one.
    private static readonly (string Name, BodyPart Part, float Height)[] Skeleton =
    {
        ("Bip001 Pelvis", BodyPart.body, 0.95f),
        ("Bip001 Footsteps", BodyPart.player, 0f),
        ("Bip001 Spine", BodyPart.middle, 1.07f),
        ("Bip001 Neck", BodyPart.neck, 1.49f),
        ("Bip001 L Thigh", BodyPart.left_thigh, 0.9f),
        ("Bip001 L Calf", BodyPart.left_knee, 0.48f),
        ("Bip001 L Foot", BodyPart.left_ankle, 0.06f),
        ("Bip001 R Thigh", BodyPart.right_thigh, 0.9f),
        ("Bip001 R Calf", BodyPart.right_knee, 0.48f),
        ("Bip001 R Foot", BodyPart.right_ankle, 0.06f),
        ("Bip001 L UpperArm", BodyPart.left_shoulder, 1.45f),
        ("Bip001 L Forearm", BodyPart.left_elbow, 1.32f),
        ("Bip001 R UpperArm", BodyPart.right_shoulder, 1.45f),
        ("Bip001 R Forearm", BodyPart.right_elbow, 1.32f),
    };

    /// <summary>The turn of every posed bone in the standing model, about the upright axis.</summary>
    public static readonly Quaternion BoneRest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 6f);

    /// <summary>
    /// The turn of what a bone carries, in the bone: <see cref="BoneRest"/> undone. The right team's models carry
    /// theirs the other way round as well, since the match turns their "root" half a turn from the left team's.
    /// </summary>
    public static Quaternion CarrierTurn(bool turned) =>
        turned ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.Inverse(BoneRest) : Quaternion.Inverse(BoneRest);

    /// <summary>
    /// The pelvis's turn under "root/Bip001": it carries nothing drawn, but a cut scene's clips move a player
    /// along the pelvis's upright axis turned onto the ground, so it points down the pitch under the root
    /// turn that the clips' player sets.
    /// </summary>
    public static readonly Quaternion PelvisRest = Quaternion.Inverse(MatchRender.Bip001Rotation)
        * Quaternion.Inverse(NativeAnimationMixerPlayable.RootRotation) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>The head's place in the standing model, over the neck.</summary>
    public static readonly Vector3 HeadAt = new(0f, 1.59f, 0f);

    /// <summary>
    /// A footballer model: the Player node, "root" and "root/Bip001" in the left team's match pose, the posed
    /// bones, the drawn body hung from them with the head and hair, the look, the shadow on the ground, and the
    /// merge of torso and shorts into one mesh at start.
    /// </summary>
    private static SceneObject BuildPlayer(string name, bool turned = false, bool matchPlayer = true)
    {
        var node = new SceneObject(name);
        var root = new SceneObject("root", node.transform);
        root.transform.localRotation = MatchRender.leftRoleRootRotation;
        var bip = new SceneObject("Bip001", root.transform);
        bip.transform.localRotation = MatchRender.Bip001Rotation;
        var toBip = Quaternion.Inverse(bip.transform.rotation);
        var turn = CarrierTurn(turned);
        var bones = new Transform?[Player.BodyPartCount];
        var heights = new Dictionary<BodyPart, float>();
        foreach (var (boneName, part, height) in Skeleton)
        {
            var bone = new SceneObject(boneName, bip.transform);
            bone.transform.localPosition = Vector3.Transform(new Vector3(0f, height, 0f), toBip);
            bone.transform.localRotation = part == BodyPart.body ? PelvisRest : toBip * BoneRest;
            bones[(int)part] = bone.transform;
            heights[part] = height;
        }
        // What a bone carries hangs from a node turned back into the model's axes.
        Transform Carry(BodyPart part, string what)
        {
            var carrier = new SceneObject(bones[(int)part]!.name + " " + what, bones[(int)part]!);
            carrier.transform.localRotation = turn;
            return carrier.transform;
        }
        var carriers = new Dictionary<PlayerFigure.Carrier, (Transform Node, BodyPart Part)>
        {
            [PlayerFigure.Carrier.Trunk] = (Carry(BodyPart.middle, "body"), BodyPart.middle),
            [PlayerFigure.Carrier.LeftShoulder] = (Carry(BodyPart.left_shoulder, "arm"), BodyPart.left_shoulder),
            [PlayerFigure.Carrier.RightShoulder] = (Carry(BodyPart.right_shoulder, "arm"), BodyPart.right_shoulder),
            [PlayerFigure.Carrier.LeftHip] = (Carry(BodyPart.left_thigh, "leg"), BodyPart.left_thigh),
            [PlayerFigure.Carrier.RightHip] = (Carry(BodyPart.right_thigh, "leg"), BodyPart.right_thigh),
            [PlayerFigure.Carrier.LeftElbow] = (Carry(BodyPart.left_elbow, "forearm"), BodyPart.left_elbow),
            [PlayerFigure.Carrier.RightElbow] = (Carry(BodyPart.right_elbow, "forearm"), BodyPart.right_elbow),
            [PlayerFigure.Carrier.LeftKnee] = (Carry(BodyPart.left_knee, "shin"), BodyPart.left_knee),
            [PlayerFigure.Carrier.RightKnee] = (Carry(BodyPart.right_knee, "shin"), BodyPart.right_knee),
        };
        Vector3 Pivot(BodyPart part) => new(0f, heights[part], 0f);
        var blocks = PlayerFigure.AddBody(c => carriers[c].Node, c => Pivot(carriers[c].Part));

        var neck = bones[(int)BodyPart.neck]!;
        var head = new SceneObject("Bip001 Head", neck).transform;
        head.localPosition = Vector3.Transform(HeadAt - Pivot(BodyPart.neck), Quaternion.Inverse(BoneRest));
        head.localRotation = turn;
        Transform Hand(PlayerFigure.Carrier arm, string handName, float x)
        {
            var hand = new SceneObject(handName, carriers[arm].Node).transform;
            hand.localPosition = new Vector3(x, 0.93f, 0f) - Pivot(carriers[arm].Part);
            return hand;
        }
        var leftHand = Hand(PlayerFigure.Carrier.LeftElbow, "Bip001 L Hand", -0.31f);
        var rightHand = Hand(PlayerFigure.Carrier.RightElbow, "Bip001 R Hand", 0.31f);
        var armband = new SceneObject("Armband", carriers[PlayerFigure.Carrier.LeftShoulder].Node).transform;
        armband.localPosition = new Vector3(-0.31f, 1.5f, 0f) - Pivot(BodyPart.left_shoulder);
        var vest = new SceneObject("Vest", carriers[PlayerFigure.Carrier.Trunk].Node).transform;
        vest.localPosition = PlayerFigure.TorsoCentre - Pivot(BodyPart.middle);

        // Knees and elbows sit where their thigh and upper arm end, however those are turned.
        node.AddComponent<LimbJoints>(j => j.joints =
        [
            (carriers[PlayerFigure.Carrier.LeftHip].Node, bones[(int)BodyPart.left_knee]!, Pivot(BodyPart.left_knee) - Pivot(BodyPart.left_thigh)),
            (carriers[PlayerFigure.Carrier.RightHip].Node, bones[(int)BodyPart.right_knee]!, Pivot(BodyPart.right_knee) - Pivot(BodyPart.right_thigh)),
            (carriers[PlayerFigure.Carrier.LeftShoulder].Node, bones[(int)BodyPart.left_elbow]!, Pivot(BodyPart.left_elbow) - Pivot(BodyPart.left_shoulder)),
            (carriers[PlayerFigure.Carrier.RightShoulder].Node, bones[(int)BodyPart.right_elbow]!, Pivot(BodyPart.right_elbow) - Pivot(BodyPart.right_shoulder)),
        ]);

        var look = PlayerLookParts.Attach(node, blocks, vest, head, leftHand, rightHand, armband);
        var shadow = AddShadow(node, blocks[Array.FindIndex(PlayerFigure.Blocks, b => b.Name == ShadowSource)]);
        var headRenderer = look.bodyRenderer[^1];
        node.AddComponent<PlayerMeshPrefab>(p =>
        {
            p.SkinnedMeshRenderers = [.. blocks, headRenderer];
            p.MeshRenderers = [shadow];
        });
        node.AddComponent<BindPlayerSkinTogether>(b =>
        {
            b.skeleton = carriers[PlayerFigure.Carrier.Trunk].Node;
            b.playerRenderer = look;
            b.skinnedMeshRenderer = blocks.GetRange(0, PlayerFigure.MergedBlocks).ToArray();
        });
        if (!matchPlayer) return node;
        node.AddComponent<InGamePlayerRender>();
        node.AddComponent<Player>(player => player.bodyPartObjects = bones);
        return node;
    }

    // The block whose place the sun throws to the ground: the thigh, about half the figure's height.
    private const string ShadowSource = "ThighL";

    /// <summary>
    /// The look the training model wears: a kit no outfield side wears (the youth sides train in the youth kits,
    /// so a model in one of them would read as a team-mate), no number, no name.
    /// </summary>
    public const string TrainingKit = "uniform_gk_1", TrainingSkin = "nordic_Brann", TrainingHair = "hair_short_brown";

    /// <summary>
    /// The training model that stands in for chosen opponents: the footballer model turned to face the user's
    /// goal, standing as it was made (no match pose reaches it), in the training look preset on its look
    /// renderer, which it shows as it starts.
    /// </summary>
    public static SceneObject BuildTrainingModel()
    {
        var model = new SceneObject("TrainPlayerModel");
        var figure = BuildPlayer("TrainingFigure", turned: false, matchPlayer: false);
        figure.transform.SetParent(model.transform, false);
        figure.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var look = figure.GetComponent<PlayerRenderer>()!;
        var d = look.playerRenderData;
        d.uniformTexId = TrainingKit;
        d.skinId = TrainingSkin;
        d.hairId = TrainingHair;
        d.shoesId = LookChecks.DefaultShoe();
        d.numberText = string.Empty;
        d.nameText = string.Empty;
        d.gloveId = string.Empty;
        d.armbandId = string.Empty;
        d.nameColor = d.numberCoatColor = d.numberShortsColor = Color.white;
        figure.AddComponent<InitRenderOnStart>();
        return model;
    }

    /// <summary>The shadow's colour: the grass in the players' shade.</summary>
    public static readonly Color ShadowColor = new(0.09f, 0.22f, 0.1f);

    /// <summary>
    /// How high above the grass the shadow lies, metres: over the pitch's markings too, so that neither the grass
    /// nor a line shows through it where the two surfaces would otherwise share their depth.
    /// </summary>
    public const float ShadowLift = PitchModels.LineHeight + 0.01f;

    /// <summary>
    /// The player's shadow: a flat dark disc on the ground, which <see cref="ShadowBoundsCalculate"/> puts where
    /// the sun throws the player's thigh, as wide as a standing player's shade. Only a picture shows it, so the
    /// box is worked out for each picture (by <see cref="ShadowFollowsBounds"/>) rather than every frame.
    /// </summary>
    private static MeshRenderer AddShadow(SceneObject model, Renderer source)
    {
        var o = new SceneObject("shadow", model.transform);
        o.AddComponent<MeshFilter>().sharedMesh = ShadowMesh();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(PlayerLookParts.UnlitShader) { name = "shadow", color = ShadowColor };
        // Shown once a sun is found to throw it.
        r.enabled = false;
        var placer = model.AddComponent<ShadowBoundsCalculate>(s =>
        {
            s.sourceRenderer = source;
            s.thisRenderer = r;
            s.extents = new Vector3(0.45f, 0.01f, 0.45f);
            s.keepUpdate = false;
            s._PlaneHeight = ShadowLift;
        });
        o.transform.localScale = new Vector3(placer.extents.X, 1f, placer.extents.Z);
        o.AddComponent<ShadowFollowsBounds>(f =>
        {
            f.shadow = r;
            f.placer = placer;
        });
        return r;
    }

    private const int ShadowSegments = 10;
    private static Mesh? _shadowMesh;

    // A disc of unit radius, flat in its object's plane (which lies at the shadow's lift over the grass).
    private static Mesh ShadowMesh()
    {
        if (_shadowMesh is not null && EngineObject.IsAlive(_shadowMesh)) return _shadowMesh;
        var vertices = new Vector3[ShadowSegments + 1];
        var triangles = new int[3 * ShadowSegments];
        for (int i = 0; i < ShadowSegments; i++)
        {
            float a = MathF.Tau * i / ShadowSegments;
            vertices[i + 1] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = i + 1;
            triangles[3 * i + 2] = (i + 1) % ShadowSegments + 1;
        }
        return _shadowMesh = new Mesh("shadow") { vertices = vertices, triangles = triangles };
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

/// <summary>
/// Draws a shadow where the sun throws it: for a picture, <see cref="ShadowBoundsCalculate"/> places its box from
/// the pose the picture is taken of, and the disc sits at the box's centre, as wide and deep as its extents; a
/// scene without a sun shows no shadow. Only a picture shows the disc, so a frame without one leaves it where it was.
/// </summary>
public sealed class ShadowFollowsBounds : Behaviour, IPictureLayout
{
    public Renderer? shadow;
    public ShadowBoundsCalculate? placer;

    public void LayForPicture()
    {
        if (shadow is null || !IsAlive(shadow) || placer is null || !IsAlive(placer)) return;
        bool sun = ShadowBoundsCalculate.directionalLight is not null;
        if (shadow.enabled != sun) shadow.enabled = sun;
        if (!sun) return;
        if (placer.isActiveAndEnabled) placer.Calculate();
        transform.position = shadow.bounds.center;
        transform.localScale = new Vector3(placer.extents.X, 1f, placer.extents.Z);
    }
}

/// <summary>
/// Puts each knee and elbow bone at the end of the thigh or upper arm above it, from the pose the picture is
/// taken of: the engine turns every posed bone on its own, so a shin or forearm follows its joint only through
/// this. Nothing but the drawn shins and forearms hangs from those bones, so a frame without a picture leaves
/// them where they were.
/// </summary>
public sealed class LimbJoints : Behaviour, IPictureLayout
{
    /// <summary>Each joint: the node the upper limb is drawn on, the joint's bone, and where the joint sits on that node.</summary>
    public (Transform Upper, Transform Joint, Vector3 At)[] joints = [];

    public void LayForPicture()
    {
        for (int i = 0; i < joints.Length; i++)
        {
            var (upper, joint, at) = joints[i];
            joint.position = upper.TransformPoint(at);
        }
    }
}
