using System.Buffers;
using System.Globalization;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>What the name rule made of a text: the text to keep, or why none is kept.</summary>
public readonly record struct NameCheck(string text, string? refusalKey, string refused)
{
    public bool allowed => refusalKey is null;
}

/// <summary>
/// The one rule for a player's name, wherever it comes from (the keyboard, the name screens, the profile,
/// another player's avatar string, the command line). A name is outside input: it is trimmed, put in
/// composed form (NFC), and holds 1 to <see cref="MaxLength"/> text elements, counted as a reader sees
/// letters (so no cut splits a surrogate pair or a letter from its marks), in at most <see cref="MaxChars"/>
/// UTF-16 units: a letter may carry any number of marks, and without that bound a three-letter name could
/// outgrow the avatar string the ranking service takes. Letters and
/// decimal digits of any script are allowed, with their marks after them, and space, '-', ''' and '.'.
/// Everything else is refused: '|' splits the avatar string, '&lt;' and '&gt;' would open rich-text tags,
/// control and format characters (bidirectional overrides, zero-width spaces) hide what a name shows, and
/// other symbols are no part of a name.
/// </summary>
public static class PlayerNameRule
{
    public const int MaxLength = 10;

    /// <summary>
    /// The longest name in UTF-16 units, as the ranking service counts its avatar strings: ten letters with a few
    /// marks each fit, and the name with the look's ids stays well within the service's bound.
    /// </summary>
    public const int MaxChars = 64;

    // Hint keys of the language table, one per reason.
    public const string EmptyKey = "name_rule_empty";
    public const string SeparatorKey = "name_rule_separator";
    public const string TagKey = "name_rule_tag";
    public const string ControlKey = "name_rule_control";
    public const string SymbolKey = "name_rule_symbol";
    public const string BrokenKey = "name_rule_broken";
    public const string TooLongKey = "name_rule_too_long";

    /// <summary>The hint key for a name the rule allows that the save could not take.</summary>
    public const string NotSavedKey = "name_not_saved";

