using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Kickline.Platform;

namespace Kickline.RankingServer;

/// <summary>How a server is started.</summary>
public sealed class RankingServerOptions
{
    /// <summary>The loopback port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A loopback socket already bound and listening (<see cref="RankingServer.BindLoopback"/>), which the server
    /// takes over in place of <see cref="Port"/>: clients may connect before the server has started, and wait
    /// in the socket's backlog until it answers.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    public string DatabasePath { get; init; } = "ranking.db";

    /// <summary>The events getConfig answers with (its <c>data</c> array); the default event when none.</summary>
    public JsonArray? Events { get; init; }

    /// <summary>Scores above this are refused as a bad parameter, the reply naming the ceiling; 0 or more.</summary>
    public int ScoreCeiling { get; init; } = RankingServer.DefaultScoreCeiling;

    /// <summary>The server's local clock: the days of the events, which are local days.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    /// <summary>
    /// The clock of the time a best was reached, which orders equal bests: UTC, so that a local clock set back
    /// (the autumn change) cannot put a later best ahead of an earlier one.
    /// </summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;

    /// <summary>The zone of the local clock, in which a database written before the times were kept in UTC holds them.</summary>
    public TimeZoneInfo LocalZone { get; init; } = TimeZoneInfo.Local;

    /// <summary>
    /// Called at "before-write" and "after-commit" of each accepted write; tests stop the server there.
    /// </summary>
    public Func<string, Task>? OnStage { get; init; }
}

/// <summary>
/// Our stand-in for the maker's ranking service: its four exchanges on loopback, users and scores in SQLite.
/// Bad input is answered with HTTP 200 and a status and stores nothing.
/// </summary>
public sealed partial class RankingServer : IAsyncDisposable
{
    public const string AppId = "2752";
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxAvatarLength = 256;

    /// <summary>
    /// The highest score taken unless the server is told otherwise. The score sent is an event's best road total,
    /// the sum over the trophy group's 49 levels: a collect-all level gives at most 600 (its six stars of 100), a
    /// pass-to-point level 300 (three passes of 100), a continuous-shot level 6,500 (stars of 100: two hits before
    /// the third, then at most a minute of play with a ball served every 180 frames, each hitting at most the
    /// three stars), so 17 × 600 + 16 × 300 + 16 × 6,500 = 119,000. A million, eight times that, leaves room for
    /// richer content and still refuses a forged 2147483647.
    /// </summary>
    public const int DefaultScoreCeiling = 1_000_000;

    private static readonly StrictJsonRules UInfoRules = new() { MaxBytes = MaxBodyBytes, MaxDepth = 8 };

    private const int StatusFailed = 0, StatusOk = 1, StatusEmpty = 100, StatusMissing = 101, StatusBadId = 102, StatusOutOfTime = 103, StatusBadPlayer = 104;

    private readonly WebApplication _app;
    private readonly RankingServerOptions _options;
    private readonly JsonArray _events;
    // The configuration as served, measured against the client's limit at the start: the events never change.
    private readonly string _configReply;
    private int _requests;
    private int _stopped;

    private RankingServer(WebApplication app, RankingServerOptions options, JsonArray events, RankingStore store)
    {
        _app = app;
        _options = options;
        _events = events;
        _configReply = EventsFile.ConfigReply(events);
        Store = store;
    }

    public RankingStore Store { get; }

    public int Port { get; private set; }

    /// <summary>The base address, "http://127.0.0.1:PORT".</summary>
    public string Address => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Requests answered on the four exchanges' paths.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>A socket bound to the loopback port (0: a free one) and listening, for <see cref="RankingServerOptions.ListenSocket"/>.</summary>
    public static System.Net.Sockets.Socket BindLoopback(int port)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static async Task<RankingServer> StartAsync(RankingServerOptions options)
    {
        try
        {
            return await StartOrThrowAsync(options).ConfigureAwait(false);
        }
        catch
        {
            // A socket handed over and not taken would keep its waiting clients waiting.
            options.ListenSocket?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether an exception from <see cref="StartAsync"/> is a reason the server cannot start that a user can
    /// mend (a database that cannot be used, a port that is taken, a folder that cannot be written), said by
    /// its message in one line; anything else is a fault of the server.
    /// </summary>
    public static bool CannotStart(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException
            or InvalidDataException;

    private static async Task<RankingServer> StartOrThrowAsync(RankingServerOptions options)
    {
        if (options.ScoreCeiling < 0) throw new InvalidDataException($"the score ceiling {options.ScoreCeiling} is below 0");
        var events = options.Events ?? DefaultEvents(options.Now());
        // Found at the start, not by every player's client as a reply it cannot take.
        if (!EventsFile.FitsReply(events, out string tooLarge)) throw new InvalidDataException("the events given: " + tooLarge);
        var store = new RankingStore(options.DatabasePath, options.LocalZone);
        // No configuration files are read, so none are watched: a watched content root (by default the working
        // folder) is walked whole, every folder under it, before the server starts.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        // The process that runs the server decides about Ctrl+C and SIGTERM; an embedded server must not take them.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        // A request waits for a held database no longer than the store's wait, so a stop waits about as long; this
        // bounds it should anything else hold a request.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = RankingStore.BusyWait * 2);
        if (options.ListenSocket is { } socket) builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => socket);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.ListenSocket is { LocalEndPoint: System.Net.IPEndPoint bound }) k.Listen(bound);
            else k.Listen(System.Net.IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new RankingServer(app, options, events, store);
        server.Map(app);
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.Port = new Uri(addresses.First()).Port;
        return server;
    }

    /// <summary>One event from yesterday to six days ahead, in the sample trophy group.</summary>
    public static JsonArray DefaultEvents(DateTime now) =>
    [
        new JsonObject
        {
            ["id"] = 1,
            ["fromDate"] = Date(now.Date.AddDays(-1)),
            ["toDate"] = Date(now.Date.AddDays(6)),
            ["type"] = "trophy",
            ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = "trophy_group_1|item_ball_trophy|A" }),
        },
    ];

