using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A star floating at a point of the pitch, caught when the ball flies through it.</summary>
public class MatchCollectionStarHandlerSpatial : MatchCollectionStarHandlerBase
{
    /// <summary>The star's catch radius, metres: half its size.</summary>
    public float spactialStarRadius;

    /// <param name="size">the star's size (its diameter), metres; 0 or less takes the resource's own size</param>
    /// <param name="rot">the star's yaw, degrees</param>
    public MatchCollectionStarHandlerSpatial(Vector3 pos, float size, float rot, string? overridePrefab = null,
        float lastDuration = -1, float showNextDelay = -1) : base(overridePrefab, lastDuration, showNextDelay)
    {
        CreateInstance();
        float defaultSize = entity?.defaultSize ?? 1f;
        spactialStarRadius = (size > 0f ? size : defaultSize) * 0.5f;
        if (starObject is null) return;
        var t = starObject.transform;
        t.localScale = new Vector3(2f * spactialStarRadius);
        t.position = pos;
        t.eulerAngles = new Vector3(0f, rot, 0f);
    }

    public override void Update(float deltaTime)
    {
        var handler = MatchManager.currentMatchHandler;
        if ((handler is not null && handler.isRewinding) || !available) return;
        base.Update(deltaTime);
        if (!available || !activate || !MatchRender.HaveInstance) return;
        if (CatchAccuracy(MatchRender.Instance.frameBallPos, out float accuracy)) OnTouchStar(accuracy);
    }

    /// <summary>
    /// Whether a ball at <paramref name="ball"/> is inside the star, and how near its centre: 1 at the centre, 0
    /// at the edge. A flat star is scored by the ball's distance within its face (its local y-z plane).
    /// </summary>
    public bool CatchAccuracy(Vector3 ball, out float accuracy)
    {
        accuracy = 0f;
        if (starObject is null || !EngineObject.IsAlive(starObject) || spactialStarRadius <= 0f) return false;
        var t = starObject.transform;
        if (entity is { plane: true })
        {
            var local = t.InverseTransformPoint(ball) * t.lossyScale.X;
            if (local.Length() >= spactialStarRadius) return false;
            accuracy = 1f - MathF.Sqrt(local.Y * local.Y + local.Z * local.Z) / spactialStarRadius;
            return true;
        }
        float d = Vector3.Distance(t.position, ball);
        if (d >= spactialStarRadius) return false;
        accuracy = 1f - d / spactialStarRadius;
        return true;
    }
}

/// <summary>
/// The clips that carry the movable stars of the continuous-shot match along their paths: entry i is the
/// choice of paths of movable star i. A clip moves the sampling object's child "star".
/// </summary>
public sealed class MatchCollectionStarMoveAniCollection
{
    /// <summary>Resource path of the collection.</summary>
    public const string ResourcePath = "Match/CollectionStar/MoveAni/StarMoveAniCollection";

    public AnimationClip[][] animationClips = Array.Empty<AnimationClip[]>();
}

/// <summary>A star moving along a path clip chosen at random from its entry of the move collection.</summary>
public class MatchCollectionStarHandlerSpatialMovable : MatchCollectionStarHandlerSpatial
{
    /// <summary>The move collection, loaded on first use.</summary>
    public static MatchCollectionStarMoveAniCollection? matchCollectionStarMoveAniCollection;

    /// <summary>The hidden object on which the path clips are sampled; its child "star" is where the star goes.</summary>
    public static SceneObject? forSampleObject;

    /// <summary>The name of the sampling object's child that the clips move.</summary>
    public const string SampleChildName = "star";

    /// <summary>The star's path, or none when the collection holds no path for it.</summary>
    public AnimationClip? clip;

    /// <summary>Playing time along the path, seconds.</summary>
    public float t;

    private static Transform? _sampleChild;

