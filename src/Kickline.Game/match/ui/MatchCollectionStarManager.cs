using System.Globalization;
using System.Numerics;
using Kickline.Platform;
using LevelMessage;

namespace Kickline.Game;

/// <summary>
/// The collectible stars of the piece being played: it builds them after each engine reset, hears the
/// catches and scores them by accuracy, counts the stars left uncaught at each goal (each costs a level star)
/// and announces catches and misses. It takes part in the rewind snapshots while it is enabled: a snapshot
/// keeps a copy of the catch states and the score; a restore outside a replay makes every star caught since
/// then catchable again.
/// </summary>
public partial class MatchCollectionStarManager : SceneSingleton<MatchCollectionStarManager>, StateProcesser.IProcessState
{
    /// <summary>Events of the stars, raised on the main thread.</summary>
    public enum ECollectionStarEvent
    {
        /// <summary>(bool in the piece's list, int caught stars of the piece, int score gained, int total score, the star).</summary>
        GetStar = 0,

        /// <summary>(the star). A star's time ran out uncaught.</summary>
        MissStar = 1,
    }

    /// <summary>The most stars a level gives.</summary>
    public const int MaxLevelStars = 3;

    /// <summary>Height of a player star above its player, metres.</summary>
    public float playerStarHeight = 3;

    /// <summary>Stars left uncaught when goals were scored, over the level run; a restart from the first piece clears it.</summary>
    public int missStarCount;

    /// <summary>
    /// Caught flag of each star of the piece, in the order of <see cref="matchCollectionStars"/>. Snapshot
    /// records copy it on the engine thread, so it is changed and read only under a lock on the list itself.
    /// </summary>
    public readonly List<bool> starCatchStates = new();

    /// <summary>The stars of the piece.</summary>
    public readonly List<MatchCollectionStarHandlerBase> matchCollectionStars = new();

    /// <summary>The level's star score so far: that of its won pieces and what the piece in play has gained.</summary>
    public int totalScore;

    /// <summary>
    /// The star score of the level's won pieces. A piece's reset starts it again from here, so that what a lost
    /// or restarted piece gained is dropped, and the first piece starts a level run from none.
    /// </summary>
    public int wonPiecesScore;

    protected override void OnEnable() => StateProcesser.processMembers.Add(this);

    protected override void OnDisable() => StateProcesser.processMembers.Remove(this);

    protected override void OnDestroy()
    {
        RemoveStarObjects();
        ClearStars(true);
    }

    // ---- building ----

    /// <summary>Appends a floating star at a scene point.</summary>
    public MatchCollectionStarHandlerSpatial AddSpatialStar(Vector3 pos, float size, float rot, string? overridePrefab, float lastDuration, float showNextDelay)
    {
        var star = new MatchCollectionStarHandlerSpatial(pos, size, rot, overridePrefab, lastDuration, showNextDelay);
        AddStar(star);
        return star;
    }

    /// <summary>Appends a star that moves along one of the paths of entry <paramref name="collectionIndex"/> of the move collection.</summary>
    public MatchCollectionStarHandlerSpatialMovable AddMoveableSpatialStar(int collectionIndex, float size, string? overridePrefab, float lastDuration, float showNextDelay)
    {
        var star = new MatchCollectionStarHandlerSpatialMovable(collectionIndex, size, overridePrefab, lastDuration, showNextDelay);
        AddStar(star);
        return star;
    }

