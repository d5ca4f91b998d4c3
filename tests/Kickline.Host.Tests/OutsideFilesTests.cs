using Kickline.Tests;

namespace Kickline.Host.Tests;

/// <summary>
/// Files from outside that are no plain file of their kind, run as a user meets them: a FIFO or a link where
/// the compile profile lies, a content folder with a FIFO for a data asset, a damaged, enormous or missing
/// part image. The run goes on, the level plays, and each bad file is one line.
/// </summary>
public sealed class OutsideFilesTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(40);
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(IReadOnlyDictionary<string, string> environment) =>
        Programs.HostProcess(Bound, _scratch.Root, environment, "play", "--save", _scratch.PathOf("save"), "--fixed", "--idle-frames", "1");

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("second name")]
    public void The_compile_profile_is_written_as_a_file_of_its_own_in_place_of_whatever_stood_there(string kind)
    {
        string profile = Path.Combine(_scratch.Folder("save/cache"), "play.jitprofile");
        string other = _scratch.File("elsewhere.txt", "not a profile");
        switch (kind)
        {
            case "fifo": _scratch.Fifo("save/cache/play.jitprofile"); break;
            case "link": File.CreateSymbolicLink(profile, other); break;
            case "second name": Scratch.Run("ln", other, profile); break;
        }

        // A FIFO used to hang the start in the runtime's open, before the first line, with the save folder taken.
        var run = Play(new Dictionary<string, string>());

        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal("not a profile", File.ReadAllText(other));
        var info = new FileInfo(profile);
        Assert.True(info.Exists && info.LinkTarget is null && info.Length > 0, $"the profile after the run: {info.Exists}, {info.LinkTarget}");
    }

    private void Fifo(string relative)
    {
        File.Delete(_scratch.PathOf(relative));
        _scratch.Fifo(relative);
    }

    private void FolderInPlace(string relative)
    {
        File.Delete(_scratch.PathOf(relative));
        Directory.CreateDirectory(_scratch.PathOf(relative));
    }

    private static void EachHead(string content, Action<string> damage)
    {
        foreach (var head in Directory.GetFiles(Path.Combine(content, "Resources", "PlayerRender", "Head"), "*.png")) damage(head);
    }

    [Theory]
    [InlineData("item table FIFO", "Resource Configs/ExcelExport/ItemConfigs cannot be read: it is not a regular file", true)]
    [InlineData("item table folder", "Resource Configs/ExcelExport/ItemConfigs cannot be read: it is a folder, not a file", true)]
    [InlineData("language FIFO", "Resource Configs/Lanauage/English cannot be read: it is not a regular file", false)]
    [InlineData("heads of 30000 × 30000", "Head/african_Osei.png is refused (it is 30000 × 30000 pixels, more than the limit of 16777216 pixels); drawn without it", true)]
    [InlineData("heads cut in half", "Head/african_Osei.png is refused (it is cut short); drawn without it", true)]
    [InlineData("no skin folder", "Skin/african.png is missing; drawn without it", true)]
    public void A_content_file_that_cannot_be_used_is_a_line_and_the_level_still_plays(string damage, string says, bool once)
    {
        string content = _scratch.PathOf("content");
        Scratch.CopyFolder(Kickline.Platform.AppFolders.FindContentRoot(), content);
        switch (damage)
        {
            case "item table FIFO": Fifo("content/Resources/Configs/ExcelExport/ItemConfigs.json"); break;
            case "item table folder": FolderInPlace("content/Resources/Configs/ExcelExport/ItemConfigs.json"); break;
            case "language FIFO": Fifo("content/Resources/Configs/Lanauage/English.json"); break;
            case "heads of 30000 × 30000": EachHead(content, head => File.WriteAllBytes(head, TestPng.Blank(30_000, 30_000))); break;
            case "heads cut in half": EachHead(content, head => File.WriteAllBytes(head, File.ReadAllBytes(head)[..(int)(new FileInfo(head).Length / 2)])); break;
            case "no skin folder": Directory.Delete(Path.Combine(content, "Resources", "PlayerRender", "Skin"), recursive: true); break;
        }

        var run = Play(new Dictionary<string, string> { ["KICKLINE_CONTENT"] = content });

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("level 1 passed", run.Output, StringComparison.Ordinal);
        // A part image is named once, however many players wear it and however often their looks are drawn; a
        // table once, however often it is looked up; a language asset at each load that asks for it.
        int lines = run.Output.Split('\n').Count(l => l.Contains(says, StringComparison.Ordinal));
        Assert.True(once ? lines == 1 : lines >= 1, $"{lines} line(s) say \"{says}\"\n{run}");
    }
}
