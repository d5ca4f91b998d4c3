using System.Globalization;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// One key of the game's own keyboard: its label, its key code (the input system's numbering: Backspace 8,
/// KeypadEnter 271, CapsLock 301, a … z 97 … 122; any other code stands for the character with that code),
/// and for the caps-lock key its two looks.
/// </summary>
public sealed class UKeyboardKey : Behaviour
{
    public const int Backspace = 8;
    public const int KeypadEnter = 271;
    public const int CapsLock = 301;

    /// <summary>A page key: shows the keyboard's next page of keys (not a character).</summary>
    public const int PageKey = -1;

    /// <summary>
    /// The code of a key whose character the input system's numbering cannot name, since it keeps 256 … 509 for
    /// keys of its own (œ is U+0153): the key types <see cref="character"/>.
    /// </summary>
    public const int CharacterKey = -2;

    public Text? text;
    public int KeyCode;
    public SceneObject? nodeCapsLockOn;
    public SceneObject? nodeCapsLockOff;

    /// <summary>What a key of code <see cref="CharacterKey"/> types.</summary>
    public int character;

    /// <summary>The character the key types without caps lock; -1 for one that types none (backspace, enter, caps lock, the page key).</summary>
    public int typed => KeyCode == CharacterKey ? (Rune.IsValid(character) ? character : -1)
        : KeyCode is Backspace or KeypadEnter or CapsLock || UKeyboard.IsWithoutCharacter(KeyCode) ? -1 : KeyCode;

    /// <summary>The key for a character: its own code, or <see cref="CharacterKey"/> where the input system keeps that code.</summary>
    public void SetCharacter(int c)
    {
        bool named = !UKeyboard.IsWithoutCharacter(c) && c is not (Backspace or KeypadEnter or CapsLock);
        KeyCode = named ? c : CharacterKey;
        character = named ? 0 : c;
    }
}

/// <summary>
/// The on-screen keyboard: keys append characters, backspace drops the last letter (with its marks), caps
/// lock upper-cases every letter that has a single upper-case letter (a … z, and the accented ones: é gives É,
/// ß has none and stays), enter closes the keyboard. The name rule judges every key: one it refuses appends
/// nothing and a hint line says why. Codes that stand for no character are ignored with a warning.
/// The caret blinks after the text, restarted by each key that changes it.
/// </summary>
public sealed class UKeyboard : Behaviour
{
    public bool capslockOn;
    public Text? displayLabel;
    public int maxLength = PlayerNameRule.MaxLength;
    public float curseBlinkTime = 1f;
    public float curBlinkTime;
    public SceneObject? KeyEnterGray;
    public SceneObject? KeyEnterOrange;
    public string text = string.Empty;

    /// <summary>The line under the keys that says why a key was refused or what a set text lost; empty when all is well.</summary>
    public Text? hintLabel;

    /// <summary>The key pages (Latin, Arabic...), one shown at a time; a page key shows the next.</summary>
    public List<SceneObject> pages = new();
    public int pageIndex;

    private readonly List<UKeyboardKey> _keys = new();
    private string _shown = string.Empty;
    private string _shownWithCaret = "|";
    private int _shownPhase = -1;

    /// <summary>What the last key or set text was refused for; none when it was taken.</summary>
    public string hint { get; private set; } = string.Empty;

    protected override void OnStart()
    {
        _keys.Clear();
        _keys.AddRange(sceneObject.GetComponentsInChildren<UKeyboardKey>(includeInactive: true));
        foreach (var key in _keys)
        {
            updateKeyText(key, key.text, key.KeyCode);
            var button = key.GetComponent<Button>();
            int code = key.KeyCode, character = key.character;
            if (code == UKeyboardKey.CharacterKey) button?.onClick.AddListener(() => TypeCharacter(character));
            else button?.onClick.AddListener(() => OnKeyClicked(code));
        }
        ShowPage(pageIndex);
        OnTextChange();
    }

    /// <summary>Sets the text through the name rule: what it refuses is taken out and the hint line says what.</summary>
    public void SetText(string? s)
    {
        text = PlayerNameRule.Clean(s, out var removed);
        SetHint(removed.Length == 0 ? string.Empty : PlayerNameRule.Hint(PlayerNameRule.SymbolKey, removed));
        curBlinkTime = 0f;
        OnTextChange();
    }

    public void OnTextChange()
    {
        bool empty = text.Length == 0;
        KeyEnterGray?.SetActive(empty);
        KeyEnterOrange?.SetActive(!empty);
        ShowText();
    }

    /// <summary>Whether a code stands for no character: control codes but backspace, and the input system's keys but enter and caps lock.</summary>
    public static bool IsWithoutCharacter(int code) =>
        code is >= 0 and <= 31 && code != UKeyboardKey.Backspace || code == 127
        || code is >= 256 and <= 509 && code != UKeyboardKey.KeypadEnter && code != UKeyboardKey.CapsLock
        || code < 0 || code > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF;

    public void OnKeyClicked(int code)
    {
        switch (code)
        {
            case UKeyboardKey.Backspace:
                text = PlayerNameRule.DropLast(text);
                curBlinkTime = 0f;
                SetHint(string.Empty);
                break;
            case UKeyboardKey.CapsLock:
                capslockOn = !capslockOn;
                foreach (var key in _keys)
                    if (key.sceneObject.activeInHierarchy) updateKeyText(key, key.text, key.KeyCode);
                break;
            case UKeyboardKey.KeypadEnter:
                OnInputDone();
                break;
            case UKeyboardKey.PageKey:
                ShowPage(pageIndex + 1);
                break;
            default:
                if (IsWithoutCharacter(code))
                {
                    Log.Warning($"UKeyboard: the key code {code.ToString(CultureInfo.InvariantCulture)} stands for no character; it is ignored");
                    return;
                }
                if (!Append(code)) return;
                break;
        }
        CutAndShow();
    }