    /// <summary>Appends a star riding above the left-team player in slot <paramref name="index"/>.</summary>
    public MatchCollectionStarHandlerPlayer AddPlayerStar(int index)
    {
        var star = new MatchCollectionStarHandlerPlayer(index, playerStarHeight);
        AddStar(star);
        return star;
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

    /// <summary>Empties the piece's stars (their objects stay: see <see cref="RemoveStarObjects"/>), and the level's score when asked.</summary>
    public void ClearStars(bool clearTotalScore)
    {
        lock (starCatchStates)
        {
            matchCollectionStars.Clear();
            starCatchStates.Clear();
        }
        if (!clearTotalScore) return;
        totalScore = 0;
        wonPiecesScore = 0;
    }

    /// <summary>Destroys the objects of the piece's stars.</summary>
    public void RemoveStarObjects()
    {
        for (int i = 0; i < matchCollectionStars.Count; i++) matchCollectionStars[i].RemoveStar();
    }

    /// <summary>
    /// The stars of a piece. The continuous-shot match takes its stars from the level row, five entries a star
    /// (kind, resource, size, time limit, show-next delay), all hidden until the match shows them one by one;
    /// every other match takes the piece's floating stars and its left-team players that carry one.
    /// </summary>
    public void InitStars(LevelConfigsData? row, LevelPieceConfig? piece)
    {
        if (row is not null && row.matchType == 5)
        {
            InitTrophyStars(row.exten2);
            for (int i = 0; i < matchCollectionStars.Count; i++) matchCollectionStars[i].activate = false;
            return;
        }
        if (piece is null) return;
        foreach (var config in piece.SpactialStars)
        {
            var p = config.Pos;
            var pos = p is null ? Vector3.Zero : new Vector3(p.X * Consts.pitchHalfWidth, p.Y, p.Z * Consts.pitchHalfHeight);
            AddSpatialStar(pos, config.Size, config.Rotate, config.OverridePrefab, -1, -1);
        }
        foreach (var player in piece.Team1Players)
            if (player.HaveStar) AddPlayerStar(player.Index);
    }

    /// <summary>Size of a continuous-shot star whose entry does not give one, metres.</summary>
    public const float DefaultTrophyStarSize = 2.2f;

    private void InitTrophyStars(string[]? list)
    {
        if (list is null) return;
        for (int at = 0; at + 5 <= list.Length; at += 5)
        {
            string kind = list[at] ?? string.Empty;
            string resource = list[at + 1] ?? string.Empty;
            float size = ParseOr(list[at + 2], "size", DefaultTrophyStarSize);
            float limit = ParseOr(list[at + 3], "time limit", -1f);
            float delay = ParseOr(list[at + 4], "show-next delay", -1f);
            if (kind.StartsWith("move", StringComparison.Ordinal))
            {
                if (!int.TryParse(kind.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out int path))
                {
                    Log.Error($"Collection star: the star kind \"{kind}\" names no move path; the star is left out");
                    continue;
                }
                AddMoveableSpatialStar(path, size, resource, limit, delay);
                continue;
            }
            // Anywhere in the goal mouth where the whole star fits.
            float half = size / 2f;
            float y = SharedRandom.Range(half, Consts.goalHeight - half);
            float z = SharedRandom.Range(half - Consts.goalHalfWidth, Consts.goalHalfWidth - half);
            AddSpatialStar(new Vector3(Consts.pitchHalfWidth, y, z), size, 0f, resource, limit, delay);
        }
    }

    // An empty entry asks for the default; any other that gives no finite number ("NaN" and "Infinity" too) is a fault of the row.
    private static float ParseOr(string? text, string what, float fallback)
    {
        if (NumberText.TryParseFinite(text, out float value)) return value;
        if (!string.IsNullOrWhiteSpace(text))
            Log.Error($"Collection star: the {what} \"{TableMaps.Shown(text)}\" is not a finite number; {fallback.ToString(CultureInfo.InvariantCulture)} is kept");
        return fallback;
    }

    // ---- reading ----

    /// <summary>Shows or hides star <paramref name="index"/> and makes it catchable afresh; ignored beyond the list.</summary>
    public void SetStarActive(int index, bool active)
    {
        if ((uint)index >= (uint)matchCollectionStars.Count) return;
        var star = matchCollectionStars[index];
        star.activate = active;
        star.ResetStar();
    }

    /// <summary>Star <paramref name="index"/> of the piece, or none beyond the list.</summary>
    public MatchCollectionStarHandlerBase? GetStarByIndex(int index) =>
        (uint)index < (uint)matchCollectionStars.Count ? matchCollectionStars[index] : null;

    /// <summary>Whether star <paramref name="index"/> is caught; false beyond the list.</summary>
    public bool GetCatchStateByIndex(int index)
    {
        lock (starCatchStates) return (uint)index < (uint)starCatchStates.Count && starCatchStates[index];
    }

    public int GetTotalStarCount() => matchCollectionStars.Count;

    public int GetTotalScoreCount() => totalScore;

    /// <summary>Caught stars of the piece.</summary>
    public int GetTempCollectStarCount()
    {
        lock (starCatchStates)
        {
            int count = 0;
            for (int i = 0; i < starCatchStates.Count; i++)
                if (starCatchStates[i]) count++;
            return count;
        }
    }

    /// <summary>Every star of the piece is caught (true when it has none).</summary>
    public bool allStarsGet => GetTempCollectStarCount() == starCatchStates.Count;

    /// <summary>
    /// The level's stars: three, less one for each collectible star left uncaught at a goal, never below none:
    /// a level with more than three stars to catch must not give a negative count to the save and the screens.
    /// </summary>
    public int GetLevelStarCount() => Math.Clamp(MaxLevelStars - missStarCount, 0, MaxLevelStars);

    /// <summary>Whether a caught floating star is still within twice its radius of the ball: the shot went through it.</summary>
    public bool IsGoalStarShot()
    {
        if (!MatchRender.HaveInstance) return false;
        var ball = MatchRender.Instance.ballPos;
        for (int i = 0; i < matchCollectionStars.Count; i++)
        {
            if (matchCollectionStars[i] is not MatchCollectionStarHandlerSpatial spatial || !GetCatchStateByIndex(i)) continue;
            if (Vector3.Distance(spatial.startPosition, ball) < 2f * spatial.spactialStarRadius) return true;
        }
        return false;
    }

    // ---- catches ----

    /// <summary>
    /// A star was caught. It counts only while the match says so (in play, before the piece's goal except in the
    /// continuous-shot match, always in a replay); then the star's flag is set and a scored star adds its score
    /// scaled by the accuracy, rounded up.
    /// </summary>
    public void RaiseGetStar(MatchCollectionStarHandlerBase star, float accuracy)
    {
        if (!MatchManager.HaveInstance || !MatchManager.Instance.GetIsOnPlayingAndNotScored()) return;
        bool inList;
        lock (starCatchStates)
        {
            int at = matchCollectionStars.IndexOf(star);
            inList = at >= 0;
            if (inList) starCatchStates[at] = true;
        }
        int delta = 0;
        int score = star.entity?.score ?? -1;
        if (score >= 1)
        {
            delta = (int)MathF.Ceiling(score * Math.Clamp(accuracy, 0f, 1f));
            totalScore += delta;
        }
        EventDispatcher.Dispatch(ECollectionStarEvent.GetStar, inList, GetTempCollectStarCount(), delta, totalScore, star);
    }

    /// <summary>A star's time ran out.</summary>
    public void RaiseMissStar(MatchCollectionStarHandlerBase star) => EventDispatcher.Dispatch(ECollectionStarEvent.MissStar, star);

    // ---- the match's events ----

    /// <summary>
    /// A piece begins: the previous stars go and the piece's own are built. The score goes back to that of the
    /// won pieces, dropping what a lost or restarted piece had gained. The first piece begins a level run, at
    /// its start or at a restart, so the score and the misses of an abandoned run are forgotten with it.
    /// </summary>
    [Listen(EMatchEvent.AfterResetEngineLevel, 1)]
    public void OnAfterResetEngineLevel(int index, LevelConfigsData? row)
    {
        RemoveStarObjects();
        ClearStars(index == 0);
        if (index == 0) missStarCount = 0;
        totalScore = wonPiecesScore;
        var handler = MatchManager.currentMatchHandler;
        InitStars(row ?? handler?.levelConfig, handler?.GetCurrentLevelPieceConfig());
    }

    /// <summary>A goal: every star of the piece still uncaught costs a level star.</summary>
    [Listen(EMatchEvent.Scored)]
    public void OnScored()
    {
        lock (starCatchStates)
        {
            for (int i = 0; i < starCatchStates.Count; i++)
                if (!starCatchStates[i]) missStarCount++;
        }
    }

    /// <summary>The won piece's wait is over: its score is the level's to keep, and its stars go.</summary>
    [Listen(EMatchEvent.AfterWaitEndEngineLevel)]
    public void OnEngineLevelPieceEnd()
    {
        wonPiecesScore = totalScore;
        RemoveStarObjects();
        ClearStars(false);
    }

    /// <summary>A touch of the ball by the user's side catches the stars that its player carries.</summary>
    [Listen(EMatchEvent.PlayerTouchBall)]
    public void OnPlayerTouchBall(int playerStableId, int touchType)
    {
        for (int i = 0; i < matchCollectionStars.Count; i++)
            if (matchCollectionStars[i] is MatchCollectionStarHandlerPlayer player) player.OnPlayerTouch(playerStableId, touchType);
    }

    [Listen(EMatchEvent.AfterRewindToStart)]
    public void OnAfterRewindToStart()
    {
        missStarCount = 0;
        ClearStars(true);
    }

    // ---- snapshots ----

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
