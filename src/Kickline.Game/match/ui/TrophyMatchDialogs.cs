using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The start count-down of a trophy match. It holds the match paused (flag 5) while it is open, unless it was
/// opened with true (the pass-to-point match counts down over a serve that the engine holds itself). The
/// count-down's display and its closing after a few seconds are the layout's.
/// </summary>
[UIPanel("TrophyActivityCountDownView", "Dialog")]
public sealed class TrophyActivityCountDownView : UIPanel
{
    /// <summary>Seconds the layout's count-down runs before the dialog closes itself.</summary>
    public const float Duration = 3f;

    /// <summary>Opened with true: the match is not paused, nor resumed at the close.</summary>
    public bool ignorePause;

    public override void OnOpen()
    {
        base.OnOpen();
        if (args.Length > 0 && args[0] is bool ignore) ignorePause = ignore;
        if (!ignorePause && MatchManager.HaveInstance) MatchManager.Instance.PauseLevel(MatchManager.PauseFlagTrophyCountDown);
    }

    public override void OnClose()
    {
        if (!ignorePause && MatchManager.HaveInstance && MatchManager.currentMatchHandler is not null)
            MatchManager.Instance.ResumeLevel(MatchManager.PauseFlagTrophyCountDown);
        base.OnClose();
    }
}

/// <summary>The failure tip of a trophy match over its time-end show: stars missed (0) or time over (1).</summary>
[UIPanel("TrophyActivityFailTipPanel", "Dialog")]
public sealed class TrophyActivityFailTipPanel : UIPanel
{
    /// <summary>A goal with stars left uncaught, or a declined rewind, in the collect-all match.</summary>
    public const int FailStarsMissed = 0;

    /// <summary>The time is up.</summary>
    public const int FailTimeOver = 1;

    /// <summary>The kind of failure shown.</summary>
    public int failType;

    /// <summary>One node per kind of failure, by its number.</summary>
    public SceneObject?[] failTypeNodes = Array.Empty<SceneObject?>();

    public override void OnOpen()
    {
        base.OnOpen();
        failType = args.Length > 0 && args[0] is int type ? type : FailTimeOver;
        if (failType < 0 || failType >= failTypeNodes.Length) Log.Warning($"TrophyActivityFailTipPanel: no tip for the failure kind {failType}; none is shown");
        for (int i = 0; i < failTypeNodes.Length; i++)
        {
            var node = failTypeNodes[i];
            if (EngineObject.IsAlive(node) && node!.activeSelf != (i == failType)) node.SetActive(i == failType);
        }
    }
}
