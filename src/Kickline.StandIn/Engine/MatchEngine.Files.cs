/*
 * Reads the engine's files in two ways: protobuf level and piece set-ups, and raw assets through
 * handles that are opened, measured, read, moved and closed. Both ways pass a relative path
 * through DataFolder.TryResolve before the disk is read. Set-ups come from _dataFolder, which the
 * game names over _channel, while asset opens prefer the _assetRoot that AndroidInit stores. A
 * set-up that cannot be read ends as a log line and null. The handle calls share _assets and take
 * _gate; a handle from AssetOpen serves until AssetClose or Dispose.
 */
using Google.Protobuf;
using Kickline.Platform;
using Kickline.StandIn.Assets;
using Kickline.StandIn.Native;
using LevelMessage;
using ProtoCommon;

namespace Kickline.StandIn.Engine;

internal sealed unsafe partial class MatchEngine
{
    /// <summary>
    /// Filled in with a plain Replace of "{0}", not string.Format: level id "12" gives
    /// Proto/levels/lv12.pb.
    /// </summary>
    private const string LevelPathPattern = "Proto/levels/lv{0}.pb";
    private const string PiecePathPattern = "Proto/levelPieces/piece{0}.pb";

    /// <summary>
    /// Stays null until the game gives a usable answer, and is not asked for again after that.
    /// </summary>
    private string? _dataFolder;
    private string? _assetRoot;
    private readonly AssetFiles _assets = new();

    /// <summary>Asks the game for the data folder (module 1) the first time it is needed.</summary>
    private bool EnsureDataFolder()
    {
        // A failed attempt leaves _dataFolder null, so the next call asks the game again.
        if (_dataFolder is not null) return true;
        if (!_channel.CanSend) return false;
        ByteMessage reply = _channel.SendEmpty(Modules.GetStreamingPath);
        string? path = null;
        if (reply.pointer != 0 && reply.size > 0)
        {
            // The size is checked before the cast to int and before any byte is read, so an absurd
            // length never becomes a span.
            if (reply.size > 65_536)
            {
                _channel.Log("DidereDovar: the data folder answer is " + reply.size + " bytes; ignored", LogType.Error);
            }
            else
            {
                try
                {
                    // Parsing builds a managed string, so the path does not depend on the reply's
                    // memory afterwards.
                    path = StringMessage.Parser.ParseFrom(new ReadOnlySpan<byte>((void*)reply.pointer, (int)reply.size)).Content;
                }
                catch (InvalidProtocolBufferException ex)
                {
                    _channel.Log("DidereDovar: the data folder answer does not parse: " + ex.Message, LogType.Error);
                }
            }
        }
        // An empty reply, an oversized one, a parse failure and an empty path all meet here; the
        // middle two have then logged two lines.
        if (string.IsNullOrEmpty(path))
        {
            _channel.Log("DidereDovar: the game gave no data folder; pieces get the default set-up", LogType.Error);
            return false;
        }
        _dataFolder = path;
        _channel.Log("DidereDovar: data folder " + path);
        return true;
    }

    /// <summary>The piece to set up, or null (after a log line) when it cannot be read: the default set-up follows.</summary>
    private LevelPieceConfig? LoadPiece(string? levelId, int index)
    {
        // The folder is only looked at here, not asked for, so EnsureDataFolder has to succeed
        // before this call.
        if (_dataFolder is null)
        {
            _channel.Log("DidereDovar: no data folder; level " + levelId + " piece " + index + " gets the default set-up", LogType.Error);
            return null;
        }
        // The id becomes part of a file name, so it is checked before it goes into the pattern.
        if (!DataFolder.IsSafeId(levelId))
        {
            _channel.Log("DidereDovar: level id \"" + levelId + "\" is not a file name; default set-up", LogType.Error);
            return null;
        }
        string levelPath = LevelPathPattern.Replace("{0}", levelId, StringComparison.Ordinal);
        var level = ReadMessage(levelPath, LevelConfig.Parser, "level");
        if (level is null) return null;
        // The index comes from the caller and the count from the file: with 3 pieces, 0 to 2 pass
        // and 3 is turned down.
        if (index < 0 || index >= level.LevelPieceConfigBases.Count)
        {
            _channel.Log("DidereDovar: level " + levelId + " has " + level.LevelPieceConfigBases.Count + " pieces, none with index " + index + "; default set-up", LogType.Error);
            return null;
        }
        // The level file holds only the piece's id; the set-up itself is in a second file. This id
        // is file content, so it gets the same check as the level id.
        string pieceId = level.LevelPieceConfigBases[index].LevelPieceId;
        if (!DataFolder.IsSafeId(pieceId))
        {
            _channel.Log("DidereDovar: piece id \"" + pieceId + "\" of level " + levelId + " is not a file name; default set-up", LogType.Error);
            return null;
        }
        return ReadMessage(PiecePathPattern.Replace("{0}", pieceId, StringComparison.Ordinal), LevelPieceConfig.Parser, "piece");
    }

