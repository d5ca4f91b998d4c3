namespace Kickline.Host.Tests;

/// <summary>"play" and "save" agree on the folder: what one writes by default, the other reads by default.</summary>
public sealed class PlayAndSaveTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    // The user's folders of a fresh account, as play and save find them.
    private Dictionary<string, string> UserEnvironment() => new()
    {
        ["HOME"] = _scratch.Folder("home"),
        ["XDG_DATA_HOME"] = _scratch.PathOf("home/data"),
        ["XDG_CONFIG_HOME"] = _scratch.PathOf("home/config"),
        ["XDG_CACHE_HOME"] = _scratch.PathOf("home/cache"),
    };

    private ProgramRun Host(params string[] args) => Programs.HostProcess(_scratch.Root, UserEnvironment(), args);

    [Fact]
    public void A_start_keeps_what_it_compiled_in_the_cache_folder_and_a_damaged_record_of_it_is_written_anew()
    {
        string save = _scratch.Folder("save");
        string profile = Path.Combine(save, "cache", "play.jitprofile");

        ProgramRun first = Host("play", "--fixed", "--save", save, "--idle-frames", "5");
        Assert.True(first.Code == 0, first.ToString());
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 1000, "no compile profile after a start");

        File.WriteAllText(profile, new string('x', 5000));
        ProgramRun second = Host("play", "--fixed", "--save", save, "--idle-frames", "5");
        Assert.True(second.Code == 0 && second.Error.Length == 0, second.ToString());
        Assert.Contains("home scene loaded", second.Output, StringComparison.Ordinal);
        Assert.NotEqual(new string('x', 5000), File.ReadAllText(profile));
    }

    [Fact]
    public void Save_without_a_folder_lists_and_shows_what_play_without_a_folder_saved()
    {
        string folder = _scratch.PathOf("home/data/kickline");

        ProgramRun play = Host("play", "--fixed");
        Assert.True(play.Code == 0, play.ToString());
        Assert.Contains($"save folder   {folder}", play.Output, StringComparison.Ordinal);

        ProgramRun list = Host("save", "list");
        Assert.True(list.Code == 0, list.ToString());
        Assert.Contains($"save folder {folder}", list.Output, StringComparison.Ordinal);
        Assert.Contains("playerData", list.Output, StringComparison.Ordinal);
        Assert.Contains("levelDatas", list.Output, StringComparison.Ordinal);
        // Every file play wrote is a record that reads.
        Assert.Matches(@"(\d+) file\(s\), \1 readable record\(s\)", list.Output);

        ProgramRun show = Host("save", "show", "recordVersion");
        Assert.True(show.Code == 0, show.ToString());
        Assert.Equal("3", show.Output.Trim());
    }

    [Fact]
    public void Save_without_a_folder_before_any_play_says_there_is_none_yet_in_one_line()
    {
        ProgramRun list = Host("save", "list");

        // Nothing saved yet is an answer, not a failure.
        Assert.True(list.Code == 0, list.ToString());
        Assert.Equal($"no save yet: the game has not saved anything in {_scratch.PathOf("home/data/kickline")}", list.Output.Trim());
        Assert.Equal("", list.Error);
    }

    [Fact]
    public void A_save_folder_whose_inside_cannot_be_made_is_one_line_and_exit_code_1()
    {
        string root = _scratch.Folder("save");
        _scratch.File("save/persistent", "a file where the records' folder goes");

        ProgramRun play = Programs.Host("play", "--fixed", "--save", root);

        Assert.True(play.Code == 1, play.ToString());
        Assert.Contains("the game's folders cannot be made", Assert.Single(play.ErrorLines), StringComparison.Ordinal);
    }
}
