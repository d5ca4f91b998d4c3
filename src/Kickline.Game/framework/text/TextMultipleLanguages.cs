using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// What every localised text shares: a key looked up in the current (or a fixed) language, "{0}", "{1}"...
/// filled with <see cref="replacements"/>, the result wrapped in <see cref="warpText"/>, and a redraw
/// when the language changes. A kind of text says how it finds its component, how it shows the result,
/// and what else a language brings it.
/// </summary>
public abstract class TextMultipleLanguagesBase : EventListenerBehaviour
{
    public bool setOnStart = true;
    public string key = string.Empty;
    public string warpText = string.Empty;
    public string[] replacements = Array.Empty<string>();
    public bool overrideLanauage;
    public LanguageType overrideLanguageType;

    /// <summary>True while the text component to draw into is there.</summary>
    protected abstract bool HasText { get; }

    /// <summary>
    /// Puts the composed text into the component; only called while <see cref="HasText"/>.
    /// <paramref name="shownLanguage"/> is the language the looked-up text is written in (English where it fell back).
    /// </summary>
    protected abstract void Show(string composed, LanguageType shownLanguage);

    /// <summary>Before a redraw on enable or on a language change: takes what the current language brings.</summary>
    protected virtual void FollowCurrentLanguage() { }

    /// <summary>Before the text is fixed to a language: takes what that language brings.</summary>
    protected virtual void FixingLanguage(LanguageType languageType) { }

    protected override void OnEnable()
    {
        FollowCurrentLanguage();
        if (setOnStart) UpdateText();
    }

    [Listen(LanauageEvent.Change, 0)]
    private void OnLanauageChange()
    {
        FollowCurrentLanguage();
        UpdateText();
    }

    public void SetText(string key, params string[] values)
    {
        this.key = key;
        replacements = values ?? Array.Empty<string>();
        UpdateText();
    }

    /// <summary>Shows the text in a given language from now on, whatever the current one.</summary>
    public void SetText(LanguageType languageType, string key, params string[] values)
    {
        FixingLanguage(languageType);
        overrideLanguageType = languageType;
        overrideLanauage = true;
        this.key = key;
        replacements = values ?? Array.Empty<string>();
        UpdateText();
    }

    public void SetParamOnly(params string[] values)
    {
        replacements = values ?? Array.Empty<string>();
        UpdateText();
    }

    public void SetWarpText(string key, string warpText, params string[] values)
    {
        this.key = key;
        this.warpText = warpText;
        replacements = values ?? Array.Empty<string>();
        UpdateText();
    }

    public void UpdateText()
    {
        if (!HasText)
        {
            // Draw as soon as it is enabled with its text component.
            setOnStart = true;
            return;
        }
        var language = overrideLanauage ? overrideLanguageType : LanauageManager.Instance.GetCurrentLanauage();
        var composed = LocalisedText.Compose(key, language, replacements, warpText, out var shown);
        Show(composed, shown);
    }
}

/// <summary>
/// A localised rich text: besides the lookup, values and wrapper, it takes the language's font, material
/// and writing direction, and turns digit runs back in a right-to-left text.
/// </summary>
public class TextMultipleLanguages : TextMultipleLanguagesBase
{
    public bool multiFont = true;

    private RichText? __text;

    protected RichText? _text
    {
        get
        {
            if (!EngineObject.IsAlive(__text)) __text = GetComponent<RichText>();
            return __text;
        }
    }

    protected override bool HasText => _text is not null;

    protected override void Show(string composed, LanguageType shownLanguage)
    {
        var text = _text!;
        // The direction is that of the text shown: one that falls back to English on an Arabic device reads
        // left to right, digits and all.
        if (multiFont)
        {
            bool rtl = LanauageManager.Instance.GetLanauageRTL(shownLanguage);
            if (text.isRightToLeftText != rtl) text.isRightToLeftText = rtl;
        }
        text.text = text.isRightToLeftText ? revertNumbers(composed) : composed;
    }

    protected override void FollowCurrentLanguage()
    {
        if (_text is not null && !overrideLanauage && multiFont) ApplyLanguageAssets(LanauageManager.Instance.GetCurrentLanauage());
    }

    protected override void FixingLanguage(LanguageType languageType)
    {
        if (multiFont && _text is not null && (!overrideLanauage || overrideLanguageType != languageType))
            ApplyLanguageAssets(languageType);
    }

    /// <summary>
    /// The font, material and direction of a language. The material keeps its kind (outline, drop
    /// shadow, plain). A language without its own asset is given the English one by the manager; only
    /// when that is missing too does the text keep its current font and material.
    /// </summary>
    private void ApplyLanguageAssets(LanguageType language)
    {
        var text = _text;
        if (text is null) return;
        var manager = LanauageManager.Instance;
        var config = manager.GetLanauageFont(language);
        if (config is not null)
        {
            var material = manager.GetLanauageFontMaterial(language, text.fontSharedMaterial?.name ?? string.Empty);
            if (material is not null) text.fontSharedMaterial = material;
            if (config.font is not null) text.font = config.font;
        }
        text.isRightToLeftText = manager.GetLanauageRTL(language);
    }

    /// <summary>
    /// Turns back each run of two or more ASCII digits in place, so that numbers read the right way
    /// in a right-to-left text ("12 / 345" becomes "21 / 543"; "3.14" becomes "3.41"). Everything else
    /// keeps its place.
    /// </summary>
    public static string revertNumbers(string a)
    {
        if (string.IsNullOrEmpty(a)) return a ?? string.Empty;
        return string.Create(a.Length, a, static (output, source) =>
        {
            source.AsSpan().CopyTo(output);
            int start = -1, end = -1;
            for (int i = 0; i <= source.Length; i++)
            {
                if (i < source.Length && source[i] is >= '0' and <= '9')
                {
                    if (start < 0) start = i;
                    end = i;
                    continue;
                }
                if (start >= 0 && end > start)
                    for (int k = 0; k <= end - start; k++) output[start + k] = source[end - k];
                start = end = -1;
            }
        });
    }
}

/// <summary>How a localised text is put together from its key, values and wrapper.</summary>
public static class LocalisedText
{
    /// <summary>
    /// With an empty key, the values joined; otherwise the key's text with "{i}" replaced by value i,
    /// index after index. Then, when there is a wrapper, the wrapper with "{0}" replaced by that.
    /// </summary>
    /// <remarks><paramref name="shownLanguage"/>: the language the looked-up text is written in (<paramref name="language"/> without a key).</remarks>
    public static string Compose(string? key, LanguageType language, string?[]? replacements, string? warpText, out LanguageType shownLanguage)
    {
        replacements ??= Array.Empty<string>();
        shownLanguage = language;
        string result = string.IsNullOrEmpty(key)
            ? string.Concat(replacements)
            : FillPlaceholders(LanauageManager.Instance.GetString(key, language, out shownLanguage), replacements);
        if (!string.IsNullOrEmpty(warpText)) result = warpText.Replace("{0}", result, StringComparison.Ordinal);
        return result;
    }

    /// <summary>Every "{i}" replaced by value i, one index after the other on the previous result.</summary>
    public static string FillPlaceholders(string format, string?[]? replacements)
    {
        if (replacements is null) return format;
        for (int i = 0; i < replacements.Length; i++)
            format = format.Replace("{" + i + "}", replacements[i] ?? string.Empty, StringComparison.Ordinal);
        return format;
    }
}
