using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The match scene's aiming help: the scripted tutorial touches, the kick-sector markers and flash on the
/// pitch, the shot markers on the goal line, the tutorial's guide star at a shot's target, and the trophy
/// target circle and shot marker resources.
/// </summary>
public static class MatchGuideRig
{
    /// <summary>The pitch flash's shader.</summary>
    public const string FlashShader = "Kickline/PitchFlash";

    /// <summary>Registers the target circle, the shot marker and the tutorial's guide star. Safe to call again.</summary>
    public static void Register()
    {
        Resources.RegisterPrefab(TrophyActivityPassToPointMatchHandler.TargetIndicatePath, BuildTargetIndicate);
        Resources.RegisterPrefab(ShotIndicaterManager.MarkerPath, BuildShotHitIndicate);
        Resources.RegisterPrefab(MatchCollectionStarHandlerBase.ResourceFolder + MatchCollectionStarHandlerGuide.GuidePrefab, BuildGuideStar);
    }

    /// <summary>The guide star's colour: a warm gold that stands out against the net and the grass.</summary>
    public static readonly Color GuideStarColor = new(1f, 0.8f, 0.15f, 1f);

    /// <summary>The guide star's size, metres across its points: it sits in the goal mouth, below the bar.</summary>
    public const float GuideStarSize = 1.4f;

    /// <summary>Seconds of one beat of the guide star's pulse.</summary>
    public const float GuideStarPulse = 0.8f;

    /// <summary>
    /// The star that marks a tutorial shot's target: a flat five-pointed gold star facing down the pitch (its
    /// face across the goal line), pulsing rather than turning so that it never shows the camera its edge. It
    /// scores nothing; a ball through it is told as a guide star's catch.
    /// </summary>
    public static SceneObject BuildGuideStar()
    {
        var star = MatchStarRig.BuildStar(MatchCollectionStarHandlerGuide.GuidePrefab, plane: false, -1,
            MatchStarRig.FlatStarMesh(), new Material("Kickline/GuideStar") { color = GuideStarColor });
        star.GetComponent<MatchCollectionStarEntity>()!.defaultSize = GuideStarSize;
        var animation = star.GetComponent<Animation>()!;
        var pulse = new AnimationClip(MatchCollectionStarHandlerBase.IdleAnimation, GuideStarPulse, WrapMode.Loop)
        {
            sample = static (o, t) => o.transform.GetChild(0).localScale = new Vector3(1f + 0.08f * MathF.Sin(MathF.Tau * t / GuideStarPulse)),
        };
        animation.AddClip(pulse);
        animation.clip = pulse;
        return star;
    }

    /// <summary>
    /// The tutorial touches of the early career. Every touch of the guided first level: each pass's arrow ends
    /// where a stroke that carries the ball to the receiver ends (the marker there), each shot's at a point low
    /// inside the post the keeper leaves open. In level 2's first piece the finger shows the pass to the winger
    /// and the shot that follows, and an opponent's touch there restarts the level.
    /// </summary>
    public static TouchBallGuideHandler.GuideShootItem[] SampleGuideItems() =>
    [
        FirstLevelPass(0, 9, 10, new Vector3(36.2f, 0f, 0.8f)),
        FirstLevelShot(0, 10, new Vector3(Consts.pitchHalfWidth, 0.6f, -4.2f)),
        FirstLevelPass(1, 9, 8, new Vector3(16.8f, 0f, -1.2f)),
        FirstLevelPass(1, 8, 10, new Vector3(34.5f, 0f, 1.2f)),
        FirstLevelShot(1, 10, new Vector3(Consts.pitchHalfWidth, 0.6f, -4.2f)),
        FirstLevelShot(2, 9, new Vector3(Consts.pitchHalfWidth, 0.6f, 4.2f)),
        new TouchBallGuideHandler.GuideShootItem
        {
            levelId = "2", pieceIndex = 0, from = 9, to = 10, guideFingerTo = new Vector3(30f, 0f, -12f),
            guideFingerDirFrom = new Vector3(0f, 0f, -2f), guideFingerDirTo = new Vector3(2f, 0f, 0f),
            resetOnTouchTeamRight = true, showFinger = true, showArrow = true, showTarget = true,
        },
        new TouchBallGuideHandler.GuideShootItem
        {
            levelId = "2", pieceIndex = 0, from = 10, to = -1, guideFingerTo = new Vector3(Consts.pitchHalfWidth, 0.5f, 2.5f),
            resetOnTouchTeamRight = true, showFinger = true, showArrow = true, showTarget = false,
        },
    ];

    /// <summary>The level the tutorial guide plays first.</summary>
    public const string FirstLevelId = "1";

    // The engine names a shot by a receiver of -1.
    private static TouchBallGuideHandler.GuideShootItem FirstLevelPass(int piece, int from, int to, Vector3 end) => new()
    {
        levelId = FirstLevelId, pieceIndex = piece, from = from, to = to, guideFingerTo = end,
        showFinger = true, showArrow = true, showTarget = true,
    };

