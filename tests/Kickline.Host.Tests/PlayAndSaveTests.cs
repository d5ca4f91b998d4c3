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

    // A cache folder without a profile takes the seed beside the program: only a regular file within the
    // bound, copied whole; what is not one is left alone and nothing is copied (a FIFO is never opened blocking).
    [Theory]
    [InlineData("file", true)]
    [InlineData("none", false)]
    [InlineData("fifo", false)]
    [InlineData("folder", false)]
    [InlineData("too large", false)]
    public void A_cache_folder_without_a_compile_profile_is_seeded_from_the_program_s(string seed, bool copied)
    {
        string from = _scratch.PathOf("program/play.jitprofile");
        string to = Path.Combine(_scratch.Folder("save/cache"), "play.jitprofile");
        switch (seed)
        {
            case "file": _scratch.File("program/play.jitprofile", "a profile"); break;
            case "fifo": _scratch.Fifo("program/play.jitprofile"); break;
            case "folder": _scratch.Folder("program/play.jitprofile"); break;
            case "too large": _scratch.Sparse("program/play.jitprofile", StartupJit.MaxProfileBytes + 1); break;
        }

        StartupJit.Seed(to, from);

        Assert.Equal(copied, File.Exists(to));
        if (copied) Assert.Equal("a profile", File.ReadAllText(to));
    }

    // The Release build leaves a fresh save's start profile beside the program, for the seed above.
    [Fact]
    public void The_built_program_carries_a_compile_profile_of_a_fresh_save_s_start()
    {
        string seed = Path.Combine(Path.GetDirectoryName(Programs.HostAssembly)!, "play.jitprofile");
        Assert.True(File.Exists(seed) && new FileInfo(seed).Length > 1000, $"no compile profile at {seed}");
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
