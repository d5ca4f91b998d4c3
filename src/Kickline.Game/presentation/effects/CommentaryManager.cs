using System.Collections;
using System.Globalization;
using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Pops short 3D words into the pitch when something notable happens (a chance, a pass, a save, a goal graded by
/// where it was shot from, a shot off the woodwork, a miss, trophy points). Each word is a prepared object from
/// "3DTexts/&lt;kind&gt;", shown for 3 seconds facing the camera, lifted off any visible word it would overlap,
/// and hidden at once when the next word replaces it. Ordinary words are throttled to one per 3 seconds. It also
/// announces every change of the team on the ball, which the match sounds hear.
/// </summary>
public sealed class CommentaryManager : SceneSingleton<CommentaryManager>, StateProcesser.IProcessState
{
    /// <summary>The word kinds; each name is also its layout's name under <see cref="ResourceFolder"/>.</summary>
    public enum EText
    {
        Saved = 0,
        BallLost = 1,
        Chance = 2,
        MissedShot = 3,
        OutPitch = 4,
        Almost = 5,
        GoodPass = 6,
        GreatPass = 7,
        ExcellentPass = 8,
        PerfectPass = 9,
        Scored1 = 10,
        Scored2 = 11,
        Scored3 = 12,
        PerfectScored = 13,
        ScoredHitGoalPost = 14,
        PassToPointScored = 15,
        Score100 = 16,
        Score200 = 17,
        Score300 = 18,
        Score400 = 19,
        End = 20,
    }

    /// <summary>Raised with no arguments whenever the ball changes teams.</summary>
    public enum ECommentary
    {
        MissBall = 0,
    }

    public const string ResourceFolder = "3DTexts/";

    /// <summary>The child of a numbered layout whose 3D text takes the number.</summary>
    public const string NumberChildName = "3dText";

    /// <summary>How high above a player a word about that player stands, metres.</summary>
    public const float PlayerWordHeight = 3f;

    /// <summary>How close two visible words may stand before the newer one is lifted, and by how much, metres.</summary>
    public const float StackDistance = 0.5f;

    private static readonly string[] KindNames = Enum.GetNames<EText>();

    /// <summary>
    /// Raised on the main thread for each word shown: its kind, its number text ("" for a plain word) and where
    /// it stands. Handlers must not throw.
    /// </summary>
    public static event Action<EText, string, Vector3>? wordShown;

    // The snapshot fields: the engine thread copies them out and back in during steps, so every change of them
    // and every copy is made under this lock, the shot's flag and its position together.
    private readonly object _stateGate = new();
    private int _lastTouchPlayerId = -1;
    private bool _isReadyShot;
    private Vector3 _shootFromPos;
    private string _activeCommentary = string.Empty;

    public bool isScored;
    public bool isOut;
    public bool isWaitCheckHitGoalPostShoot;
    public float lastShowTime = -3f;
    public float minShowInterval = 3f;
    public readonly Dictionary<string, CommentaryEntity> commentaryMap = new(StringComparer.Ordinal);

    /// <summary>The ball's velocity in engine axes; the engine in play, replaceable where there is none.</summary>
    public Func<Native_Vec3> ballVelocitySource = NativeMatchEngine.GetBallVelocity;

    public int lastTouchPlayerId
    {
        get { lock (_stateGate) return _lastTouchPlayerId; }
        set { lock (_stateGate) _lastTouchPlayerId = value; }
    }

    public bool isReadyShot
    {
        get { lock (_stateGate) return _isReadyShot; }
        set { lock (_stateGate) _isReadyShot = value; }
    }

    public Vector3 shootFromPos
    {
        get { lock (_stateGate) return _shootFromPos; }
        set { lock (_stateGate) _shootFromPos = value; }
    }

    public string activeCommentary
    {
        get { lock (_stateGate) return _activeCommentary; }
        set { lock (_stateGate) _activeCommentary = value ?? string.Empty; }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        PreLoad();
    }

    protected override void OnEnable() => StateProcesser.processMembers.Add(this);

    protected override void OnDisable() => StateProcesser.processMembers.Remove(this);

    /// <summary>Makes every word object ahead of the match, switched off, so that the first show builds nothing.</summary>
    public void PreLoad()
    {
        for (int i = 0; i < (int)EText.End; i++)
        {
            string key = KindNames[i];
            if (commentaryMap.ContainsKey(key)) continue;
            var entity = Create(key);
            entity?.sceneObject.SetActive(false);
        }
    }

    private CommentaryEntity? Create(string layout, string? key = null)
    {
        key ??= layout;
        var prefab = Resources.Load<Prefab>(ResourceFolder + layout);
        if (prefab is null)
        {
            Log.Error($"Commentary: no word layout at \"{ResourceFolder}{layout}\"; that word is not shown");
            return null;
        }
        var built = EngineObject.Instantiate(prefab, transform);
        var entity = built.GetComponent<CommentaryEntity>() ?? built.AddComponent<CommentaryEntity>();
        commentaryMap[key] = entity;
        return entity;
    }

    // ---- showing ----

    /// <summary>Shows a word at <paramref name="pos"/> lifted by <paramref name="offsetY"/>, turned away from the camera.</summary>
    public void TrySpawnTextAt(EText etext, Vector3 pos, float offsetY, string? overrideText, bool withQuickHide)
    {
        if (isScored) return;
        TrySpawnTextAt(etext, pos + new Vector3(0f, offsetY, 0f), FacingFromCamera(pos), overrideText, withQuickHide);
    }

    /// <summary>Kinds up to <see cref="EText.PerfectPass"/> are dropped within the throttle; goals and points always pass.</summary>
    public void TrySpawnTextAt(EText etext, Vector3 pos, Quaternion rot, string? overrideText, bool withQuickHide)
    {
        if ((uint)etext >= (uint)EText.End) return;
        float now = Time.realtimeSinceStartup;
        if (etext <= EText.PerfectPass && now - lastShowTime < minShowInterval) return;
        lastShowTime = now;
        string name = KindNames[(int)etext];
        bool shown = string.IsNullOrEmpty(overrideText)
            ? SpawnTextAt(name, pos, rot, withQuickHide)
            : SpawnRealtimeTextAt(name, overrideText, pos, rot, withQuickHide);
        if (shown) wordShown?.Invoke(etext, overrideText ?? string.Empty, pos);
    }

    /// <summary>Shows the word object <paramref name="text"/>; none during a goal replay. Answers whether it was shown.</summary>
    public bool SpawnTextAt(string text, Vector3 pos, Quaternion rot, bool withQuickHide) =>
        Show(text, text, null, pos, rot, withQuickHide);

    /// <summary>Shows layout <paramref name="textPrefab"/> carrying <paramref name="text"/>; each distinct text keeps its own object.</summary>
    public bool SpawnRealtimeTextAt(string textPrefab, string text, Vector3 pos, Quaternion rot, bool withQuickHide) =>
        Show(textPrefab + "__" + text, textPrefab, text, pos, rot, withQuickHide);

    private bool Show(string key, string layout, string? number, Vector3 pos, Quaternion rot, bool withQuickHide)
    {
        if (MatchManager.currentMatchHandler is ReviewMatchHandler) return false;
        string active = activeCommentary;
        if (active.Length > 0)
        {
            if (commentaryMap.TryGetValue(active, out var shown) && EngineObject.IsAlive(shown)) shown.QuickHide();
            activeCommentary = string.Empty;
        }
        if (!commentaryMap.TryGetValue(key, out var entity) || !EngineObject.IsAlive(entity))
        {
            entity = Create(layout, key);
            if (entity is null) return false;
            if (number is not null)
            {
                var text = entity.transform.FindDeep(NumberChildName)?.sceneObject.GetComponent<Text3D>();
                if (text is null) Log.Error($"Commentary: the layout \"{layout}\" has no \"{NumberChildName}\" text; it shows no number");
                else text.text = number;
            }
        }
        // Off first, so that a word shown again somewhere new is not counted as a neighbour of itself.
        entity.sceneObject.SetActive(false);
        entity.transform.position = GetFitablePos(pos);
        entity.transform.rotation = rot;
        entity.sceneObject.SetActive(true);
        if (withQuickHide) activeCommentary = key;
        return true;
    }

    /// <summary>Lifts <paramref name="pos"/> by half a metre at a time until no visible word stands within half a metre.</summary>
    public Vector3 GetFitablePos(Vector3 pos)
    {
        bool moved = true;
        // Each lift moves past one word, so the scan ends after at most one lift per word.
        for (int guard = 0; moved && guard <= commentaryMap.Count; guard++)
        {
            moved = false;
            foreach (var entity in commentaryMap.Values)
            {
                if (!EngineObject.IsAlive(entity) || !entity.sceneObject.activeInHierarchy) continue;
                if (Vector3.Distance(entity.transform.position, pos) >= StackDistance) continue;
                pos.Y += StackDistance;
                moved = true;
                break;
            }
        }
        return pos;
    }

    /// <summary>The yaw that looks from the camera to <paramref name="pos"/> along the ground.</summary>
    public static Quaternion FacingFromCamera(Vector3 pos)
    {
        var camera = MatchCameraDirector.HaveInstance ? MatchCameraDirector.Instance.camera : null;
        if (camera is null || !EngineObject.IsAlive(camera)) return Quaternion.Identity;
        var dir = pos - camera.transform.position;
        dir.Y = 0f;
        return dir.LengthSquared() < 1e-12f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    // ---- the match's events ----

    // The look at the ball a frame after it hit the woodwork, while it is pending.
    private Routine? _postCheck;

    /// <summary>
    /// A new piece: nothing of the old one's shot is remembered, a look at a ball off the woodwork still pending
    /// included, so that neither the restarted piece's goal nor its start is judged by the old shot.
    /// </summary>
    [Listen(EMatchEvent.AfterResetEngineLevel)]
    public void OnResetEngineLevel()
    {
        lock (_stateGate)
        {
            _isReadyShot = false;
            _lastTouchPlayerId = -1;
        }
        isScored = false;
        isOut = false;
        isWaitCheckHitGoalPostShoot = false;
        if (_postCheck is not null)
        {
            StopRoutine(_postCheck);
            _postCheck = null;
        }
    }

    private static bool IsShotOrPassTrophy(BasicMatchHandler? handler) =>
        handler is TrophyActivityContinuousShotMatchHandler or TrophyActivityPassToPointMatchHandler;

    [Listen(EMatchEvent.PlayerTouchBall)]
    public void OnPlayerTouchBall(int playerStableId, int touchType)
    {
        if (IsShotOrPassTrophy(MatchManager.currentMatchHandler)) return;
        if ((uint)playerStableId > StableIds.Last)
        {
            Log.Warning($"Commentary: a touch by stable id {playerStableId}, outside 0..21, is ignored");
            return;
        }
        int last = lastTouchPlayerId;
        if (last == -1)
        {
            lastTouchPlayerId = playerStableId;
            return;
        }
        if (playerStableId == last) return;
        lastTouchPlayerId = playerStableId;
        if (last <= 10 && playerStableId > 10)
        {
            isWaitCheckHitGoalPostShoot = false;
            bool saved = isReadyShot && playerStableId == 11;
            int slot = saved ? 0 : playerStableId - 11;
            TrySpawnTextAt(saved ? EText.Saved : EText.BallLost, PlayerPos(right: true, slot), PlayerWordHeight, null, true);
            EventDispatcher.Dispatch(ECommentary.MissBall);
        }
        else if (last <= 10)
        {
            float d = Vector3.Distance(PlayerPos(right: false, last), PlayerPos(right: false, playerStableId));
            var kind = d < 2f ? EText.GoodPass : d < 5f ? EText.GreatPass : d < 10f ? EText.ExcellentPass : EText.PerfectPass;
            TrySpawnTextAt(kind, PlayerPos(right: false, playerStableId), PlayerWordHeight, null, true);
        }
        else if (playerStableId <= 10)
        {
            EventDispatcher.Dispatch(ECommentary.MissBall);
        }
    }

    [Listen(EMatchEvent.TouchBallStartHandle)]
    public void OnMatchTouchBallStart(MessageTouchBallStart message)
    {
        isOut = false;
        if (message is null || IsShotOrPassTrophy(MatchManager.currentMatchHandler) || !TouchSuggestion.IsShot(message)) return;
        if ((uint)message.PlayerIndex > 10)
        {
            Log.Warning($"Commentary: a touch start by player_index {message.PlayerIndex}, outside 0..10, is ignored");
            return;
        }
        var at = PlayerPos(right: false, message.PlayerIndex);
        lock (_stateGate)
        {
            _isReadyShot = true;
            _shootFromPos = at;
        }
        TrySpawnTextAt(EText.Chance, at, PlayerWordHeight, null, true);
    }

    [Listen(EMatchEvent.Scored)]
    public void OnScored()
    {
        if (IsShotOrPassTrophy(MatchManager.currentMatchHandler)) return;
        EText kind;
        if (MatchCollectionStarManager.HaveInstance && MatchCollectionStarManager.Instance.IsGoalStarShot()) kind = EText.PerfectScored;
        else if (isWaitCheckHitGoalPostShoot)
        {
            isWaitCheckHitGoalPostShoot = false;
            kind = EText.ScoredHitGoalPost;
        }
        else kind = GradeGoal(shootFromPos);
        TrySpawnTextAt(kind, BallPos(), 0f, null, true);
        isReadyShot = false;
        isScored = true;
    }

    /// <summary>A goal graded by where the shot came from: the box, the wider area in front of goal, or farther out.</summary>
    public static EText GradeGoal(Vector3 from)
    {
        float side = MathF.Abs(from.Z);
        if (from.X > 0.897f * Consts.pitchHalfWidth && side < 0.267f * Consts.pitchHalfHeight) return EText.Scored1;
        if (from.X > 0.687f * Consts.pitchHalfWidth && side < 0.59f * Consts.pitchHalfHeight) return EText.Scored2;
        return EText.Scored3;
    }

    [Listen(EMatchEvent.BallOut)]
    public void OnBallOut()
    {
        if (isOut) return;
        isOut = true;
        var handler = MatchManager.currentMatchHandler;
        // The continuous-shot match judges its own misses: once the ball is past the goal line.
        if (handler is TrophyActivityContinuousShotMatchHandler shots)
        {
            StartRoutine(CheckContinuousShotMiss(shots));
            return;
        }
        if (handler is not null && handler.IsScored) return;
        isWaitCheckHitGoalPostShoot = false;
        TrySpawnTextAt(isReadyShot ? EText.MissedShot : EText.OutPitch, BallPos(), 0f, null, true);
    }

    // Watches the served ball until it is past the goal line; a frame later, a round without a hit is a miss.
    private IEnumerator CheckContinuousShotMiss(TrophyActivityContinuousShotMatchHandler shots)
    {
        // A ball that goes out elsewhere is given up at the next serve, so that it is never judged with another's round.
        int serve = shots.serveCount;
        while (EngineObject.IsAlive(shots) && shots.serveCount == serve && !shots.checkHitTimeEnd) yield return null;
        if (!EngineObject.IsAlive(shots) || shots.serveCount != serve) yield break;
        yield return null;
        if (shots.CheckIfRoundMissed() && MatchManager.HaveInstance && MatchManager.Instance.GetIsOnPlayingAndNotScored())
            TrySpawnTextAt(EText.MissedShot, BallPos(), 0f, null, true);
    }

    [Listen(EMatchEvent.BallHitGoalPost)]
    public void OnBallHitGoalPost(MessageBallHitGoalPost message)
    {
        if (!isReadyShot || message is null) return;
        _postCheck = StartRoutine(CheckHitGoalPost(message.CrossBar));
    }

    private IEnumerator CheckHitGoalPost(bool crossBar)
    {
        isReadyShot = false;
        yield return null;
        _postCheck = null;
        float z = BallPos().Z;
        var v = ballVelocitySource();
        if (IsHeadingIn(crossBar, z, v)) isWaitCheckHitGoalPostShoot = true;
        else TrySpawnTextAt(EText.Almost, BallPos(), 0f, null, true);
    }

    /// <summary>
    /// Whether the ball that came off the woodwork is going into the goal: off the bar it must still go toward the
    /// goal and not up; off a post toward the goal and back across toward the middle (the sign of 0 counts as +).
    /// <paramref name="velocity"/> is in engine axes (x toward the right goal, y lateral, z up).
    /// </summary>
    public static bool IsHeadingIn(bool crossBar, float lateralZ, Native_Vec3 velocity)
    {
        if (velocity.x < 0f) return false;
        if (crossBar) return velocity.z <= 0f;
        return MathX.Sign(velocity.y) != MathX.Sign(lateralZ);
    }

    [Listen(TrophyActivityPassToPointMatchHandler.Event.ScoreChange)]
    public void OnTrophyPassToPointScore(int serveIndex, int deltaScore, int totalScore) =>
        TrySpawnTextAt(EText.PassToPointScored, BallPos(), 0f, deltaScore.ToString(CultureInfo.InvariantCulture), true);

    [Listen(MatchCollectionStarManager.ECollectionStarEvent.GetStar)]
    public void OnGotStar(bool forCollect, int count, int deltaScore, int totalScore, MatchCollectionStarHandlerBase star)
    {
        if (MatchManager.currentMatchHandler is not (TrophyActivityCollectAllMatchHandler or TrophyActivityContinuousShotMatchHandler)) return;
        if (!MatchManager.HaveInstance || !MatchManager.Instance.GetIsOnPlayingAndNotScored()) return;
        var entity = star?.entity;
        if (entity is null || !EngineObject.IsAlive(entity)) return;
        string? named = entity.scoreShowText?.text;
        EText kind = EText.End;
        for (var k = EText.Score100; k <= EText.Score400; k++)
            if (string.Equals(named, KindNames[(int)k], StringComparison.Ordinal)) kind = k;
        if (kind == EText.End)
        {
            Log.Warning($"Commentary: the star's score text \"{named}\" names no score word (Score100 to Score400); nothing is shown");
            return;
        }
        TrySpawnTextAt(kind, entity.transform.position, 1f, deltaScore.ToString(CultureInfo.InvariantCulture), false);
    }

    private static Vector3 BallPos() => MatchRender.HaveInstance ? MatchRender.Instance.ballPos : Vector3.Zero;

    private static Vector3 PlayerPos(bool right, int slot)
    {
        if (!MatchRender.HaveInstance || (uint)slot >= MatchRender.teamSize) return Vector3.Zero;
        var team = right ? MatchRender.Instance.rightTeams : MatchRender.Instance.leftTeams;
        var player = team[slot];
        return EngineObject.IsAlive(player) ? player!.transform.position : Vector3.Zero;
    }

    // ---- snapshots ----

    public void RetriveState(ref StateProcesser.ProcessStateStruct data)
    {
        lock (_stateGate)
        {
            data.activeCommentary = _activeCommentary;
            data.lastTouchPlayerId = _lastTouchPlayerId;
            data.isReadyShot = _isReadyShot;
            data.shootFromPos = _shootFromPos;
        }
    }

    public void ApplyState(StateProcesser.ProcessStateStruct data)
    {
        lock (_stateGate)
        {
            _activeCommentary = data.activeCommentary ?? string.Empty;
            _lastTouchPlayerId = data.lastTouchPlayerId;
            _isReadyShot = data.isReadyShot;
            _shootFromPos = data.shootFromPos;
        }
    }
}

/// <summary>The component on each word object: it shows for a few seconds, facing away from the camera.</summary>
public sealed class CommentaryEntity : Behaviour
{
    public const float ShowSeconds = 3f;

    public float duration = ShowSeconds;

    protected override void OnEnable() => duration = ShowSeconds;

    protected override void OnUpdate()
    {
        duration -= Time.deltaTime;
        if (duration <= 0f)
        {
            sceneObject.SetActive(false);
            return;
        }
        transform.rotation = CommentaryManager.FacingFromCamera(transform.position);
    }

    /// <summary>Switches the word off at once.</summary>
    public void QuickHide() => sceneObject.SetActive(false);
}