    /// <summary>
    /// Resolves, reads and parses in that order, and stops at the first step that fails with one
    /// log line and null. The word in "what" only names the file's kind in the log.
    /// </summary>
    private T? ReadMessage<T>(string relativePath, MessageParser<T> parser, string what) where T : class, IMessage<T>
    {
        if (!DataFolder.TryResolve(_dataFolder, relativePath, out var fullPath))
        {
            _channel.Log("DidereDovar: " + what + " file not found: " + relativePath + "; default set-up", LogType.Error);
            return null;
        }
        var status = SafeFile.TryReadAllBytes(fullPath, out var bytes, out var failure);
        if (status != SafeFileStatus.Ok)
        {
            // A file can pass TryResolve and still be missing when it is read, so that case is
            // worded apart from other read failures, which carry their reason.
            string problem = status == SafeFileStatus.Missing
                ? " file not found: " + relativePath
                : " file " + relativePath + " cannot be read (" + failure + ")";
            _channel.Log("DidereDovar: " + what + problem + "; default set-up", LogType.Error);
            return null;
        }
        try
        {
            return parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException ex)
        {
            _channel.Log("DidereDovar: " + what + " file " + relativePath + " cannot be read (" + ex.Message + "); default set-up", LogType.Error);
            return null;
        }
    }

    // ----- the data folder reader -----

    /// <summary>The Android side's set-up: the asset manager argument names the data folder (a path or a directory).</summary>
    public int AndroidInit(object? assetManager)
    {
        lock (_gate)
        {
            // A C# lock lets its own thread in again, so a nested call is checked for separately
            // from taking _gate.
            if (Reentered(nameof(AndroidInit))) return 0;
            string? root = assetManager switch
            {
                string path => path,
                DirectoryInfo directory => directory.FullName,
                _ => null,
            };
            // The root is stored only when the directory exists; a failed call leaves an earlier
            // _assetRoot as it was.
            if (root is not null && Directory.Exists(root))
            {
                _assetRoot = root;
                return 1;
            }
            _channel.Log("DidereDovar: nativeInit got no data folder; files are read from the engine's data folder", LogType.Warning);
            return 0;
        }
    }

    /// <summary>
    /// Returns a handle for the other asset calls, or 0 when the file could not be opened.
    /// </summary>
    public nint AssetOpen(string? path, int mode)
    {
        lock (_gate)
        {
            if (Reentered(nameof(AssetOpen))) return 0;
            // The game is asked only when AndroidInit has stored no root. The result can be
            // ignored because the null check below covers a failure.
            if (_assetRoot is null) EnsureDataFolder();
            string? root = _assetRoot ?? _dataFolder;
            if (root is null)
            {
                _channel.Log("DidereDovar: uaa_open(\"" + path + "\") with no data folder", LogType.Error);
                return 0;
            }
            if (!DataFolder.TryResolve(root, path, out var fullPath))
            {
                _channel.Log("DidereDovar: uaa_open refused \"" + path + "\": only paths inside the data folder are read", LogType.Error);
                return 0;
            }
            // The open's own answer tells a missing file from one that is there but must not be read: no
            // separate look beforehand, which would cost a second lookup and could be outrun by a swap.
            nint handle = _assets.Open(fullPath, out var status, out var failure);
            // A missing file is the caller's to report; anything else is odd enough to say here.
            if (handle == 0 && status != SafeFileStatus.Missing)
                _channel.Log("DidereDovar: uaa_open(\"" + path + "\") failed: " + failure, LogType.Error);
            return handle;
        }
    }

