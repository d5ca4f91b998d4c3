using Kickline.Game;

namespace Kickline.Host.Tests;

/// <summary>
/// Host runs that talk to a ranking service: no address from the environment while a test runs (each picks
/// its own), the service settings fresh, and both put back afterwards.
/// </summary>
/// <remarks>
/// These tests set the address on the test process itself and hooks and settings of the game's statics, which
/// every in-process run reads: they run in a collection of their own, one at a time and after all others.
/// </remarks>
[Collection(RankingEnvironment.Collection)]
public abstract class RankingEnvironment : IDisposable
{
    public const string Collection = "process-wide ranking settings";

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
        GC.SuppressFinalize(this);
    }
}

[CollectionDefinition(RankingEnvironment.Collection, DisableParallelization = true)]
public sealed class RankingEnvironmentCollection;
