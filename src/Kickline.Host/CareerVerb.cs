using System.CommandLine;
using System.Globalization;
using Kickline.Cli;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// "career [--save DIR]": what a save holds of the career, read through the game's own managers — the
/// country, the levels passed and the newest open one, the stars and the "star" items, each level's stars
/// and treasure chest, the club of each season and the number of each stage with their levels, what is on
/// offer for a choice not yet made, and the rate-us record. Read only: nothing is written, no offer is
/// made, and the daily free rewind (which a read takes) is not looked at.
/// </summary>
public static class CareerVerb
{
    private static readonly string[] Records =
        { LevelManager.SaveKey, PlayerManager.SaveKey, ItemManager.SaveKey, RateUsManager.SaveKey };

    private static readonly Option<string> SaveOption = new Option<string>("--save")
    {
        Description = "the folder \"play --save DIR\" played in (default: the user's data and settings folders, where \"play\" keeps them)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToRead);

    public static Command Create()
    {
        var command = new Command("career", "show the career a save holds: levels, stars, clubs, numbers, offers, the rate-us record (read only)")
        {
            SaveOption,
        };
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult parsed)
    {
        var (output, error) = CliRunner.Writers(parsed);
        string content = AppFolders.FindContentRoot();
        if (!Directory.Exists(Path.Combine(content, "Resources")))
        {
            error.WriteLine($"career: no game content at {content} (set KICKLINE_CONTENT to the content folder)");
            return CliRunner.Failed;
        }
        string persistent, preferences;
        if (parsed.GetValue(SaveOption) is { } dir)
        {
            string root = Path.GetFullPath(dir);
            persistent = Path.Combine(root, "persistent");
            preferences = Path.Combine(root, "prefs", "prefs.json");
        }
        else if (UserFolders.Find() is { } user)
        {
            persistent = user.Persistent;
            preferences = user.Preferences;
        }
        else
        {
            error.WriteLine(UserFolders.Unknown("career", "--save"));
            return CliRunner.Failed;
        }
        if (!Directory.Exists(persistent))
        {
            error.WriteLine($"career: no save at {persistent}");
            return CliRunner.Failed;
        }
        // An unreadable record would be moved aside by the game's first read of it: say so and touch nothing.
        var store = new SaveStore(persistent) { encode = true };
        foreach (var key in Records)
        {
            if (File.Exists(store.PathOf(key)) && !store.TryReadText(key, out _, out var failure))
            {
                error.WriteLine($"career: the record \"{key}\" in {persistent} is unreadable ({failure}); nothing is shown");
                return CliRunner.Failed;
            }
        }

        int errors = 0;
        LogHandler onLog = (message, _, type) =>
        {
            if (type is LogType.Info) return;
            if (type is LogType.Error or LogType.Exception) errors++;
            error.WriteLine($"career: {type}: {PlayTrace.Escape(message)}");
        };
        Log.MessageReceived += onLog;
        try
        {
            // Set by hand: the platform's own helper would make the folders, and this verb writes nothing.
            AppFolders.ContentRoot = content;
            AppFolders.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
            AppFolders.persistentDataPath = persistent;
            AppFolders.PreferencesFile = preferences;
            return Look(() =>
            {
                output.WriteLine($"save folder {persistent}");
                if (SaveFolderOwner.HeldNote(persistent) is { } held) output.WriteLine(held);
                Show(output);
                return errors > 0 ? CliRunner.Failed : CliRunner.Ok;
            });
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    /// <summary>
    /// Reads the save in the folders set through the game's own managers, in a world of their own, as a look:
    /// without the folder's lock (so that a career can be looked at while a run plays on it), writing nothing,
    /// and with no quit (the app's quit hooks may save).
    /// </summary>
    internal static T Look<T>(Func<T> read)
    {
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        DataManager.lookOnly = true;
        try
        {
            return read();
        }
        finally
        {
            DataManager.lookOnly = false;
        }
    }

    private static void Show(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var levels = LevelManager.Instance;
        var player = PlayerManager.Instance;
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        string country = string.IsNullOrEmpty(player.playerCountry) ? "not chosen" : player.playerCountry!;
        int passed = levels.GetPassedLevelCount();
        int newestIndex = levels.GetLatestedLevelIndex();

        output.WriteLine($"country     {country}");
        output.WriteLine($"levels      {passed} passed; newest open level {CareerPlay.NewestLevel()}");
        output.WriteLine($"stars       {levels.GetLevelStarTotal()} in all; {ItemManager.Instance.GetItemCount(ItemKey.Star)} \"{ItemKey.Star}\" item(s)");
        output.WriteLine($"profile     {player.playerScoredCount} goal(s), {player.playerHelpScoredCount} assist(s); club {(player.playerClub.Length == 0 ? "none" : player.playerClub)}");

        output.WriteLine("stars by level:");
        var ids = new List<int>();
        foreach (var key in levels.passedLevelIds)
            if (int.TryParse(key, NumberStyles.None, inv, out int id)) ids.Add(id);
            else output.WriteLine($"  entry \"{key}\": not a level id");
        ids.Sort();
        foreach (int id in ids)
        {
            string text = id.ToString(inv);
            bool chest = table?.id.GetValueOrDefault(id)?.haveTreasureChest == true;
            string chestState = !chest ? "" : !levels.HaveUngetTreasure(id) ? ", chest opened"
                : !levels.HaveUnshowTreasure(id) ? ", chest shown, not opened" : ", chest not shown yet";
            output.WriteLine($"  level {id,3}: {levels.GetLevelStarCount(text)} star(s){chestState}");
        }

        output.WriteLine("club by season:");
        int lastSeason = LevelManager.LevelIndexToPlayerClubStageIndex(newestIndex);
        var clubs = levels.playerClubIds;
        for (int s = 0; s <= Math.Max(lastSeason, clubs.Count - 1); s++)
        {
            int first = s == 0 ? LevelManager.FirstCareerStageIndex : s * Consts.levelCountPerSeason;
            int last = (s + 1) * Consts.levelCountPerSeason - 1;
            string club = s < clubs.Count && !string.IsNullOrEmpty(clubs[s]) ? $"{clubs[s]} ({levels.GetPlayerClubCountryAtIndex(first)?.id ?? "no country"})"
                : s <= lastSeason ? "not chosen" : "none";
            output.WriteLine($"  season {s} (levels {first + 1}-{last + 1}): {club}");
        }
        if (lastSeason < 0 && clubs.Count == 0) output.WriteLine($"  none before level {LevelManager.FirstCareerStageIndex + 1}");

        output.WriteLine("number by stage:");
        int lastStage = LevelManager.LevelIndexToPlayerNumberIndex(newestIndex);
        var numbers = levels.playerNumbers;
        for (int s = 0; s <= Math.Max(lastStage, numbers.Count - 1); s++)
        {
            var (first, last) = NumberStageIndexes(s);
            string number = s < numbers.Count && numbers[s] >= 0 ? numbers[s].ToString(inv) : s <= lastStage ? "not chosen" : "none";
            output.WriteLine($"  stage {s} (levels {first + 1}-{last + 1}): {number}");
        }
        if (lastStage < 0 && numbers.Count == 0) output.WriteLine($"  none before level {LevelManager.FirstCareerStageIndex + 1} (number {LevelManager.YouthPlayerNumber})");

        var invitations = levels.pendingInviteClubs;
        output.WriteLine(invitations.Count == 0 ? "pending club invitations: none"
            : "pending club invitations: " + string.Join(", ", invitations.Select(CareerPlay.Describe)));
        var shown = levels.GetSelectionNumberDisplay();
        var open = levels.pendingSelectionUnlockNumbers;
        output.WriteLine(open.Count == 0 || open.Count != shown.Count ? "pending number choice: none"
            : "pending number choice: " + string.Join(", ", shown.Select((n, k) => $"{n} {(open[k] ? "open" : "closed")}")));
        output.WriteLine(string.Create(inv, $"goal value since the last club change: {levels.clubRewardItemBase:0.0}"));

        var rate = RateUsManager.Instance.record;
        string declined = rate.rate4Time == 0 ? "never declined"
            : "declined " + new DateTime(rate.rate4Time, DateTimeKind.Utc).ToString("yyyy-MM-dd HH:mm:ss", inv) + " UTC";
        // The record keeps the latest-level index it was shown at, 0 until then: the prompt never shows there.
        string shownAt = rate.lastPopLv <= 0 ? "never shown" : $"last shown at level {rate.lastPopLv + 1}";
        output.WriteLine($"rate-us     {shownAt}; {(rate.rate5 ? "agreed" : "not agreed")}; {declined}");
        output.WriteLine($"analytics   highest milestone sent: level {Prefs.GetInt(EventTarckManager.MilestonePreference, 0)}");
    }

    private static (int First, int Last) NumberStageIndexes(int stage) => stage switch
    {
        0 => (LevelManager.FirstCareerStageIndex, LevelManager.SecondNumberStageIndex - 1),
        1 => (LevelManager.SecondNumberStageIndex, 19),
        _ => (stage * 10, stage * 10 + 9),
    };
}
