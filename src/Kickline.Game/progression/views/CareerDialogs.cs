using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A titled dialog whose only control so far is its close button; the name entry and profile
/// screens build on it until their own contents arrive.
/// </summary>
public abstract class TitledDialog : UIPanel
{
    public Text? titleTxt;

    public void OnCloseClick() => ClosePanel();
}

/// <summary>The title screen's start button: the title screen gives way to the map, entered from the home boot.</summary>
public sealed class StartStartButton : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        UIManager.Instance.Close<StartView>();
        UIManager.Instance.Open<LevelView>(HomeScene.BootType.HomeBoot);
    }
}
