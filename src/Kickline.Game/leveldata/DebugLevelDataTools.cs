using System.Globalization;
using Google.FlatBuffers;
using Kickline.Platform;

namespace Flat;

/// <summary>
/// Editor tool for one level set-up file in the data folder: creates an all-default file, reads it into
/// <see cref="messageObject"/> for editing, and writes the edited object back. The file is replaced
/// atomically, and a buffer is verified before anything of it is read.
/// </summary>
public sealed class FlatMessageEditor : Component
{
    /// <summary>The file, relative to the data folder ("/Debug/level.bytes" and "Debug/level.bytes" are the same file).</summary>
    public string messageAssetPath = string.Empty;
    public Type? messageType;
    public LevelDataT? messageObject;

    public void CreateDataToAsset()
    {
        var path = ResolveAssetPath();
        if (path is null) return;
        var builder = new FlatBufferBuilder(1);
        LevelData.StartLevelData(builder);
        var root = LevelData.EndLevelData(builder);
        LevelData.FinishLevelDataBuffer(builder, root);
        Write(path, builder);
    }

    public void ParseDataFromAsset()
    {
        if (messageType is null)
        {
            Log.Error("先选择类型!");
            return;
        }
        var path = ResolveAssetPath();
        if (path is null) return;
        // A FIFO or a device in the data folder would block or never end an ordinary read.
        if (SafeFile.TryReadAllBytes(path, out var bytes, out var failure) != SafeFileStatus.Ok)
        {
            Log.Error($"Level set-up file {messageAssetPath} could not be read: {failure}");
            return;
        }
        var bb = new ByteBuffer(bytes);
        if (!LevelData.VerifyLevelData(bb))
        {
            Log.Error($"Level set-up file {messageAssetPath} ({bytes.Length} bytes) is not a valid LevelData buffer; the object being edited is kept");
            return;
        }
        messageObject = LevelData.GetRootAsLevelData(bb).UnPack();
    }

    public void WriteDataToAsset()
    {
        if (messageObject is null)
        {
            // Packing nothing would finish a buffer whose root points at garbage.
            Log.Error($"No level set-up object to write to {messageAssetPath}; the file is left as it was");
            return;
        }
        var path = ResolveAssetPath();
        if (path is null) return;
        var builder = new FlatBufferBuilder(1);
        LevelData.FinishLevelDataBuffer(builder, LevelData.Pack(builder, messageObject));
        Write(path, builder);
    }

    /// <summary>Every type of the game's own code that is a FlatBuffers accessor, for the choice of <see cref="messageType"/>.</summary>
    public List<Type> allFlatBuffTypes()
    {
        var found = new List<Type>();
        foreach (var type in typeof(FlatMessageEditor).Assembly.GetTypes())
        {
            if (!type.IsAbstract && !type.IsInterface && typeof(IFlatbufferObject).IsAssignableFrom(type)) found.Add(type);
        }
        return found;
    }

    /// <summary>The full path of the file, or none (logged) when it would lie outside the data folder.</summary>
    internal string? ResolveAssetPath()
    {
        var relative = (messageAssetPath ?? string.Empty).TrimStart('/');
        if (!Resources.IsSafeRelativePath(relative))
        {
            Log.Error($"Level set-up file path \"{messageAssetPath}\" is refused: it must name a file inside the data folder");
            return null;
        }
        return Path.Combine(AppFolders.streamingAssetsPath, relative);
    }

    private void Write(string path, FlatBufferBuilder builder)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, builder.SizedByteArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level set-up file {messageAssetPath} could not be written: {ex.Message}");
        }
    }
}

/// <summary>Reads a packaged level set-up file and writes what it holds to the info log ("run" in the component's menu).</summary>
public sealed class ReadFlatTest : Component
{
    /// <summary>The raw bytes of the packaged file.</summary>
    public byte[]? data;

    public void Read()
    {
        var bb = new ByteBuffer(data ?? Array.Empty<byte>());
        if (!LevelData.VerifyLevelData(bb))
        {
            Log.Error($"ReadFlatTest on {name}: {data?.Length ?? 0} bytes are not a valid LevelData buffer");
            return;
        }
        Log.Info(Describe(LevelData.GetRootAsLevelData(bb)));
    }

    internal static string Describe(LevelData level)
    {
        var inv = CultureInfo.InvariantCulture;
        var ball = level.BallPosition;
        return string.Format(inv,
            "LevelData match_state={0} ball_position={1} team1_formation_id={2} team2_formation_id={3} difficulty_left={4} difficulty_right={5} team1_players={6} team2_players={7}",
            level.MatchState,
            ball.HasValue ? string.Format(inv, "({0}, {1}, {2})", ball.Value.X, ball.Value.Y, ball.Value.Z) : "none",
            level.Team1FormationId, level.Team2FormationId, level.DifficultyLeft, level.DifficultyRight,
            level.Team1PlayersLength, level.Team2PlayersLength);
    }
}
