/*
 * Bad or hostile text is fed in by three routes: straight into PlayTrace.Escape, as command line
 * switches, and as an SDK script written to a scratch file. Switches and scripts that are refused
 * must give exit code 2, a single error line and no save folder. A script that is accepted must
 * run to the end, with its control characters visible in the trace only as escapes.
 */
namespace Kickline.Host.Tests;

/// <summary>
/// Text from outside the host (the SDK's messages, a script file, the command line) as the host takes it in
/// and echoes it: refused whole with one line where it is bad, and never able to forge a line of the trace.
/// </summary>
public sealed class OutsideTextTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    public static TheoryData<string, string> Escapes => new()
    {
        // text, as the trace shows it
        { "x\nsave: record version 3, 99 level(s) passed", "x\\nsave: record version 3, 99 level(s) passed" },
        { "a\r\tb\0c\u0007\u007f\u0085", "a\\r\\tb\\u0000c\\u0007\\u007F\\u0085" },
        { "name\u202Eevil\u2066x\u2069\u200F", "name\\u202Eevil\\u2066x\\u2069\\u200F" },
        { "one\u2028two\u2029", "one\\u2028two\\u2029" },
        { "Zoë 足球 \U0001F600 C:\\path", "Zoë 足球 \U0001F600 C:\\path" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Control_and_bidirectional_characters_are_shown_escaped(string text, string shown)
    {
        Assert.Equal(shown, PlayTrace.Escape(text));
    }

    [Fact]
    public void A_lone_surrogate_is_shown_escaped_and_clean_text_is_the_same_string()
    {
        // Built here: a theory's data would pass through a serialiser that mends the lone surrogate.
        Assert.Equal("a\\uD800b\\uDC00", PlayTrace.Escape("a" + '\ud800' + "b" + '\udc00'));
        const string clean = "level 1: started by the home scene";
        // Same compares references: text with nothing to escape comes back as the very string
        // passed in, not an equal copy.
        Assert.Same(clean, PlayTrace.Escape(clean));
        Assert.Equal("", PlayTrace.Escape(null));
    }

    /// <summary>
    /// Rows with a repeated switch show that a good first value does not excuse a bad second one.
    /// "nan" needs its own row because every ordered comparison with NaN is false, so a check for
    /// below or above the limits would let it through; 100001 is one past the upper limit.
    /// </summary>
    public static TheoryData<string[], string> BadMapSwitches => new()
    {
        { ["--tap", "0"], "--tap \"0\": a level id is a positive whole number" },
        { ["--tap", "8", "--tap", "-1"], "--tap \"-1\": a level id is a positive whole number" },
        { ["--drag", "nan"], "--drag needs a number of screen pixels from -100000 to 100000, not \"nan\"" },
        { ["--drag", "100", "--drag", "Infinity"], "--drag needs a number of screen pixels from -100000 to 100000, not \"Infinity\"" },
        { ["--drag", "-1e308"], "--drag needs a number of screen pixels from -100000 to 100000, not \"-1e308\"" },
        { ["--drag", "100001"], "--drag needs a number of screen pixels from -100000 to 100000, not \"100001\"" },
    };

    [Theory]
    [MemberData(nameof(BadMapSwitches))]
    public void A_map_drag_or_tap_out_of_range_is_one_line_and_exit_2_before_anything_runs(string[] switches, string says)
    {
        var run = Programs.Host(["play", "--save", _scratch.PathOf("save"), "--fixed", "--map", .. switches]);
        Assert.True(run.Code == 2, run.ToString());
        // The trailing " (see " pins the end of the message, so extra words after the expected
        // text would fail.
        Assert.Contains("play: " + says + " (see ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_scratch.PathOf("save")), "a refused switch leaves no save behind");
    }

    /// <summary>
    /// The raw literals put the escapes into the file as typed, and the JSON reader decodes them.
    /// In the last row the key therefore really holds U+202E and a line feed, and the message has
    /// to escape them again to stay one line.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        // the file, what its one error line says
        { """{ "online": true, "online": false }""", "not valid JSON: Duplicate property 'online'" },
        { """{ "serverExtra": "x\ud800" }""", "not valid JSON: a text holds a lone surrogate" },
        { """{ "messages": [ { "method": "OnResumeAd", "txet": "1" } ] }""", "unknown field \"messages.txet\" (known: method, text, frames)" },
        { """{ "messages": [ { "method": "OnResumeAd", "bad\u202Ekey\n": 1 } ] }""", "unknown field \"messages.bad\\u202Ekey\\n\"" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_sdk_script_is_one_line_and_exit_2(string json, string reason)
    {
        string file = _scratch.File("sdk.json", json);
        var run = Programs.Host("play", "--save", _scratch.PathOf("save"), "--fixed", "--sdk", file);
        Assert.True(run.Code == 2, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        // The prefix names the switch and the script's path, so the reason after it can be traced
        // to its file.
        Assert.StartsWith($"play: --sdk: SDK script {file}: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_scratch.PathOf("save")), "a refused script leaves no save behind");
    }

    [Fact]
    public void An_sdk_text_cannot_forge_a_line_of_the_trace()
    {
        // In this raw literal \n is a backslash and a letter; it turns into a real line feed when
        // the host reads the JSON, which is what could start a false trace line.
        string file = _scratch.File("sdk.json", """
            { "serverExtra": "x\nsave: record version 3, 99 level(s) passed \u0000 \u202Eevil" }
            """);
        var run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(),
            "play", "--save", _scratch.PathOf("save"), "--fixed", "--log", "--sdk", file);

        Assert.True(run.Code == 0, run.ToString());
        var lines = run.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("save: record version 3, 99", StringComparison.Ordinal));
        // Shows that the text did reach the trace, since the check above would also pass if
        // nothing had been logged. EndsWith leaves room for whatever the trace puts before the
        // message.
        Assert.Contains(lines, l => l.EndsWith("[KVSDK]receive server result: x\\nsave: record version 3, 99 level(s) passed \\u0000 \\u202Eevil", StringComparison.Ordinal));
        Assert.DoesNotContain('\0', run.Output);
        Assert.DoesNotContain('\u202E', run.Output);
    }
}
