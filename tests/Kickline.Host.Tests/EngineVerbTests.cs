using Kickline.Platform;

namespace Kickline.Host.Tests;

/// <summary>"engine": where it finds its data, how it reads a level file, and which engine it binds.</summary>
public sealed class EngineVerbTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static string ShippedData => Path.Combine(AppFolders.FindContentRoot(), "StreamingAssets");

    /// <summary>A data folder of its own: the shipped one's piece files, and level 1 made by <paramref name="make"/>.</summary>
    private string DataWithLevel1(Func<Scratch, string, string> make)
    {
        string data = _scratch.Folder("data");
        string pieces = Path.Combine(ShippedData, "Proto", "levelPieces");
        string copied = _scratch.Folder("data/Proto/levelPieces");
        foreach (string file in Directory.GetFiles(pieces)) File.Copy(file, Path.Combine(copied, Path.GetFileName(file)));
        _scratch.Folder("data/Proto/levels");
        make(_scratch, "data/Proto/levels/lv1.pb");
        return data;
    }

    public static TheoryData<string, string> UnreadableLevelFiles => new()
    {
        { "fifo", "it is not a regular file" },
        { "folder", "it is a folder, not a file" },
        { "huge", "more than the limit" },
        { "garbage", "is not a level file" },
    };

    [Theory]
    [MemberData(nameof(UnreadableLevelFiles))]
    public void A_level_file_that_is_not_a_level_file_is_one_line_and_exit_code_1_never_a_hang(string kind, string says)
    {
        string data = DataWithLevel1((s, path) => kind switch
        {
            "fifo" => s.Fifo(path),
            "folder" => s.Folder(path),
            "huge" => s.Sparse(path, SafeFile.MaxBytes + 1),
            _ => s.File(path, "\u0007\u0008 not protobuf \u00ff"),
        });

        ProgramRun run = Programs.Host("engine", "--level", "1", "--data", data);

        Assert.True(run.Code == 1, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("lv1.pb", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_level_that_the_data_folder_lacks_is_a_usage_error_that_names_the_folder()
    {
        string data = DataWithLevel1((s, path) => path);   // no level file at all

        ProgramRun run = Programs.Host("engine", "--level", "1", "--data", data);

        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains($"no level 1 in {data}", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_data_it_plays_the_shipped_content_from_any_working_folder()
    {
        // As its own process, started in a folder that holds no content: the old default was relative to it.
        ProgramRun run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), "engine", "--level", "1");

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains($"data folder {ShippedData}", run.Output, StringComparison.Ordinal);
        Assert.Contains("--- results", run.Output, StringComparison.Ordinal);
        Assert.Contains("piece 1 (piece", run.Output, StringComparison.Ordinal);
    }

    // The engine alone names the players as "play" does, by the shirt numbers the match dresses them in, on a
    // youth-training level (level 1, the guided level: the user's player 99 passes to player 11, who scores); a
    // club level's teams and the user's number are the career's, so its players are named by their engine slot.
    [Theory]
    [InlineData("1", "kick by player 99: pass", "piece 1 (piece11): goal by player 11, assist by player 99")]
    [InlineData("12", "kick by the player in slot 9: pass", "piece 1 (piece121): goal by the player in slot 10, assist by the player in slot 8")]
    public void Players_are_named_by_the_shirt_numbers_the_match_dresses_them_in(string level, string kick, string goal)
    {
        ProgramRun run = Programs.Host("engine", "--level", level);

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains(kick, run.Output, StringComparison.Ordinal);
        Assert.Contains(goal, run.Output, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"(kick|goal) by \d", run.Output);
    }

    [Fact]
    public void A_native_engine_that_cannot_be_loaded_is_one_line_and_exit_code_1_and_the_stand_in_still_serves_after()
    {
        // The module registry is the process's: another test's in-process run registers the stand-in under the
        // engine's name, so no run may come between this one's and its look at the registry.
        using var turn = Programs.HoldInProcessTurn();
        foreach (string[] args in new[]
                 {
                     new[] { "engine", "--level", "1", "--engine", "native" },
                     new[] { "play", "--fixed", "--save", _scratch.Folder("save"), "--engine", "native" },
                 })
        {
            ProgramRun run = Programs.Host(args);

            Assert.True(run.Code == 1, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.Contains("\"DidereDovar\" cannot be loaded", line, StringComparison.Ordinal);
            Assert.Contains("--engine standin", line, StringComparison.Ordinal);
            Assert.False(NativeModules.IsRegistered("DidereDovar"));
        }
        // Nothing of the game was started: the save folder is as it was made.
        Assert.Empty(Directory.GetFileSystemEntries(_scratch.PathOf("save")));

        ProgramRun standIn = Programs.Host("engine", "--level", "1");
        Assert.True(standIn.Code == 0, standIn.ToString());
        Assert.Contains("--- results", standIn.Output, StringComparison.Ordinal);
    }
}