    private static string Date(DateTime d) =>
        d.Year.ToString(CultureInfo.InvariantCulture) + "-" + d.Month.ToString(CultureInfo.InvariantCulture) + "-" + d.Day.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stops at once: requests in flight are cut off, as when the process dies.</summary>
    public async Task StopHardAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var now = new CancellationTokenSource();
        await now.CancelAsync().ConfigureAwait(false);
        try
        {
            await _app.StopAsync(now.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    // \A and \z: "$" would also match before a final newline, and store "Ab1\n" beside "Ab1".
    [GeneratedRegex(@"\A[A-Za-z0-9]{1,64}\z")]
    private static partial Regex UidPattern();

    [GeneratedRegex(@"\A[0-9]{1,10}\z")]
    private static partial Regex DecimalPattern();

    private void Map(WebApplication app)
    {
        app.MapGet("/quon/rank/getConfig", GetConfig);
        app.MapGet("/quon/rank/getList", (Func<HttpContext, Task<IResult>>)(c => OrBusy(c, () => Task.FromResult(GetList(c.Request.Query)))));
        MapForm(app, "/quon/rank/setUserInfo", SetUserInfo);
        MapForm(app, "/quon/rank/uploadScore", UploadScore);
    }

    // A form exchange: a body that cannot be read is answered 400, a missing form as a missing parameter.
    private void MapForm(WebApplication app, string path, Func<IFormCollection, Task<JsonObject>> exchange) =>
        app.MapPost(path, async (HttpContext c) =>
        {
            var (form, malformed) = await ReadForm(c).ConfigureAwait(false);
            if (malformed) return Answer(c, Status(StatusMissing), StatusCodes.Status400BadRequest);
            if (form is null) return Answer(c, Status(StatusMissing));
            return await OrBusy(c, () => exchange(form)).ConfigureAwait(false);
        });

    // The exchange's answer, or the busy answer when the database stayed held by another connection.
    private async Task<IResult> OrBusy(HttpContext c, Func<Task<JsonObject>> exchange)
    {
        try
        {
            return Answer(c, await exchange().ConfigureAwait(false));
        }
        catch (Exception ex) when (RankingStore.IsBusy(ex))
        {
            return Busy(c);
        }
    }

    // The database held by another connection past the wait: the service's own trouble, "failed", as the
    // server's unavailability, which the client tries again. Nothing was stored.
    private IResult Busy(HttpContext context)
    {
        context.Response.Headers.RetryAfter = "1";
        return Answer(context, Status(StatusFailed), StatusCodes.Status503ServiceUnavailable);
    }

    private IResult Answer(HttpContext context, JsonObject body, int code = StatusCodes.Status200OK) =>
        Answer(context, body.ToJsonString(), code);

    private IResult Answer(HttpContext context, string json, int code = StatusCodes.Status200OK)
    {
        Interlocked.Increment(ref _requests);
        return Results.Text(json, "application/json; charset=utf-8", statusCode: code);
    }

    private static JsonObject Status(int status) => new() { ["status"] = status };

    /// <summary>
    /// The form of a POST: none for a body that is no form; malformed for a form body that cannot be read
    /// (a multipart body without its boundary, or cut short or broken on the way).
    /// </summary>
    private static async Task<(IFormCollection? Form, bool Malformed)> ReadForm(HttpContext context)
    {
        if (!context.Request.HasFormContentType) return (null, false);
        try
        {
            return (await context.Request.ReadFormAsync().ConfigureAwait(false), false);
        }
        // A body over the limit is Kestrel's own bad request (413), let through to it.
        catch (Exception ex) when (ex is InvalidDataException || (ex is IOException && ex is not BadHttpRequestException))
        {
            return (null, true);
        }
    }

    /// <summary>The one non-empty value of a field; none when it is missing, empty or given more than once.</summary>
    private static string? One(IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> fields, string name)
    {
        foreach (var (key, values) in fields)
        {
            if (key != name) continue;
            return values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;
        }
        return null;
    }

    private JsonNode? FindEvent(string? idText, out int id)
    {
        id = -1;
        if (idText is null || !DecimalPattern().IsMatch(idText) || !int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out id)) return null;
        foreach (var e in _events)
            if (e is JsonObject o && o["id"] is JsonValue v && v.TryGetValue(out int eid) && eid == id) return e;
        return null;
    }

    private IResult GetConfig(HttpContext context)
    {
        return One(context.Request.Query, "appid") != AppId ? Answer(context, Status(StatusMissing)) : Answer(context, _configReply);
    }

    private JsonObject GetList(IQueryCollection query)
    {
        var appId = One(query, "appid");
        var idText = One(query, "id");
        if (appId != AppId || idText is null) return Status(StatusMissing);
        if (FindEvent(idText, out int id) is null) return Status(StatusBadId);
        var rows = Store.List(id);
        if (rows.Count == 0) return Status(StatusEmpty);
        var data = new JsonArray();
        foreach (var row in rows)
        {
            data.Add(new JsonObject
            {
                ["rank"] = row.Rank,
                ["uid"] = row.Uid,
                ["score"] = row.Best,
                ["uinfo"] = JsonNode.Parse(row.UInfo),
                ["last_score"] = row.Last,
            });
        }
        return new JsonObject { ["status"] = StatusOk, ["data"] = data };
    }

    private async Task<JsonObject> SetUserInfo(IFormCollection form)
    {
        var appId = One(form, "appid");
        var uid = One(form, "uid");
        var uinfo = One(form, "uinfo");
        if (appId != AppId || uid is null || uinfo is null) return Status(StatusMissing);
        if (!UidPattern().IsMatch(uid)) return Status(StatusBadPlayer);
        string? avatar = null;
        if (StrictJson.TryParseNode(uinfo, out var node, out _, UInfoRules)
            && node is JsonObject o && o["avatarIncludeName"] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            avatar = v.GetValue<string>();
        // Sent to every player's client as it is: a character that hides or turns what a row shows is no look.
        if (avatar is null || avatar.Length > MaxAvatarLength || HasHiddenCharacter(avatar)) return Status(StatusMissing);
        var stored = new JsonObject { ["avatarIncludeName"] = avatar }.ToJsonString();
        await Stage("before-write").ConfigureAwait(false);
        Store.SetUser(uid, stored);
        await Stage("after-commit").ConfigureAwait(false);
        return Status(StatusOk);
    }

    private async Task<JsonObject> UploadScore(IFormCollection form)
    {
        var appId = One(form, "appid");
        var uid = One(form, "uid");
        var idText = One(form, "id");
        var scoreText = One(form, "score");
        if (appId != AppId || uid is null || idText is null || scoreText is null) return Status(StatusMissing);
        if (!UidPattern().IsMatch(uid)) return Status(StatusBadPlayer);
        var e = FindEvent(idText, out int id);
        if (e is null) return Status(StatusBadId);
        if (!DecimalPattern().IsMatch(scoreText) || !long.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out long score)
            || score > int.MaxValue)
            return Status(StatusMissing);
        // Refused as a bad parameter that names the most the server takes, so that a client knows the same score
        // would be refused again.
        if (score > _options.ScoreCeiling) return new JsonObject { ["status"] = StatusMissing, ["ceiling"] = _options.ScoreCeiling };
        var now = _options.Now();
        if (!InDates(e, now.Date)) return Status(StatusOutOfTime);
        if (!Store.HasUser(uid)) return Status(StatusBadPlayer);
        await Stage("before-write").ConfigureAwait(false);
        if (!Store.UploadScore(id, uid, (int)score, _options.UtcNow().Ticks)) return Status(StatusBadPlayer);
        await Stage("after-commit").ConfigureAwait(false);
        return Status(StatusOk);
    }

    /// <summary>A control character, or one that sets the direction of the text around it (marks, embeddings, overrides, isolates).</summary>
    public static bool HasHiddenCharacter(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                return true;
        return false;
    }

    private static bool InDates(JsonNode e, DateTime day)
    {
        var from = EventsFile.Date(e["fromDate"]);
        var to = EventsFile.Date(e["toDate"]);
        return from is not null && to is not null && from <= day && day <= to;
    }

    private Task Stage(string stage) => _options.OnStage?.Invoke(stage) ?? Task.CompletedTask;
}

/// <summary>A host lifetime that listens to no signal.</summary>
internal sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