    public int AssetLength(nint handle)
    {
        lock (_gate)
        {
            if (Reentered(nameof(AssetLength))) return 0;
            if (!_assets.TryGet(handle, out var file)) return BadHandle("uaa_get_length", handle);
            // The length is a long but the answer an int, so a file over 2,147,483,647 bytes
            // reports that maximum.
            return (int)Math.Min(file.Length, int.MaxValue);
        }
    }

    /// <summary>
    /// Copies up to count bytes to buffer + offset and moves the position on by what it copied. The
    /// caller must own at least offset + count bytes there, since a raw pointer carries no length
    /// to check. The answer 0 means the end of the file, an empty request or a refused call.
    /// </summary>
    public int AssetRead(nint handle, byte* buffer, int offset, int count)
    {
        lock (_gate)
        {
            if (Reentered(nameof(AssetRead))) return 0;
            if (!_assets.TryGet(handle, out var file)) return BadHandle("uaa_read", handle);
            // Comes before the buffer check, so an empty request with a null buffer is no error.
            if (count == 0) return 0;
            if (buffer == null || offset < 0 || count < 0)
            {
                _channel.Log("DidereDovar: uaa_read with no buffer or a negative offset or count", LogType.Error);
                return 0;
            }
            // Never past the length the open reported: a file that grows meanwhile is read as it was.
            int wanted = (int)Math.Clamp(file.Length - file.Position, 0, count);
            // With length 100, position 90 and count 32, wanted is 10. A position beyond the end
            // clamps to 0, and nothing is read.
            var target = new Span<byte>(buffer + offset, wanted);
            int total = 0;
            // One read may return fewer bytes than asked for, so it repeats until wanted is
            // reached or the file ends early.
            while (total < wanted)
            {
                // Reads at an explicit offset, so file.Position is the only cursor, and it stays
                // put until the loop is done.
                int read = RandomAccess.Read(file.Handle, target[total..], file.Position + total);
                if (read == 0) break;
                total += read;
            }
            file.Position += total;
            return total;
        }
    }

    /// <summary>
    /// Moves from the start (0), the current position (1) or the end (2) and returns the new
    /// position. With length 100, offset -10 from the end gives 90.
    /// </summary>
    public long AssetSeek(nint handle, int offset, int where)
    {
        lock (_gate)
        {
            if (Reentered(nameof(AssetSeek))) return 0;
            if (!_assets.TryGet(handle, out var file)) return BadHandle("uaa_seek", handle);
            // An unknown origin becomes -1, so the check below refuses it together with a move to
            // before the start. The sum is done in long and cannot wrap as an int would.
            long origin = where switch { 0 => 0, 1 => file.Position, 2 => file.Length, _ => -1 };
            if (origin < 0 || origin + offset < 0)
            {
                // -1, as the phone's asset reader answers a refused move: the caller must not take the
                // unchanged position for the place it asked for.
                _channel.Log("DidereDovar: uaa_seek(" + offset + ", " + where + ") goes nowhere; the position stays", LogType.Error);
                return -1;
            }
            // A position past the end is accepted; AssetRead then returns 0 there.
            file.Position = origin + offset;
            return file.Position;
        }
    }

    public void AssetClose(nint handle)
    {
        lock (_gate)
        {
            if (Reentered(nameof(AssetClose))) return;
            // Only a handle that Close does not accept goes on to the messages below.
            if (_assets.Close(handle)) return;
            // A late close of a replaced engine's file (its stream was finalised after the replacement): the
            // replacement closed it already.
            if (_assets.IsFromEarlierEngine(handle))
                _channel.Log("DidereDovar: uaa_close of a handle of a replaced engine (" + handle + "); it was closed with that engine", LogType.Info);
            else BadHandle("uaa_close", handle);
        }
    }

    internal int OpenAssetCount
    {
        get { lock (_gate) return _assets.OpenCount; }
    }

    /// <summary>Closes every file still open; the engine is being replaced.</summary>
    internal void Dispose()
    {
        lock (_gate) _assets.CloseAll();
    }

    /// <summary>
    /// Returns 0 so that a caller can log and give its failure answer in one statement.
    /// </summary>
    private int BadHandle(string function, nint handle)
    {
        _channel.Log("DidereDovar: " + function + " with a handle that is not open (" + handle + ")", LogType.Error);
        return 0;
    }
}
