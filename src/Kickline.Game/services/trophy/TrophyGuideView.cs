namespace Kickline.Game;

/// <summary>
/// The introduction shown before a trophy match type is played for the first time, one page per type (4
/// collect-all, 5 continuous shot, 6 pass to point). It holds the match paused (flag 3) while it is open.
/// </summary>
[UIPanel("TrophyGuideView", "TrophyActivity")]
public sealed class TrophyGuideView : UIPanel
{
    /// <summary>The pages of the three trophy match types.</summary>
    public Kickline.Platform.SceneObject? collectMatchGO, continusShotMatchGO, guide3GO;

    /// <summary>The match type whose page is shown.</summary>
    public int shownMatchType { get; private set; }

    public override void OnOpen()
    {
        if (MatchManager.HaveInstance) MatchManager.Instance.PauseLevel(MatchManager.PauseFlagMoreTimeDialog);
        base.OnOpen();
        shownMatchType = args.Length > 0 && args[0] is int type ? type : 0;
        Show(collectMatchGO, shownMatchType == 4);
        Show(continusShotMatchGO, shownMatchType == 5);
        Show(guide3GO, shownMatchType == 6);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (MatchManager.HaveInstance) MatchManager.Instance.ResumeLevel(MatchManager.PauseFlagMoreTimeDialog);
    }

    private static void Show(Kickline.Platform.SceneObject? page, bool on)
    {
        if (Kickline.Platform.EngineObject.IsAlive(page) && page!.activeSelf != on) page.SetActive(on);
    }
}