    /// <summary>A press on a key that types a character its code cannot name (<see cref="UKeyboardKey.CharacterKey"/>): as a character key's press.</summary>
    public void TypeCharacter(int character)
    {
        if (!Rune.IsValid(character) || Rune.IsControl(new Rune(character)))
        {
            Log.Warning($"UKeyboard: the key's character {character.ToString(CultureInfo.InvariantCulture)} is none; it is ignored");
            return;
        }
        if (Append(character)) CutAndShow();
    }

    // Appends the character (upper-cased under caps lock) unless the name rule refuses it, which the hint says.
    private bool Append(int character)
    {
        var rune = new Rune(CharacterOf(character, capslockOn));
        var refusal = PlayerNameRule.RefusalOf(rune);
        if (refusal is null && text.Length == 0 && Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
                or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            refusal = PlayerNameRule.SymbolKey;
        if (refusal is not null)
        {
            SetHint(PlayerNameRule.Hint(refusal, PlayerNameRule.Shown(rune)));
            return false;
        }
        text = (text + rune.ToString()).Normalize(NormalizationForm.FormC);
        curBlinkTime = 0f;
        SetHint(string.Empty);
        return true;
    }

    private void CutAndShow()
    {
        if (PlayerNameRule.LengthOf(text) > maxLength)
        {
            var info = new StringInfo(text);
            text = info.SubstringByTextElements(0, Math.Max(0, maxLength));
        }
        OnTextChange();
    }

    public void OnInputDone() => UIManager.Instance.Close<KeyboardView>();

    /// <summary>
    /// The character that a key typing <paramref name="character"/> appends: with caps lock on, a lower-case
    /// letter gives its upper case when that is one letter of its own (é gives É; ß, whose upper case is two
    /// letters, stays ß); digits, marks, letters without case (Arabic) and everything else stay as they are.
    /// </summary>
    public static int CharacterOf(int character, bool capslockOn)
    {
        if (!capslockOn || !Rune.IsValid(character)) return character;
        if (character is >= 'a' and <= 'z') return character - 32;
        var rune = new Rune(character);
        if (!Rune.IsLower(rune)) return character;
        var upper = Rune.ToUpperInvariant(rune);
        // A letter whose upper case does not come back to it is no pair of one key (the dotless ı, the long ſ).
        return upper != rune && Rune.ToLowerInvariant(upper) == rune ? upper.Value : character;
    }

    public void updateKeyText(UKeyboardKey key, Text? label, int code)
    {
        if (code is UKeyboardKey.Backspace or UKeyboardKey.KeypadEnter or UKeyboardKey.PageKey) return;
        if (code == UKeyboardKey.CapsLock)
        {
            key.nodeCapsLockOn?.SetActive(capslockOn);
            key.nodeCapsLockOff?.SetActive(!capslockOn);
            return;
        }
        int typed = key.typed;
        if (label is not null && typed >= 0) label.text = char.ConvertFromUtf32(CharacterOf(typed, capslockOn));
    }

    private void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        pageIndex = ((index % pages.Count) + pages.Count) % pages.Count;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == pageIndex);
        foreach (var key in _keys)
            if (key.sceneObject.activeInHierarchy) updateKeyText(key, key.text, key.KeyCode);
    }

    private void SetHint(string s)
    {
        hint = s;
        if (hintLabel is not null) hintLabel.text = s;
    }

    /// <summary>Whether the caret shows now: during the first blink time after a change, hidden the next, and so on; always with a blink time of 0 or less.</summary>
    public bool caretShown => !(curseBlinkTime > 0f) || ((long)MathF.Floor(curBlinkTime / curseBlinkTime) & 1) == 0;

    protected override void OnUpdate()
    {
        curBlinkTime += Time.deltaTime;
        ShowText();
    }

    // Writes the label only when the text or the caret changed, so that a keyboard left open allocates nothing.
    private void ShowText()
    {
        if (displayLabel is null) return;
        int phase = caretShown ? 0 : 1;
        if (!ReferenceEquals(_shown, text))
        {
            _shown = text;
            _shownWithCaret = text + "|";
        }
        else if (phase == _shownPhase) return;
        _shownPhase = phase;
        displayLabel.text = phase == 0 ? _shownWithCaret : _shown;
    }
}

/// <summary>The keyboard dialog: opened with a starting text and a callback, it hands the final text to the callback when it closes.</summary>
[UIPanel("KeyboardView", "Dialog")]
public sealed class KeyboardView : UIPanel
{
    public UKeyboard? keyboard;
    public Action<string>? exitCall;

    public override void OnOpen()
    {
        base.OnOpen();
        var start = args.Length > 0 ? args[0] as string : null;
        exitCall = args.Length > 1 ? args[1] as Action<string> : null;
        if (keyboard is not null)
        {
            keyboard.capslockOn = false;
            if (start is not null) keyboard.SetText(start);
            else keyboard.SetText(string.Empty);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        var call = exitCall;
        exitCall = null;
        call?.Invoke(keyboard?.text ?? string.Empty);
    }
}
