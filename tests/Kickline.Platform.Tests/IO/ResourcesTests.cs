/*
 * Checks loading by path: JSON assets from a content folder built for the test, objects registered
 * in code, and prefabs made by a registered factory. The constructor points the shared content
 * root at that folder and Dispose sets it back. The asset tests cover refused paths, unreadable
 * files and lists with one bad entry, which end in null or a skipped entry plus an error line. The
 * prefab tests count factory runs and read the journal to see when objects are built and their
 * hooks run.
 */
using System.Numerics;
using Kickline.Platform.Tests.Core;

namespace Kickline.Platform.Tests.IO;

public class ResourcesTests : KernelTest
{
    private readonly string _content;

    public ResourcesTests()
    {
        _content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(_content, "Resources", "Config"));
        AppFolders.ContentRoot = _content;
        // Lies beside the Resources folder and is valid JSON, so "../secret" would load if the
        // path were followed. Null for it therefore means refused, not missing.
        File.WriteAllText(Path.Combine(_content, "secret.json"), "{\"name\":\"outside\"}");
        // Holds a trailing comma and a comment, both of which the reader must accept. The line
        // break after the comment is needed, or the closing brace would be part of it.
        Write("Config/Team", "{ \"name\": \"Reds\", \"players\": [7, 9, 10], \"Level\": 3, // a comment\n }");
    }

    public override void Dispose()
    {
        // The root is static and would otherwise still point at this test's folder when later
        // tests run.
        AppFolders.ContentRoot = AppFolders.FindContentRoot();
        base.Dispose();
    }

    private void Write(string path, string json) =>
        File.WriteAllText(Path.Combine(_content, "Resources", path + ".json"), json);

    /// <summary>
    /// Mixes public fields with a property. Count is not in the JSON, so a value in it comes from
    /// the hook.
    /// </summary>
    public sealed class TeamAsset : IAfterLoad
    {
        public string name = "";
        public int[] players = [];
        public int level;
        public int Count { get; set; }
        public int AfterLoadCalls;

        public void OnAfterLoad()
        {
            // Counted so that a hook run twice is noticed, not only one that is left out.
            AfterLoadCalls++;
            Count = players.Length;
        }
    }

    [Fact]
    public void AJsonAssetIsReadIntoTheAskedTypeAndFinishedByItsAfterLoadHook()
    {
        var team = Resources.Load<TeamAsset>("Config/Team");
        Assert.NotNull(team);
        Assert.Equal("Reds", team.name);
        Assert.Equal(new[] { 7, 9, 10 }, team.players);
        Assert.Equal(0, team.level); // names are matched exactly: "Level" is not "level"
        Assert.Equal(1, team.AfterLoadCalls);
        Assert.Equal(3, team.Count);
        // Each load of a JSON asset gives an object of its own, so changing one result does not
        // alter the next.
        Assert.NotSame(team, Resources.Load<TeamAsset>("Config/Team"));
        // Asking for string gives the file's text instead of a parsed object, the same text as
        // LoadText.
        Assert.Contains("Reds", Resources.Load<string>("Config/Team"));
        Assert.Equal(Resources.Load<string>("Config/Team"), Resources.LoadText("Config/Team"));
    }

    /// <summary>
    /// Rows with null in the second place are merely absent: "Config" is a folder, but there is no
    /// Config.json. They load as null without an error line, while a path that could leave the
    /// folder or is oddly written is refused with one.
    /// </summary>
    [Theory]
    [InlineData("Config/Missing", null)]
    [InlineData("Config", null)]
    [InlineData("", null)]
    [InlineData("../secret", "Resource path refused: ../secret")]
    [InlineData("Config/../../secret", "Resource path refused")]
    [InlineData("/etc/passwd", "Resource path refused")]
    [InlineData("Config//Team", "Resource path refused")]
    [InlineData("./Config/Team", "Resource path refused")]
    [InlineData("Config\\Team", "Resource path refused")]
    public void AMissingOrUnsafePathLoadsNull(string path, string? logged)
    {
        Assert.Null(Resources.Load<TeamAsset>(path));
        Assert.Null(Resources.LoadText(path));
        if (logged is null) Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        else Assert.True(HasLog(LogType.Error, logged));
    }

    /// <summary>
    /// "a/b/c" passes although no such asset exists, so the check looks at the form of the path and
    /// not at the disk.
    /// </summary>
    [Theory]
    [InlineData("Config/Team", true)]
    [InlineData("a/b/c", true)]
    [InlineData("name with spaces", true)]
    [InlineData("..", false)]
    [InlineData("a/", false)]
    [InlineData("a\0b", false)]
    public void SafeRelativePaths(string path, bool safe)
    {
        Assert.Equal(safe, Resources.IsSafeRelativePath(path));
    }

    [Fact]
    public void AnAssetThatCannotBeReadIsLoggedAndNull()
    {
        // The first text breaks off in the middle; the second is valid JSON with a string where an
        // array is needed. Both must give null, not a partly filled object.
        Write("Config/Broken", "{ \"name\": ");
        Write("Config/Wrong", "{ \"players\": \"many\" }");
        Assert.Null(Resources.Load<TeamAsset>("Config/Broken"));
        Assert.Null(Resources.Load<TeamAsset>("Config/Wrong"));
        Assert.True(HasLog(LogType.Error, "Resource Config/Broken could not be read as TeamAsset"));
        Assert.True(HasLog(LogType.Error, "Resource Config/Wrong could not be read as TeamAsset"));
    }

    [Theory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("link-to-zero", "it is not a regular file")]
    [InlineData("folder", "it is a folder")]
    public void AnAssetThatIsNoRegularFileIsOneLineAndNullWithoutBlocking(string kind, string says)
    {
        string file = Path.Combine(_content, "Resources", "Config", "Items.json");
        switch (kind)
        {
            case "fifo":
                using (var p = System.Diagnostics.Process.Start("mkfifo", file)) Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0);
                break;
            case "link-to-zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(file); break;
        }
        // An ordinary open of a FIFO waits for a writer for good: each load runs on a worker, with a bound.
        var loads = new Func<object?>[] { () => Resources.Load<TeamAsset>("Config/Items"), () => Resources.Load<string>("Config/Items"), () => Resources.LoadText("Config/Items") };
        foreach (var load in loads)
        {
            // Starts as something other than null, so null afterwards shows that the load ran and
            // returned it.
            object? loaded = "not run";
            Assert.Null(OnOtherThread(() => loaded = load()));
            Assert.Null(loaded);
        }
        var lines = Logged.FindAll(l => l.Type == LogType.Error);
        // Three loads must give exactly three lines: a repeated failure is neither silenced nor
        // logged twice.
        Assert.Equal(loads.Length, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("Resource Config/Items cannot be read: " + says, l.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void AnAssetWithAByteOrderMarkReadsAsWithout()
    {
        // The first three bytes are the UTF-8 byte order mark. It must also be gone from the plain
        // text, where it would show up as an invisible first character.
        File.WriteAllBytes(Path.Combine(_content, "Resources", "Config", "Marked.json"), [0xEF, 0xBB, 0xBF, .. "{ \"name\": \"Blues\" }"u8]);
        Assert.Equal("Blues", Resources.Load<TeamAsset>("Config/Marked")!.name);
        Assert.Equal("{ \"name\": \"Blues\" }", Resources.LoadText("Config/Marked"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void ARegisteredObjectComesFirstAndOnlyAsItsOwnType()
    {
        var replacement = new TeamAsset { name = "registered" };
        // Takes the path of an existing file, so the test shows that the registered object wins
        // and that the file is found again once it is unregistered.
        Resources.Register("Config/Team", replacement);
        Assert.Same(replacement, Resources.Load<TeamAsset>("Config/Team"));
        Assert.Null(Resources.Load<Prefab>("Config/Team"));
        Resources.Unregister("Config/Team");
        Assert.Equal("Reds", Resources.Load<TeamAsset>("Config/Team")!.name);
    }

    /// <summary>
    /// Numbers the factory's runs. The number goes into the probe names, so "boots2" in the journal
    /// belongs to the second tree.
    /// </summary>
    private int _builds;

    private void RegisterPlayer() => Resources.RegisterPrefab("Prefabs/Player", () =>
    {
        _builds++;
        var player = new SceneObject("Player");
        player.transform.localPosition = new Vector3(0, 1, 0);
        player.Probe("player" + _builds);
        // Passing the player's transform makes the boots its child, so returning the player hands
        // over the whole tree.
        new SceneObject("Boots", player.transform).Probe("boots" + _builds);
        return player;
    });

    [Fact]
    public void LoadingAPrefabBuildsAndRunsNothing()
    {
        RegisterPlayer();
        var prefab = Resources.Load<Prefab>("Prefabs/Player");
        Assert.NotNull(prefab);
        Assert.Equal("Prefabs/Player", prefab.path);
        // Registering and loading only hand the factory on; it runs on Instantiate.
        Assert.Equal(0, _builds);
        Assert.Empty(Journal.Lines);
        Assert.Null(SceneObject.Find("Player"));
    }

    [Fact]
    public void EachInstantiationIsAFreshTreeWithItsHooksRun()
    {
        RegisterPlayer();
        var prefab = Resources.Load<Prefab>("Prefabs/Player")!;
        var team = new SceneObject("Team");
        team.transform.localPosition = new Vector3(10, 0, 0);

        var first = EngineObject.Instantiate(prefab);
        var second = EngineObject.Instantiate(prefab, team.transform);

        Assert.NotSame(first, second);
        Assert.NotSame(first.transform.Find("Boots"), second.transform.Find("Boots"));
        Assert.Null(first.transform.parent);
        Assert.Same(team.transform, second.transform.parent);
        Assert.Equal(new Vector3(0, 1, 0), second.transform.localPosition); // placed by its local placement
        // The team stands at (10, 0, 0) and the player's local position is (0, 1, 0), so the world
        // position is their sum.
        Assert.Equal(new Vector3(10, 1, 0), second.transform.position);
        // A parent is created and enabled before its child, and the first tree is complete before
        // the second begins.
        Assert.Equal("player1.create player1.enable boots1.create boots1.enable player2.create player2.enable boots2.create boots2.enable",
            Journal.Take());
        // Removing one tree must leave the other's children alone, which would fail if the
        // instances shared objects.
        EngineObject.DestroyImmediate(first);
        Assert.True(second.transform.Find("Boots") != null);
    }

    [Fact]
    public void AnInstanceUnderAnInactiveParentWaitsForThatParent()
    {
        RegisterPlayer();
        var shelf = new SceneObject("Shelf");
        // Must happen before the instantiation: the player is then built under an inactive parent,
        // and its hooks wait until the shelf is switched on.
        shelf.SetActive(false);
        var player = EngineObject.Instantiate(Resources.Load<Prefab>("Prefabs/Player")!, shelf.transform);
        Assert.False(player.activeInHierarchy);
        Assert.Equal("", Journal.Take());
        shelf.SetActive(true);
        Assert.Equal("player1.create player1.enable boots1.create boots1.enable", Journal.Take());
    }
    public sealed class Word
    {
        public string kind = "";
        public string? text;
        public float size = 1f;
        public float[] color = [1f, 1f, 1f, 1f];
    }

    public sealed class Words
    {
        /// <summary>
        /// The converter sits on this array and reads it entry by entry, so a failure in one entry
        /// does not fail the whole array.
        /// </summary>
        [System.Text.Json.Serialization.JsonConverter(typeof(EntryByEntryConverter<Word>))]
        public Word[] words = [];
    }

    // One bad entry of a list asset among good ones: it is skipped with one line naming it, and the asset
    // keeps every other entry instead of reading as nothing.
    [Theory]
    [InlineData("""{"kind":"B","text":"\ud800"}""", "cannot be read")]
    [InlineData("""{"kind":"B","size":[1]}""", "cannot be read")]
    [InlineData("""{"kind":"B","color":"red"}""", "cannot be read")]
    [InlineData("""{"kind":"B","color":[1,{"r":1}]}""", "cannot be read")]
    [InlineData("null", "is empty (null)")]
    [InlineData("7", "cannot be read")]
    public void AListAssetKeepsItsGoodEntriesWhenOneCannotBeRead(string bad, string fault)
    {
        // The bad entry stands between two good ones, so the reader must find its end, even inside
        // a nested array or object, and go on with C. The trailing commas inside and after the
        // last entry must be accepted too.
        Write("Config/Words", $$"""{"words":[{"kind":"A","size":2},{{bad}},{"kind":"C","color":[0,1,0],},]}""");

        var words = Resources.Load<Words>("Config/Words");

        Assert.NotNull(words);
        Assert.Equal(new[] { "A", "C" }, words.words.Select(w => w.kind));
        Assert.Equal((2f, 1f), (words.words[0].size, words.words[1].color[1]));
        var line = Assert.Single(Logged, l => l.Type == LogType.Error).Message;
        // Entries are counted from 0, so the bad one in second place is entry 1.
        Assert.StartsWith($"Word entry 1 {fault}", line);
        Assert.EndsWith("; it is skipped", line);
    }
}
