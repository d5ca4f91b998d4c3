using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Cli;
using Kickline.Game;

namespace Kickline.Host;

/// <summary>
/// "save list [--dir FOLDER]" lists the records of a save folder with whether each one reads;
/// "save show KEY [--dir FOLDER]" prints one record decrypted, as indented JSON. Read-only: nothing
/// in the folder is changed, not even an unreadable record. The folder defaults to the one that
/// <c>play</c> writes when it is given none; the password is the save store's setting.
/// </summary>
public static class SaveVerb
{
    private static readonly Option<string> DirOption = new Option<string>("--dir")
    {
        Description = "the save folder (default: the one \"play\" writes without --save; with \"play --save DIR\", it is DIR/persistent)",
        HelpName = "FOLDER",
        Recursive = true,
    }.Validate(PathUse.FolderToRead);

    private static readonly Argument<string> KeyArgument = KeyOf(new Argument<string>("KEY") { Description = "the record's key, as \"save list\" shows it" });

    public static Command Create()
    {
        var list = new Command("list", "list the records of the save folder and whether each one reads");
        list.SetAction(parsed => Run(parsed, List));
        var show = new Command("show", "print one record, decrypted, as JSON") { KeyArgument };
        show.SetAction(parsed => Run(parsed, (store, output, error) => Show(store, parsed.GetValue(KeyArgument)!, output, error)));
        return new Command("save", "the save records, read-only") { DirOption, list, show };
    }

    private static Argument<string> KeyOf(Argument<string> argument)
    {
        argument.Validators.Add(result =>
        {
            string? key = result.GetValueOrDefault<string>();
            if (!SaveStore.IsValidKey(key, out var reason)) result.AddError($"{argument.Name} \"{key}\" is not a record key: {reason}");
        });
        return argument;
    }

    private static int Run(ParseResult parsed, Func<SaveStore, TextWriter, TextWriter, int> verb)
    {
        var (output, error) = CliRunner.Writers(parsed);
        string? dir = parsed.GetValue(DirOption);
        if (dir is null)
        {
            if (UserFolders.Find() is not { } user)
            {
                error.WriteLine(UserFolders.Unknown("save", "--dir"));
                return CliRunner.Failed;
            }
            dir = user.Persistent;
        }
        // Read without the folder's lock, so that a save can be looked at while a run plays on it.
        return verb(new SaveStore(Path.GetFullPath(dir)) { encode = true, readOnly = true }, output, error);
    }

    private static int List(SaveStore store, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(store.folder))
        {
            // Nothing has been played here yet: an answer, not a failure.
            output.WriteLine($"no save yet: the game has not saved anything in {store.folder}");
            return CliRunner.Ok;
        }
        output.WriteLine($"save folder {store.folder}");
        if (SaveFolderOwner.HeldNote(store.folder) is { } held) output.WriteLine(held);
        var keys = store.ListKeys();
        int readable = 0;
        foreach (var key in keys)
        {
            var info = new FileInfo(store.PathOf(key));
            string state;
            if (store.TryReadText(key, out var json, out var failure))
            {
                readable++;
                state = $"ok, {json.Length} characters of JSON";
            }
            else state = "unreadable: " + failure;
            output.WriteLine($"  {key,-24} {info.Length,8} bytes  {info.LastWriteTime:yyyy-MM-dd HH:mm:ss}  {state}");
        }
        output.WriteLine($"{keys.Count} file(s), {readable} readable record(s)");
        // A record that reads is this password's: the look at the others is needed only when none does.
        if (readable == 0 && store.IsWrittenUnderAnotherPassword(GlobalInitialization.RecordVersionKey)) output.WriteLine(SaveStore.AnotherPasswordMessage(store.folder));

        var aside = Path.Combine(store.folder, SaveStore.BadRecordsFolder);
        if (Directory.Exists(aside))
        {
            var bad = Directory.GetFiles(aside);
            if (bad.Length > 0) output.WriteLine($"{bad.Length} unreadable record(s) kept aside in {aside}");
        }
        int leftovers = 0;
        foreach (var file in Directory.GetFiles(store.folder))
            if (SaveStore.IsLeftoverTemporary(Path.GetFileName(file))) leftovers++;
        if (leftovers > 0) output.WriteLine($"{leftovers} temporary file(s) of interrupted writes");
        return CliRunner.Ok;
    }

    private static int Show(SaveStore store, string key, TextWriter output, TextWriter error)
    {
        if (!File.Exists(store.PathOf(key)))
        {
            error.WriteLine($"save: no record \"{key}\" in {store.folder}");
            return CliRunner.Failed;
        }
        if (SaveFolderOwner.HeldNote(store.folder) is { } held) error.WriteLine($"save: {held}");
        if (!store.TryReadText(key, out var json, out var failure))
        {
            error.WriteLine($"save: record \"{key}\" is unreadable: {failure}");
            return CliRunner.Failed;
        }
        try
        {
            var node = JsonNode.Parse(json);
            output.WriteLine(node is null ? "null" : node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (JsonException ex)
        {
            error.WriteLine($"save: record \"{key}\" decrypts but is not JSON: {ex.Message}");
            return CliRunner.Failed;
        }
        return CliRunner.Ok;
    }
}
