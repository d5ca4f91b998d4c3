/*
 * Parses each command line with the options MapPlay adds to a bare root command, then joins the
 * actions read back into one string, so a drag and a tap that change places fail the comparison.
 */
using System.CommandLine;

namespace Kickline.Host.Tests;

/// <summary>The map's --drag and --tap act in the order the command line gives them.</summary>
public sealed class MapActionsTests
{
    public static TheoryData<string[], string> Orders => new()
    {
        { ["--map", "--drag", "600", "--tap", "3", "--drag", "-300"], "drag 600, tap 3, drag -300" },
        { ["--map", "--tap", "3", "--tap", "4", "--drag", "10"], "tap 3, tap 4, drag 10" },
        { ["--map", "--drag=50", "--tap:7"], "drag 50, tap 7" },
        { ["--map"], "" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Drags_and_taps_keep_their_command_line_order(string[] args, string expected)
    {
        var command = new RootCommand();
        MapPlay.AddTo(command);
        var parsed = command.Parse(args);
        Assert.Empty(parsed.Errors);

        // The invariant culture keeps number text, such as the sign in "drag -300", the same under
        // any machine's settings.
        var said = string.Join(", ", MapPlay.MapActions(parsed).Select(a => a.IsDrag
            ? FormattableString.Invariant($"drag {a.Dy}") : FormattableString.Invariant($"tap {a.Level}")));
        Assert.Equal(expected, said);
    }
}