    private static TouchBallGuideHandler.GuideShootItem FirstLevelShot(int piece, int from, Vector3 end) => FirstLevelPass(piece, from, -1, end);

    public static void Build(SceneObject root)
    {
        Register();
        new SceneObject("TouchBallGuideHandler", root.transform).AddComponent<TouchBallGuideHandler>(g => g.guideConfigs = SampleGuideItems());

        var indicate = new SceneObject("TouchBallHandleIndicate", root.transform);
        var left = SectorEdge("left", indicate);
        var right = SectorEdge("right", indicate);
        indicate.AddComponent<TouchBallHandleIndicate>(i =>
        {
            i.left = left;
            i.right = right;
        });

        var flash = new SceneObject("TouchBallHandleFlash", root.transform);
        var plane = new SceneObject("FlashPlane", flash.transform);
        plane.AddComponent<MeshFilter>().sharedMesh = PitchFlashPainter.SectorMesh();
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(FlashShader) { color = FlashColor };
        renderer.localBounds = new Bounds(Vector3.Zero, new Vector3(2f * Consts.pitchHalfWidth, 0.01f, 2f * Consts.pitchHalfHeight));
        plane.AddComponent<PitchFlashPainter>(f => f.plane = renderer);
        flash.AddComponent<TouchBallHandleFlash>(f => f.flashObject = renderer);

        new SceneObject("ShotIndicaterManager", root.transform).AddComponent<ShotIndicaterManager>();
    }

    /// <summary>The kick sector's edges: a light blue that the pitch's white lines do not have.</summary>
    public static readonly Color SectorColor = new(0.35f, 0.85f, 1f);

    /// <summary>The flash of a stroke out of the sector: a warm red over the grass.</summary>
    public static readonly Color FlashColor = new(1f, 0.35f, 0.25f);

    /// <summary>How far from the ball the sector's edges and its flash reach, metres.</summary>
    public const float SectorLength = 12f;

    // A flat bar along the ground from the ball outward.
    private static SceneObject SectorEdge(string name, SceneObject parent)
    {
        var edge = new SceneObject(name, parent.transform);
        var bar = FirstRunScenes.AddBox(edge, new Vector3(0.3f, 0.02f, SectorLength), new Vector3(0f, 0.02f, SectorLength / 2f), SectorColor);
        bar.sceneObject.name = "bar";
        return edge;
    }

    /// <summary>The target circle's rings, from the rim inward: gold, white, gold.</summary>
    public static readonly Color TargetGold = new(1f, 0.85f, 0.2f), TargetWhite = new(0.97f, 0.97f, 0.92f);

    /// <summary>
    /// The target circle of the pass-to-point match: three flat rings of unit radius on the ground, scaled by
    /// the handler to the target size; the rim and the middle in gold, the ring between in white.
    /// </summary>
    public static SceneObject BuildTargetIndicate()
    {
        var o = new SceneObject("PassToTargetIndicate");
        var disc = new SceneObject("disc", o.transform);
        // Above the pitch lines, or they would show through the rings in speckles; under the players' shadows.
        disc.transform.localPosition = new Vector3(0f, PitchModels.LineHeight + 0.005f, 0f);
        var mesh = new Mesh("target rings") { vertices = RingVertices(24, 0f, 1f / 3f, 2f / 3f, 1f) };
        mesh.subMeshCount = 2;
        mesh.SetTriangles([.. RingTriangles(24, 0), .. RingTriangles(24, 2)], 0);
        mesh.SetTriangles(RingTriangles(24, 1), 1);
        disc.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = disc.AddComponent<MeshRenderer>();
        r.sharedMaterials = new[]
        {
            new Material("Kickline/TargetRings") { name = "target gold", color = TargetGold },
            new Material("Kickline/TargetRings") { name = "target white", color = TargetWhite },
        };
        return o;
    }

    /// <summary>The shot marker's colour.</summary>
    public static readonly Color ShotHitColor = new(1f, 0.3f, 0.2f);

    /// <summary>
    /// The mark where a shot crossed the goal line: a ring of 0.3 m standing in the goal mouth, facing down the
    /// pitch, that flashes up and is gone within <see cref="ShotHitFade.Lifetime"/> seconds. Each mark has its
    /// own material, which its fade dissolves.
    /// </summary>
    public static SceneObject BuildShotHitIndicate()
    {
        var o = new SceneObject("ShotHitIndicate");
        var ring = new SceneObject("ring", o.transform);
        // The ring's plane is the ground's turned upright across the goal line.
        ring.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var mesh = new Mesh("shot ring") { vertices = RingVertices(16, 0.2f, 0.3f), triangles = RingTriangles(16, 0) };
        ring.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("Kickline/ShotHit") { color = ShotHitColor };
        o.AddComponent<ShotHitFade>(f => f.ring = renderer);
        return o;
    }

