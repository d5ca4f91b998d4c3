using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The collectible stars as the editor would make them: the star manager's node in the match scene, the
/// star resources (a round star and a flat one; the tutorial's guide star is the guide rig's), each with its
/// entity, its "idle", "remove" and "miss" clips and a drawn body, and the move paths of the continuous-shot stars.
/// </summary>
public static class MatchStarRig
{
    /// <summary>The flat star: caught only through its face, worth more.</summary>
    public const string PlaneStarPrefab = "StarPrefabPlane";

    /// <summary>Points of a centred catch: the round star, the flat star. The guide star scores nothing.</summary>
    public const int StarScore = 100;
    public const int PlaneStarScore = 200;

    /// <summary>The size of a star whose level names none, metres.</summary>
    public const float StarDefaultSize = 2f;

    /// <summary>The stars' colours: a pale yellow for the round star, a light blue for the flat one worth more.</summary>
    public static readonly Color StarColor = new(1f, 0.95f, 0.5f);
    public static readonly Color PlaneStarColor = new(0.55f, 0.9f, 1f);

    /// <summary>Seconds of one turn of a star's idle spin, and of its caught and missed shows.</summary>
    public const float IdleLength = 2f;
    public const float RemoveLength = 0.4f;
    public const float MissLength = 0.6f;

    /// <summary>Seconds of one run along a move path.</summary>
    public const float MovePathLength = 4f;

    /// <summary>
    /// Builds the star manager's node under the match scene's root and answers the manager; the stars of each
    /// piece are made under it. Registers the star resources first.
    /// </summary>
    public static MatchCollectionStarManager Build(SceneObject parent)
    {
        Register();
        var node = new SceneObject("CollectionStars", parent.transform);
        return node.AddComponent<MatchCollectionStarManager>();
    }

    /// <summary>Registers the star resources and the move collection. Safe to call again.</summary>
    public static void Register()
    {
        string folder = MatchCollectionStarHandlerBase.ResourceFolder;
        Resources.RegisterPrefab(folder + MatchCollectionStarHandlerBase.DefaultPrefab,
            static () => BuildStar(MatchCollectionStarHandlerBase.DefaultPrefab, plane: false, StarScore));
        Resources.RegisterPrefab(folder + PlaneStarPrefab, static () => BuildStar(PlaneStarPrefab, plane: true, PlaneStarScore));
        Resources.Register(MatchCollectionStarMoveAniCollection.ResourcePath, BuildMoveCollection());
    }

