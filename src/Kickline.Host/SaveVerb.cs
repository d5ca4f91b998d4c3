using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// "save list [--dir FOLDER]" lists the records of a save folder with whether each one reads;
/// "save show KEY [--dir FOLDER]" prints one record decrypted, as indented JSON. Read-only: nothing
/// in the folder is changed, not even an unreadable record. The folder defaults to the persistent
/// data folder; the password is the save store's setting.
/// </summary>
public static class SaveVerb
{
    private const string Usage = "usage: save list [--dir FOLDER] | save show KEY [--dir FOLDER]";

    public static int Run(string[] args)
    {
        var rest = new List<string>(args);
        if (rest.Count > 0 && rest[0] == "save") rest.RemoveAt(0);

        string? dir = null;
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] != "--dir") continue;
            if (i + 1 >= rest.Count)
            {
                Console.Error.WriteLine("--dir needs a folder");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            dir = rest[i + 1];
            rest.RemoveRange(i, 2);
            i--;
        }

        var store = new SaveStore(dir is null ? AppFolders.persistentDataPath : Path.GetFullPath(dir)) { encode = true };

        if (rest.Count == 1 && rest[0] == "list") return List(store);
        if (rest.Count == 2 && rest[0] == "show") return Show(store, rest[1]);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int List(SaveStore store)
    {
        if (!Directory.Exists(store.folder))
        {
            Console.Error.WriteLine($"no save folder at {store.folder}");
            return 1;
        }
        Console.WriteLine($"save folder {store.folder}");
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
            Console.WriteLine($"  {key,-24} {info.Length,8} bytes  {info.LastWriteTime:yyyy-MM-dd HH:mm:ss}  {state}");
        }
        Console.WriteLine($"{keys.Count} file(s), {readable} readable record(s)");

        var aside = Path.Combine(store.folder, SaveStore.BadRecordsFolder);
        if (Directory.Exists(aside))
        {
            var bad = Directory.GetFiles(aside);
            if (bad.Length > 0) Console.WriteLine($"{bad.Length} unreadable record(s) kept aside in {aside}");
        }
        int leftovers = 0;
        foreach (var file in Directory.GetFiles(store.folder))
            if (SaveStore.IsLeftoverTemporary(Path.GetFileName(file))) leftovers++;
        if (leftovers > 0) Console.WriteLine($"{leftovers} temporary file(s) of interrupted writes");
        return 0;
    }

    private static int Show(SaveStore store, string key)
    {
        if (!SaveStore.IsValidKey(key, out var reason))
        {
            Console.Error.WriteLine($"not a record key: {reason}");
            return 2;
        }
        if (!File.Exists(store.PathOf(key)))
        {
            Console.Error.WriteLine($"no record \"{key}\" in {store.folder}");
            return 1;
        }
        if (!store.TryReadText(key, out var json, out var failure))
        {
            Console.Error.WriteLine($"record \"{key}\" is unreadable: {failure}");
            return 1;
        }
        try
        {
            var node = JsonNode.Parse(json);
            Console.WriteLine(node is null ? "null" : node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (JsonException ex)
        {
            Console.Error.WriteLine($"record \"{key}\" decrypts but is not JSON: {ex.Message}");
            return 1;
        }
        return 0;
    }
}
