using System.Text;

namespace Kickline.Game.Tests.progression.firstrun;

/// <summary>
/// The name rule's two bounds: ten letters as a reader counts them, and 64 UTF-16 units however many marks
/// the letters carry. A cut keeps whole letters with all their marks.
/// </summary>
public sealed class NameLengthTests
{
    // A letter with n combining acute accents after it (the first composes with a vowel in NFC).
    private static string Marked(char letter, int marks) => letter + new string('\u0301', marks);

    public static TheoryData<string, string?, string?> Names => new()
    {
        // input, stored text (none when refused), refusal key
        // Three letters to a reader, 303 units: the last letter with its marks does not fit, the two before it do.
        { "Ann" + new string('\u0301', 300), "An", null },
        // Ten letters of 6 units each (60): all of them.
        { string.Concat(Enumerable.Repeat(Marked('e', 6), 10)), string.Concat(Enumerable.Repeat(Marked('e', 6), 10)), null },
        // Ten letters of 7 units each (70): nine whole ones (63 units), never part of the tenth.
        { string.Concat(Enumerable.Repeat(Marked('e', 7), 10)), string.Concat(Enumerable.Repeat(Marked('e', 7), 9)), null },
        // Exactly 64 units in two letters (b composes with no mark): kept; one unit more in the second: only the first.
        { Marked('b', 31) + Marked('b', 31), Marked('b', 31) + Marked('b', 31), null },
        { Marked('b', 31) + Marked('b', 32), Marked('b', 31), null },
        // A cut before a space keeps the name trimmed, by letters as by units.
        { "Ab " + Marked('c', 70), "Ab", null },
        { "Abcdefghi jk", "Abcdefghi", null },
        // A first letter whose marks alone are over the bound leaves no name: refused, named by the letter.
        { Marked('A', 100) + "nn", null, PlayerNameRule.TooLongKey },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_cut_to_whole_letters_within_the_unit_bound_or_refused(string input, string? stored, string? refusal)
    {
        var check = PlayerNameRule.Check(input);

        Assert.Equal(refusal, check.refusalKey);
        Assert.Equal(stored?.Normalize(NormalizationForm.FormC) ?? string.Empty, check.text);
        Assert.True(check.text.Length <= PlayerNameRule.MaxChars, $"{check.text.Length} units kept");
        if (refusal is not null) Assert.Equal("\u00C1", check.refused); // the A with the first mark composed
        // Cleaning keeps the same and says what it left out, to the last unit.
        var cleaned = PlayerNameRule.Clean(input, out var removed);
        Assert.Equal(check.text, cleaned);
        Assert.Equal(input.Normalize(NormalizationForm.FormC), cleaned + removed);
        Assert.Equal(cleaned.Trim(), cleaned);
    }
}
