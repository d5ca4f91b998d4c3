using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The pause button: hidden for the first seconds of a match (so an early tap on the pitch does not pause),
/// then a tap opens the pause view. Only the match's start hides it: the HUD group is hidden and shown again
/// around every piece's end and every cut scene, and the button comes back with it at once.
/// </summary>
public sealed class GamePauseButton : Behaviour, IPointerClickHandler
{
    /// <summary>Seconds before the button shows.</summary>
    public float delayShowTime = 3f;

    /// <summary>The visible button.</summary>
    public SceneObject? renderNode;

    /// <summary>Seconds until the button shows.</summary>
    public float leftShowTime;

    /// <summary>
    /// The panel a tap opens; set by the pause view when it is part of the game. Without one a tap is logged
    /// and does nothing.
    /// </summary>
    public static Type? pauseViewType;

    public bool shown => EngineObject.IsAlive(renderNode) && renderNode!.activeSelf;

    protected override void OnStart() => HideForMatchStart();

    /// <summary>Hides the button for <see cref="delayShowTime"/> seconds of its being on screen, from now.</summary>
    public void HideForMatchStart()
    {
        leftShowTime = delayShowTime;
        if (EngineObject.IsAlive(renderNode)) renderNode!.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (leftShowTime <= 0f) return;
        leftShowTime -= Time.deltaTime;
        if (leftShowTime <= 0f && EngineObject.IsAlive(renderNode)) renderNode!.SetActive(true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!shown || !CanvasGroup.AllowsInteraction(sceneObject)) return;
        var view = pauseViewType;
        if (view is null)
        {
            Log.Warning("GamePauseButton: the game has no pause view yet; the tap does nothing");
            return;
        }
        UIManager.Instance.Open(view);
    }
}
