using System.Diagnostics;
using Kickline.Platform;
using Kickline.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// A world whose web requests count on a manual clock of their own, with frames run until a condition
/// holds: real HTTP answers come on other threads, so the wait is bounded in real time, not in frames.
/// </summary>
public class WebWorld : WorldFixture
{
    public ManualClock WebClock { get; } = new(0);

    public WebWorld()
    {
        WebRequestSettings.ResetForTests();
        WebRequestSettings.Clock = WebClock;
        RankingServiceSettings.Reset();
    }

    public void FramesUntilReal(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail("condition not met within " + seconds + " s");
            Engine.Frame();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames for a while of real time, for "nothing more happens" checks.</summary>
    public void FramesFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Engine.Frame();
            Thread.Yield();
        }
    }

    public override void Dispose()
    {
        WebRequestSettings.ResetForTests();
        RankingServiceSettings.Reset();
        base.Dispose();
    }
}

/// <summary>A Kestrel server on a free loopback port with the few answers the client tests need.</summary>
public sealed class HttpTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly List<string> Seen = new();

    /// <summary>What the ranking list's address answers, as sent; "{n}" in it becomes the number of that request (1, 2, ...).</summary>
    public volatile string ListReply = """{"status":100}""";

    /// <summary>The HTTP status of the list's answers, and their Retry-After header (none when null).</summary>
    public volatile int ListCode = 200;
    public volatile string? ListRetryAfter;

    private int _listRequests;

    /// <summary>Requests the list's address has answered.</summary>
    public int ListRequests => Volatile.Read(ref _listRequests);

    private HttpTestServer(WebApplication app) => _app = app;

    public string Address { get; private set; } = "";

    public static HttpTestServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new HttpTestServer(app);
        app.MapGet("/ok", () => Results.Text("fine"));
        app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        app.MapGet("/broken", () => Results.Text("trouble", statusCode: 500));
        app.MapGet("/stall", async () =>
        {
            await server.Release.Task;
            return Results.Text("late");
        });
        app.MapGet("/big", () => Results.Bytes(new byte[64 * 1024]));
        app.MapGet("/quon/rank/getList", (HttpContext c) =>
        {
            int n = Interlocked.Increment(ref server._listRequests);
            if (server.ListRetryAfter is { } after) c.Response.Headers.RetryAfter = after;
            return Results.Text(server.ListReply.Replace("{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
                "application/json; charset=utf-8", statusCode: server.ListCode);
        });
        app.MapGet("/headers", (HttpContext c) =>
        {
            lock (server.Seen) server.Seen.Add(c.Request.Headers["X-Test"].ToString());
            return Results.Text("ok");
        });
        app.StartAsync().Wait(TimeSpan.FromSeconds(20));
        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        Release.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
