using System.Collections;
using System.Globalization;
using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The pass-to-point trophy match (match type 6): the user and a computer opponent take turns passing at a
/// target circle in the middle of the pitch; each stopped ball scores up to 100 points by its distance from the
/// centre. After the rounds (the user's serve, then the opponent's) the level is won when the user's total is
/// at least the opponent's; otherwise it starts again. The engine tells the handler when it is the opponent's
/// turn; the serves are driven here, inside one long play of the piece.
/// </summary>
public partial class TrophyActivityPassToPointMatchHandler : BasicFullMatchHandler
{
    /// <summary>The handler's own events.</summary>
    public enum Event
    {
        /// <summary>(int serve index, int score of the pass, int that side's new total). A ball has stopped.</summary>
        ScoreChange = 0,

        /// <summary>(int serve index). A serve is being set up.</summary>
        ServeInit = 1,

        /// <summary>No arguments. The opponent's pass was handed to the engine.</summary>
        OppositTouch = 2,
    }

    /// <summary>The target indicator's resource.</summary>
    public const string TargetIndicatePath = "Match/PassToTargetIndicate";

    /// <summary>The opponent's kicker, as the engine knows him.</summary>
    public const int OppositPlayerIndex = 20;

    /// <summary>Frames a kicked ball that never moves is watched before it is scored where it lies.</summary>
    public const int StillBallFrames = 60;

    public const int DefaultRounds = 5;
    public const float DefaultTargetSize = 10f;
    public const float DefaultDifficulty = 1f;

    /// <summary>Rounds; the game has twice as many serves.</summary>
    public int serveRound = DefaultRounds;

    /// <summary>The opponent's accuracy ({0} of the offset formula): 1 aims at the centre.</summary>
    public float difficulity = DefaultDifficulty;

    /// <summary>Radius of the target circle, metres.</summary>
    public float targetSize = DefaultTargetSize;

    /// <summary>Piece 0's ball position, scene axes.</summary>
    public Vector3 targetPoint { get; set; }

    /// <summary>The current serve: even the user's, odd the opponent's.</summary>
    public int serveIndex;

    /// <summary>Score of the last stopped ball.</summary>
    public int lastScore;

    /// <summary>The user's total.</summary>
    public int serveScoreLeft;

    /// <summary>The opponent's total.</summary>
    public int serveScoreRight;

    /// <summary>Ball watch: 0 a pass was just made, 1 watching, -1 not watching.</summary>
    public int waitBall = -1;

    public Vector3 preBallPos;
    public Vector3 preBallMovement;

    /// <summary>Frames of play left until the next serve is decided; -1: none pending.</summary>
    public int resetDelayFrame = -1;

    // The points counted for the current serve, or -1 while it has none: a serve is counted once, and a rewind
    // that plays it back takes them back.
    private int _serveScore = -1;

    /// <summary>The current serve has been counted (its ball stopped, or it was declined unscored).</summary>
    public bool serveScored => _serveScore >= 0;

    // Whether the watched ball has moved since the kick, and for how many frames it has been watched: the
    // first buffer read after a kick may still show the ball at rest before the kick.
    private bool _movedSinceKick;
    private int _watchedFrames;

    // The running set-up of the current serve, or none: a restart must stop it, or it would go on sending the
    // engine the states of a serve the restarted game is no longer at.
    private Routine? _serveSetUp;

    /// <summary>The target indicator, once made.</summary>
    public SceneObject? targetIndicate { get; private set; }

    public GlobalConfig.TrophyPassToPointConfigs trophyPassToPointConfigs => ConfigManager.Instance.globalConfig.trophyPassToPointConfigs ?? new GlobalConfig.TrophyPassToPointConfigs();