    // Circles of the given radii in the ground's plane, each of `segments` points.
    private static Vector3[] RingVertices(int segments, params float[] radii)
    {
        var v = new Vector3[segments * radii.Length];
        for (int k = 0; k < radii.Length; k++)
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                v[k * segments + i] = new Vector3(radii[k] * MathF.Cos(a), 0f, radii[k] * MathF.Sin(a));
            }
        return v;
    }

    // The band between circle `inner` and the next one out.
    private static int[] RingTriangles(int segments, int inner)
    {
        var t = new int[6 * segments];
        int a0 = inner * segments, b0 = a0 + segments;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            t[6 * i] = a0 + i;
            t[6 * i + 1] = b0 + i;
            t[6 * i + 2] = b0 + j;
            t[6 * i + 3] = a0 + i;
            t[6 * i + 4] = b0 + j;
            t[6 * i + 5] = a0 + j;
        }
        return t;
    }
}

/// <summary>
/// Draws the pitch flash as its material describes it: a sector of the pitch from "_FlashOrigin" (pitch
/// texture coordinates, both scaled by the half width) along "_FlashDirection", "_FlashRadius" radians either
/// side, shown while "_FlashValue" is at least one half, so that its pulses flash it on and off. Laid for a
/// picture: only a picture shows the sector.
/// </summary>
public sealed class PitchFlashPainter : Behaviour, IPictureLayout
{
    /// <summary>Points along the sector's arc.</summary>
    public const int ArcPoints = 13;

    public Renderer? plane;
    private readonly Vector3[] _vertices = new Vector3[ArcPoints + 1];
    private Mesh? _mesh;

    /// <summary>A fan of the arc's points round its first vertex; the painter moves the points.</summary>
    public static Mesh SectorMesh()
    {
        var triangles = new int[3 * (ArcPoints - 1)];
        for (int i = 0; i < ArcPoints - 1; i++)
        {
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = i + 1;
            triangles[3 * i + 2] = i + 2;
        }
        var mesh = new Mesh("pitch flash") { vertices = new Vector3[ArcPoints + 1], triangles = triangles };
        mesh.bounds = new Bounds(Vector3.Zero, new Vector3(2f * Consts.pitchHalfWidth, 0.01f, 2f * Consts.pitchHalfHeight));
        return mesh;
    }

    public void LayForPicture()
    {
        if (plane is null || !IsAlive(plane) || plane.sharedMaterial is not { } m) return;
        _mesh ??= GetComponent<MeshFilter>()?.sharedMesh;
        if (_mesh is not { } mesh) return;
        var origin = m.GetVector("_FlashOrigin");
        var d = m.GetVector("_FlashDirection");
        float half = m.GetFloat("_FlashRadius");
        var c = m.color;
        float shown = m.GetFloat("_FlashValue") >= 0.5f ? 1f : 0f;
        if (c.a != shown) m.color = new Color(c.r, c.g, c.b, shown);
        // Back from texture coordinates to the pitch, a hair above the grass.
        var at = new Vector3(origin.X * 2f * Consts.pitchHalfWidth - Consts.pitchHalfWidth, 0.03f,
            origin.Y * 2f * Consts.pitchHalfWidth - Consts.pitchHalfHeight);
        float along = MathF.Atan2(d.Y, d.X);
        _vertices[0] = transform.InverseTransformPoint(at);
        for (int i = 0; i < ArcPoints; i++)
        {
            float a = along - half + 2f * half * i / (ArcPoints - 1);
            _vertices[i + 1] = transform.InverseTransformPoint(at + MatchGuideRig.SectorLength * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
        }
        mesh.UpdateVerticesKeepBounds(_vertices);
    }
}

/// <summary>
/// A shot mark's one show: whole for <see cref="HoldSeconds"/>, then widening as it dissolves, and gone
/// (destroyed) at <see cref="Lifetime"/> seconds of real time, so that a slowed or paused goal show does not
/// keep it on the goal line.
/// </summary>
public sealed class ShotHitFade : Behaviour
{
    public const float HoldSeconds = 0.35f, Lifetime = 1.2f;

    /// <summary>How much wider the ring is as it vanishes.</summary>
    public const float GrowBy = 0.8f;

    public Renderer? ring;
    private float _age;

    /// <summary>Seconds since the mark was dropped.</summary>
    public float age => _age;

    protected override void OnUpdate()
    {
        _age += Time.unscaledDeltaTime;
        if (_age >= Lifetime)
        {
            Destroy(sceneObject);
            return;
        }
        float t = MathX.Clamp01((_age - HoldSeconds) / (Lifetime - HoldSeconds));
        if (ring is null || !IsAlive(ring)) return;
        ring.transform.localScale = new Vector3(1f + GrowBy * t);
        ring.sharedMaterial?.SetFloat(Material.ClipProgressProperty, t);
    }
}
