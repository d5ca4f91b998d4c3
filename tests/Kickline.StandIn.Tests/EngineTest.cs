using System.Numerics;

namespace Kickline.StandIn.Tests;

/// <summary>A data folder and a started engine per test.</summary>
public abstract class EngineTest : IDisposable
{
    internal LevelFiles Files { get; } = new();
    private EngineHarness? _engine;

    protected EngineTest()
    {
        StandInModules.RegisterAll();
    }

    internal EngineHarness Engine => _engine ??= new EngineHarness(Files.Root);

    /// <summary>Writes the piece as level "1", resets to it and returns the reset's messages.</summary>
    internal List<Sent> Start(PieceBuilder piece)
    {
        Files.OnePiece(piece.Build());
        Engine.Reset("1", 0);
        return Engine.Take();
    }

    /// <summary>Starts the piece and steps once, so that the first touch has gone out; returns it.</summary>
    internal List<Sent> StartAtTouch(PieceBuilder piece)
    {
        Start(piece);
        Engine.Step();
        return Engine.Take();
    }

    internal static Vector3 Towards(float fromX, float fromY, float toX, float toY, float lift)
    {
        var flat = Vector2.Normalize(new Vector2(toX - fromX, toY - fromY));
        return Vector3.Normalize(new Vector3(flat.X, flat.Y, lift));
    }

    public void Dispose()
    {
        _engine?.Dispose();
        Files.Dispose();
        GC.SuppressFinalize(this);
    }
}