    /// <summary>
    /// The mode values of the row: difficulty, rounds and target radius. A value missing or not usable keeps
    /// its default, with an error line; rounds and radius must be positive.
    /// </summary>
    public static (float Difficulty, int Rounds, float TargetSize) ReadModeValues(LevelConfigsData? row)
    {
        var inv = CultureInfo.InvariantCulture;
        string? d = row?.exten1 is { Length: > 0 } e1 ? e1[0] : null;
        string? r = row?.exten2 is { Length: > 0 } e2 ? e2[0] : null;
        string? t = row?.exten2 is { Length: > 1 } e3 ? e3[1] : null;
        float difficulty = DefaultDifficulty, size = DefaultTargetSize;
        int rounds = DefaultRounds;
        if (!NumberText.TryParseFinite(d, out float dv))
            Log.Error($"Pass to point, level {row?.id}: the difficulty \"{TableMaps.Shown(d ?? "")}\" is not a number; {DefaultDifficulty} is used");
        else difficulty = dv;
        if (!int.TryParse(r, NumberStyles.Integer, inv, out int rv) || rv <= 0)
            Log.Error($"Pass to point, level {row?.id}: the rounds \"{TableMaps.Shown(r ?? "")}\" are not a positive whole number; {DefaultRounds} are played");
        else rounds = rv;
        if (!NumberText.TryParseFinite(t, out float tv) || tv <= 0f)
            Log.Error($"Pass to point, level {row?.id}: the target radius \"{TableMaps.Shown(t ?? "")}\" is not a positive number; {DefaultTargetSize} m is used");
        else size = tv;
        return (difficulty, rounds, size);
    }

    /// <summary>
    /// The points of a ball stopped at <paramref name="ball"/>: 100 at the centre down to 0 at the circle's
    /// edge, by the distance along the ground, in whole points rounded up.
    /// </summary>
    public static int ScoreOf(Vector3 ball, float targetSize)
    {
        double d = Math.Sqrt((double)ball.X * ball.X + (double)ball.Z * ball.Z);
        double raw = Math.Ceiling((1.0 - d / targetSize) * 100.0 - 1e-4);
        return (int)Math.Clamp(raw, 0.0, 100.0);
    }

    public override IEnumerator StartMatchSequence()
    {
        (difficulity, serveRound, targetSize) = ReadModeValues(levelConfig);
        var prefab = Resources.Load<Prefab>(TargetIndicatePath);
        if (prefab is null) Log.Warning("Pass to point: no target indicator at " + TargetIndicatePath);
        else
        {
            // Laid on the pitch, not under this handler: the goal replay that takes over from it shows the circle
            // too, and it goes with the match scene. A sequence started again replaces its own circle.
            if (EngineObject.IsAlive(targetIndicate)) EngineObject.Destroy(targetIndicate);
            targetIndicate = EngineObject.Instantiate(prefab);
            targetIndicate.transform.position = Vector3.Zero;
            targetIndicate.transform.rotation = Quaternion.Identity;
            targetIndicate.transform.localScale = new Vector3(targetSize, 1f, targetSize);
        }
        var pieces = levelProtoConfig?.LevelPieces;
        var ball = pieces is { Count: > 0 } ? pieces[0].BallPosition : null;
        targetPoint = ball is null ? Vector3.Zero : new Vector3(ball.X * Consts.pitchHalfWidth, 0f, ball.Y * Consts.pitchHalfHeight);
        yield return base.StartMatchSequence();
    }

    /// <summary>The user's total is the level's match score.</summary>
    public override int GetMatchScore() => serveScoreLeft;

    /// <summary>Won once every serve is played with the user's total at least the opponent's.</summary>
    public override bool CheckPieceSuccess() => serveIndex >= 2 * serveRound && serveScoreLeft >= serveScoreRight;

    [Listen(EMatchEvent.AfterResetEngineLevel)]
    public void AfterResetEngineLevel()
    {
        resetDelayFrame = -1;
        serveIndex = -1;
        StartNextState();
    }

    /// <summary>The next serve, or the end of the game: a lost game restarts the level, a won one ends the piece.</summary>
    public void StartNextState()
    {
        serveIndex++;
        // Whatever the serve before left pending (its count-down to this decision, the watch of its ball) is
        // over: a decline of an offer during the count-down must not start a second serve when it runs out.
        // Nor may a rewind the engine asked for that serve (its ball ran out late) be offered in this one: it
        // would play the ball back to the other serve's pass.
        resetDelayFrame = -1;
        waitBall = -1;
        _serveScore = -1;
        if (rewindStage == RewindStage.Delay) DropDelayedRewind("serve " + (serveIndex - 1).ToString(CultureInfo.InvariantCulture) + " is over");
        StopServeSetUp();
        if (serveIndex < 2 * serveRound)
        {
            _serveSetUp = StartRoutine(WaitAndSetSail());
            return;
        }
        if (!CheckPieceSuccess()) ResetGame();
        QueueModeState(0);
    }

