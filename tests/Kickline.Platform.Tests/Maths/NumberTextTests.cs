/*
 * Pins what NumberText accepts as a number, and keeps the rest of the source from reading numbers
 * by other means. The theory runs a table of texts through both TryParseFinite and ParseOr. The
 * fact scans the source files of four projects, line by line, for direct parse calls, so it needs
 * the source tree on disk beside the content root.
 */
using System.Text.RegularExpressions;

namespace Kickline.Platform.Tests.Maths;

/// <summary>Numbers written as text in data are read by one reader, and it gives only finite numbers.</summary>
public sealed class NumberTextTests
{
    /// <summary>
    /// Each row holds the text, whether it reads, and the value given out, which is 0 for a text
    /// that is refused.
    /// </summary>
    public static TheoryData<string?, bool, float> Texts => new()
    {
        { "2.5", true, 2.5f },
        { " -3e2 ", true, -300f },
        { "1e-3", true, 0.001f },
        { "NaN", false, 0f },
        { "nan", false, 0f },
        { "Infinity", false, 0f },
        { "-Infinity", false, 0f },
        { "∞", false, 0f },
        { "1e39", false, 0f },  // past the float range: the runtime reads it as infinity
        { "-1e39", false, 0f },
        { "1,5", false, 0f },
        { "", false, 0f },
        { null, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Number_text_gives_only_finite_numbers(string? text, bool reads, float expected)
    {
        Assert.Equal(reads, NumberText.TryParseFinite(text, out float value));
        Assert.Equal(expected, value);
        // The fallback is -1 because no row expects that value, so it cannot be mistaken for the 0
        // that a failed read gives out.
        Assert.Equal(reads ? expected : -1f, NumberText.ParseOr(text, -1f));
    }

    // A number read from text anywhere else than through the one reader could let "NaN" or "Infinity" through.
    private static readonly Regex DirectRead = new(@"\b(float|double|Single|Double|Half|decimal)\.(Try)?Parse\s*\(|\bXmlConvert\.To(Single|Double)\b",
        RegexOptions.Compiled);

    [Fact]
    public void The_game_and_the_platform_read_numbers_from_text_only_through_the_one_reader()
    {
        string src = Path.Combine(Path.GetDirectoryName(AppFolders.FindContentRoot())!, "src");
        var found = new List<string>();
        int read = 0;
        foreach (string project in new[] { "Kickline.Game", "Kickline.Platform", "Kickline.StandIn", "Kickline.Content" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(src, project), "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every system let the folder and file comparisons below work
                // unchanged.
                string relative = Path.GetRelativePath(src, file).Replace('\\', '/');
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
                read++;
                if (relative == "Kickline.Platform/Maths/NumberText.cs") continue;
                string[] lines = File.ReadAllLines(file);
                // Matching is on plain text, so a comment or string that spells out such a call is
                // reported as well.
                for (int i = 0; i < lines.Length; i++)
                    if (DirectRead.IsMatch(lines[i])) found.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
            }
        // Without this count, a scan that found no files would pass with nothing checked.
        Assert.True(read > 100, $"only {read} source files were found under {src}");
        Assert.True(found.Count == 0, "read these through NumberText:\n" + string.Join("\n", found));
    }
}
