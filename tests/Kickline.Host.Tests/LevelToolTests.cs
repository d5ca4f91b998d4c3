/*
 * Runs the level tool's build, check and dump verbs on a scratch folder and asserts the exit code,
 * the error lines and what is left on disk. BuiltSources makes a good build first and then swaps
 * one source or built file for something else, so that a single problem is expected afterwards.
 * xUnit makes a new instance for each test case, so no case sees another's scratch folder.
 */
using Kickline.Platform;

namespace Kickline.Host.Tests;

/// <summary>The level tool's reads of outside files: a FIFO, a device, a folder or a huge file is a problem that names it, never a hang.</summary>
public sealed class LevelToolTests : IDisposable
{
    private const string Level = """{ "LevelPieceConfigBases": [ { "levelPieceId": "11" } ] }""";
    private const string Piece = """{ "match_state": "e_GameMode_Corner" }""";

    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private string Src => _scratch.PathOf("src");
    private string Data => _scratch.PathOf("data");

    /// <summary>Two good sources, built; then <paramref name="spoil"/> replaces one file with something else.</summary>
    private void BuiltSources(string spoiled, Action<string> spoil)
    {
        _scratch.File("src/levels/lv1.json", Level);
        _scratch.File("src/levelPieces/piece11.json", Piece);
        _scratch.Folder("data");
        // The build has to come first: the .pb paths that some cases spoil exist only as its
        // output.
        ProgramRun build = Programs.LevelTool("build", "--src", Src, "--data", Data);
        Assert.True(build.Code == 0, build.ToString());

        string path = _scratch.PathOf(spoiled);
        // The name must be free before a FIFO or a folder can be made under it.
        File.Delete(path);
        spoil(path);
    }

    /// <summary>
    /// The huge file's text stops at "it is", which leaves the wording of the size open.
    /// </summary>
    public static TheoryData<string, string, string> SpoiledFiles => new()
    {
        // the file, what takes its place, what the problem says
        { "src/levels/lv1.json", "fifo", "levels/lv1.json: it is not a regular file" },
        { "src/levels/lv1.json", "huge", "levels/lv1.json: it is" },
        { "data/Proto/levelPieces/piece11.pb", "fifo", "Proto/levelPieces/piece11.pb: it is not a regular file" },
        { "data/Proto/levelPieces/piece11.pb", "folder", "Proto/levelPieces/piece11.pb: it is a folder" },
    };

    [Theory]
    [MemberData(nameof(SpoiledFiles))]
    public void Check_and_build_name_a_file_that_is_not_a_file_and_leave_it_alone(string spoiled, string kind, string says)
    {
        BuiltSources(spoiled, path =>
        {
            // The scratch helpers take paths under their root, so the full path is turned back
            // into, say, "src/levels/lv1.json".
            string relative = Path.GetRelativePath(_scratch.Root, path);
            if (kind == "fifo") _scratch.Fifo(relative);
            else if (kind == "folder") _scratch.Folder(relative);
            else _scratch.Sparse(relative, SafeFile.MaxBytes + 1);
        });

        // Build runs on the same spoiled file after check, and must report the one problem too.
        foreach (string verb in new[] { "check", "build" })
        {
            ProgramRun run = Programs.LevelTool(verb, "--src", Src, "--data", Data);

            Assert.True(run.Code == 1, run.ToString());
            string problem = Assert.Single(run.ErrorLines);
            Assert.Contains(says, problem, StringComparison.Ordinal);
            Assert.Contains("1 problems", run.Output, StringComparison.Ordinal);
        }
        // Still what it was: the build does not write over what is not a level file of ours.
        string spoiledPath = _scratch.PathOf(spoiled);
        Assert.Equal(kind == "folder", Directory.Exists(spoiledPath));
        // True for the huge case only; the && keeps Length from being read on a folder, where it
        // would throw.
        Assert.Equal(kind == "huge", File.Exists(spoiledPath) && new FileInfo(spoiledPath).Length > SafeFile.MaxBytes);
    }

    [Fact]
    public void Dump_of_a_fifo_named_as_a_level_file_is_one_line_and_exit_code_1()
    {
        // Opening a FIFO that has no writer blocks a reader, so a plain read here would hang.
        string fifo = _scratch.Fifo("lv1.pb");

        ProgramRun run = Programs.LevelTool("dump", fifo);

        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains("lv1.pb: it is not a regular file", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void Dump_prints_a_level_file_as_its_source()
    {
        _scratch.File("src/levels/lv1.json", Level);
        _scratch.File("src/levelPieces/piece11.json", Piece);
        Programs.LevelTool("build", "--src", Src, "--data", Data);

        ProgramRun run = Programs.LevelTool("dump", Path.Combine(Data, "Proto", "levels", "lv1.pb"));

        Assert.True(run.Code == 0, run.ToString());
        // The id from Level comes back out of the binary file; the match includes the space after
        // the colon.
        Assert.Contains("\"levelPieceId\": \"11\"", run.Output, StringComparison.Ordinal);
    }
}
