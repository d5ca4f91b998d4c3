/*
 * Holds no state of its own: one call clears the static state of other UI classes in sequence, so
 * an exception partway leaves the later ones unreset.
 */
namespace Kickline.Platform;

/// <summary>The user interface's process-wide state, reset together for test isolation.</summary>
public static class UIPlatform
{
    public static void ResetForTests()
    {
        Screen.ResetForTests();
        Input.ResetForTests();
        UrlOpener.ResetForTests();
        SortingLayers.SetLayers();
        CanvasUpdateRegistry.Reset();
        Canvas.ResetForTests();
        GraphicRaycaster.Enabled.Clear();
        Selectable.ResetForTests();
        Tweens.KillAll();
        // Readers of the current event system get null from here until another is assigned.
        EventSystem.current = null;
    }
}
