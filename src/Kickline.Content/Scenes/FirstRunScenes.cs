using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The two small 3D scenes of the first run, as the editor would lay them out: "SelectInitRole", five preset
/// footballers seated on a bench before the camera (each with a collider to be tapped, a "fingerLocation"
/// mark at the chest and an animator whose bool "sit" seats or stands it), an opening view, the row view and
/// one close-up per seat; and "SetInitName", the player alone before a camera with a short sequence.
/// </summary>
public static class FirstRunScenes
{
    public const int Seats = 5;
    public const float SeatSpacing = 0.8f;

    /// <summary>How far a seated model sinks below its standing height, metres.</summary>
    public const float SeatDrop = 0.45f;

    public static readonly Color BenchColor = new(0.45f, 0.3f, 0.18f);
    public static readonly Color GroundColor = new(0.16f, 0.42f, 0.2f);
    public static readonly Color SkyColor = new(0.1f, 0.14f, 0.24f);

    public static void Register()
    {
        MatchRenderRig.Register();
        Scenes.Register(LevelManager.SelectInitRoleSceneName, BuildSelectInitRole);
        Scenes.Register(SetPlayerNameView.SceneName, BuildSetInitName);
    }

    /// <summary>The seat x of slot k: the row is centred on the camera's axis.</summary>
    public static float SeatX(int k) => (k - (Seats - 1) / 2f) * SeatSpacing;

    /// <summary>The row view's field of view (vertical, degrees), and how far it stands back from the bench.</summary>
    public const float RowViewFov = 40f;
    public static float RowViewDistance => RowHalfWidth / (MathF.Tan(RowViewFov * 0.5f * MathX.Deg2Rad) * MatchCameraRig.ScreenWidth / MatchCameraRig.ScreenHeight);

    // Half the row's width as the row view must show it: the outer seats' middles, a seated model's reach to
    // the side (his arm at the shoulder), and a margin to the screen's edge.
    private const float SeatedReach = 0.45f, RowMargin = 0.2f;
    private static float RowHalfWidth => SeatX(Seats - 1) + SeatedReach + RowMargin;

