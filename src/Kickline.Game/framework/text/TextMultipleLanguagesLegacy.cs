using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A localised plain text: the same lookup, values and wrapper as <see cref="TextMultipleLanguages"/>,
/// without font swaps or digit turning; an underline beside it is rebuilt after each redraw.
/// </summary>
public class TextMultipleLanguagesLegacy : TextMultipleLanguagesBase
{
    private Text? _text;
    private TextUnderLine? _underLine;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        _underLine = GetComponent<TextUnderLine>();
    }

    protected override bool HasText => EngineObject.IsAlive(_text);

    protected override void Show(string composed, LanguageType shownLanguage)
    {
        _text!.text = composed;
        if (EngineObject.IsAlive(_underLine)) _underLine!.updateUnderLine();
    }
}

/// <summary>Fills "{0}", "{1}"... of a fixed format into a plain text; no lookup.</summary>
public class TextFormated : EventListenerBehaviour
{
    public string format = string.Empty;
    public string[] replacements = Array.Empty<string>();

    private Text? _text;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        if (_text is null) Log.Error("TextMulityLanguage 没有组件Text!!!");
    }

    protected override void OnStart() => UpdateText();

    public void SetText(string format, params string[] values)
    {
        this.format = format;
        replacements = values ?? Array.Empty<string>();
        UpdateText();
    }

    public void SetParamOnly(params string[] values)
    {
        replacements = values ?? Array.Empty<string>();
        UpdateText();
    }

    public void UpdateText()
    {
        if (!EngineObject.IsAlive(_text)) return;
        _text!.text = LocalisedText.FillPlaceholders(format ?? string.Empty, replacements);
    }
}

/// <summary>Mirrors another rich text's content whenever that text is redrawn.</summary>
public class TextMPSync : Behaviour
{
    public RichText? syncTarget;

    private RichText? _text;
    private RichText? _registeredWith;
    private readonly Action _copy;

    public TextMPSync() => _copy = Copy;

    protected override void OnCreate() => _text = GetComponent<RichText>();

    protected override void OnEnable()
    {
        if (!EngineObject.IsAlive(syncTarget)) return;
        _registeredWith = syncTarget;
        syncTarget!.RegisterGeometryDirtyCallback(_copy);
        Copy();
    }

    protected override void OnDisable()
    {
        _registeredWith?.UnregisterGeometryDirtyCallback(_copy);
        _registeredWith = null;
    }

    private void Copy()
    {
        if (EngineObject.IsAlive(_text) && EngineObject.IsAlive(_registeredWith)) _text!.text = _registeredWith!.text;
    }
}

/// <summary>An underline of underscores under a plain text, as wide as the text.</summary>
public class TextUnderLine : Behaviour
{
    public Text? text;
    public Text? underline;

    protected override void OnCreate() => text = GetComponent<Text>();

    protected override void OnStart() => createUnderLine(text);

    public void updateUnderLine() => createUnderLine(text);

    public void createUnderLine(Text? text)
    {
        if (!EngineObject.IsAlive(text)) return;
        if (EngineObject.IsAlive(underline)) EngineObject.Destroy(underline!.sceneObject);

        var line = new SceneObject("underline");
        underline = line.AddComponent<Text>();
        line.name = "Underline";
        underline.font = text!.font;
        underline.fontStyle = text.fontStyle;
        underline.fontSize = text.fontSize;
        underline.alignment = text.alignment;
        underline.color = text.color;
        // Stretched over the text's own rectangle, so that it lines up with the text whatever its size.
        var rect = line.AddComponent<RectTransform>();
        line.transform.SetParent(text.transform, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        rect.anchoredPosition3D = Vector3.Zero;
        underline.text = "_";
        Canvas.ForceUpdateCanvases();

        float underscore = underline.GetPreferredWidth("_");
        float width = text.GetPreferredWidth(text.text);
        int count = underscore > 0f ? MathX.RoundToInt(width / underscore) : 1;
        if (count >= 2) underline.text = new string('_', count);
    }
}
