using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The overlay open while a guide group runs: a mask that darkens the screen and swallows touches, the cut-outs
/// under it through which touches reach a step's target, and the information objects above.
/// </summary>
[UIPanel("GuideUI", "Guide")]
public sealed class GuideUI : UIPanel
{
    public SceneObject? MaskNode;
    public Transform? MaskCullNode;
    public Transform? ForgroundNode;

    public GuideUI() => backHandleMode = UIPanelBackHandle.Ignore;

    public void ShowMask(bool show) => MaskNode?.SetActive(show);

    public bool maskShown => MaskNode is not null && MaskNode.activeSelf;

    // The back key belongs to the screens under the overlay.
    public override void OnButtonBackClicked() { }
}

/// <summary>
/// Passes each pointer event to the first object under it that handles it, over every object up to its own and,
/// for the mask, over every object that is not a cut-out: so a touch on the mask reaches only a cut-out.
/// </summary>
public abstract class GuidePointerForward : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Func<SceneObject, bool>? _filter;

    protected GuidePointerForward(Func<SceneObject, bool>? filter) => _filter = filter;

    private void Forward<T>(PointerEventData data, ExecuteEvents.EventFunction<T> f) where T : class, IEventSystemHandler =>
        sceneObject.ForwardPointerEvent(data).To(f, _filter);

    public void OnPointerDown(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerUpHandler);
    public void OnPointerClick(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerClickHandler);
    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerEnterHandler);
    public void OnPointerExit(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerExitHandler);
    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.beginDragHandler);
    public void OnDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.dragHandler);
    public void OnEndDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.endDragHandler);
}

/// <summary>The full-screen mask of the overlay; it is drawn open at each cut-out.</summary>
public sealed class GuideMask() : GuidePointerForward(UIEventForward.isValidObject), ICutOutMask;

/// <summary>A cut-out of the mask: a hole in its darkness that hands each touch to the control under it.</summary>
public sealed class GuideMaskCull() : GuidePointerForward(null), ICutOut;
