using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A full-screen panel of the match scene that the match flow itself never opens; under the first level's
/// tutorial it opens fully transparent and takes no touches, so that nothing of it shows through the guide.
/// </summary>
[UIPanel("GameView", "GameView")]
public sealed class GameView : UIPanel
{
    public override void OnOpen()
    {
        base.OnOpen();
        if (!MatchManager.HaveInstance || !MatchManager.Instance.firstLevelGuideActive) return;
        var group = GetComponent<CanvasGroup>();
        if (group is not null) group.alpha = 0f;
        SetInteractable(false, InteractableMask.PanelOperation0);
    }

    public override void OnClose() => base.OnClose();
}

/// <summary>The in-match debug panel; nothing in the match flow opens it.</summary>
[UIPanel("DebugGameUI", "Match")]
public sealed class DebugGameUI : UIPanel
{
    public override void OnOpen() => base.OnOpen();

    public override void OnClose() => base.OnClose();
}
