using System.Collections;
using System.Numerics;
using EngineMessage;
using Kickline.Platform;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game;

/// <summary>
/// The scripted tutorial of the first levels: for chosen touches it shows a finger, an arrow path and a target
/// on the in-match screen, may rewrite the engine's suggested pass, hints where to pass after the user has held
/// still too long, and restarts the level when the opponents touch the ball in a piece that asks for it.
/// </summary>
public partial class TouchBallGuideHandler : SceneSingleton<TouchBallGuideHandler>
{
    /// <summary>Frames from the opponents' touch to the restart it asks for.</summary>
    public const int FailResetFrames = 25;

    /// <summary>The scripted touches (scene data).</summary>
    public GuideShootItem[] guideConfigs = Array.Empty<GuideShootItem>();

    /// <summary>Seconds of holding still during a pass before the hint shows.</summary>
    public float longTimeStillGuideShowTime = 5f;

    private Routine? _waitHint;

    /// <summary>The entry being shown, or none.</summary>
    public GuideShootItem? currentGuidItem { get; set; }

    /// <summary>An entry of the current piece asks for a restart when the opponents touch the ball.</summary>
    public bool resetOnTeamRightTouch;

    private Routine? _failReset;

    /// <summary>A fail reset is pending.</summary>
    public bool failResetPending => _failReset is not null;

    /// <summary>Runs before the touch input reads the message, so that an entry may rewrite it.</summary>
    [Listen(TouchEvent.TouchBallHandleStart, 100)]
    public void CheckGuide(MessageTouchBallStart message)
    {
        resetOnTeamRightTouch = false;
        var handler = MatchManager.currentMatchHandler;
        if (handler is null || message is null) return;
        foreach (var item in guideConfigs)
        {
            if (item is null || item.levelId != handler.levelId || item.pieceIndex != handler.index) continue;
            if (item.resetOnTouchTeamRight) resetOnTeamRightTouch = true;
            if (item.from != message.PlayerIndex || item.to != message.PlayerToIndex) continue;
            var over = item.overrideTouchInfo;
            if (over is { isOverride: true })
            {
                message.BallToVec = new ProtoCommon.Vec3 { X = over.ballToVec.X, Y = over.ballToVec.Y, Z = over.ballToVec.Z };
                message.PlayerIndex = over.from;
                message.PlayerToIndex = over.to;
            }
            Show(item);
        }
    }

    private void Show(GuideShootItem item)
    {
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        if (hud is null) return;
        hud.ShowTouchGuideFinger(item);
        currentGuidItem = item;
    }

    /// <summary>The wait for the drag starts: during a pass with no entry on show, the hint comes after the hold time.</summary>
    [Listen(TouchEvent.TouchBallHandleWaitStart, 100)]
    public void CheckWaitGuideStart(MessageTouchBallStart message)
    {
        if (currentGuidItem is not null || message is null || !TouchSuggestion.IsPass(message)) return;
        if (_waitHint is not null) StopRoutine(_waitHint);
        _waitHint = StartRoutine(WaitHint(message.PlayerIndex, message.PlayerToIndex));
    }

    [Listen(TouchEvent.TouchBallHandleWaitEnd, 100)]
    public void CheckWaitGuideEnd() => StopWaitHint();

    private void StopWaitHint()
    {
        if (_waitHint is not null) StopRoutine(_waitHint);
        _waitHint = null;
    }

    private IEnumerator WaitHint(int from, int to)
    {
        yield return new WaitSeconds(longTimeStillGuideShowTime);
        _waitHint = null;
        var at = MatchRender.HaveInstance && MatchRender.Instance.LeftPlayer(to) is { } player ? player.position : Vector3.Zero;
        if (at.Y < 0f) at.Y = -at.Y;
        Show(new GuideShootItem { from = from, to = to, showFinger = true, showArrow = false, showTarget = true, guideFingerTo = at });
    }

    /// <summary>
    /// The touch is over, kicked or withdrawn by a piece reset: its entry goes, and so does a hint still
    /// waiting to show, which would otherwise point at a touch that no longer exists and, once shown, stand
    /// as the entry on show and keep the next touch's hint away.
    /// </summary>
    [Listen(TouchEvent.TouchBallHandleEnd)]
    public void OnTouchBallHandleEnd()
    {
        StopWaitHint();
        currentGuidItem = null;
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        hud?.StopTouchGuideFinger();
    }

    /// <summary>The opponents touched the ball: in a piece that asks for it, the level restarts a moment later.</summary>
    [Listen(EMatchEvent.PlayerTouchBall)]
    public void OnPlayerTouchBall(int PlayerStableId, int TouchType)
    {
        if (!StableIds.Check(PlayerStableId, nameof(TouchBallGuideHandler))) return;
        if (!StableIds.IsRightTeam(PlayerStableId) || !resetOnTeamRightTouch || _failReset is not null) return;
        _failReset = StartRoutine(FailReset());
    }

    private IEnumerator FailReset()
    {
        for (int i = 0; i < FailResetFrames; i++) yield return null;
        yield return WaitForFrameEnd.Instance;
        ResetUnlessCalledOff();
    }

    // Not in the routine itself: the work run here may stop it, and a stopped routine's locals are gone.
    private void ResetUnlessCalledOff()
    {
        var pending = _failReset;
        var engine = MatchEngineUpdateThread.Instance;
        engine.EnsureAllEngineThreadWorkDone();
        engine.EnsureAllMainThreadWorkDone();
        // That work may have called the reset off: a goal the engine scored meanwhile wins the piece, and a
        // piece reset or the next touch starts play anew.
        if (!ReferenceEquals(_failReset, pending)) return;
        _failReset = null;
        MatchManager.currentMatchHandler?.ResetGame();
    }

    /// <summary>A goal, a piece reset or the next touch wins over a pending fail reset; a piece reset also ends the piece's ask.</summary>
    [Listen(EMatchEvent.PreResetEngineLevel)]
    public void OnPieceReset()
    {
        resetOnTeamRightTouch = false;
        OnNeedCancleWaitReset();
    }

    [Listen(EMatchEvent.Scored)]
    [Listen(EMatchEvent.TouchBallStartHandle)]
    public void OnNeedCancleWaitReset()
    {
        if (_failReset is not null) StopRoutine(_failReset);
        _failReset = null;
    }
}