    internal static SceneObject BuildStar(string name, bool plane, int score, Mesh? mesh = null, Material? material = null)
    {
        var star = new SceneObject(name);
        // A body of unit size: the star scales its object to its own size.
        var body = new SceneObject("star_mesh", star.transform);
        // The flat star faces down the pitch; the round one is two flat stars crossed, so that its turn never
        // shows the camera an edge.
        body.AddComponent<MeshFilter>().sharedMesh = mesh ?? (plane ? FlatStarMesh() : CrossedStarMesh());
        body.AddComponent<MeshRenderer>().sharedMaterial =
            material ?? new Material(PlayerLookParts.UnlitShader) { name = name, color = plane ? PlaneStarColor : StarColor };

        var animation = star.AddComponent<Animation>();
        var idle = new AnimationClip(MatchCollectionStarHandlerBase.IdleAnimation, IdleLength, WrapMode.Loop)
        {
            // A slow turn about the upright axis, so that the star catches the eye, at the star's own size: a
            // star shown again after a catch or a miss (the next round, a rewind) is whole again.
            sample = static (o, t) =>
            {
                var turned = o.transform.GetChild(0);
                turned.localRotation = MathX.Euler(0f, 360f * t / IdleLength, 0f);
                turned.localScale = Vector3.One;
            },
        };
        var remove = new AnimationClip(MatchCollectionStarHandlerBase.RemoveAnimation, RemoveLength)
        {
            sample = static (o, t) => o.transform.GetChild(0).localScale = new Vector3(RemoveScale(t / RemoveLength)),
        };
        var miss = new AnimationClip(MatchCollectionStarHandlerBase.MissAnimation, MissLength)
        {
            sample = static (o, t) => o.transform.GetChild(0).localScale = new Vector3(MathF.Max(0f, 1f - t / MissLength)),
        };
        animation.AddClip(idle);
        animation.AddClip(remove);
        animation.AddClip(miss);
        animation.clip = idle;

        // The word the commentary shows at a catch is named by the star's score text ("Score100", "Score200").
        Text? word = null;
        if (score >= 1)
        {
            word = new SceneObject("score_word", star.transform).AddComponent<Text>();
            word.text = "Score" + (Math.Clamp((score + 50) / 100, 1, 4) * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        star.AddComponent<MatchCollectionStarEntity>(entity =>
        {
            entity.startAni = animation;
            entity.defaultSize = StarDefaultSize;
            entity.plane = plane;
            entity.score = score;
            entity.scoreShowText = word;
        });
        return star;
    }

    /// <summary>
    /// The caught star's size over its remove clip (0 to 1): it swells to half again its size, then shrinks
    /// away, so that once the clip ends the caught star is gone and leaves the goal mouth clear.
    /// </summary>
    private static float RemoveScale(float progress)
    {
        float u = Math.Clamp(progress, 0f, 1f);
        return u < 0.5f ? 1f + u : 3f * (1f - u);
    }

    /// <summary>
    /// Two movable stars: the first crosses the goal mouth from post to post (low or high), the second rises
    /// and falls near one post or the other. Positions are from the goal's centre on its line.
    /// </summary>
    private static MatchCollectionStarMoveAniCollection BuildMoveCollection() => new()
    {
        animationClips = new[]
        {
            new[] { MovePath("cross_low", t => new Vector3(0f, 0.9f, Swing(t, 3.2f))), MovePath("cross_high", t => new Vector3(0f, 2.1f, Swing(t, 3.2f))) },
            new[] { MovePath("rise_left", t => new Vector3(0f, 1.5f + Swing(t, 0.6f), -2.8f)), MovePath("rise_right", t => new Vector3(0f, 1.5f + Swing(t, 0.6f), 2.8f)) },
        },
    };

    // A back-and-forth over [-amplitude, amplitude] once per path length.
    private static float Swing(float t, float amplitude) => amplitude * MathF.Sin(MathF.Tau * t / MovePathLength);

    private static AnimationClip MovePath(string name, Func<float, Vector3> at) => new(name, MovePathLength, WrapMode.Loop)
    {
        sample = (o, t) =>
        {
            var star = o.transform.Find(MatchCollectionStarHandlerSpatialMovable.SampleChildName);
            if (star is not null) star.localPosition = at(t);
        },
    };

    private static Mesh? _flatStar, _crossedStar;

    /// <summary>A five-pointed star of unit size (points at radius 0.5, inner corners at 0.2) across the x axis.</summary>
    public static Mesh FlatStarMesh()
    {
        if (_flatStar is not null && EngineObject.IsAlive(_flatStar)) return _flatStar;
        return _flatStar = new Mesh("star") { vertices = StarPoints(static (y, z) => new Vector3(0f, y, z)), triangles = StarFan(0) };
    }

    /// <summary>The flat star and the same star across the z axis, one mesh.</summary>
    public static Mesh CrossedStarMesh()
    {
        if (_crossedStar is not null && EngineObject.IsAlive(_crossedStar)) return _crossedStar;
        Vector3[] vertices = [.. StarPoints(static (y, z) => new Vector3(0f, y, z)), .. StarPoints(static (y, x) => new Vector3(x, y, 0f))];
        return _crossedStar = new Mesh("crossed star") { vertices = vertices, triangles = [.. StarFan(0), .. StarFan(11)] };
    }

    // The centre, then the ten corners round it (a point first, straight up).
    private static Vector3[] StarPoints(Func<float, float, Vector3> place)
    {
        var v = new Vector3[11];
        v[0] = place(0f, 0f);
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.5f : 0.2f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            v[i + 1] = place(r * MathF.Sin(a), r * MathF.Cos(a));
        }
        return v;
    }

    private static int[] StarFan(int first)
    {
        var t = new int[30];
        for (int i = 0; i < 10; i++)
        {
            t[3 * i] = first;
            t[3 * i + 1] = first + i + 1;
            t[3 * i + 2] = first + (i + 1) % 10 + 1;
        }
        return t;
    }
}
