/*
 * Holds small, mostly independent components that react to pointer input: buttons that fire, play
 * or report something, forwarders that hand an event to other objects, selection groups and a
 * rotary dial. In the two groups, the group's OnCreate links its members to itself, a member's
 * click calls back into the group, and the group updates the look of its members and raises its
 * event. The dial turns the movement between drag events into a change of progress.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A button that fires when the pointer goes down, not when it is released.</summary>
public class ButtonPress : Button
{
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Other mouse buttons still reach the base class above, but do not fire the action.
        if (eventData.button != InputButton.Left) return;
        if (IsActive() && IsInteractable()) onClick.Invoke();
    }

    // The press already fired.
    public override void OnPointerClick(PointerEventData eventData) { }
}

/// <summary>Plays a sound on every click.</summary>
public sealed class ClickPlayAudio : Behaviour, IPointerClickHandler
{
    public AudioClip? audioClip;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (audioClip is not null) UIManager.Instance.PlayAduioClip(audioClip);
    }
}

/// <summary>Sends the analytics event "UI_Click" on every click.</summary>
public sealed class UIClickEvent : Behaviour, IPointerClickHandler
{
    public string? trackName;

    public void OnPointerClick(PointerEventData eventData)
    {
        // A missing name is logged and nothing is sent; a name such as "shop" goes out as
        // "action,shop".
        if (trackName is null)
        {
            Log.Error("tackName is null");
            return;
        }
        KelvoraSDK.Instance.TrackEvent("UI_Click", "action," + trackName);
    }
}

/// <summary>Opens a web address; bound to a button in its layout.</summary>
public sealed class LinkGamePushSingle : Behaviour
{
    public string? link;

    public void OnButtonClick()
    {
        // Only web addresses leave the app: a layout or a table must not be able to start anything else.
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("LinkGamePushSingle refused a link that is not an http or https address: " + link);
            return;
        }
        // Opens the parsed form rather than the raw text, so the address opened is the one that
        // was checked.
        UrlOpener.OpenURL(uri.AbsoluteUri);
    }
}

/// <summary>Plays an animation on every click.</summary>
public abstract class ButtonAniBase : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => DoAnimation();

    public abstract void DoAnimation();
}

public sealed class ButtonAniInAnimation : ButtonAniBase
{
    public Animation? ani;
    public string aniClipName = string.Empty;

    /// <summary>
    /// The clip name is looked up in ani when clicked; with no animation set the click does
    /// nothing.
    /// </summary>
    public override void DoAnimation() => ani?.Play(aniClipName);
}

public sealed class ButtonAniInTween : ButtonAniBase
{
    public SceneObject? tweenTarget;

    // Every tween aimed at the target starts again from its beginning.
    public override void DoAnimation()
    {
        if (tweenTarget is not null) Tweens.Restart(tweenTarget);
    }
}

/// <summary>Passes a pointer event on to the first object behind the one that received it that handles it.</summary>
public sealed class ForwardPointerEvent<TData> where TData : PointerEventData
{
    public SceneObject? _root;
    public TData _data;

    public ForwardPointerEvent(SceneObject root, TData data)
    {
        _root = root;
        _data = data;
    }

    public void To<THandler>(ExecuteEvents.EventFunction<THandler> selectMethod, Func<SceneObject, bool>? validObj = null)
        where THandler : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(_root)) return;
        var es = EventSystem.current;
        if (es is null) return;
        var hits = new List<RaycastResult>();
        es.RaycastAll(_data, hits);
        // Hits are skipped up to and including the root, so only objects listed after it are
        // candidates. If the raycast does not find the root at all, nothing is forwarded.
        bool passedRoot = false;
        foreach (var hit in hits)
        {
            var obj = hit.sceneObject;
            if (!passedRoot)
            {
                if (ReferenceEquals(obj, _root)) passedRoot = true;
                continue;
            }
            if (!EngineObject.IsAlive(obj)) continue;
            if (validObj is not null && !validObj(obj!)) continue;
            // Stops at the first object that handles the event; one without a matching handler
            // lets the search go on to the next hit.
            if (ExecuteEvents.Execute(obj, _data, selectMethod)) return;
        }
    }
}

public static class GameObjectExtensions
{
    public static ForwardPointerEvent<TEventData> ForwardPointerEvent<TEventData>(this SceneObject obj, TEventData eventData)
        where TEventData : PointerEventData => new(obj, eventData);
}

/// <summary>Passes each pointer event it gets on to the listed objects, in order.</summary>
public sealed class UIEventForward : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject?[] forwardTarget = Array.Empty<SceneObject?>();

    /// <summary>
    /// Has the shape of the validObj filter of ForwardPointerEvent.To, accepting only objects that
    /// carry a GuideMaskCull.
    /// </summary>
    public static bool isValidObject(SceneObject obj) => obj.GetComponent<GuideMaskCull>() is not null;

    private void Forward<T>(PointerEventData data, ExecuteEvents.EventFunction<T> f) where T : class, IEventSystemHandler
    {
        // Unlike ForwardPointerEvent, this does not stop at the first handler. Destroyed or empty
        // entries are skipped. The component's own object must not be listed, or the event would
        // come back here without end.
        foreach (var t in forwardTarget)
            if (EngineObject.IsAlive(t)) ExecuteEvents.Execute(t, data, f);
    }

    public void OnPointerDown(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerUpHandler);
    public void OnPointerClick(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerClickHandler);
    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerEnterHandler);
    public void OnPointerExit(PointerEventData eventData) => Forward(eventData, ExecuteEvents.pointerExitHandler);
    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.beginDragHandler);
    public void OnDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.dragHandler);
    public void OnEndDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.endDragHandler);
}

/// <summary>Radio buttons: one selected index (or none) among the buttons below it.</summary>
public sealed class RadioButtonGroup : Behaviour
{
    public sealed class SelectEvent : EngineEvent<int, string> { }

    public bool cancleAble;
    public SelectEvent selectEvent = new();
    private RadioButton[] _radioButtons = Array.Empty<RadioButton>();
    /// <summary>
    /// -1 means that no button is selected.
    /// </summary>
    private int _selectedIndex = -1;

    public RadioButton[] radioButtons => _radioButtons;
    public int selectedIndex => _selectedIndex;

    protected override void OnCreate()
    {
        // Buttons are collected once and numbered in the order found, so ones added later have no
        // group and ignore clicks.
        _radioButtons = sceneObject.GetComponentsInChildren<RadioButton>().ToArray();
        for (int i = 0; i < _radioButtons.Length; i++)
        {
            _radioButtons[i].group = this;
            _radioButtons[i].index = i;
        }
    }

    public void OnRadioButtonSelect(int index)
    {
        // With cancleAble set, a second click on the selected button clears the selection.
        // Otherwise it selects the same index again and still raises the event.
        if (cancleAble && index == _selectedIndex) index = -1;
        _selectedIndex = index;
        // The index and the buttons are updated before the event, so listeners already see the new
        // state. A cleared selection is announced as -1 with an empty param.
        UpdateSelectionState(index);
        string param = index >= 0 && index < _radioButtons.Length ? _radioButtons[index].param : string.Empty;
        selectEvent.Invoke(index, param);
    }

    public void UpdateSelectionState(int index)
    {
        // Changes only the look: selectedIndex stays as it was and no event is raised.
        foreach (var b in _radioButtons) b.SetToggleActive(b.index == index);
    }

    public int FindParamIndex(string param)
    {
        // Compares exactly, including case, and returns the first match when params repeat.
        for (int i = 0; i < _radioButtons.Length; i++)
            if (string.Equals(_radioButtons[i].param, param, StringComparison.Ordinal)) return i;
        return -1;
    }
}

public sealed class RadioButton : Behaviour, IPointerClickHandler
{
    public SceneObject? nodeActive;
    public SceneObject? nodeDeactive;
    public string param = string.Empty;
    public int index;
    public RadioButtonGroup? group;
    public Button? button;

    protected override void OnCreate() => button = GetComponent<Button>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (group is null) return;
        // Without a Button on the object the click counts; with one, it must be interactable.
        if (button is null || button.IsInteractable()) group.OnRadioButtonSelect(index);
    }

    public void SetToggleActive(bool active)
    {
        nodeActive?.SetActive(active);
        nodeDeactive?.SetActive(!active);
    }
}

/// <summary>An on/off button with a node for each state.</summary>
public sealed class ToggleButton : Behaviour, IPointerClickHandler
{
    public sealed class ToggleEvent : EngineEvent<bool> { }

    public SceneObject? nodeActive;
    public SceneObject? nodeDeactive;
    public ToggleEvent toggleEvent = new();
    public bool isActive;

    public void OnPointerClick(PointerEventData eventData) => ToggleActive();

    public void ToggleActive()
    {
        // State and nodes change before the event, so a listener reading isActive gets the value
        // it is passed.
        isActive = !isActive;
        ShowNodes();
        toggleEvent.Invoke(isActive);
    }

    public void SetToggleActive(bool active)
    {
        // Raises no event, unlike ToggleActive, so a toggleEvent listener can call it without
        // triggering itself.
        isActive = active;
        ShowNodes();
    }

    private void ShowNodes()
    {
        nodeActive?.SetActive(isActive);
        nodeDeactive?.SetActive(!isActive);
    }
}

/// <summary>A group of items of which the clicked one shows selected.</summary>
public sealed class ButtonSelectionGroup : Behaviour
{
    public sealed class SelectEvent : EngineEvent<string> { }

    public ButtonSelectionGroupItem[] selectionGroupItems = Array.Empty<ButtonSelectionGroupItem>();
    public SelectEvent OnButtonSelect = new();

    protected override void OnCreate()
    {
        // Items get their group here, before their OnStart may select a default through it.
        foreach (var item in selectionGroupItems)
            if (item is not null) item.group = this;
    }

    public void OnGroupItemClick(ButtonSelectionGroupItem item)
    {
        // The event goes out before the items change their look, so listeners run while the
        // previous item still shows selected.
        OnButtonSelect.Invoke(item.itemKey);
        // Items are compared by reference, so two with the same itemKey do not both light up. The
        // group keeps no record of the selection.
        foreach (var i in selectionGroupItems)
            i?.UpdateSelectionState(ReferenceEquals(i, item));
    }
}

public sealed class ButtonSelectionGroupItem : Behaviour, IPointerClickHandler
{
    public SceneObject? selectedNode;
    public SceneObject? normalNode;
    public string itemKey = string.Empty;
    public bool defaultSelection;
    public ButtonSelectionGroup? group;

    protected override void OnStart()
    {
        // A default selection takes the same path as a click and raises the event too. If several
        // items are marked, the last one to start stays selected.
        if (defaultSelection) group?.OnGroupItemClick(this);
    }

    public void OnPointerClick(PointerEventData eventData) => group?.OnGroupItemClick(this);

    public void UpdateSelectionState(bool selected)
    {
        selectedNode?.SetActive(selected);
        normalNode?.SetActive(!selected);
    }
}

/// <summary>A dial: dragging round its centre moves the progress between two rotations.</summary>
public sealed class DragCicleProressSlider : Behaviour
{
    public sealed class ProgressEvent : EngineEvent<float> { }

    public float rotation0;
    public float rotation1 = 180f;
    private float _progress;
    public float curRotation;
    public SceneObject? DragNode;
    public ProgressEvent progressChangeEvent = new();
    public bool isDragging;
    /// <summary>
    /// World point of the latest pointer event; each drag is measured from here, not from where the
    /// press began.
    /// </summary>
    public Vector3 fromPos;

    protected override void OnCreate()
    {
        if (DragNode is null) return;
        // Reuses an existing trigger on the node, so entries already set up there keep working
        // beside these three.
        var trigger = DragNode.GetComponent<EventTrigger>() ?? DragNode.AddComponent<EventTrigger>();
        trigger.triggers.Add(Entry(EventTriggerType.PointerDown, d => OnPointerDown((PointerEventData)d)));
        trigger.triggers.Add(Entry(EventTriggerType.PointerUp, d => OnPointerUp((PointerEventData)d)));
        trigger.triggers.Add(Entry(EventTriggerType.Drag, d => OnDrag((PointerEventData)d)));
    }

    private static EventTrigger.Entry Entry(EventTriggerType type, Action<BaseEventData> call)
    {
        var e = new EventTrigger.Entry { eventID = type };
        e.callback.AddListener(call);
        return e;
    }

    public float progress
    {
        get => _progress;
        set
        {
            // The value is not clamped here, only in OnDrag. Each write turns the dial and raises
            // the event, even when the value is unchanged.
            _progress = value;
            curRotation = MathX.Lerp(rotation0, rotation1, value);
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, curRotation);
            progressChangeEvent.Invoke(_progress);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isDragging = true;
        fromPos = eventData.pointerCurrentRaycast.worldPosition;
    }

    public void OnPointerUp(PointerEventData eventData) => isDragging = false;

    public void OnDrag(PointerEventData eventData)
    {
        var to = eventData.pointerCurrentRaycast.worldPosition;
        float a = AngleOf(fromPos), b = AngleOf(to);
        // Moving the start point on with each event keeps single changes small, so the shorter-way
        // rule in SignedSmallest follows the real direction.
        fromPos = to;
        float change = SignedSmallest(b - a);
        float span = SignedSmallest(rotation1 - rotation0);
        // The two rotations are equal or whole turns apart, so there is no span to divide by.
        if (span == 0) return;
        // With rotations 0 and 180, a turn of 18 degrees adds 0.1. A negative span reverses the
        // direction, and clamping holds the dial at its ends.
        progress = MathX.Clamp01(progress + change / span);
    }

    /// <summary>The angle of a world point about the slider's position, in degrees.</summary>
    public float AngleOf(Vector3 point)
    {
        var d = point - transform.position;
        float len = d.Length();
        // A point exactly on the centre has no direction; returning 0 avoids dividing by zero.
        if (len <= 0) return 0;
        // Clamped because rounding could push the ratio just past 1, where Asin returns NaN.
        float angle = MathF.Asin(Math.Clamp(d.Y / len, -1f, 1f)) * 180f / MathF.PI;
        // Asin covers only the right half, -90 to 90, so points on the left are mirrored: equal
        // steps left and down give -45, then 225.
        return d.X < 0 ? 180f - angle : angle;
    }

    private static float SignedSmallest(float diff)
    {
        // Brings a difference into the range above -180 up to 180. Going from 269 to -89 is -358,
        // which becomes 2, so crossing the seam below the centre does not make the dial jump.
        float d = diff % 360f;
        if (d < 0) d += 360f;
        return d > 180f ? d - 360f : d;
    }
}
