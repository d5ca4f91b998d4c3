/*
 * Finds which user-interface graphic lies under a pointer and turns queued pointer and key input
 * into handler calls. Enabled raycasters add themselves to a static list; the event system asks
 * each in turn, sorts the pooled hits and takes the first as the target. Each frame the current
 * event system drains the pointer queue, then sends submit, cancel and move to the selected
 * object. Hover, press and drag state lives in one record per pointer id, kept from the pointer's
 * first event until its release, so down, move and up must pass through the same record in order.
 */
using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Raycasts the graphics of its canvas under a screen point. Graphics of a nested canvas belong to
/// that canvas and need a raycaster of their own there.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    /// <summary>
    /// Shared by all raycasters: joined on enable, left on disable, and read by
    /// EventSystem.RaycastAll.
    /// </summary>
    private static readonly List<GraphicRaycaster> _enabled = new();

    public bool ignoreReversedGraphics = true;

    internal static List<GraphicRaycaster> Enabled => _enabled;

    protected override void OnEnable()
    {
        // A raycaster listed twice would report its hits twice.
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);

    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>
    /// Appends to results without clearing them, so that several raycasters can fill one list.
    /// Without an active canvas on the same object it adds nothing.
    /// </summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var own = canvas;
        if (own is null || !own.isActiveAndEnabled) return;
        int depth = 0;
        int layer = own.effectiveSortingLayerValue;
        int order = own.effectiveSortingOrder;
        // The walk starts at the root canvas, not at this one, so that depth counts the same way
        // for each raycaster under that root and their hits can be compared.
        Walk(own.rootCanvas.transform, null, own, eventData.position, results, ref depth, layer, order);
    }

    /// <summary>
    /// Visits an object's graphics before its children, so a child gets a higher depth than its
    /// parent and a later sibling a higher one than an earlier. An object that is switched off
    /// hides its whole subtree. The nearest canvas is passed down by value, so a nested canvas
    /// changes it only for its own branch.
    /// </summary>
    private void Walk(Transform t, Canvas? nearest, Canvas own, Vector2 sp, List<RaycastResult> results, ref int depth, int layer, int order)
    {
        var so = t.sceneObject;
        if (!so.activeSelf || so.IsDestroyed) return;
        var comps = so.ComponentsInternal;
        // This must finish before the graphics are looked at, since a canvas on an object also
        // owns the graphics there. A disabled canvas is passed over, and its graphics count for
        // the canvas above.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.isActiveAndEnabled) { nearest = c; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.isActiveAndEnabled) continue;
            // Counted before the tests below, so graphics of other canvases and those that are no
            // raycast target still take a number. With three graphics of which only the third is a
            // target, its depth is 3.
            depth++;
            if (!ReferenceEquals(nearest, own) || !g.raycastTarget) continue;
            if (!g.Raycast(sp, null)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, sp, null, out var world);
            results.Add(new RaycastResult
            {
                sceneObject = so,
                module = this,
                depth = depth,
                sortingLayer = layer,
                sortingOrder = order,
                screenPosition = sp,
                worldPosition = world,
                worldNormal = -g.transform.TransformDirection(Vector3.UnitZ),
                index = results.Count,
            });
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), nearest, own, sp, results, ref depth, layer, order);
    }
}

