using Kickline.Game;

namespace Kickline.Host.Tests;

/// <summary>
/// Host runs that talk to a ranking service: no address from the environment while a test runs (each picks
/// its own), the service settings fresh, and both put back afterwards.
/// </summary>
public abstract class RankingEnvironment : IDisposable
{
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
