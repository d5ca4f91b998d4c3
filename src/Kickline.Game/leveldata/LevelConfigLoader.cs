using System.Globalization;
using Google.Protobuf;
using Kickline.Platform;
using LevelMessage;
using OrrinAndroidAsset;

namespace Kickline.Game;

/// <summary>
/// Reads level files and piece files from the read-only data folder. Ids reach the file paths only after
/// they have passed a strict character check, because a level id can come from a save, a deep link or the
/// remote configuration, and a piece id from whatever file the data folder holds. Every failure (a refused
/// id, a missing file, a file that does not parse) is one error line naming the path, and the answer is
/// null; nothing here throws at the caller.
/// </summary>
public static class LevelConfigLoader
{
    /// <summary>Longest id accepted; real ids are a few characters, so anything longer is not an id.</summary>
    public const int MaxIdLength = 32;

    /// <summary>A level id is decimal digits only (0-9, no sign, no spaces), kept as text: "01" is not "1".</summary>
    public static bool IsSafeLevelId(string? levelId)
    {
        if (string.IsNullOrEmpty(levelId) || levelId.Length > MaxIdLength) return false;
        foreach (char c in levelId)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>A piece id is ASCII letters, digits, '_' and '-': never a separator, a dot or a control character.</summary>
    public static bool IsSafePieceId(string? pieceId)
    {
        if (string.IsNullOrEmpty(pieceId) || pieceId.Length > MaxIdLength) return false;
        foreach (char c in pieceId)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' or '_' or '-')) return false;
        return true;
    }

    /// <summary>The level file's path inside the data folder, or null for an id that is refused.</summary>
    public static string? LevelPath(string? levelId) =>
        IsSafeLevelId(levelId) ? string.Format(CultureInfo.InvariantCulture, Consts.levelIdString, levelId) : null;

    /// <summary>The piece file's path inside the data folder, or null for an id that is refused.</summary>
    public static string? PiecePath(string? pieceId) =>
        IsSafePieceId(pieceId) ? string.Format(CultureInfo.InvariantCulture, Consts.levelPieceIdString, pieceId) : null;

    /// <summary>
    /// Reads the level file of <paramref name="levelId"/> (the id text exactly as the level was started).
    /// The pieces are not read yet: they load on the first read of <see cref="LevelConfig.LevelPieces"/>.
    /// Null when the id is refused or the file is missing or unreadable (logged).
    /// </summary>
    public static LevelConfig? Load(string? levelId)
    {
        string? path = LevelPath(levelId);
        if (path is null)
        {
            Log.Error($"Level id refused: \"{TableMaps.Shown(levelId)}\" (digits only, at most {MaxIdLength})");
            return null;
        }
        return Read(path, LevelConfig.Parser, "Level file");
    }

    /// <summary>
    /// Reads the level file and every piece it lists. Null when the level or any of its pieces cannot be
    /// read, so that the caller has one check to make before it starts anything. The level start uses this.
    /// </summary>
    public static LevelConfig? LoadWithPieces(string? levelId)
    {
        LevelConfig? level = Load(levelId);
        if (level is null) return null;
        _ = level.LevelPieces;
        return level.LevelPiecesFailed ? null : level;
    }

    /// <summary>
    /// Reads one piece file. Null when the id is refused or the file is missing or unreadable (logged,
    /// naming the level entry <paramref name="entryIndex"/> that listed it when it is 0 or more).
    /// </summary>
    public static LevelPieceConfig? LoadPiece(string? pieceId, int entryIndex = -1)
    {
        string? path = PiecePath(pieceId);
        if (path is null)
        {
            Log.Error($"Level piece id refused: \"{TableMaps.Shown(pieceId)}\"{Context(entryIndex)}");
            return null;
        }
        return Read(path, LevelPieceConfig.Parser, "Level piece file", entryIndex);
    }

    private static T? Read<T>(string path, MessageParser<T> parser, string what, int entryIndex = -1)
        where T : class, IMessage<T>
    {
        byte[]? bytes;
        try
        {
            bytes = FileUtil.LoadStreamingAsset(path);
        }
        // A data folder that cannot be reached at all (no reader module) must not take the level start down either.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException)
        {
            Log.Error($"{what} could not be read: {path}{Context(entryIndex)}: {ex.Message}");
            return null;
        }
        if (bytes is null)
        {
            Log.Error($"{what} not found: {path}{Context(entryIndex)}");
            return null;
        }
        try
        {
            return parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException ex)
        {
            Log.Error($"{what} is damaged: {path}{Context(entryIndex)}: {ex.Message}");
            return null;
        }
    }

    private static string Context(int entryIndex) =>
        entryIndex < 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $" (level entry {entryIndex})");
}
