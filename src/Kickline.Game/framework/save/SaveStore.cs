using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The save password. Records written with one value are readable only with the same value, so
/// the default must never change once players have saves; a build may supply its own through the
/// environment variable <see cref="PasswordVariable"/>. The value is never logged or printed.
/// </summary>
public static class SaveStoreSettings
{
    public const string PasswordVariable = "KICKLINE_SAVE_PASSWORD";

    // Nineteen characters, like every password this store has been shipped with.
    private const string DefaultPassword = "Kickline#SaveStore1";

    private static string? _password;

    public static string Password
    {
        get
        {
            if (_password is null)
            {
                var fromEnvironment = Environment.GetEnvironmentVariable(PasswordVariable);
                _password = string.IsNullOrEmpty(fromEnvironment) ? DefaultPassword : fromEnvironment;
            }
            return _password;
        }
        set
        {
            if (string.IsNullOrEmpty(value)) throw new ArgumentException("The save password cannot be empty", nameof(value));
            _password = value;
        }
    }

    /// <summary>Back to the default (or the environment's value); for test isolation.</summary>
    public static void Reset() => _password = null;
}

/// <summary>
/// Save records on disk: one file per record, named by its key, directly inside a folder (the
/// persistent data folder unless told otherwise). A record is JSON text, encrypted by
/// <see cref="SaveCipher"/> when <see cref="encode"/> is on. Writes go to a temporary file that is
/// then moved over the record, so a crash leaves the old record or the new one. Records are read
/// through <see cref="SafeFile"/>: only a regular file of sane size is opened, without blocking. A
/// record that shows itself unreadable (bytes read whole that do not decrypt or parse, another password's,
/// or no record at all: a folder, a FIFO, a device, a huge file) is moved into <see cref="BadRecordsFolder"/>,
/// where the player or a developer can get it back, and its caller gets the default, so that the next save
/// cannot overwrite the only copy. A record that could not be opened or read whole for any other reason
/// (permission denied, out of descriptors or memory, an I/O error: the system's answer, which says nothing
/// of the record) is left where it is, its caller gets the default, and this store writes nothing over it
/// until the next start.
/// </summary>
public sealed partial class SaveStore
{
    /// <summary>The sub-folder that unreadable records are moved into.</summary>
    public const string BadRecordsFolder = "BadSaves";

    public const int MaxKeyLength = 128;

    /// <summary>How records are written and read: public fields by their own names, enums as numbers.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // A NaN that slipped into a record must not make the whole save fail.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Runs after a record's temporary file is written and before it replaces the record; tests use it to cut a write short.</summary>
    internal static Action<string, string>? BeforeReplaceForTests;

    /// <summary>Runs before a record is deleted (with its path); tests use it to stop a run there.</summary>
    internal static Action<string>? BeforeDeleteForTests;

    /// <summary>Reads a whole file as <see cref="SafeFile.TryReadAllBytes"/> does.</summary>
    internal delegate SafeFileStatus FileReader(string path, out byte[] bytes, out string failure);

    /// <summary>Reads the record files in place of <see cref="SafeFile"/> (tests give the answers the system can give).</summary>
    internal static FileReader? ReadFileForTests;

    private static SafeFileStatus ReadFile(string path, out byte[] bytes, out string failure) =>
        ReadFileForTests is { } read ? read(path, out bytes, out failure) : SafeFile.TryReadAllBytes(path, out bytes, out failure);

    private readonly string? _folder;
    private string _password = SaveStoreSettings.Password;

