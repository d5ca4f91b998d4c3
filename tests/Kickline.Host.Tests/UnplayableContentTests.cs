namespace Kickline.Host.Tests;

/// <summary>
/// Content that reads as valid but cannot be used as it stands, run as a user meets it: a level file that lists
/// no pieces, and a guide asset without its group list. The run says why, and nothing unplayed is saved.
/// </summary>
public sealed class UnplayableContentTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private string CopyOfContent()
    {
        string content = _scratch.PathOf("content");
        Scratch.CopyFolder(Kickline.Platform.AppFolders.FindContentRoot(), content);
        return content;
    }

    [Fact]
    public void A_level_file_that_lists_no_pieces_ends_the_run_with_the_games_reason_and_is_never_saved_as_won()
    {
        string content = CopyOfContent();
        // An empty file is a whole level message with every field at its default: a level without pieces.
        File.WriteAllBytes(Path.Combine(content, "StreamingAssets", "Proto", "levels", "lv12.pb"), Array.Empty<byte>());

        var run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string> { ["KICKLINE_CONTENT"] = content },
            "play", "--save", _scratch.PathOf("save"), "--fixed", "--level", "12", "--max-level-frames", "5000");

        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains("play: level 12: the game left the level: level 12: its level file lists no pieces, so there is nothing to play", run.ErrorLines);
        Assert.DoesNotContain("LEVEL SUCCESS: level 12", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("stars saved: level 12", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_guide_asset_whose_group_list_is_null_starts_to_the_home_scene_with_one_line()
    {
        string content = CopyOfContent();
        string asset = Path.Combine(content, "Resources", "Configs", "GuideConfig.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(asset))!.AsObject();
        json["guideConfigGroups"] = null;
        File.WriteAllText(asset, json.ToJsonString());

        var run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string> { ["KICKLINE_CONTENT"] = content },
            "play", "--save", _scratch.PathOf("save"), "--fixed", "--idle-frames", "10");

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("home scene loaded", run.Output, StringComparison.Ordinal);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("guideConfigGroups is null", StringComparison.Ordinal));
        Assert.DoesNotContain("the start-up did not complete", run.Output + run.Error, StringComparison.Ordinal);
    }
}
