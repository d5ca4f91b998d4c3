using System.Numerics;

namespace Kickline.Platform;

/// <summary>How a selectable finds its neighbours for arrow-key and pad navigation.</summary>
public struct Navigation
{
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public Mode mode;
    public bool wrapAround;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

/// <summary>The colours of a colour-tint transition.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that can be interactable or not, pressed, hovered and selected, and that knows its
/// neighbours for navigation. Its look follows its state through <see cref="currentSelectionState"/>: with
/// the colour-tint transition its target graphic is tinted by the state's colour of <see cref="colors"/>
/// (times the multiplier), fading over the block's fade duration on the unscaled frame clock.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private static readonly List<Selectable> _all = new();
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    // The state the target graphic was last tinted for; none yet before the first.
    private SelectionState? _shownState;

    // The frame the control was last shown in: a change in that frame (a panel setting up its controls as it
    // opens) is the look it opens with, not a fade from one it never showed.
    private int _enabledFrame = -1;

    public Navigation navigation = Navigation.defaultNavigation;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic that shows the state; a graphic given up goes back to its own colour.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            if (_targetGraphic is { } old && ReferenceEquals(old.tintOwner, this))
            {
                old.tintOwner = null;
                old.CrossFadeColor(Color.white, 0f, true, true);
            }
            _targetGraphic = value;
            if (value is not null) value.tintOwner = this;
            ShowState(instant: true);
        }
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public static IReadOnlyList<Selectable> allSelectablesArray => _all;

    internal static void ResetForTests() => _all.Clear();

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, sceneObject))
                es.SetSelectedGameObject(null);
            ShowState(instant: false);
        }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(sceneObject);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnCreate()
    {
        if (targetGraphic is null) targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
        _enabledFrame = Time.frameCount;
        ShowState(instant: true);
    }

    protected override void OnDisable()
    {
        _all.Remove(this);
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        ShowState(instant: true);
    }

    /// <summary>The tint of a state: its colour in <see cref="colors"/> times the block's multiplier.</summary>
    public Color StateColor(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier;
        return new Color(c.r * m, c.g * m, c.b * m, c.a * m);
    }

    // Tints the target graphic for the state now, when it changed: a change the control made fades, the rest
    // (its coming and going, a new target) apply at once.
    private void ShowState(bool instant)
    {
        var state = currentSelectionState;
        if (_shownState == state && !instant) return;
        _shownState = state;
        instant |= Time.frameCount == _enabledFrame;
        if (transition != Transition.ColorTint || _targetGraphic is not { } g || g.IsDestroyed) return;
        g.CrossFadeColor(StateColor(state), instant ? 0f : colors.fadeDuration, true, true);
    }

    /// <summary>
    /// Called as the target graphic is drawn: a state the control could not see change (a canvas group above
    /// it switched off) is shown at once.
    /// </summary>
    internal void ShowStateChangedUnseen()
    {
        if (IsDestroyed || _shownState == currentSelectionState) return;
        ShowState(instant: true);
    }

    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is not null)
            EventSystem.current.SetSelectedGameObject(sceneObject, eventData);
        isPointerDown = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        ShowState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ShowState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ShowState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ShowState(instant: false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is not null && next.IsActive())
        {
            eventData.Use();
            next.Select();
        }
    }

    public virtual Selectable? FindSelectableOnLeft() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnLeft
        : (navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(-Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnRight() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnRight
        : (navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnUp() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnUp
        : (navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(Vector3.UnitY) : null;

    public virtual Selectable? FindSelectableOnDown() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnDown
        : (navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(-Vector3.UnitY) : null;

    /// <summary>The interactable selectable that lies most nearly in that direction, nearer ones first.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        var from = transform.position;
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in _all)
        {
            if (ReferenceEquals(s, this) || s.IsDestroyed || !s.IsInteractable() || s.navigation.mode == Navigation.Mode.None) continue;
            var d = s.transform.position - from;
            float dot = Vector3.Dot(dir, d);
            if (dot <= 0) continue;
            float score = dot / d.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}

/// <summary>A button: a completed click (press and release on it) raises <see cref="onClick"/> while it is active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : EngineEvent { }

    public ButtonClickedEvent onClick = new();

    protected void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off control; in a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : EngineEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleEvent onValueChanged = new();

    /// <summary>The check mark: shown while on.</summary>
    public Graphic? graphic;

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && isActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowGraphic();
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (graphic is null || graphic.IsDestroyed) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, 0f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles)
            if (t.isOn) yield return t;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
