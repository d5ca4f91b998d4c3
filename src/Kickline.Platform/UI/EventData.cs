/*
 * Carries user interface events from the event system to the components that answer them. A data
 * object describes what happened, each handler interface names one kind of event, and
 * ExecuteEvents joins the two: it finds the components of an object that implement the interface
 * and passes each to a small delegate that calls its method. Callers can target one object, or
 * climb the parents until one handles the event. Dispatch shares one static scratch list, so
 * nested events work on one thread, but concurrent dispatch would corrupt it.
 */
using System.Numerics;

namespace Kickline.Platform;

/// <summary>What an event carries; a handler may mark it used.</summary>
public class BaseEventData
{
    /// <summary>
    /// The event system may be null; selectedObject then reads as null and setting it does nothing.
    /// </summary>
    public BaseEventData(EventSystem? eventSystem) => currentInputModule = eventSystem;

    public EventSystem? currentInputModule { get; }
    /// <summary>
    /// Only a flag for handlers and callers to read: ExecuteEvents does not check it, so the
    /// remaining handlers on an object still run after Use().
    /// </summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;

    /// <summary>
    /// Nothing is stored here; the selection lives in the event system, so every event data object
    /// of that system sees the same one.
    /// </summary>
    public SceneObject? selectedObject
    {
        get => currentInputModule?.currentSelectedGameObject;
        // This event goes along as the data for the selection change.
        set => currentInputModule?.SetSelectedGameObject(value, this);
    }
}

/// <summary>One hit of a raycast through the user interface.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public GraphicRaycaster? module;
    public float distance;
    public int index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    /// <summary>
    /// Tests references only, so a hit whose object has since been destroyed still counts as valid.
    /// A default or cleared result is not valid.
    /// </summary>
    public readonly bool isValid => sceneObject is not null && module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => sceneObject is null ? "(no hit)" : $"{sceneObject.name} depth {depth} order {sortingOrder}";
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The state of one pointer (a finger or the mouse) as the event system tracks it.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button = InputButton.Left;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;

    public SceneObject? pointerEnter;
    public SceneObject? lastPress;
    private SceneObject? _pointerPress;
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    public SceneObject? pointerClick;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>
    /// The list instance stays for the life of this object; change its contents rather than
    /// expecting a new list.
    /// </summary>
    public readonly List<SceneObject> hovered = new();

    /// <summary>
    /// Setting this also keeps the previous value in lastPress, so assign the property and not the
    /// field behind it.
    /// </summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            // Setting the same object again must not overwrite lastPress. After A, B, B, lastPress
            // is still A; a following null makes it B.
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>
    /// There is no threshold here: the smallest non-zero delta counts as movement.
    /// </summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} dragging {dragging}";
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move (arrow keys, a pad).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public MoveDirection moveDir;
    public Vector2 moveVector;
}

// ---- handler interfaces: a component implements the ones it answers ----

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Runs an event on the handlers of an object.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// T is contravariant, so a function written for a base handler interface also fits a more
    /// derived one.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// These shared delegates tell Execute which method to call. The data is checked inside the
    /// delegate, so a wrong type throws within Execute's try block and is logged for each handler
    /// instead of reaching the caller.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    /// <summary>
    /// Select, deselect, submit and cancel take the base data, so no type check is needed.
    /// </summary>
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> moveHandler = (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>
    /// Null data fails the cast too and throws, with an empty type name in the message.
    /// </summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Event data of type {data?.GetType().Name} is not a {typeof(T).Name}");

    /// <summary>
    /// Used as a stack to avoid a new list per event. If an outer Execute holds entries 0..1 and a
    /// handler raises another event, the inner call appends from index 2 and removes its own
    /// entries before returning, leaving the outer ones in place.
    /// </summary>
    private static readonly List<Component> _handlers = new();

    /// <summary>Runs the event on every live, active handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        int start = _handlers.Count;
        // Handlers are gathered before any runs, so one that adds or removes components does not
        // disturb the loop.
        Collect<T>(target, _handlers);
        int end = _handlers.Count;
        for (int i = start; i < end; i++)
        {
            var c = _handlers[i];
            // Checked again because an earlier handler in this loop may have destroyed or disabled
            // this one.
            if (c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            // The cast cannot fail, as Collect admits only components that are T. Catching here
            // lets the other handlers run and makes sure the cleanup below is reached.
            try { functor((c as T)!, eventData); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _handlers.RemoveRange(start, end - start);
        // Reports that handlers were found, not that they succeeded: true even if one threw or was
        // skipped by the second check.
        return end > start;
    }

    private static void Collect<T>(SceneObject target, List<Component> into) where T : class
    {
        var comps = target.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T || c.IsDestroyed) continue;
            // Only a Behaviour can be inactive; any other component that implements T always
            // qualifies.
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            into.Add(c);
        }
    }

    /// <summary>
    /// Applies the same filter as Collect, so it predicts whether Execute would find a handler.
    /// Keep the two in step. Unlike Execute, it needs a non-null target.
    /// </summary>
    public static bool CanHandleEvent<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        var comps = target.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            return true;
        }
        return false;
    }

    /// <summary>The object itself or its nearest parent that handles T, or none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        // Starts at the object itself and only looks; no handler is called.
        for (var t = root.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    /// <summary>Runs the event on the object or its nearest parent that handles it; answers that object or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        for (var t = root.transform; t is not null; t = t.parent)
        {
            // The first object with a handler ends the climb, even if its handler threw. A false
            // result means no handler ran, so event code cannot have changed the parent chain
            // before the next step.
            if (Execute(t.sceneObject, eventData, functor)) return t.sceneObject;
        }
        return null;
    }
}
