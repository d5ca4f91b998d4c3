/*
 * Starts the host and the level tool with wrong, help and borderline command lines and checks the
 * exit code and which stream gets the text. Two static tables feed the theories; rows of the first
 * carry placeholders that Expand turns into real paths in the test's scratch folder, and RunOf
 * picks the program. The expected codes are 2 for a refused command line, 1 for a problem met
 * after the checks have passed, and 0 for success or help. Two further tests cover folders that
 * cannot be written and the traces a writability check could leave behind.
 */
namespace Kickline.Host.Tests;

/// <summary>
/// The command lines of the host and the level tool: help on every command, and a wrong command line is
/// one line on stderr and exit code 2, whatever is wrong with it.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row as well as for each fact, so the files one
    /// row creates are not seen by the next.
    /// </summary>
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    // In the table, {file} is a regular file, {folder} a folder, {missing} a path where nothing is, and
    // {proc} a link to /proc/self.
    private string[] Expand(string[] args)
    {
        // The result goes into a new array, which leaves the row's own arguments with their
        // placeholders.
        var expanded = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // The replacement values are computed for each argument, whether or not its
            // placeholder occurs in it. The plain file, the folder and the link therefore exist as
            // soon as a row has one argument, while "missing" only gets a path and is not created.
            // A placeholder may be part of a longer path: "{file}/sub" becomes the path of
            // plain.txt followed by "/sub".
            expanded[i] = args[i]
                .Replace("{file}", _scratch.File("plain.txt"), StringComparison.Ordinal)
                .Replace("{folder}", _scratch.Folder("folder"), StringComparison.Ordinal)
                .Replace("{missing}", _scratch.PathOf("missing"), StringComparison.Ordinal)
                .Replace("{proc}", ProcLink(), StringComparison.Ordinal);
        }
        return expanded;
    }

    /// <summary>
    /// Returns the path of the link and creates it on the first call only. Expand calls this once
    /// per argument, so a row such as "play --save {proc}/sub" asks three times for the same link.
    /// </summary>
    private string ProcLink()
    {
        string link = _scratch.PathOf("proc-link");
        // Both checks are needed: the link leads to a folder, for which File.Exists is false and
        // Directory.Exists is true.
        if (!File.Exists(link) && !Directory.Exists(link)) _scratch.Link("proc-link", "/proc/self");
        return link;
    }

    /// <summary>
    /// Any name other than "host" runs the level tool, so a misspelt program in a table row would
    /// not be reported as such.
    /// </summary>
    private static ProgramRun RunOf(string program, string[] args) =>
        program == "host" ? Programs.Host(args) : Programs.LevelTool(args);

    /// <summary>
    /// MemberData needs a static member, which has no scratch folder to take paths from; hence the
    /// placeholders. The third value is only a part of the expected line. Two kinds of row are easy
    /// to misread: "{file}/sub" must be refused by naming plain.txt, the part of the path that is a
    /// file, and "{proc}/sub" must be refused as under /proc although its text lies in the scratch
    /// folder, so the link has to be followed.
    /// </summary>
    public static TheoryData<string, string[], string> BadCommandLines => new()
    {
        // program, arguments, what the one line says
        { "host", [], "Required command was not provided" },
        { "host", ["bogus"], "'bogus'" },
        { "host", ["play", "--save", ""], "--save \"\": the path is empty" },
        { "host", ["play", "--save", "   "], "the path is empty" },
        { "host", ["play", "--save"], "--save" },
        { "host", ["play", "--save", "{file}"], "it is a file, not a folder" },
        { "host", ["play", "--save", "{file}/sub"], "plain.txt is a file, not a folder" },
        { "host", ["play", "--save", "/etc/passwd"], "it is a file, not a folder" },
        { "host", ["play", "--save", "/proc/self"], "it is under /proc" },
        { "host", ["play", "--save", "{proc}/sub"], "it is under /proc" },
        { "host", ["play", "--save", "/sys/kernel"], "it is under /sys" },
        { "host", ["play", "--max-frames", "0"], "--max-frames needs a positive whole number, not \"0\"" },
        { "host", ["play", "--max-frames", "many"], "--max-frames needs a positive whole number, not \"many\"" },
        { "host", ["play", "--idle-frames", "-1"], "--idle-frames needs a whole number of 0 or more" },
        { "host", ["play", "--engine", "fast"], "'fast'" },
        { "host", ["play", "--bogus"], "'--bogus'" },
        { "host", ["play", "stray"], "'stray'" },
        { "host", ["save"], "Required command was not provided" },
        { "host", ["save", "bogus"], "'bogus'" },
        { "host", ["save", "list", "--dir", ""], "--dir \"\": the path is empty" },
        { "host", ["save", "list", "--dir", "{file}"], "it is a file, not a folder" },
        { "host", ["save", "list", "--dir", "{missing}"], "no such folder" },
        { "host", ["save", "list", "--dir", "/proc"], "it is under /proc" },
        { "host", ["save", "show"], "Required argument missing" },
        { "host", ["save", "show", "../secret"], "KEY \"../secret\" is not a record key" },
        { "host", ["engine"], "'--level' is required" },
        { "host", ["engine", "--level", "1x"], "--level \"1x\": a level id is digits only" },
        { "host", ["engine", "--level", "1", "--data", ""], "--data \"\": the path is empty" },
        { "host", ["engine", "--level", "1", "--data", "{file}"], "it is a file, not a folder" },
        { "host", ["engine", "--level", "1", "--data", "/dev"], "it is under /dev" },
        { "host", ["engine", "--level", "1", "--engine", "real"], "'real'" },
        { "host", ["engine", "--level", "1", "--pictures", ""], "--pictures \"\": the path is empty" },
        { "host", ["engine", "--level", "1", "--pictures", "{file}"], "it is a file, not a folder" },
        { "host", ["engine", "--level", "1", "--pictures", "{file}/sub"], "plain.txt is a file, not a folder" },
        { "host", ["engine", "--level", "1", "--pictures", "/proc/self"], "it is under /proc" },
        { "tool", [], "Required command was not provided" },
        { "tool", ["bogus"], "'bogus'" },
        { "tool", ["check", "--src", ""], "--src \"\": the path is empty" },
        { "tool", ["check", "--data", "{missing}"], "no such folder" },
        { "tool", ["build", "--data", ""], "--data \"\": the path is empty" },
        { "tool", ["build", "--data", "{file}"], "it is a file, not a folder" },
        { "tool", ["build", "--src", "{proc}"], "it is under /proc" },
        { "tool", ["dump"], "Required argument missing" },
        { "tool", ["dump", ""], "FILE \"\": the path is empty" },
        { "tool", ["dump", "/dev/zero", "--level"], "it is under /dev" },
        { "tool", ["dump", "{folder}", "--level"], "it is a folder, not a file" },
        { "tool", ["dump", "{missing}"], "no such file" },
        { "tool", ["dump", "{file}"], "cannot tell from the name whether" },
        { "tool", ["dump", "{file}", "--level", "--piece"], "--level and --piece exclude each other" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_wrong_command_line_is_one_line_on_stderr_and_exit_code_2(string program, string[] args, string says)
    {
        ProgramRun run = RunOf(program, Expand(args));

        Assert.True(run.Code == 2, run.ToString());
        // Fails on no line as well as on several, so a usage text or a stack trace on stderr would
        // be caught here.
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains(says, line, StringComparison.Ordinal);
        // Whatever the mistake, the line must also point the user to the help.
        Assert.Contains("--help)", line, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// These rows go to the program without Expand, so a placeholder here would be passed on
    /// literally. The row with an empty --save is refused with code 2 in the other table; with
    /// --help added it must succeed.
    /// </summary>
    public static TheoryData<string, string[], string[]> HelpRequests => new()
    {
        // program, arguments, what the help lists
        { "host", ["--help"], ["play", "save", "engine"] },
        { "host", ["play", "--help"], ["--save <DIR>", "--fixed", "--log", "--max-frames <N>", "--idle-frames <N>", "--engine <native|standin>"] },
        { "host", ["play", "-h"], ["--save <DIR>"] },
        // Asking for help wins over a mistake on the same line.
        { "host", ["play", "--save", "", "--help"], ["--save <DIR>"] },
        { "host", ["save", "--help"], ["list", "show <KEY>", "--dir <FOLDER>"] },
        { "host", ["save", "list", "--help"], ["--dir <FOLDER>"] },
        { "host", ["save", "show", "--help"], ["<KEY>", "--dir <FOLDER>"] },
        { "host", ["engine", "--help"], ["--level <N> (REQUIRED)", "--data <DIR>", "--engine <native|standin>", "--pictures <DIR>"] },
        { "tool", ["--help"], ["build", "check", "dump <FILE>"] },
        { "tool", ["build", "--help"], ["--src <DIR>", "--data <DIR>"] },
        { "tool", ["check", "--help"], ["--src <DIR>", "--data <DIR>"] },
        { "tool", ["dump", "--help"], ["<FILE>", "--level", "--piece"] },
    };

    [Theory]
    [MemberData(nameof(HelpRequests))]
    public void Help_on_the_program_and_on_every_command_lists_its_options(string program, string[] args, string[] listed)
    {
        ProgramRun run = RunOf(program, args);

        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal("", run.Error);
        Assert.Contains("Usage:", run.Output, StringComparison.Ordinal);
        // Each item only has to occur somewhere in the help, so options missing from the row do
        // not fail the test.
        foreach (string item in listed) Assert.Contains(item, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_refuses_new_files_is_refused_where_it_would_be_written_and_accepted_where_it_is_only_read()
    {
        // The path is known only at run time, which is why these cases are listed in the test and
        // not in the static table.
        string locked = _scratch.UnwritableFolder("locked");

        // Given the locked folder itself, the message says "it"; given a new folder inside, it
        // must name "locked", the existing parent where the folder would have to be created.
        foreach (var (program, args, says) in new (string, string[], string)[]
                 {
                     ("host", ["play", "--save", locked], "it is not writable"),
                     ("host", ["play", "--save", Path.Combine(locked, "new")], "locked is not writable"),
                     ("tool", ["build", "--data", locked], "it is not writable"),
                     ("host", ["engine", "--level", "1", "--pictures", Path.Combine(locked, "new")], "locked is not writable"),
                 })
        {
            ProgramRun run = RunOf(program, args);
            Assert.True(run.Code == 2, run.ToString());
            Assert.Contains(says, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        }

        // Only read: an empty save folder, listed.
        ProgramRun list = Programs.Host("save", "list", "--dir", locked);
        // The same folder is accepted here because listing writes nothing.
        Assert.True(list.Code == 0, list.ToString());
        Assert.Contains("0 file(s)", list.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_check_that_a_folder_takes_files_leaves_nothing_in_it()
    {
        string data = _scratch.Folder("data");
        // The source folder exists but is empty, so the command line is valid and the build fails
        // only later.
        string sources = _scratch.Folder("sources");

        // Past the checks, the build finds no sources: a problem, and nothing written.
        ProgramRun run = Programs.LevelTool("build", "--src", sources, "--data", data);

        // Code 1 and not 2 shows that the run got past the command line checks, including the one
        // on the data folder.
        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains("levels/: folder not found", run.Error, StringComparison.Ordinal);
        // Counts files and folders alike, so a leftover probe of either kind would fail the test.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }
}
