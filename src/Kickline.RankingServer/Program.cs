using System.Globalization;
using System.Text.Json.Nodes;
using Kickline.RankingServer;

// The ranking server on its own: `--port N` (0 takes a free one), `--db FILE`, `--events FILE`, `--score-ceiling N`.
// Exit codes as the game's host has them: 2 for a wrong command line (an events file that is refused included),
// 1 for a server that cannot start (a database that cannot be used, a port that is taken).
int port = 0;
int ceiling = RankingServer.DefaultScoreCeiling;
string db = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kickline", "ranking.db");
string? eventsFile = null;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--port":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                return Fail("--port takes a number from 0 to 65535");
            break;
        case "--db":
            db = Next() ?? "";
            if (db.Length == 0) return Fail("--db takes a file");
            break;
        case "--events":
            eventsFile = Next();
            if (string.IsNullOrEmpty(eventsFile)) return Fail("--events takes a file");
            break;
        case "--score-ceiling":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out ceiling))
                return Fail("--score-ceiling takes a number from 0 to " + int.MaxValue.ToString(CultureInfo.InvariantCulture));
            break;
        default:
            return Fail("unknown option " + args[i] + " (known: --port N, --db FILE, --events FILE, --score-ceiling N)");
    }
}

JsonArray? events = null;
if (eventsFile is not null && !EventsFile.TryRead(eventsFile, out events, out string why)) return Fail(why);

RankingServer server;
try
{
    server = await RankingServer.StartAsync(new RankingServerOptions { Port = port, DatabasePath = db, Events = events, ScoreCeiling = ceiling });
}
catch (Exception ex) when (RankingServer.CannotStart(ex))
{
    Console.Error.WriteLine("ranking server: the server cannot start: " + ex.Message);
    return 1;
}
await using var running = server;
Console.WriteLine("ranking server listening on " + server.Address);
var stop = new TaskCompletionSource();
void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
await stop.Task;
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine("ranking server: " + message);
    return 2;
}
