using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// One collectible star of a level piece: its catch state, its time limit and the scene object made from its
/// star resource. The object's <see cref="MatchCollectionStarEntity"/> drives <see cref="Update"/> each frame.
/// </summary>
public partial class MatchCollectionStarHandlerBase
{
    /// <summary>The folder of the star resources.</summary>
    public const string ResourceFolder = "Match/CollectionStar/";

    /// <summary>The star resource used when a star names none.</summary>
    public const string DefaultPrefab = "StarPrefab";

    /// <summary>The entity's animation names: waiting, caught, missed.</summary>
    public const string IdleAnimation = "idle";
    public const string RemoveAnimation = "remove";
    public const string MissAnimation = "miss";

    private string _prefabPath = "";

    /// <summary>Seconds left before the star counts as missed; 0 or less: no limit.</summary>
    public float _lastDurationLeft;

    /// <summary>The configured time limit, seconds; -1: none.</summary>
    public float lastDuration = -1;

    /// <summary>Delay before the next star shows, for the match that shows stars one at a time; -1: none.</summary>
    public float showNextDelay = -1;

    /// <summary>Caught.</summary>
    public bool isGet;

    /// <summary>Still catchable.</summary>
    public bool available;

    /// <summary>The star's scene object, once <see cref="CreateInstance"/> has made it; none when its resource is missing.</summary>
    public SceneObject? starObject { get; private set; }

    /// <summary>The entity on <see cref="starObject"/>.</summary>
    public MatchCollectionStarEntity? entity { get; private set; }

    /// <param name="overridePrefab">a resource name that replaces the star's own, when not empty</param>
    /// <param name="lastDuration">the time limit in seconds, or -1 for none</param>
    /// <param name="showNextDelay">the delay before the next star shows, or -1</param>
    public MatchCollectionStarHandlerBase(string? overridePrefab = null, float lastDuration = -1, float showNextDelay = -1)
    {
        this.lastDuration = lastDuration;
        _lastDurationLeft = lastDuration;
        this.showNextDelay = showNextDelay;
        available = true;
        if (!string.IsNullOrEmpty(overridePrefab)) prefabPath = overridePrefab;
    }

    /// <summary>The star's resource name under the stars' resource folder.</summary>
    public virtual string prefabPath
    {
        get => _prefabPath;
        set => _prefabPath = value;
    }

    /// <summary>Whether the star's object is shown; hiding it also stops its clock and its catch test.</summary>
    public bool activate
    {
        get => starObject is not null && EngineObject.IsAlive(starObject) && starObject.activeInHierarchy;
        set
        {
            if (starObject is not null && EngineObject.IsAlive(starObject)) starObject.SetActive(value);
        }
    }

    /// <summary>Where the star's object stands now; the origin when it has none.</summary>
    public Vector3 startPosition => starObject is not null && EngineObject.IsAlive(starObject) ? starObject.transform.position : Vector3.Zero;

    /// <summary>
    /// Makes the star's object from its resource and links its entity to this star. A missing resource, or one
    /// without an entity, is logged: the star is then kept in the piece's list but cannot be seen or caught.
    /// </summary>
    public virtual void CreateInstance()
    {
        if (string.IsNullOrEmpty(prefabPath)) prefabPath = DefaultPrefab;
        string path = ResourceFolder + prefabPath;
        var prefab = Resources.Load<Prefab>(path);
        if (prefab is null)
        {
            Log.Error($"Collection star: no star resource at \"{path}\"; the star is not shown");
            return;
        }
        // Under the star manager, so that the stars belong to the match scene and go with it.
        var parent = MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance.transform : null;
        var built = EngineObject.Instantiate(prefab, parent);
        var found = built.GetComponent<MatchCollectionStarEntity>();
        if (found is null)
        {
            Log.Error($"Collection star: the resource at \"{path}\" has no {nameof(MatchCollectionStarEntity)}; the star is not shown");
            EngineObject.DestroyImmediate(built);
            return;
        }
        starObject = built;
        entity = found;
        found.handler = this;
    }

    /// <summary>Makes the star catchable and uncaught again, with its full time limit.</summary>
    public virtual void ResetStar()
    {
        isGet = false;
        available = true;
        PlayAnimation(IdleAnimation);
        _lastDurationLeft = lastDuration;
    }

    /// <summary>Destroys the star's object.</summary>
    public virtual void RemoveStar()
    {
        if (starObject is not null && EngineObject.IsAlive(starObject)) EngineObject.Destroy(starObject);
        starObject = null;
        entity = null;
    }

    /// <summary>The ball went through the star; <paramref name="accuracy"/> runs from 0 at its edge to 1 at its centre. Once per star.</summary>
    public virtual void OnTouchStar(float accuracy)
    {
        if (isGet) return;
        available = false;
        PlayAnimation(RemoveAnimation);
        isGet = true;
        if (MatchCollectionStarManager.HaveInstance) MatchCollectionStarManager.Instance.RaiseGetStar(this, accuracy);
    }

    /// <summary>The star's time ran out before it was caught.</summary>
    public virtual void OnMissStar()
    {
        if (isGet) return;
        available = false;
        PlayAnimation(MissAnimation);
        if (MatchCollectionStarManager.HaveInstance) MatchCollectionStarManager.Instance.RaiseMissStar(this);
    }

    /// <summary>One frame of the star: its time limit counts down while it is shown and catchable.</summary>
    public virtual void Update(float deltaTime)
    {
        if (_lastDurationLeft <= 0f || !activate || !available) return;
        _lastDurationLeft -= deltaTime;
        if (_lastDurationLeft <= 0f) OnMissStar();
    }

    private void PlayAnimation(string name)
    {
        var animation = entity?.startAni;
        if (animation is not null && EngineObject.IsAlive(animation) && animation[name] is not null) animation.Play(name);
    }
}
