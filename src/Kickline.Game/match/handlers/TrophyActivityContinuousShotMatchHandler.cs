using System.Collections;
using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The continuous-shot trophy match (match type 5): against the clock the engine serves one ball after another
/// from beside a fixed point in front of the goal, one star at a time shows in the goal mouth, and each served
/// ball is shot at the star on show. The level is won when the time is up with at least as many hits as the
/// piece has stars; with fewer the timed end applies. Goals count only while time remains and do not end play.
/// </summary>
public partial class TrophyActivityContinuousShotMatchHandler : TimeLimitedMatchHandler
{
    /// <summary>Frames of play a served ball may wait for its touch before the round counts as missed.</summary>
    public const int ServeTouchLimitFrames = 300;

    /// <summary>Index of the star shown last.</summary>
    public int starIndex;

    /// <summary>Stars on show and not yet caught or missed.</summary>
    public int activeCount;

    /// <summary>Seconds until the next star shows by itself; 0 or less: none pending.</summary>
    public float showNextDelay = -1f;

    /// <summary>Stars hit in this run of the level.</summary>
    public int hitStarCount;

    /// <summary>The serve point, scene axes.</summary>
    public Vector3 targetPoint { get; set; }

    /// <summary>A star was hit since the last serve.</summary>
    public bool roundHit;

    /// <summary>Frames of play left until the next serve; -1: none pending.</summary>
    public int resetDelayFrame = -1;

    /// <summary>Frames of play since the last serve without a touch of it; -1 once touched or before a serve.</summary>
    public int serveWaitFrames = -1;

    /// <summary>Serves so far in this run.</summary>
    public int serveCount;

    /// <summary>The ball is past the goal line.</summary>
    public bool checkHitTimeEnd => (MatchPresentation.render?.ball?.position.X ?? 0f) > Consts.pitchHalfWidth;

    /// <summary>No star was hit since the last serve.</summary>
    public bool CheckIfRoundMissed() => !roundHit;

    public override IEnumerator StartMatchSequence()
    {
        ShotIndicaterManager.Instance.Init();
        var pieces = levelProtoConfig?.LevelPieces;
        var ball = pieces is { Count: > 0 } ? pieces[0].BallPosition : null;
        targetPoint = ball is null ? Vector3.Zero : new Vector3(ball.X * Consts.pitchHalfWidth, 0f, ball.Y * Consts.pitchHalfHeight);
        yield return base.StartMatchSequence();
    }

    /// <summary>Won when the time is up with at least as many hits as the piece has stars.</summary>
    public override bool CheckPieceSuccess() => CheckTimeEnd() && hitStarCount >= StarCount();

    /// <summary>Goals do not end this match's play, so a rewind is never too late for one.</summary>
    protected override bool pieceEndedByGoal => false;

    private static int StarCount() => MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance.GetTotalStarCount() : 0;

    [Listen(EMatchEvent.AfterResetEngineLevel)]
    public void AfterResetEngineLevel()
    {
        _stoppedAtTimeUp = false;
        starIndex = -1;
        activeCount = 0;
        showNextDelay = -1f;
        resetDelayFrame = -1;
        ShowNextStar();
        ServeTheBall();
    }

    /// <summary>The next star in order, wrapping round; nothing when the piece has none.</summary>
    public void ShowNextStar()
    {
        int total = StarCount();
        if (total <= 0) return;
        var stars = MatchCollectionStarManager.Instance;
        starIndex = (starIndex + 1) % total;
        showNextDelay = -1f;
        stars.SetStarActive(starIndex, true);
        activeCount++;
        showNextDelay = stars.GetStarByIndex(starIndex)?.showNextDelay ?? -1f;
    }

    /// <summary>Whether the star on show was caught since it was shown (showing it again makes it catchable afresh).</summary>
    public bool CheckCurrentStarIsGet() =>
        MatchCollectionStarManager.HaveInstance && MatchCollectionStarManager.Instance.GetStarByIndex(starIndex) is { isGet: true };

    /// <summary>Play was stopped because the time is up with the piece won.</summary>
    private bool _stoppedAtTimeUp;

    protected override void OnUpdate()
    {
        if (!_stoppedAtTimeUp && CheckPieceSuccess()) StopAtTimeUp();
        if (!CheckTimeEnd() && !gamePause && showNextDelay > 0f)
        {
            showNextDelay -= Time.deltaTime;
            if (showNextDelay <= 0f) ShowNextStar();
        }
        if (isPlaying && !gamePause)
        {
            if (resetDelayFrame > 0)
            {
                resetDelayFrame--;
                if (resetDelayFrame == 0)
                {
                    resetDelayFrame = -1;
                    NextRound();
                }
            }
            else if (serveWaitFrames >= 0 && ++serveWaitFrames >= ServeTouchLimitFrames)
            {
                // The ball was never reached: the round is lost and the next ball comes.
                Log.Info("TrophyActivityContinuousShot: the served ball was not touched in time; the next serve follows");
                NextRound();
            }
        }
        base.OnUpdate();
    }

