using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The pause button: hidden for the first seconds of a match (so an early tap on the pitch does not pause),
/// then a tap opens the pause view.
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

    protected override void OnEnable()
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
