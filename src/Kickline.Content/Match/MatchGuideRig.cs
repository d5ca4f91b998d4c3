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
        var star = MatchStarRig.BuildStar(MatchCollectionStarHandlerGuide.GuidePrefab, plane: false, -1);
        star.GetComponent<MatchCollectionStarEntity>()!.defaultSize = GuideStarSize;
        var body = star.transform.GetChild(0).sceneObject;
        body.AddComponent<MeshFilter>().sharedMesh = StarMesh();
        body.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Kickline/GuideStar") { color = GuideStarColor };
        var animation = star.GetComponent<Animation>()!;
        var pulse = new AnimationClip(MatchCollectionStarHandlerBase.IdleAnimation, GuideStarPulse, WrapMode.Loop)
        {
            sample = static (o, t) => o.transform.GetChild(0).localScale = new Vector3(1f + 0.08f * MathF.Sin(MathF.Tau * t / GuideStarPulse)),
        };
        animation.AddClip(pulse);
        animation.clip = pulse;
        return star;
    }

    // Five points of radius 0.5 and five inner corners of 0.2 round a centre, in the plane across the x axis.
    private static Mesh StarMesh()
    {
        var vertices = new Vector3[11];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.5f : 0.2f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            vertices[i + 1] = new Vector3(0f, r * MathF.Sin(a), r * MathF.Cos(a));
        }
        var triangles = new int[30];
        for (int i = 0; i < 10; i++)
        {
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = i + 1;
            triangles[3 * i + 2] = (i + 1) % 10 + 1;
        }
        return new Mesh("guide_star") { vertices = vertices, triangles = triangles };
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
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(FlashShader);
        renderer.localBounds = new Bounds(Vector3.Zero, new Vector3(2f * Consts.pitchHalfWidth, 0.01f, 2f * Consts.pitchHalfHeight));
        flash.AddComponent<TouchBallHandleFlash>(f => f.flashObject = renderer);

        new SceneObject("ShotIndicaterManager", root.transform).AddComponent<ShotIndicaterManager>();
    }

    // A thin bar along the ground, 12 m long, from the ball outward.
    private static SceneObject SectorEdge(string name, SceneObject parent)
    {
        var edge = new SceneObject(name, parent.transform);
        var bar = new SceneObject("bar", edge.transform);
        bar.transform.localPosition = new Vector3(0f, 0.02f, 6f);
        bar.AddComponent<MeshRenderer>().localBounds = new Bounds(Vector3.Zero, new Vector3(0.2f, 0.02f, 12f));
        return edge;
    }

    /// <summary>The target circle of the pass-to-point match: a flat disc of unit radius, scaled by the handler to the target size.</summary>
    public static SceneObject BuildTargetIndicate()
    {
        var o = new SceneObject("PassToTargetIndicate");
        var disc = new SceneObject("disc", o.transform);
        var mesh = disc.AddComponent<MeshRenderer>();
        mesh.sharedMaterial = new Material("Kickline/TargetRings") { color = new Color(1f, 0.85f, 0.2f, 0.6f) };
        mesh.localBounds = new Bounds(new Vector3(0f, 0.02f, 0f), new Vector3(2f, 0.01f, 2f));
        return o;
    }

    /// <summary>The mark where a shot crossed the goal line: a small flat ring standing in the goal mouth.</summary>
    public static SceneObject BuildShotHitIndicate()
    {
        var o = new SceneObject("ShotHitIndicate");
        var ring = new SceneObject("ring", o.transform);
        var mesh = ring.AddComponent<MeshRenderer>();
        mesh.sharedMaterial = new Material("Kickline/ShotHit") { color = new Color(1f, 0.3f, 0.2f, 0.9f) };
        mesh.localBounds = new Bounds(Vector3.Zero, new Vector3(0.05f, 0.6f, 0.6f));
        return o;
    }
}
