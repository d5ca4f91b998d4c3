using System.Numerics;
using Google.Protobuf;
using LevelMessage;
using ProtoCommon;

namespace Kickline.StandIn.Tests;

/// <summary>A data folder of its own under the temporary folder, holding the level and piece files a test writes.</summary>
internal sealed class LevelFiles : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kickline-standin-tests", Guid.NewGuid().ToString("N"));

    public LevelFiles()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Proto", "levels"));
        Directory.CreateDirectory(Path.Combine(Root, "Proto", "levelPieces"));
    }

    /// <summary>Writes level <paramref name="levelId"/> listing the given piece ids in order.</summary>
    public void Level(string levelId, params string[] pieceIds)
    {
        var level = new LevelConfig();
        foreach (var id in pieceIds) level.LevelPieceConfigBases.Add(new LevelPieceConfigBase { LevelPieceId = id });
        File.WriteAllBytes(Path.Combine(Root, "Proto", "levels", "lv" + levelId + ".pb"), level.ToByteArray());
    }

    public void Piece(string pieceId, LevelPieceConfig piece) =>
        File.WriteAllBytes(Path.Combine(Root, "Proto", "levelPieces", "piece" + pieceId + ".pb"), piece.ToByteArray());

    /// <summary>Level "1" with the one piece "1".</summary>
    public void OnePiece(LevelPieceConfig piece)
    {
        Level("1", "1");
        Piece("1", piece);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Builds a piece in engine metres. Only the players named are on the pitch; every other player of both
/// sides is hidden, so that a test shows exactly the players it is about.
/// </summary>
internal sealed class PieceBuilder
{
    private readonly LevelPieceConfig _piece = new();
    private readonly Dictionary<int, Vector2> _user = new();
    private readonly Dictionary<int, Vector2> _opponents = new();

    public PieceBuilder Ball(float x, float y)
    {
        _piece.BallPosition = new Vec2 { X = x / 55f, Y = y / 36f };
        return this;
    }

    public PieceBuilder User(int slot, float x, float y)
    {
        _user[slot] = new Vector2(x, y);
        return this;
    }

    public PieceBuilder Opponent(int slot, float x, float y)
    {
        _opponents[slot] = new Vector2(x, y);
        return this;
    }

    public PieceBuilder State(MatchStateEnum state)
    {
        _piece.MatchState = state;
        return this;
    }

    public LevelPieceConfig Build()
    {
        var piece = _piece.Clone();
        Add(piece.Team1Players, _user);
        Add(piece.Team2Players, _opponents);
        return piece;
    }

    private static void Add(Google.Protobuf.Collections.RepeatedField<LevelPlayerConfig> list, Dictionary<int, Vector2> placed)
    {
        for (int slot = 0; slot < 11; slot++)
        {
            if (placed.TryGetValue(slot, out var at))
                list.Add(new LevelPlayerConfig { Index = slot, StartPosition = new Vec2 { X = at.X / 55f, Y = at.Y / 36f } });
            else
                list.Add(new LevelPlayerConfig { Index = slot, Hide = true });
        }
    }
}