/// <summary>
/// Turns injected pointer and key input into events on user-interface objects: raycasts topmost
/// first, sends enter, exit, down, up, click, begin drag, drag, end drag, drop, and keeps the selection.
/// It runs before other behaviours each frame, so that what was injected is handled first.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : UIBehaviour
{
    private static EventSystem? _current;
    /// <summary>
    /// Keyed by pointer id, so that several pointers can each press and drag at once.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list refilled for each pointer event; its contents hold only until the next one.
    /// </summary>
    private readonly List<RaycastResult> _raycasts = new();
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>Pointer movement (pixels) before a press becomes a drag.</summary>
    public int pixelDragThreshold = 10;

    public bool sendNavigationEvents = true;
    public SceneObject? firstSelectedGameObject;

    public static EventSystem? current
    {
        // A destroyed event system reads as null even while the field still refers to it.
        get => EngineObject.IsAlive(_current) ? _current : null;
        set => _current = value;
    }

    public SceneObject? currentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    public bool alreadySelecting => _selecting;

    /// <summary>
    /// The event system enabled last becomes the current one.
    /// </summary>
    protected override void OnEnable() => _current = this;

    protected override void OnDisable()
    {
        // Disabling an event system that has already been replaced must not clear its successor.
        if (ReferenceEquals(_current, this)) _current = null;
    }

    protected override void OnStart()
    {
        if (firstSelectedGameObject is not null) SetSelectedGameObject(firstSelectedGameObject);
    }

    private static readonly Comparison<RaycastResult> _order = CompareHits;

    /// <summary>
    /// Sorts higher layers first, then higher orders, then greater depths: layer 1 with order 0
    /// comes before layer 0 with order 5. The index is a hit's place in the unsorted list, so it
    /// differs for each hit and settles ties, which List.Sort would otherwise leave in no fixed
    /// order.
    /// </summary>
    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth && ReferenceEquals(a.module, b.module)) return b.depth.CompareTo(a.depth);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        return a.index.CompareTo(b.index);
    }

    /// <summary>Every user-interface object under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var rcs = GraphicRaycaster.Enabled;
        for (int i = 0; i < rcs.Count; i++)
        {
            var r = rcs[i];
            if (r.IsDestroyed || !r.isActiveAndEnabled) continue;
            r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(_order);
    }

    /// <summary>Raycasts at a screen point; the first hit is the topmost object.</summary>
    public List<RaycastResult> RaycastAt(Vector2 screenPosition)
    {
        // A fresh list and event record keep this query from touching the state of the live
        // pointers.
        var list = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { position = screenPosition }, list);
        return list;
    }

    /// <summary>
    /// Answers from the last processed event without a new raycast; an id with no record, such as
    /// one just released, gives false.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null;

    public void SetSelectedGameObject(SceneObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    /// <summary>
    /// Deselect is sent while the old object still reads as selected, and select once the new one
    /// does. Choosing the object already selected sends nothing.
    /// </summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData pointer)
    {
        // Stops a select or deselect handler from changing the selection in the middle of a
        // change: the inner call is logged and dropped.
        if (_selecting)
        {
            Log.Error($"Selecting {selected?.name} while already selecting an object");
            return;
        }
        _selecting = true;
        try
        {
            if (ReferenceEquals(selected, _selected)) return;
            ExecuteEvents.Execute(currentSelectedGameObject, pointer, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(currentSelectedGameObject, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Reset even if a handler throws or the early return is taken; otherwise each later
            // selection would be refused.
            _selecting = false;
        }
    }

    protected override void OnUpdate()
    {
        // With two event systems about, only the current one handles input, so nothing is handled twice.
        if (!ReferenceEquals(current, this)) return;
        while (Input.TryTakePointer(out var input)) Process(input);
        // Switches off the key events only, as pointers have been handled by now.
        if (!sendNavigationEvents) return;
        // Read after the pointers, so a selection they changed counts in this frame. Submit,
        // cancel and move all go to this object, even if one of their handlers selects another.
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.cancelHandler);
        // Gives one direction a frame, the first that matches: left and up pressed together move
        // left.
        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None)
            ExecuteEvents.Execute(sel, new AxisEventData(this) { moveDir = dir }, ExecuteEvents.moveHandler);
    }

    private PointerEventData DataFor(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(this) { pointerId = id };
        return p;
    }

    private void Process(Input.PointerInput input)
    {
        var p = DataFor(input.PointerId);
        p.Reset();
        // A press is no movement, so the distance from the last known position is not reported.
        p.delta = input.Kind == Input.PointerKind.Down ? Vector2.Zero : input.Position - p.position;
        p.position = input.Position;
        RaycastAll(p, _raycasts);
        // With no hit the target is null, and the steps below treat the pointer as over nothing.
        p.pointerCurrentRaycast = _raycasts.Count > 0 ? _raycasts[0] : default;
        var over = p.pointerCurrentRaycast.sceneObject;
        switch (input.Kind)
        {
            case Input.PointerKind.Down:
                HandleEnterExit(p, over);
                Press(p, over);
                break;
            case Input.PointerKind.Move:
                HandleEnterExit(p, over);
                Drag(p);
                break;
            case Input.PointerKind.Up:
                // A release is no move: a drag that had not begun does not begin now.
                Release(p, over);
                // Runs after the release, so click, drop and end drag handlers still see the
                // pointer as inside. Null makes the whole hovered chain exit.
                HandleEnterExit(p, null);
                _pointers.Remove(input.PointerId);
                break;
        }
    }

    private void Press(PointerEventData p, SceneObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // A press on something that cannot be selected clears the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Runs before the pointer down event, so that a selection made by a down handler stands.
        // Pressing within the selected object leaves it selected.
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null, p);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        // When nothing takes the press, the object that would take the click is remembered, so
        // that Release can match it.
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.lastPress) && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;
        // Looked up apart from the pressed object, so a press on a button inside a draggable list
        // can still drag the list.
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent before any movement; a handler may clear useDragThreshold here to make the drag
        // begin on the next move.
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData p)
    {
        if (p.pointerDrag is null) return;
        if (!p.dragging)
        {
            // Compares squares to spare a root, measured from the press point: with a threshold of
            // 10, a move of (6, 8) gives 100 and begins the drag, while (6, 7) gives 85 and does
            // not.
            bool past = !p.useDragThreshold || (p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!past) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        // Once a drag starts, what was pressed is released and will not be clicked.
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Order matters: up, click, drop, then end drag. The dragging flag must hold until the last,
    /// as both drop and end drag depend on it.
    /// </summary>
    private void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The click handler is looked up from the object under the release, so letting go over
        // another button sends no click.
        if (p.pointerPress is not null && ReferenceEquals(p.pointerPress, clickHandler) && p.eligibleForClick)
        {
            p.pointerClick = clickHandler;
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        }
        if (p.dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
    }

    /// <summary>
    /// Scratch list holding the new target and its ancestors while exits are sent. Moving from item
    /// A to item B in one list exits A and enters B, and the list gets neither.
    /// </summary>
    private static readonly List<SceneObject> _chain = new();

    /// <summary>Exit for what the pointer left, enter for what it is over now, along the parent chains.</summary>
    private static void HandleEnterExit(PointerEventData p, SceneObject? newEnter)
    {
        if (ReferenceEquals(p.pointerEnter, newEnter) && newEnter is not null) return;
        // The common ancestor keeps its hover.
        _chain.Clear();
        if (newEnter is not null)
            for (var t = newEnter.transform; t is not null; t = t.parent) _chain.Add(t.sceneObject);
        if (p.pointerEnter is not null)
        {
            for (var t = p.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (_chain.Contains(t.sceneObject)) break;
                ExecuteEvents.Execute(t.sceneObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.sceneObject);
            }
        }
        var old = p.pointerEnter;
        // Set before the enter events, so their handlers already see the new target.
        p.pointerEnter = newEnter;
        if (newEnter is null) { p.hovered.Clear(); return; }
        for (var t = newEnter.transform; t is not null; t = t.parent)
        {
            // Stops at the first ancestor that the old target also lies under, since it was never
            // exited.
            if (old is not null && old.transform.IsChildOf(t)) break;
            ExecuteEvents.Execute(t.sceneObject, p, ExecuteEvents.pointerEnterHandler);
            if (!p.hovered.Contains(t.sceneObject)) p.hovered.Add(t.sceneObject);
        }
    }
}
