using System.Globalization;
using System.Text.Json.Nodes;

namespace Kickline.RankingServer;

/// <summary>
/// Fills a ranking with made-up players through the service's own requests, as their games would: each
/// sends its look and then its score. Scores fall by two a place from 198, so the 100th place holds 1 and
/// one won trophy level ranks; a few looks are faulty on purpose (markup, paths, unknown parts, a long name).
/// A ranking that already holds the made-up players is left as it is.
/// </summary>
public static class RankingSeeder
{
    public const string UidPrefix = "seed";

    private static readonly string[] Hairs = { "hair_short_black", "hair_curly_brown", "hair_long_blond", "hair_short_blond", "hair_none_none" };
    private static readonly string[] Skins = { "asian_Tormel", "nordic_Brann", "african_Osei", "arabic_Samir", "metis_Luca" };
    private static readonly string[] Suits = { "suit_0_0", "suit_0_1", "suit_1_1", "suit_3_1" };

    /// <summary>The faulty avatar strings given to every 25th player, in turn.</summary>
    public static readonly string[] FaultyAvatars =
    {
        "<color=red>Mal</color>|../../secret|<b>|Youth_2",
        "Bob|/etc/passwd|C:\\skin|suit_0_0/../../x",
        "AVeryLongPlayerNameThatGoesOn|hair_unknown|skin_unknown|suit_unknown",
        "|||",
    };

    public static string UidOf(int i) => UidPrefix + i.ToString("D4", CultureInfo.InvariantCulture);

    public static int ScoreOf(int i) => Math.Max(1, 200 - 2 * (i + 1));

    public static string AvatarOf(int i)
    {
        if (i % 25 == 24) return FaultyAvatars[i / 25 % FaultyAvatars.Length];
        return "P" + (i + 1).ToString(CultureInfo.InvariantCulture) + "|" + Hairs[i % Hairs.Length] + "|" + Skins[i % Skins.Length] + "|" + Suits[i % Suits.Length];
    }

    /// <summary>Sends <paramref name="players"/> players to event <paramref name="eventId"/>; answers how many were sent (0 when they were there already).</summary>
    /// <remarks>Synchronous on the calling thread, so that a caller that waits for it holds no pool thread the server needs.</remarks>
    public static int Seed(string address, int players, int eventId = 1)
    {
        // The server in this process answers on pool threads; a process whose pool threads are all waiting
        // (a test runner's) would answer one request per thread the pool adds, slowly.
        ThreadPool.GetMinThreads(out int workers, out int ports);
        if (workers < 64) ThreadPool.SetMinThreads(64, ports);
        using var http = new HttpClient { BaseAddress = new Uri(address.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(20) };
        using (var list = http.Send(new HttpRequestMessage(HttpMethod.Get, "quon/rank/getList?appid=" + RankingServer.AppId + "&id=" + eventId.ToString(CultureInfo.InvariantCulture))))
        {
            using var reader = new StreamReader(list.Content.ReadAsStream());
            if (reader.ReadToEnd().Contains("\"" + UidOf(0) + "\"", StringComparison.Ordinal)) return 0;
        }
        for (int i = 0; i < players; i++)
        {
            string uid = UidOf(i);
            var info = new JsonObject { ["avatarIncludeName"] = AvatarOf(i) }.ToJsonString();
            Send(http, "quon/rank/setUserInfo", ("appid", RankingServer.AppId), ("uid", uid), ("uinfo", info));
            Send(http, "quon/rank/uploadScore", ("appid", RankingServer.AppId), ("uid", uid),
                ("id", eventId.ToString(CultureInfo.InvariantCulture)), ("score", ScoreOf(i).ToString(CultureInfo.InvariantCulture)));
        }
        return players;
    }

    private static void Send(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var reply = http.Send(new HttpRequestMessage(HttpMethod.Post, path) { Content = form });
        using var reader = new StreamReader(reply.Content.ReadAsStream());
        string text = reader.ReadToEnd();
        if (!reply.IsSuccessStatusCode || JsonNode.Parse(text)?["status"]?.GetValue<int>() != 1)
            throw new InvalidOperationException("seeding " + path + " was refused: " + text);
    }
}