    private int Sign => (serveIndex & 1) == 0 ? 1 : -1;

    private static void QueueModeState(int state) =>
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => NativeMatchEngine.SetPassToPointModeState(state));

    /// <summary>
    /// Sets a serve up and starts it: the first one after the introduction (the first time this match type is
    /// played) and the count-down; each later one under the covered screen. A dialog that does not open counts
    /// as closed. The set-up's time is play time: a pause holds it, so no state reaches the engine and no serve
    /// starts under the pause view. Once a restart is asked it sends nothing more.
    /// </summary>
    public IEnumerator WaitAndSetSail()
    {
        int sign = Sign;
        int serve = serveIndex;
        var cfg = trophyPassToPointConfigs;
        if (serve == 0)
        {
            EventDispatcher.Dispatch(Event.ServeInit, 0);
            QueueModeState(sign);
            int type = levelConfig?.matchType ?? 6;
            var trophy = TrophyActivityManager.Instance;
            if (!trophy.GetShowedGuide(type))
            {
                trophy.SetShowedGuide(type, true);
                yield return OpenAndWait<TrophyGuideView>(type);
            }
            yield return OpenAndWait<TrophyActivityCountDownView>(true);
            yield return WaitPlaySeconds(0f);
            if (isResetToStart) yield break;
            QueueModeState(2 * sign);
            yield break;
        }
        var mask = interludeMask;
        mask?.FadeOut(cfg.fadeOutDuration);
        yield return WaitPlaySeconds(cfg.fadeOutDuration);
        if (isResetToStart) yield break;
        EventDispatcher.Dispatch(Event.ServeInit, serve);
        QueueModeState(sign);
        yield return WaitPlaySeconds(cfg.fadeInFullBlockDuration);
        if (isResetToStart) yield break;
        interludeMask?.FadeIn(cfg.fadeInDuration);
        yield return WaitPlaySeconds(cfg.waitSetSailDuration);
        if (isResetToStart) yield break;
        QueueModeState(2 * sign);
    }

    // Seconds of unpaused game time, and then no pause: a wait of 0 only waits for the pause to end. A restart
    // asked meanwhile ends it at once.
    private IEnumerator WaitPlaySeconds(float seconds)
    {
        // Counted as the frame clock counts, so that unpaused it ends in the frame a plain wait would.
        double counted = 0;
        while (!isResetToStart && (gamePause || counted < seconds - 1e-9))
        {
            yield return null;
            if (!gamePause) counted += Time.deltaTime;
        }
    }

    // Stops the serve's set-up wherever it stands, with the dialogs it was waiting on.
    private void StopServeSetUp()
    {
        var setUp = _serveSetUp;
        _serveSetUp = null;
        if (setUp is null || setUp.IsDone) return;
        StopRoutine(setUp);
        if (!UIManager.HaveInstance) return;
        var ui = UIManager.Instance;
        if (ui.GetPanel<TrophyGuideView>() is not null) ui.Close<TrophyGuideView>();
        if (ui.GetPanel<TrophyActivityCountDownView>() is not null) ui.Close<TrophyActivityCountDownView>();
    }

    private static IEnumerator OpenAndWait<T>(params object[] args) where T : UIPanel
    {
        var ui = UIManager.Instance;
        var closed = new WaitForPanelClose<T>();
        if (ui.Open<T>(args) is null)
        {
            Log.Warning($"Pass to point: {typeof(T).Name} did not open; the serve goes on");
            yield break;
        }
        while (closed.keepWaiting) yield return null;
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd)]
    public void OnTouchBallHandleEnd(bool desiredShot, bool fromReset)
    {
        if (fromReset) return;
        StartWatch();
    }

    private void StartWatch()
    {
        waitBall = 0;
        preBallPos = BallPosition();
        _movedSinceKick = false;
        _watchedFrames = 0;
    }

    /// <summary>The opponent's turn: his pass aimed by the difficulty formula, handed to the engine as a kick.</summary>
    public void OnOppositTouchBallHandle()
    {
        var p = BallPosition();
        float length = OppositOffsetLength(trophyPassToPointConfigs.calculateOppositPassOffsetLength, difficulity, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        float angle = SharedRandom.Range(0, 360);
        var w = MathX.Rotate(MathX.AngleAxis(angle, Vector3.UnitY), Vector3.UnitZ);
        var aim = w * length;
        if (!TouchBallHandler.Instance.GetPassToStopPointValues(new Vector3(p.X, 0f, p.Z), aim, out float power, out float spin, out Native_Vec3 direction))
        {
            // Nothing is kicked: the serve is a miss, and the next one follows as after any stopped ball.
            Log.Error($"Pass to point: the opponent's pass of serve {serveIndex.ToString(CultureInfo.InvariantCulture)} cannot be worked out; the serve fails with 0 points");
            Score(0);
            return;
        }
        StartWatch();
        MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone();
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => NativeMatchEngine.SetTouchBallVector(OppositPlayerIndex, false, direction, power, 0f, spin));
        EventDispatcher.Dispatch(Event.OppositTouch);
    }

    /// <summary>
    /// How far from the centre the opponent aims: the formula of the difficulty and the ball's distance from
    /// the centre; a formula that fails aims at the centre.
    /// </summary>
    public static float OppositOffsetLength(string? formula, float difficulty, float distance)
    {
        if (Formula.Get(formula).TryEvaluate(out double value, out string? error, difficulty, distance) && double.IsFinite(value))
            return (float)Math.Max(0.0, value);
        Log.Error($"Pass to point: the opponent's offset formula \"{formula}\" failed ({error}); he aims at the centre");
        return 0f;
    }

    protected override void OnUpdate()
    {
        if (isPlaying && !gamePause)
        {
            if (waitBall == 1) WatchBall();
            else if (waitBall == 0) waitBall = 1;

            if (resetDelayFrame > 0)
            {
                resetDelayFrame--;
                if (resetDelayFrame == 0)
                {
                    resetDelayFrame = -1;
                    if ((serveIndex & 1) == 1 || lastScore != 0)
                    {
                        if (!CheckPieceSuccess()) StartNextState();
                    }
                    else
                    {
                        // The user's pass missed the circle: a rewind is offered, and nothing steps meanwhile.
                        OnMatchNeedRewind(0f);
                        return;
                    }
                }
            }
        }
        base.OnUpdate();
    }

    private void WatchBall()
    {
        var b = BallPosition();
        _watchedFrames++;
        if (MathF.Abs(b.X) >= Consts.pitchHalfWidth || MathF.Abs(b.Z) >= Consts.pitchHalfHeight)
        {
            OnBallStopped();
            return;
        }
        var m = b - preBallPos;
        float moved = m.Length();
        if (moved >= 0.01f) _movedSinceKick = true;
        if (_movedSinceKick && b.Length() > targetSize && Vector3.Dot(Unit(b), Unit(m)) >= 0.5f) OnBallStopped();
        else if (moved < 0.01f && (_movedSinceKick || _watchedFrames >= StillBallFrames)) OnBallStopped();
        else
        {
            preBallMovement = m;
            preBallPos = b;
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    /// <summary>The watched ball has stopped (or left the circle outward, or the pitch): it is scored where it is.</summary>
    public void OnBallStopped()
    {
        int score = ScoreOf(BallPosition(), targetSize);
        Log.Info($"Pass to point: serve {serveIndex.ToString(CultureInfo.InvariantCulture)} scores {score.ToString(CultureInfo.InvariantCulture)}");
        Score(score);
    }

    // The serve's result: the watch ends, the count-down to the next decision starts, and the side's total grows.
    private void Score(int score)
    {
        waitBall = -1;
        resetDelayFrame = trophyPassToPointConfigs.resetDelayFrame;
        lastScore = score;
        _serveScore = score;
        int total;
        if ((serveIndex & 1) == 0) total = serveScoreLeft += score;
        else total = serveScoreRight += score;
        EventDispatcher.Dispatch(Event.ScoreChange, serveIndex, score, total);
    }

    /// <summary>
    /// The offer after the user's missed pass always opens: there is always a pass to go back to. On the
    /// opponent's serve (the engine asks for a rewind of its own when his ball leaves the pitch) nobody is
    /// asked: the last touch to go back to is the user's, whose pass made again would count for the opponent.
    /// The request is declined at once, so the engine steps on and his serve stands as its ball lies.
    /// </summary>
    protected override void AskRewind(RewindDecision decision)
    {
        if (!opponentServe)
        {
            OpenRewindPanel(decision);
            return;
        }
        Log.Info($"Pass to point: the engine's rewind in the opponent's serve {serveIndex.ToString(CultureInfo.InvariantCulture)} is declined without asking");
        decision.handeEnd = true;
        decision.rewind = false;
    }

    // The serve under way is the opponent's.
    private bool opponentServe => serveIndex >= 0 && (serveIndex & 1) == 1;

    protected override IEnumerator MatchRewindAction(float delay) => base.MatchRewindAction(delay);

    /// <summary>
    /// The accepted rewind plays the serve back to its pass, so what that pass did is undone before the engine
    /// rewinds: its points, the count-down to the next decision and the watch of its ball. The pass made again
    /// is then the serve's one score, and the next serve follows from it alone. (The engine asks for a rewind
    /// of its own when the ball leaves the pitch, after the watch has already scored it.)
    /// </summary>
    protected override IEnumerator PlayRewind(RewindDecision decision)
    {
        WithdrawServe();
        return base.PlayRewind(decision);
    }

    private void WithdrawServe()
    {
        resetDelayFrame = -1;
        waitBall = -1;
        lastScore = 0;
        int score = _serveScore;
        if (score < 0) return;
        _serveScore = -1;
        if ((serveIndex & 1) == 0) serveScoreLeft -= score;
        else serveScoreRight -= score;
        var inv = CultureInfo.InvariantCulture;
        Log.Info($"Pass to point: serve {serveIndex.ToString(inv)} is played again; its {score.ToString(inv)} points are taken back");
    }

    /// <summary>
    /// A declined offer keeps the 0 and goes on with the next serve. A serve of the user's not counted yet (the
    /// engine asked for the rewind while its ball was still on the move) counts 0, so that it is marked as
    /// every serve is; one of the opponent's, whose request nobody was asked about, is scored where its ball is.
    /// The engine's own request stopped its steps, and no touch follows to start them again: the decline
    /// starts them itself. A decline from outside the dialog while it asks is taken as the dialog's answer, so
    /// that the serve is not passed on twice.
    /// </summary>
    public override void OnRewindCancle()
    {
        if (rewindDecision is { stage: RewindStage.Asking, handeEnd: false } asking)
        {
            asking.handeEnd = true;
            asking.rewind = false;
            if (UIManager.HaveInstance && UIManager.Instance.GetPanel<RewindHandlePanel>() is not null) UIManager.Instance.Close<RewindHandlePanel>();
            return;
        }
        isPlaying = true;
        runEngineStep = true;
        if (!serveScored && serveIndex >= 0 && serveIndex < 2 * serveRound)
        {
            if (opponentServe) OnBallStopped();
            else
            {
                Log.Info($"Pass to point: serve {serveIndex.ToString(CultureInfo.InvariantCulture)} ends unscored with the declined rewind; it counts 0");
                Score(0);
            }
        }
        StartNextState();
    }

    public override IEnumerator OnResetGame()
    {
        StopServeSetUp();
        serveIndex = 0;
        lastScore = 0;
        serveScoreLeft = 0;
        serveScoreRight = 0;
        waitBall = -1;
        resetDelayFrame = -1;
        _serveScore = -1;
        preBallPos = Vector3.Zero;
        preBallMovement = Vector3.Zero;
        yield return base.OnResetGame();
    }

    private static Vector3 BallPosition() => MatchPresentation.render?.ball?.position ?? Vector3.Zero;
}