    // The time is up and the piece is won: a touch on offer is taken back and the engine steps no more (nothing
    // but a touch's end switches the steps on again, and no touch is offered now), so no ball is kicked, caught
    // or scored after the clock.
    private void StopAtTimeUp()
    {
        _stoppedAtTimeUp = true;
        resetDelayFrame = -1;
        serveWaitFrames = -1;
        WithdrawTouch();
        runEngineStep = false;
        isPlaying = false;
    }

    private void NextRound()
    {
        serveWaitFrames = -1;
        if (CheckPieceSuccess()) return;
        if (activeCount <= 0 || CheckCurrentStarIsGet()) ShowNextStar();
        ServeTheBall();
    }

    public override void OnMatchTouchBallStart(MessageTouchBallStart message)
    {
        if (CheckPieceSuccess())
        {
            Log.Info("TrophyActivityContinuousShot: a touch after the time was up is not offered");
            return;
        }
        serveWaitFrames = -1;
        base.OnMatchTouchBallStart(message);
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd)]
    public void OnTouchBallHandleEnd(bool desiredShot, bool fromReset)
    {
        if (fromReset) return;
        float delay = ConfigManager.Instance.globalConfig.touchBallHandleConfig?.trophyActivityContinuousShotCheckDelay ?? 3f;
        resetDelayFrame = TouchBallHandler.TouchBallHandleConfig.DelayFrames(delay);
    }

    [Listen(MatchCollectionStarManager.ECollectionStarEvent.GetStar)]
    public void OnGotStar(bool forCollect, int count, int deltaScore, int totalScore, MatchCollectionStarHandlerBase star)
    {
        if (!forCollect) return;
        roundHit = true;
        activeCount--;
        hitStarCount++;
    }

    [Listen(MatchCollectionStarManager.ECollectionStarEvent.MissStar)]
    public void OnMissStar(MatchCollectionStarHandlerBase star) => activeCount--;

    [Listen(EMatchEvent.AfterEndEngineLevel)]
    public void OnLevelEndStart() => UIManager.Instance.Open<MatchCompleteView>();

    [Listen(EMatchEvent.AfterWaitEndEngineLevel)]
    public void OnLevelEndWaitEnd() => UIManager.Instance.Close<MatchCompleteView>();

    /// <summary>
    /// Serves the next ball: from a point 8 to 9 m beside the target point, square to the way to the goal and on
    /// the side toward the own half, 2 to 3 m up, kicked back across at up to 30 degrees up or down.
    /// </summary>
    public void ServeTheBall()
    {
        var cfg = ConfigManager.Instance.globalConfig.levelGlobalConfigs ?? new GlobalConfig.LevelGlobalConfigs();
        ServeGeometry(targetPoint, cfg.tcs_ServeBallFromOffsetFlat.GetRandom(), cfg.tcs_ServeBallFromOffsetHeight.GetRandom(),
            cfg.tcs_ServeBallAngleOffset.GetRandom(), () => cfg.tcs_ServeBallForce.GetRandom(), out var from, out var kick);
        roundHit = false;
        serveWaitFrames = 0;
        serveCount++;
        var engine = MatchEngineUpdateThread.Instance;
        var f = new Native_Vec3(from.X, from.Z, from.Y);
        var k = new Native_Vec3(kick.X, kick.Z, kick.Y);
        engine.QueueOnEngineUpdateThread(() =>
        {
            engine.QueueOnMainThread(static () => MatchPresentation.render?.ResetBallTrail(5));
            NativeMatchEngine.TrophyActivityContinuousShotNext(f, k);
        });
    }

    /// <summary>
    /// A serve in scene axes from the target point <paramref name="t"/>: r metres to the side, h up, the kick
    /// turned by <paramref name="angle"/> degrees about the way to the goal, its speed drawn after the turn.
    /// </summary>
    public static void ServeGeometry(Vector3 t, float r, float h, float angle, Func<float> force, out Vector3 from, out Vector3 kick)
    {
        var toGoal = new Vector3(Consts.pitchHalfWidth - t.X, 0f, -t.Z);
        var d = toGoal.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(toGoal);
        var s0 = Vector3.Cross(d, Vector3.UnitY);
        float c = s0.X > 0f ? -1f : 1f;
        var s = s0 * c;
        from = t + s * r + new Vector3(0f, h, 0f);
        var axis = d * c;
        var v = axis.LengthSquared() > 0f ? MathX.Rotate(MathX.AngleAxis(angle, axis), -s) : -s;
        kick = v * force();
    }

    public override IEnumerator OnResetGame()
    {
        hitStarCount = 0;
        limitTimeAddition = 0f;
        resetDelayFrame = -1;
        serveWaitFrames = -1;
        passedTime = 0f;
        yield return base.OnResetGame();
    }

    /// <summary>At every start and restart: the introduction the first time ever, then the count-down.</summary>
    public override void OnPreResetLevel(int index)
    {
        if (index == 0) TrophyActivityCollectAllMatchHandler.OpenTrophyIntroduction(this);
    }
}