    /// <summary>Why the character may not be in a name, as a hint key; none when it may. A mark is judged as allowed here: whether it follows a letter is the text's question.</summary>
    public static string? RefusalOf(Rune r)
    {
        if (r.Value == PlayerManager.AvatarSeparator) return SeparatorKey;
        if (r.Value is '<' or '>') return TagKey;
        if (r.Value is ' ' or '-' or '\'' or '.') return null;
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                return null;
            case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator:
                return ControlKey;
            case UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                return BrokenKey;
            default:
                return SymbolKey;
        }
    }

    private static bool IsMark(Rune r) => Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// The whole rule: the name to store, cut to <see cref="MaxLength"/> text elements in <see cref="MaxChars"/>
    /// units, or the refusal of the first character that may not be there (with that character), of an empty
    /// name, or of one whose first letter with its marks alone is over the bound.
    /// </summary>
    public static NameCheck Check(string? raw)
    {
        var text = raw ?? string.Empty;
        if (!TryRunes(text, out var broken)) return new NameCheck(string.Empty, BrokenKey, broken);
        try
        {
            text = text.Normalize(NormalizationForm.FormC).Trim();
        }
        catch (ArgumentException)
        {
            // The runtime refuses to compose what it takes for no text; should one get past the check above, the
            // name is refused as broken, never thrown at the caller.
            return new NameCheck(string.Empty, BrokenKey, string.Empty);
        }
        bool afterBase = false;
        foreach (var r in text.EnumerateRunes())
        {
            var refusal = RefusalOf(r);
            if (refusal is null && IsMark(r) && !afterBase) refusal = SymbolKey; // a mark with no letter before it
            if (refusal is not null) return new NameCheck(string.Empty, refusal, Shown(r));
            afterBase = r.Value != ' ';
        }
        if (text.Length == 0) return new NameCheck(string.Empty, EmptyKey, string.Empty);
        var cut = Cut(text);
        // Named by the letter that carries the marks, not by the marks themselves.
        if (cut.Length == 0) return new NameCheck(string.Empty, TooLongKey, Shown(Rune.GetRuneAt(text, 0)));
        return new NameCheck(cut, null, string.Empty);
    }

    /// <summary>
    /// The text with every refused character taken out, then trimmed and cut like <see cref="Check"/>; what
    /// was taken out is in <paramref name="removed"/> (empty when nothing). The result may be empty.
    /// </summary>
    public static string Clean(string? raw, out string removed)
    {
        var text = raw ?? string.Empty;
        var kept = new StringBuilder(text.Length);
        var gone = new StringBuilder();
        bool afterBase = false;
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int used) != OperationStatus.Done)
            {
                gone.Append("\\u").Append(((int)text[i]).ToString("X4", CultureInfo.InvariantCulture));
                i += Math.Max(1, used);
                continue;
            }
            i += used;
            var refusal = RefusalOf(r);
            if (refusal is null && IsMark(r) && !afterBase) refusal = SymbolKey;
            if (refusal is not null)
            {
                gone.Append(Shown(r));
                continue;
            }
            kept.Append(r.ToString());
            afterBase = r.Value != ' ';
        }
        var cleaned = kept.ToString().Normalize(NormalizationForm.FormC).Trim();
        var cut = Cut(cleaned);
        if (cut.Length < cleaned.Length) gone.Append(cleaned, cut.Length, cleaned.Length - cut.Length);
        removed = gone.ToString();
        return cut;
    }

    /// <summary>The number of text elements, as the rule counts a name's length.</summary>
    public static int LengthOf(string? text) => string.IsNullOrEmpty(text) ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// The first <see cref="MaxLength"/> text elements, fewer when they would take more than <see cref="MaxChars"/>
    /// units: a letter goes whole or not at all, so a first letter over the bound leaves nothing. A name stays
    /// trimmed: a cut that ends in a space drops it.
    /// </summary>
    public static string Cut(string text)
    {
        int end = 0;
        for (int letters = 0; letters < MaxLength && end < text.Length; letters++)
        {
            int next = StringInfo.GetNextTextElementLength(text.AsSpan(end));
            if (end + next > MaxChars) break;
            end += next;
        }
        return end == text.Length ? text : text[..end].TrimEnd();
    }

    /// <summary>The text without its last text element (a letter goes with its marks).</summary>
    public static string DropLast(string text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= 1 ? string.Empty : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    /// <summary>How a refused character is named in a log line or a hint: itself when printable, else its code.</summary>
    public static string Shown(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned
            ? "U+" + r.Value.ToString("X4", CultureInfo.InvariantCulture)
            : r.ToString();

    /// <summary>
    /// Whether a code point is one of the 66 that Unicode keeps out of text for good (U+FDD0 to U+FDEF, and the
    /// last two of every plane): the runtime throws rather than compose a text that holds one.
    /// </summary>
    public static bool IsNoncharacter(int value) => value is >= 0xFDD0 and <= 0xFDEF || (value & 0xFFFE) == 0xFFFE;

    // Broken: a lone surrogate, or a noncharacter, found before the text is composed.
    private static bool TryRunes(string text, out string broken)
    {
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int used) != OperationStatus.Done)
            {
                broken = "U+" + ((int)text[i]).ToString("X4", CultureInfo.InvariantCulture);
                return false;
            }
            if (IsNoncharacter(r.Value))
            {
                broken = Shown(r);
                return false;
            }
            i += used;
        }
        broken = string.Empty;
        return true;
    }

    /// <summary>The hint line for a refusal, in the player's language (the key itself when the table lacks it).</summary>
    public static string Hint(NameCheck check) => check.refusalKey is null ? string.Empty : Hint(check.refusalKey, check.refused);

    public static string Hint(string refusalKey, string refused)
    {
        var text = LanauageManager.Instance.GetString(refusalKey);
        return text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", refused, StringComparison.Ordinal) : text;
    }
}
