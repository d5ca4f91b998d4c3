using Kickline.Platform;

namespace Kickline.Host.Tests;

/// <summary>The game's log as the play trace shows it: behind "log:", each line once, repeats counted at the end.</summary>
public sealed class GameLogEchoTests
{
    [Fact]
    public void Repeats_are_folded_into_one_count_each_in_first_seen_order()
    {
        var output = new StringWriter();
        var echo = new GameLogEcho(output);
        foreach (var (message, type) in new[]
        {
            ("camera late", LogType.Warning), ("power unhandled", LogType.Warning), ("camera late", LogType.Warning),
            ("power unhandled", LogType.Warning), ("camera late", LogType.Warning), ("camera late", LogType.Error),
        })
            echo.Echo(message, type);

        var before = Lines(output);
        Assert.Equal(3, before.Length);
        Assert.All(before, l => Assert.StartsWith("  log: [frame ", l));
        Assert.EndsWith("] Warning: camera late", before[0]);
        Assert.EndsWith("] Warning: power unhandled", before[1]);
        // The same text at another level is another line.
        Assert.EndsWith("] Error: camera late", before[2]);

        echo.Flush();
        var after = Lines(output)[3..];
        Assert.Equal(2, after.Length);
        Assert.StartsWith("  log: Warning: camera late ×2 more (", after[0]);
        Assert.StartsWith("  log: Warning: power unhandled ×1 more (", after[1]);

        // Counted once: a second flush has nothing more to say.
        echo.Flush();
        Assert.Equal(5, Lines(output).Length);
    }

    [Fact]
    public void Lines_from_several_threads_are_all_counted()
    {
        var output = new StringWriter();
        var echo = new GameLogEcho(output);
        const int threads = 4, each = 500;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) echo.Echo(i % 2 == 0 ? "even" : "odd", LogType.Warning);
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        echo.Flush();

        var lines = Lines(output);
        Assert.Equal(4, lines.Length);
        int half = threads * each / 2;
        Assert.Contains(lines, l => l.StartsWith($"  log: Warning: even ×{half - 1} more", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"  log: Warning: odd ×{half - 1} more", StringComparison.Ordinal));
    }

    /// <summary>
    /// A content copy whose two youth teams name kits the kit table lacks: every player, badge and view that
    /// wears them looks the kit up, and each bad name still gives one game log line in the whole run, its
    /// repeats included, while the levels are played as ever.
    /// </summary>
    [Fact]
    public void A_kit_name_the_kit_table_lacks_is_one_log_line_however_many_wear_it()
    {
        using var scratch = new Scratch();
        string content = scratch.PathOf("content");
        Scratch.CopyFolder(AppFolders.FindContentRoot(), content);
        var kits = new Dictionary<string, string> { ["0_0"] = "kit_lost", ["0_1"] = "kit_gone" };
        foreach (string table in Directory.GetFiles(Path.Combine(content, "Resources"), "TeamConfigs.json", SearchOption.AllDirectories))
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(table))!;
            foreach (var row in root["dataArray"]!.AsArray())
                if (kits.TryGetValue(row!["_id"]!.GetValue<string>(), out var kit)) row["_uniform"] = kit;
            File.WriteAllText(table, root.ToJsonString());
        }

        var run = Programs.HostProcess(scratch.Root, new Dictionary<string, string> { ["KICKLINE_CONTENT"] = content },
            ["play", "--save", scratch.PathOf("save"), "--fixed", "--levels", "2", "--choose", "first"]);
        Assert.True(run.Code == 0, run.ToString());
        var lines = run.Output.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("level 2 passed: ", StringComparison.Ordinal));
        foreach (string kit in kits.Values)
        {
            var said = lines.Where(l => l.Contains($"\"{kit}\"", StringComparison.Ordinal)).ToArray();
            Assert.True(said.Length == 1, $"{kit}: {said.Length} lines\n{string.Join("\n", said)}");
            Assert.EndsWith($"Error: TeamSuitConfigs: no kit \"{kit}\"; whatever wears it is shown without it (said once)", said[0]);
        }
    }

    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