    public MatchCollectionStarHandlerSpatialMovable(int collectionIndex, float size, string? overridePrefab = null,
        float lastDuration = -1, float showNextDelay = -1) : base(Vector3.Zero, size, 0f, overridePrefab, lastDuration, showNextDelay)
    {
        var collection = matchCollectionStarMoveAniCollection ??= Resources.Load<MatchCollectionStarMoveAniCollection>(MatchCollectionStarMoveAniCollection.ResourcePath);
        if (collection is null)
        {
            Log.Error($"Collection star: no move collection at \"{MatchCollectionStarMoveAniCollection.ResourcePath}\"; the movable star stands still");
            return;
        }
        if ((uint)collectionIndex >= (uint)collection.animationClips.Length || collection.animationClips[collectionIndex].Length == 0)
        {
            Log.Error($"Collection star: the move collection has no paths for movable star {collectionIndex}; it stands still");
            return;
        }
        EnsureSampleObject();
        var paths = collection.animationClips[collectionIndex];
        clip = paths[SharedRandom.Range(0, paths.Length)];
    }

    private static void EnsureSampleObject()
    {
        if (forSampleObject is not null && EngineObject.IsAlive(forSampleObject)) return;
        forSampleObject = new SceneObject(nameof(MatchCollectionStarMoveAniCollection));
        forSampleObject.transform.position = new Vector3(Consts.pitchHalfWidth, 0f, 0f);
        _sampleChild = new SceneObject(SampleChildName, forSampleObject.transform).transform;
        forSampleObject.SetActive(false);
    }

    public override void Update(float deltaTime)
    {
        if (!isGet && clip?.sample is { } sample && starObject is not null && EngineObject.IsAlive(starObject))
        {
            EnsureSampleObject();
            t += deltaTime;
            float length = clip.length;
            sample(forSampleObject!, length > 0f ? t % length : 0f);
            starObject.transform.position = _sampleChild!.position;
        }
        base.Update(deltaTime);
    }
}

/// <summary>A star riding above a team-mate until he touches the ball; it never expires.</summary>
public class MatchCollectionStarHandlerPlayer : MatchCollectionStarHandlerBase
{
    /// <summary>The followed body part: the player's root.</summary>
    public Transform? playerNode;

    /// <summary>The player's left-team slot.</summary>
    public int playerIndex;

    /// <summary>Height of the star above the player, metres.</summary>
    public float playerStarHeight;

    public MatchCollectionStarHandlerPlayer(int index, float playerStarHeight) : base()
    {
        playerIndex = index;
        this.playerStarHeight = playerStarHeight;
        CreateInstance();
        if (MatchRender.HaveInstance)
        {
            var teams = MatchRender.Instance.leftTeams;
            if ((uint)index < (uint)teams.Length && teams[index] is { } player && EngineObject.IsAlive(player))
                playerNode = player.bodyPartObjects[(int)BodyPart.player];
        }
        if (playerNode is null) Log.Warning($"Collection star: no player in left-team slot {index} to carry a star; it stays where it is made");
        Follow();
    }

    /// <summary>A touch of the ball by the player with that stable id catches his star; touch types above 1 do not.</summary>
    public bool OnPlayerTouch(int playerStableId, int touchType)
    {
        if (isGet || !available || playerStableId != playerIndex || touchType > 1) return false;
        OnTouchStar(1f);
        return true;
    }

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        Follow();
    }

    private void Follow()
    {
        if (playerNode is null || !EngineObject.IsAlive(playerNode) || starObject is null || !EngineObject.IsAlive(starObject)) return;
        starObject.transform.position = playerNode.position + new Vector3(0f, playerStarHeight, 0f);
    }
}

/// <summary>The tutorial's shot target: a star of its resource's own size that the in-match screen makes; not in the piece's list.</summary>
public class MatchCollectionStarHandlerGuide : MatchCollectionStarHandlerSpatial
{
    /// <summary>The guide star's resource.</summary>
    public const string GuidePrefab = "GuideStarPrefab";

    public MatchCollectionStarHandlerGuide(Vector3 pos) : base(pos, 0f, 0f) { }

    public override string prefabPath
    {
        get => GuidePrefab;
        set { }
    }
}