    private static void BuildSelectInitRole()
    {
        var root = new SceneObject(LevelManager.SelectInitRoleSceneName);
        Ground(root);
        var bench = new SceneObject("Bench", root.transform);
        bench.transform.localPosition = new Vector3(0, 0.22f, 0.25f);
        AddBox(bench, new Vector3(SeatSpacing * Seats, 0.44f, 0.5f), Vector3.Zero, BenchColor);

        var players = new Player?[Seats];
        var focus = new VirtualCamera?[Seats];
        var suits = new string[Seats];
        for (int k = 0; k < Seats; k++)
        {
            players[k] = BuildPresetModel(root, k);
            suits[k] = PlayerRenderer.YouthUniformPrefix + "1";
            focus[k] = VCam(root, "FocusCamera" + k, new Vector3(SeatX(k) * 0.6f, 1.3f, -4.6f), new Vector3(SeatX(k), 1.0f, 0f), 12, 35f);
        }
        var init = VCam(root, "InitCamera", new Vector3(0, 5f, -16f), new Vector3(0, 0.8f, 0), 8, 40f);
        // The whole row on a portrait screen: the width decides how far back the view stands.
        var row = VCam(root, "DefaultCamera", new Vector3(0, 1.5f, -RowViewDistance), new Vector3(0, 0.8f, 0), 10, RowViewFov);

        var cameraObject = new SceneObject("SelectCamera", root.transform);
        cameraObject.tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = SkyColor;
        var brain = cameraObject.AddComponent<CameraBrain>(b => b.blendTime = 1.2f);
        // High over the camera's shoulder: the figures' shadows fall behind them, mostly out of sight.
        new SceneObject("Sun", root.transform).AddComponent<Light>(l => l.type = LightType.Directional)
            .transform.rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.2f, -1f, 0.35f)));

        root.AddComponent<SelectInitRoleScene>(s =>
        {
            s.selectCamera = brain;
            s.initCameraPosition = init;
            s.defaultCameraPosition = row;
            s.focusPlayerCameraPosition = focus;
            s.players = players;
            s.playerSuits = suits;
            s.shadowDistanceMinMax = new Vector2(8f, 30f);
        });
    }

    private static void BuildSetInitName()
    {
        var root = new SceneObject(SetPlayerNameView.SceneName);
        Ground(root);
        var model = PresetModel(root, "Player", Vector3.Zero, seated: false);
        var cameraObject = new SceneObject("NameCamera", root.transform);
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, 1.5f, -4.2f);
        cameraObject.transform.LookAt(new Vector3(0, 1f, 0));
        cameraObject.AddComponent<Camera>(c => c.backgroundColor = SkyColor);
        // The short sequence after the name: the camera comes in to the player's face.
        var asset = new TimelineAsset("SetInitNameSequence", 2.0)
            .Add(new TransformTrack("CameraMove")
                .Key(0, new Vector3(0, 1.5f, -4.2f))
                .Key(2, new Vector3(0, 1.6f, -2.4f)));
        var director = root.AddComponent<TimelineDirector>(d => d.playableAsset = asset);
        director.SetGenericBinding("CameraMove", cameraObject.transform);
        root.AddComponent<SetInitNameScene>(s =>
        {
            s.player = model.GetComponent<Player>();
            s.playableDirector = director;
        });
    }

    /// <summary>
    /// The grass: a flat grid of one-metre cells, so that the cells before the camera are drawn though the ones
    /// under and behind it are not (a triangle reaching behind the camera is left out whole).
    /// </summary>
    private static void Ground(SceneObject root)
    {
        const int Across = 30, Deep = 20;
        var ground = new SceneObject("Ground", root.transform);
        ground.transform.localPosition = new Vector3(-Across / 2f, 0f, 2f - Deep / 2f);
        var vertices = new Vector3[(Across + 1) * (Deep + 1)];
        for (int z = 0; z <= Deep; z++)
            for (int x = 0; x <= Across; x++) vertices[z * (Across + 1) + x] = new Vector3(x, 0f, z);
        var triangles = new int[6 * Across * Deep];
        int t = 0;
        for (int z = 0; z < Deep; z++)
            for (int x = 0; x < Across; x++)
            {
                int a = z * (Across + 1) + x, b = a + 1, c = a + Across + 1, d = c + 1;
                foreach (int i in new[] { a, c, b, b, c, d }) triangles[t++] = i;
            }
        ground.AddComponent<MeshFilter>().sharedMesh = new Mesh("ground") { vertices = vertices, triangles = triangles };
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(PlayerLookParts.UnlitShader) { name = "grass", color = GroundColor };
    }

    private static Player BuildPresetModel(SceneObject root, int k) =>
        PresetModel(root, "Preset" + k, new Vector3(SeatX(k), 0f, 0f), seated: true).GetComponent<Player>()!;

    /// <summary>
    /// A footballer of the match's own model, turned to the camera, with a body the camera draws in the model's
    /// own body texture (under its head mesh and hair), a collider over the whole figure, the finger mark and
    /// the seat animator.
    /// </summary>
    private static SceneObject PresetModel(SceneObject root, string name, Vector3 at, bool seated)
    {
        var holder = new SceneObject(name, root.transform);
        holder.transform.localPosition = at;
        holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var model = UIBuild.Instantiate(MatchRender.DefaultPosePath, holder.transform)!;
        model.name = "PlayerModel";
        model.AddComponent<BoxCollider>(c =>
        {
            c.center = new Vector3(0, 0.95f, 0);
            c.size = new Vector3(0.6f, 1.9f, 0.45f);
        });
        var mark = new SceneObject(SelectInitRoleScene.FingerLocationName, model.transform);
        // At the waist, in front: the guide's finger points up at it from below, under the shirt's number.
        mark.transform.localPosition = new Vector3(0, 0.9f, 0.16f);
        var animator = model.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Sit", 1f));
        animator.AddState(new AnimatorState("StandUp", 0.8f, loop: false));
        animator.SetBool(SelectInitRoleScene.SitParameter, seated);
        model.AddComponent<SeatPose>(p => p.target = model.transform);
        return model;
    }

    /// <summary>
    /// The dress-up preview rig: the player (the match's model with a body the camera draws in its own body
    /// texture, boots included), the worn ball beside the feet with the trail's node and its streak, and the
    /// camera's places: the whole figure, then per menu the hair (style and colour), the boots, the ball and
    /// the trail.
    /// </summary>
    public static SceneObject BuildDressUpRig()
    {
        var root = new SceneObject("SelectRoleViewModelRenderPrefab");
        var holder = new SceneObject("Player", root.transform);
        var model = UIBuild.Instantiate(MatchRender.DefaultPosePath, holder.transform)!;
        // The limbs wear the body material too (the torso and shorts are merged into one renderer at start).
        var cloth = new List<Renderer>(model.GetComponent<PlayerMeshPrefab>()!.SkinnedMeshRenderers[PlayerFigure.MergedBlocks..PlayerFigure.Blocks.Length]);
        var animator = model.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Idle", 1f));
        // The animated ball carries the two model nodes side by side: placing a ball empties only its own node.
        var ball = new SceneObject("RoleBallHolder", root.transform);
        ball.transform.localPosition = new Vector3(0.45f, MatchRenderRig.BallRadius, -0.2f);
        var ballNode = new SceneObject("RoleBall", ball.transform);
        var trail = new SceneObject("RoleBallTrail", ball.transform);
        // Up and away behind the ball, as if it had just come in from the right.
        PreviewTrail.AddStreak(ball, trail.transform, new Vector2(0.55f, 0.6f), 2f * MatchRenderRig.BallRadius, new Vector3(0f, 0f, 0.05f));
        var ballAnimator = ball.AddComponent<Animator>();
        ballAnimator.AddState(new AnimatorState("Idle", 1f));
        ball.AddComponent<SelectRoleRenderAniEvent>(e => e.ballTrailNode = trail);
        var camera = new SceneObject("BodyCamera", root.transform).AddComponent<Camera>(c => c.backgroundColor = new Color(0.18f, 0.22f, 0.3f));
        Transform Place(string name, Vector3 at, float size, float turn)
        {
            var o = new SceneObject(name, root.transform);
            o.transform.localPosition = at;
            o.AddComponent<SelectRoleTargetOrthographicSizeValue>(v => { v.value = size; v.playerRot = new Vector3(0, 180f + turn, 0); });
            return o.transform;
        }
        Transform LookAt(string name, Vector3 at)
        {
            var o = new SceneObject(name, root.transform);
            o.transform.localPosition = at;
            return o.transform;
        }
        // Each framing looks a little below its subject, so that the subject sits above the menus and the list.
        var defaultPlace = Place("DefaultCamera", new Vector3(0, 0.95f, -4.2f), 1.2f, 0);
        var places = new Transform?[]
        {
            Place("HairCamera", new Vector3(0, 1.55f, -1.6f), 0.4f, 20),
            Place("ColourCamera", new Vector3(0, 1.55f, -1.6f), 0.4f, -20),
            Place("ShoeCamera", new Vector3(0.3f, 0.4f, -1.4f), 0.4f, 30),
            Place("BallCamera", new Vector3(0.5f, 0.4f, -1.5f), 0.35f, 0),
            Place("TrailCamera", new Vector3(0.8f, 0.7f, -2.2f), 0.5f, 0),
        };
        var defaultLook = LookAt("DefaultLook", new Vector3(0, 0.75f, 0));
        var looks = new Transform?[]
        {
            LookAt("HairLook", new Vector3(0, 1.45f, 0)), LookAt("ColourLook", new Vector3(0, 1.45f, 0)),
            LookAt("ShoeLook", new Vector3(0, -0.15f, 0)), LookAt("BallLook", new Vector3(0.45f, -0.2f, -0.2f)),
            LookAt("TrailLook", new Vector3(0.45f, -0.1f, -0.2f)),
        };
        root.AddComponent<SelectRoleViewModelRenderPrefab>(r =>
        {
            r.bodyCamera = camera;
            r.animatorChange = animator;
            r.animatorBallChange = ballAnimator;
            r.playerRenderer = model.GetComponent<PlayerRenderer>();
            r.DefaultCameraPosition = defaultPlace;
            r.MenuCameraPositions = places;
            r.DefaultCameraLookTarget = defaultLook;
            r.MenuCameraLookTarget = looks;
            r.roleBall = ballNode.transform;
            r.roleBallTrail = trail.transform;
            r.hangingCloth = cloth;
        });
        return root;
    }

    private static VirtualCamera VCam(SceneObject root, string name, Vector3 position, Vector3 lookAt, int priority, float fov)
    {
        var o = new SceneObject(name, root.transform);
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        return o.AddComponent<VirtualCamera>(v =>
        {
            v.priority = priority;
            v.fieldOfView = fov;
        });
    }

    /// <summary>A coloured box the camera draws, centred at <paramref name="center"/> in the parent's space.</summary>
    public static MeshRenderer AddBox(SceneObject parent, Vector3 size, Vector3 center, Color color)
    {
        var o = new SceneObject("Box", parent.transform);
        o.transform.localPosition = center;
        o.AddComponent<MeshFilter>().sharedMesh = BoxMesh(size);
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(PlayerLookParts.UnlitShader) { name = "box", color = color };
        return r;
    }

    private static Mesh BoxMesh(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        int[] t =
        {
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        };
        return new Mesh("box") { vertices = v, triangles = t };
    }
}

/// <summary>
/// Seats or stands the model as its animator's bool "sit" says, easing between the two over a short time,
/// the way the sit and stand-up clips move the whole figure.
/// </summary>
public sealed class SeatPose : Behaviour
{
    public Transform? target;
    public float speed = 4f;
    private Animator? _animator;
    private float _pose = -1f;

    protected override void OnStart() => _animator = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        if (target is null || _animator is null) return;
        float goal = _animator.GetBool(SelectInitRoleScene.SitParameter) ? 1f : 0f;
        _pose = _pose < 0f ? goal : MathX.MoveTowards(_pose, goal, speed * Time.deltaTime);
        var p = target.localPosition;
        target.localPosition = new Vector3(p.X, -FirstRunScenes.SeatDrop * _pose, p.Z);
    }
}
