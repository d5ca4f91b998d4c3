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

/// <summary>What the career choice dialogs share.</summary>
public static class CareerChoice
{
    /// <summary>The text key of the tip shown when a club or number pick could not be stored.</summary>
    public const string RefusedTextKey = "career_choice_refused";

    /// <summary>Tells the player that the pick was not stored; the dialog stays open for another one.</summary>
    public static void SayRefused() => UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => { }, RefusedTextKey);

    /// <summary>The text key of the tip shown when the choices of a dialog (invitations, numbers) could not be stored.</summary>
    public const string NotSavedTextKey = "career_choices_not_saved";

    /// <summary>
    /// Tells the player that the dialog's choices were not stored, so none is offered now; <paramref name="then"/>
    /// runs once the tip is answered.
    /// </summary>
    public static void SayNotSaved(Action? then = null) => UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => then?.Invoke(), NotSavedTextKey);
}
