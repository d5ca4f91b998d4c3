namespace Kickline.Platform;

/// <summary>
/// A one-line text field. It never opens the system keyboard: a press on it (or <see cref="ActivateInputField"/>)
/// only focuses it and raises <see cref="onSelect"/>, where the game opens a keyboard of its own and writes the
/// result back through <see cref="text"/>. The text shows in <see cref="textComponent"/>, or
/// <see cref="placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class StringEvent : EngineEvent<string> { }

    private string _text = string.Empty;

    /// <summary>Raised with the new text each time it changes.</summary>
    public StringEvent onValueChanged = new();

    /// <summary>Raised with the current text when the field takes the focus.</summary>
    public StringEvent onSelect = new();

    /// <summary>Raised with the text when the focus leaves.</summary>
    public StringEvent onEndEdit = new();

    public Text? textComponent;
    public Graphic? placeholder;

    /// <summary>Longest text in UTF-16 units; 0 for no limit. The game's own rules (names) count characters themselves.</summary>
    public int characterLimit;

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? string.Empty;
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        _text = value ?? string.Empty;
        Show();
    }

    /// <summary>Takes the focus, as a press on the field does.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        isFocused = true;
        onSelect.Invoke(_text);
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    private void Show()
    {
        if (textComponent is not null) textComponent.text = _text;
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }
}
