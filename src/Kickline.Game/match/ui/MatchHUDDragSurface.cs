using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The full-screen surface that feeds the swipe input: a press raises <see cref="EventDragStart"/>, each drag
/// move <see cref="EventDragMove"/>, and the release or the pointer leaving the surface
/// <see cref="EventDragFinish"/> (so a release raises it twice; the listener's second finish finds no drag).
/// A trail follows the finger while the swipe input has armed it. A stroke the swipe input takes for a kick is
/// passed on, as a drag, to <see cref="acceptedStroke"/>: what listens there (a tutorial row that teaches the
/// swipe) hears only strokes that kicked, never one that was lost off the guide's arrow or judged too short.
/// </summary>
public sealed class GameUIDragSceneComponent : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler
{
    public delegate void PointerEventDelegate(PointerEventData eventData);

    public event PointerEventDelegate? EventDragStart;
    public event PointerEventDelegate? EventDragMove;
    public event PointerEventDelegate? EventDragFinish;

    /// <summary>The trail drawn under the finger.</summary>
    public RectTransform? trailRenderer;

    /// <summary>−1 off, 0 armed, 1 drawing.</summary>
    public int drawTrailRenderLine = -1;

    /// <summary>A node over the surface that catches no touch itself: the drag of each accepted stroke is passed to it.</summary>
    public RectTransform? acceptedStroke;

    /// <summary>The swipe input took the stroke for a kick: its drag goes to the accepted-stroke node's handlers.</summary>
    public void PassAcceptedStroke(PointerEventData eventData)
    {
        if (EngineObject.IsAlive(acceptedStroke)) ExecuteEvents.Execute(acceptedStroke!.sceneObject, eventData, ExecuteEvents.dragHandler);
    }

    public void OnPointerDown(PointerEventData eventData) => EventDragStart?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => EventDragFinish?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => EventDragFinish?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        EventDragMove?.Invoke(eventData);
        if (drawTrailRenderLine == -1 || !EngineObject.IsAlive(trailRenderer)) return;
        var size = rectTransform.rect.size;
        trailRenderer!.anchoredPosition = new Vector2(size.X * eventData.position.X / Screen.width, size.Y * eventData.position.Y / Screen.height);
        if (drawTrailRenderLine == 0)
        {
            trailRenderer.sceneObject.SetActive(true);
            drawTrailRenderLine = 1;
        }
    }

    /// <summary>Hides the trail and arms it: it shows at the stroke's first move.</summary>
    public void StartDrawDragLine()
    {
        if (EngineObject.IsAlive(trailRenderer)) trailRenderer!.sceneObject.SetActive(false);
        drawTrailRenderLine = 0;
    }

    /// <summary>Turns the trail off and hides it.</summary>
    public void ClearDrawDragLine()
    {
        drawTrailRenderLine = -1;
        if (EngineObject.IsAlive(trailRenderer)) trailRenderer!.sceneObject.SetActive(false);
    }
}
