using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The collectible stars of the piece being played: which are caught and the level's star score. It takes
/// part in the rewind snapshots while it is enabled: a snapshot keeps a copy of the catch states and the
/// score; a restore outside a replay makes every star caught since then catchable again.
/// </summary>
public partial class MatchCollectionStarManager : SceneSingleton<MatchCollectionStarManager>, StateProcesser.IProcessState
{
    /// <summary>Height of a player star above its player, metres.</summary>
    public float playerStarHeight = 3;

    /// <summary>Stars left uncaught when goals were scored, over the level.</summary>
    public int missStarCount;

    /// <summary>
    /// Caught flag of each star of the piece, in the order of <see cref="matchCollectionStars"/>. Snapshot
    /// records copy it on the engine thread, so it is changed and read only under a lock on the list itself.
    /// </summary>
    public readonly List<bool> starCatchStates = new();

    /// <summary>The stars of the piece.</summary>
    public readonly List<MatchCollectionStarHandlerBase> matchCollectionStars = new();

    /// <summary>The level's star score so far.</summary>
    public int totalScore;

    protected override void OnEnable() => StateProcesser.processMembers.Add(this);

    protected override void OnDisable() => StateProcesser.processMembers.Remove(this);

    /// <summary>Whether star <paramref name="index"/> is caught; false beyond the list.</summary>
    public bool GetCatchStateByIndex(int index)
    {
        lock (starCatchStates) return (uint)index < (uint)starCatchStates.Count && starCatchStates[index];
    }

    /// <summary>Appends a star, not yet caught.</summary>
    internal void AddStar(MatchCollectionStarHandlerBase star)
    {
        lock (starCatchStates)
        {
            matchCollectionStars.Add(star);
            starCatchStates.Add(false);
        }
    }

    public void RetriveState(ref StateProcesser.ProcessStateStruct data)
    {
        lock (starCatchStates) data.starStates = starCatchStates.ToArray();
        data.starScore = totalScore;
    }

    /// <summary>
    /// Outside a replay: every star whose caught flag differs from the snapshot's takes the snapshot's flag and
    /// is reset, then the score comes back. A replay plays what was kept, so nothing changes during one.
    /// </summary>
    public void ApplyState(StateProcesser.ProcessStateStruct data)
    {
        if (MatchManager.currentMatchHandler is ReviewMatchHandler) return;
        var states = data.starStates;
        if (states is not null)
        {
            for (int i = 0; i < states.Length; i++)
            {
                MatchCollectionStarHandlerBase? star = null;
                lock (starCatchStates)
                {
                    if (i >= starCatchStates.Count || starCatchStates[i] == states[i]) continue;
                    starCatchStates[i] = states[i];
                    if (i < matchCollectionStars.Count) star = matchCollectionStars[i];
                }
                star?.ResetStar();
            }
        }
        totalScore = data.starScore;
    }
}
