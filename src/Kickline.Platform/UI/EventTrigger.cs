/*
 * Lets listeners be attached to user-interface events as data instead of by writing a handler
 * class. The event system reaches this behaviour through its handler interfaces; each handler
 * method passes its own event type and the event data to Run, which invokes the callbacks of the
 * entries with that type.
 */
namespace Kickline.Platform;

/// <summary>
/// The numbers are written out, so reordering the names does not change the value an entry holds.
/// </summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>Calls listeners for pointer events, each entry naming the event it answers.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : EngineEvent<BaseEventData> { }

    /// <summary>One event and its calls: layout data, so a copy of the trigger calls into its own copy.</summary>
    [Serializable]
    public sealed class Entry
    {
        /// <summary>
        /// An entry whose type is left unset answers clicks.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    /// <summary>
    /// Several entries may name the same event; they run in list order.
    /// </summary>
    public List<Entry> triggers = new();

    /// <summary>
    /// Entries that do not match are skipped, so an event without an entry does nothing here. The
    /// matching callbacks share one data object, so a change made by one listener is seen by the
    /// next.
    /// </summary>
    private void Run(EventTriggerType id, BaseEventData data)
    {
        // The count is read again on each turn, so a listener may add entries while this runs; a
        // matching one added at the end is called in the same run.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == id) triggers[i].callback.Invoke(data);
    }

    /// <summary>
    /// Listeners receive the data typed as BaseEventData and must cast it to PointerEventData to
    /// read the position or other pointer state.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// The data is an AxisEventData, so a listener must cast to that to read moveDir.
    /// </summary>
    public void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
