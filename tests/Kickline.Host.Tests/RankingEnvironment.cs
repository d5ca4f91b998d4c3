using Kickline.Game;

namespace Kickline.Host.Tests;

/// <summary>
/// Host runs that talk to a ranking service: no address from the environment while a test runs (each picks
/// its own), the service settings fresh, and both put back afterwards.
/// </summary>
/// <remarks>
/// These tests set the address on the test process itself and hooks and settings of the game's statics, which
/// every in-process run reads: each holds the in-process turn from its start to its end, and they share a
/// collection, so they run one at a time (beside the other tests, whose child processes are given no address).
/// </remarks>
[Collection(RankingEnvironment.Collection)]
public abstract class RankingEnvironment : IDisposable
{
    public const string Collection = "process-wide ranking settings";

    private readonly IDisposable _turn = Programs.HoldInProcessTurn();
    protected readonly Scratch _scratch = new();
    private readonly string? _savedAddress = Environment.GetEnvironmentVariable(RankingServiceSettings.AddressVariable);

    protected RankingEnvironment()
    {
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, null);
        RankingServiceSettings.Reset();
    }

    public void Dispose()
    {
        RankingVerb.OnConfigured = null;
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, _savedAddress);
        RankingServiceSettings.Reset();
        _scratch.Dispose();
        _turn.Dispose();
        GC.SuppressFinalize(this);
    }
}

[CollectionDefinition(RankingEnvironment.Collection)]
public sealed class RankingEnvironmentCollection;