    // Records that could not be opened in this run but may be fine later: never written over in this run.
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);

    /// <param name="folder">The records' folder; none means the persistent data folder at each call.</param>
    public SaveStore(string? folder = null) => _folder = folder;

    public string folder => _folder ?? AppFolders.persistentDataPath;

    /// <summary>Encrypt records (on for every store the game uses; off only reads and writes plain JSON).</summary>
    public bool encode { get; set; }

    /// <summary>Only look: nothing is written, deleted or moved aside (a viewer's store, which holds no lock on the folder).</summary>
    public bool readOnly { get; set; }

    /// <summary>The line that says the save is another password's.</summary>
    public static string AnotherPasswordMessage(string folder) =>
        $"the save in {folder} was written under another save password; set it back, or move the folder away to start afresh";

    /// <summary>Sets the password; there is deliberately no getter.</summary>
    public void SetPassword(string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("The save password cannot be empty", nameof(password));
        _password = password;
    }

    // ---- keys --------------------------------------------------------------------------------------

    /// <summary>
    /// A key names one file directly inside the folder: letters, digits, '_', '-' and '.', not
    /// starting with '.', no "..", at most <see cref="MaxKeyLength"/> characters. Anything else (a
    /// rooted path, a separator, a parent step) would let a key reach outside the save folder.
    /// </summary>
    public static bool IsValidKey([NotNullWhen(true)] string? key, out string reason)
    {
        if (string.IsNullOrEmpty(key)) { reason = "the key is empty"; return false; }
        if (key.Length > MaxKeyLength) { reason = $"the key is longer than {MaxKeyLength} characters"; return false; }
        if (key[0] == '.') { reason = "the key starts with '.'"; return false; }
        if (key.Contains("..", StringComparison.Ordinal)) { reason = "the key contains \"..\""; return false; }
        foreach (char c in key)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
            if (!ok)
            {
                reason = c is '/' or '\\' ? "the key contains a path separator" : $"the key contains the character U+{(int)c:X4}";
                return false;
            }
        }
        reason = string.Empty;
        return true;
    }

    private static void CheckKey([NotNull] string? key)
    {
        if (IsValidKey(key, out var reason)) return;
        var shown = key is null ? "null" : "\"" + TableMaps.Shown(key) + "\"";
        Log.Error($"Save record key {shown} refused: {reason}");
        throw new ArgumentException($"Save record key {shown} refused: {reason}", nameof(key));
    }

    public string PathOf(string key)
    {
        CheckKey(key);
        return Path.Combine(folder, key);
    }

    // ---- operations --------------------------------------------------------------------------------

    /// <summary>Whether anything of that name (a file, a folder, a FIFO, a link) exists in the folder.</summary>
    public bool Exists(string key) => SafeFile.AnythingAt(PathOf(key));

    /// <summary>Whether the record could not be opened in this run for a reason that may pass, so that nothing is written over it until the next start.</summary>
    public bool IsHeld(string key) => _held.Contains(key);

    /// <summary>
    /// The stored record, or the default of T when there is none (warning), when it cannot be read
    /// (error; it is moved aside), or when it cannot be opened now (error; it stays, and is held).
    /// </summary>
    public T? Load<T>(string key)
    {
        var outcome = Read(key, out var json, out var failure, out _);
        if (outcome == ReadOutcome.Ok && TryParse<T>(json.Span, out var value, out failure)) return value;
        switch (outcome)
        {
            case ReadOutcome.Missing:
                Log.Warning($"Save record \"{key}\" not found; using the default");
                break;
            case ReadOutcome.Unavailable:
                _held.Add(key);
                Log.Error($"Save record \"{key}\" cannot be opened now ({failure}); using the default for this run, and it is not written over until the next start");
                break;
            default:
                // Unreadable, or read but not a T.
                if (readOnly) Log.Error($"Save record \"{key}\" could not be read ({failure}); using the default, and it is left as it is");
                else MoveAside(key, failure);
                break;
        }
        return default;
    }

    /// <summary>Reads a record without side effects: no log line, nothing moved.</summary>
    public bool TryRead<T>(string key, out T? value, out string failure)
    {
        value = default;
        return Read(key, out var json, out failure, out _) == ReadOutcome.Ok && TryParse(json.Span, out value, out failure);
    }

    /// <summary>A record's JSON text (decrypted), without side effects. Never blocks, whatever is at the record's name.</summary>
    public bool TryReadText(string key, [NotNullWhen(true)] out string? json, out string failure)
    {
        json = null;
        if (Read(key, out var utf8, out failure, out _) != ReadOutcome.Ok) return false;
        json = Encoding.UTF8.GetString(utf8.Span);
        return true;
    }

    /// <summary>
    /// Whether the save in the folder was written under another password: the version record
    /// <paramref name="versionKey"/> is there, and it and every other record in the folder are whole
    /// cipher texts that none of them decrypts under this store's password. A record damaged in any
    /// other way, or one that reads, means it is this password's save (with damage, maybe). Reads only.
    /// </summary>
    public bool IsWrittenUnderAnotherPassword(string versionKey)
    {
        if (!encode) return false;
        // The version first: on every ordinary start it reads, and the answer comes from one file.
        if (!FailsUnderThisPassword(versionKey)) return false;
        foreach (var key in ListKeys())
            if (key != versionKey && !FailsUnderThisPassword(key)) return false;
        return true;
    }

    private bool FailsUnderThisPassword(string key) =>
        Read(key, out _, out _, out var kind) == ReadOutcome.Unreadable && kind is SaveCipherFailure.DoesNotDecrypt or SaveCipherFailure.NotText;

    /// <summary>What stands at a record's name when it is looked at.</summary>
    internal enum ReadOutcome { Ok, Missing, Unavailable, Unreadable }

    /// <summary>
    /// What stands at the record's name, without side effects: its JSON when it reads, and a fingerprint of
    /// the file as it is on disk ("" for nothing there, else the SHA-256 of its bytes; empty too when the
    /// file cannot be opened or is not a file).
    /// </summary>
    internal ReadOutcome Look(string key, out ReadOnlyMemory<byte> json, out string fingerprint, out string failure)
    {
        var outcome = Read(key, out json, out failure, out _, out var bytes);
        fingerprint = bytes is null ? string.Empty : Fingerprint(bytes);
        return outcome;
    }

    /// <summary>
    /// The fingerprint <see cref="Look"/> gives the record as it stands on disk, from its bytes alone (nothing is
    /// decrypted); false when the file is there but cannot be opened now.
    /// </summary>
    internal bool TryFingerprint(string key, out string fingerprint)
    {
        var status = ReadFile(PathOf(key), out var bytes, out _);
        fingerprint = status == SafeFileStatus.Ok ? Fingerprint(bytes!) : string.Empty;
        return OutcomeOf(status) != ReadOutcome.Unavailable;
    }

    /// <summary>The fingerprint <see cref="Look"/> gives a file of these bytes.</summary>
    private static string Fingerprint(byte[] fileBytes) => "sha256:" + Convert.ToHexString(SHA256.HashData(fileBytes));

    /// <summary>
    /// The first record in the folder (by key, among those <paramref name="isRecord"/> takes for records) that
    /// cannot be opened now for a reason of the system's (permission denied, out of descriptors, an I/O error), with
    /// the reason; false when every one opens. Nothing is read.
    /// </summary>
    public bool FindRecordThatCannotBeOpened(Func<string, bool> isRecord, [NotNullWhen(true)] out string? key, out string failure)
    {
        foreach (var name in ListKeys())
        {
            if (!isRecord(name)) continue;
            var status = SafeFile.TryOpen(PathOf(name), out var handle, out _, out failure);
            handle?.Dispose();
            if (OutcomeOf(status) != ReadOutcome.Unavailable) continue;
            key = name;
            return true;
        }
        key = null;
        failure = string.Empty;
        return false;
    }

    /// <summary>The line that says a run does not start while a record of its save cannot be opened.</summary>
    public static string CannotBeOpenedMessage(string folder, string key, string failure) =>
        $"the save record \"{key}\" in {folder}: {failure}; nothing is played on this save until it can be read, so that nothing of it is written over";

    // The record's JSON as UTF-8; the cipher's failure, when it was the cipher that failed.
    private ReadOutcome Read(string key, out ReadOnlyMemory<byte> json, out string failure, out SaveCipherFailure cipherFailure) =>
        Read(key, out json, out failure, out cipherFailure, out _);

    private ReadOutcome Read(string key, out ReadOnlyMemory<byte> json, out string failure, out SaveCipherFailure cipherFailure, out byte[]? fileBytes)
    {
        json = ReadOnlyMemory<byte>.Empty;
        cipherFailure = SaveCipherFailure.None;
        fileBytes = null;
        var status = ReadFile(PathOf(key), out var bytes, out failure);
        if (status != SafeFileStatus.Ok) return OutcomeOf(status);
        fileBytes = bytes;
        if (!encode)
        {
            json = bytes.AsMemory(bytes.AsSpan().StartsWith(SaveCipher.Utf8Mark) ? SaveCipher.Utf8Mark.Length : 0);
            return ReadOutcome.Ok;
        }
        cipherFailure = SaveCipher.TryDecryptFile(bytes, _password, out json, out failure);
        return cipherFailure == SaveCipherFailure.None ? ReadOutcome.Ok : ReadOutcome.Unreadable;
    }

    // What an open or a read that did not give the bytes says of the record. Only what stands at the name can
    // show it is no record; any other answer, whatever the system gives, leaves the record as it is.
    private static ReadOutcome OutcomeOf(SafeFileStatus status) => status switch
    {
        SafeFileStatus.Ok => ReadOutcome.Ok,
        SafeFileStatus.Missing => ReadOutcome.Missing,
        SafeFileStatus.NotRegularFile or SafeFileStatus.TooLarge => ReadOutcome.Unreadable,
        _ => ReadOutcome.Unavailable,
    };

    internal static bool TryParse<T>(ReadOnlySpan<byte> json, out T? value, out string failure)
    {
        value = default;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, JsonOptions);
            if (value is null)
            {
                // Nothing this store writes reads as null; taken for nothing, the record would be
                // replaced by the default at the next save with no copy of it kept.
                failure = $"its JSON is null, not a {typeof(T).Name}";
                return false;
            }
            failure = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            failure = $"its JSON is not a {typeof(T).Name}: {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Writes a record, replacing any earlier one. A failure is logged and thrown; the earlier record
    /// stays. A held record (see <see cref="IsHeld"/>) is not written: the refusal is logged, not thrown,
    /// so that the run carries on with the record in memory.
    /// </summary>
    public void Save<T>(string key, T obj)
    {
        var path = PathOf(key);
        if (readOnly)
        {
            Log.Error($"Save record \"{key}\" is not written: this store only looks at the save");
            return;
        }
        if (_held.Contains(key))
        {
            Log.Error($"Save record \"{key}\" is not written: it could not be opened in this run and is kept as it is until the next start");
            return;
        }
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(obj, JsonOptions);
            AtomicFile.WriteAllBytes(path, encode ? SaveCipher.EncryptToFile(json, _password) : json, BeforeReplaceForTests);
        }
        catch (Exception ex)
        {
            Log.Error($"Save record \"{key}\" could not be written, the earlier one is kept: {ex.Message}");
            throw;
        }
    }

    public void Delete(string key)
    {
        var path = PathOf(key);
        if (readOnly) return;
        BeforeDeleteForTests?.Invoke(path);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// Deletes every file directly inside the folder, whether it reads as a record or not (a damaged record, a
    /// link, a FIFO, a file of another password, a temporary file of an interrupted write): a wipe leaves
    /// nothing of the save behind. The folder's lock file, which the run holds, and every sub-folder (with
    /// what is inside it) stay. Answers how many files went. A file that cannot be deleted does not stop the
    /// others from going, but the wipe is not done: a <see cref="SaveWipeException"/> names it (the first of
    /// them, and how many there were) once every other file has been tried, and nothing is logged. A folder
    /// that cannot be listed is a wipe not done either: its files cannot be found, so none is deleted.
    /// </summary>
    public int Clear()
    {
        int removed = 0;
        if (readOnly) return removed;
        string? firstKept = null;
        string why = string.Empty;
        int kept = 0;
        string[] entries;
        try
        {
            entries = Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SaveWipeException($"the save folder {folder} could not be listed ({ex.Message}); no file was deleted");
        }
        foreach (var path in entries)
        {
            var name = Path.GetFileName(path);
            if (name == SaveFolderLock.FileName || IsRealFolder(path)) continue;
            try
            {
                BeforeDeleteForTests?.Invoke(path);
                // A link goes itself, never what it points at.
                File.Delete(path);
                _held.Remove(name);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (kept++ == 0)
                {
                    firstKept = name;
                    why = ex.Message;
                }
            }
        }
        if (firstKept is not null)
            throw new SaveWipeException($"the save file \"{TableMaps.Shown(firstKept)}\" in {folder} could not be deleted ({why})"
                + (kept > 1 ? $", nor {kept - 1} other file(s)" : string.Empty) + $"; {removed} file(s) were deleted");
        return removed;
    }

    // A folder itself, not a link to one (a link is a file of the folder, and a wipe takes it).
    private static bool IsRealFolder(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            return info.Exists && info.LinkTarget is null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The names of the entries directly inside the folder that could be records (valid keys; not
    /// folders, though a FIFO, a device or a link may be among them), sorted. Nothing is opened.
    /// </summary>
    public List<string> ListKeys()
    {
        var keys = new List<string>();
        foreach (var file in FilesInFolder())
        {
            var name = Path.GetFileName(file);
            if (IsValidKey(name, out _)) keys.Add(name);
        }
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>Deletes the temporary files that interrupted writes left in the folder; answers how many went.</summary>
    public int DeleteLeftoverTemporaries()
    {
        int removed = 0;
        if (readOnly) return removed;
        foreach (var file in FilesInFolder())
        {
            var name = Path.GetFileName(file);
            if (!IsLeftoverTemporary(name)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Temporary save file \"{name}\" could not be deleted: {ex.Message}");
            }
        }
        if (removed > 0) Log.Warning($"Deleted {removed} temporary save file(s) left by interrupted writes");
        return removed;
    }

    // The entries that are not folders.
    private string[] FilesInFolder() => Listed(Directory.GetFiles);

    // What the listing gives of the folder; none, with an error line, when the folder cannot be listed.
    private string[] Listed(Func<string, string[]> list)
    {
        try
        {
            return Directory.Exists(folder) ? list(folder) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save folder cannot be listed: {ex.Message}");
            return [];
        }
    }

    // ---- files -------------------------------------------------------------------------------------

    /// <summary>A temporary file that a write left behind when the process died before the move.</summary>
    public static bool IsLeftoverTemporary(string fileName) => AtomicFile.IsTemporaryName(fileName);

    // Whatever is at the record's name is moved, never opened: a file, a FIFO, a folder, or a link (the
    // link itself, not what it points at).
    private void MoveAside(string key, string failure)
    {
        if (KeepAside(key, out var aside, out var why))
            Log.Error($"Save record \"{key}\" could not be read ({failure}); kept as {aside}, using the default");
        else
            Log.Error($"Save record \"{key}\" could not be read ({failure}) nor moved aside ({why}); using the default");
    }

    /// <summary>
    /// Moves whatever stands at the record's name into <see cref="BadRecordsFolder"/>, without opening it;
    /// <paramref name="aside"/> names where it went ("BadSaves/…"), or <paramref name="failure"/> why it could not go.
    /// Nothing is logged.
    /// </summary>
    public bool KeepAside(string key, out string aside, out string failure)
    {
        var source = PathOf(key);
        var asideDir = Path.Combine(folder, BadRecordsFolder);
        aside = string.Empty;
        failure = string.Empty;
        if (readOnly)
        {
            failure = "this store only looks at the save";
            return false;
        }
        try
        {
            Directory.CreateDirectory(asideDir);
            var stem = $"{key}.{DateTime.Now:yyyyMMdd-HHmmss}";
            var target = Path.Combine(asideDir, stem + ".bad");
            for (int n = 1; SafeFile.AnythingAt(target); n++) target = Path.Combine(asideDir, $"{stem}-{n}.bad");
            if (Directory.Exists(source)) Directory.Move(source, target);
            else File.Move(source, target);
            aside = BadRecordsFolder + "/" + Path.GetFileName(target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return false;
        }
    }
}

/// <summary>
/// A wipe of the save folder could not delete every file, or could not list them: the save is not gone. The
/// message names the first file that stayed, how many others did and how many went, or why the folder could
/// not be listed.
/// </summary>
public sealed class SaveWipeException(string message) : IOException(message);
