namespace Kickline.Game;

/// <summary>
/// One collectible star of a level piece: its catch state and its time limit. The star's scene object and its
/// animations are driven beside this state.
/// </summary>
public partial class MatchCollectionStarHandlerBase
{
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

    /// <summary>Makes the star catchable and uncaught again, with its full time limit.</summary>
    public virtual void ResetStar()
    {
        isGet = false;
        available = true;
        _lastDurationLeft = lastDuration;
    }
}
