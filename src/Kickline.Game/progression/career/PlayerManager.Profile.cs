using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

// The rest of the profile: name, look, gear, career counters, the user id and the avatar string by
// which other players' screens draw this player. Every setter saves the whole record before it returns.
public sealed partial class PlayerManager
{
    /// <summary>Separates the fields of the avatar string; no field may carry it.</summary>
    public const char AvatarSeparator = '|';

    private static readonly string SeparatorText = AvatarSeparator.ToString();

    /// <summary>The characters of the random part of a user id.</summary>
    public const string RandomCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// The player's name. A new name goes through <see cref="PlayerNameRule"/>: one it refuses leaves the name
    /// as it was, with a warning that says why; one it cuts is stored cut. None or the empty string clears the
    /// name (a new profile has none). A saved name is read as it was saved.
    /// </summary>
    public string? playerName
    {
        get => playerData.name;
        set
        {
            if (!string.IsNullOrEmpty(value))
            {
                var check = PlayerNameRule.Check(value);
                if (!check.allowed)
                {
                    Log.Warning($"PlayerManager: the name is refused ({check.refusalKey}{(check.refused.Length > 0 ? " at " + check.refused : string.Empty)}); the name stays as it was");
                    return;
                }
                value = check.text;
            }
            ChangeProfile("the player's name", () => playerData.name = value);
        }
    }

    /// <summary>Sets the name through the rule and answers what the rule made of it (stored only when allowed and saved).</summary>
    public NameCheck SetPlayerName(string? name)
    {
        StorePlayerName(name, out var check);
        return check;
    }

    /// <summary>
    /// Stores the name through the rule. False when the rule refuses it, or when the save could not take it: the
    /// name then stays as it was, in memory as on disk, so that no screen shows a name a later start does not have.
    /// </summary>
    public bool StorePlayerName(string? name, out NameCheck check)
    {
        check = PlayerNameRule.Check(name);
        if (!check.allowed) return false;
        var text = check.text;
        if (SavedChange.Apply("the player's name", () =>
            {
                playerData.name = text;
                SaveData();
            }, playerData)) return true;
        Log.Error("PlayerManager: the name could not be saved; it stays as it was");
        return false;
    }

    public string? playerShoe
    {
        get => playerData.shoe;
        set
        {
            ChangeProfile("the shoes worn", () => playerData.shoe = value);
        }
    }

    public string? playerBallTrail
    {
        get => playerData.trail;
        set
        {
            ChangeProfile("the ball trail worn", () => playerData.trail = value);
        }
    }

    public string? playerBall
    {
        get => playerData.ball;
        set
        {
            ChangeProfile("the ball worn", () => playerData.ball = value);
        }
    }

    public string? playerSkin
    {
        get => playerData.visualData?.skin;
        set
        {
            ChangeProfile("the skin", () => look.skin = value ?? string.Empty);
        }
    }

    /// <summary>The hair item id.</summary>
    public string? playerHair
    {
        get => playerData.visualData?.hair;
        set
        {
            ChangeProfile("the hair", () => look.hair = value ?? string.Empty);
        }
    }

    public string? playerBeard
    {
        get => playerData.visualData?.beard;
        set
        {
            ChangeProfile("the beard", () => look.beard = value ?? string.Empty);
        }
    }

    /// <summary>The whole look; setting replaces the row.</summary>
    public TeamMemberConfigsData playerVisualData
    {
        get => look;
        set
        {
            ChangeProfile("the look", () => playerData.visualData = value ?? new TeamMemberConfigsData());
        }
    }

    /// <summary>Goals scored over all won levels.</summary>
    public int playerScoredCount
    {
        get => playerData.scoredCount;
        set
        {
            ChangeProfile("the goals scored", () => playerData.scoredCount = value);
        }
    }

    /// <summary>Assists given over all won levels.</summary>
    public int playerHelpScoredCount
    {
        get => playerData.helpScoredCount;
        set
        {
            ChangeProfile("the assists given", () => playerData.helpScoredCount = value);
        }
    }

    public int openedTreasureCount => playerData.openedTreasureCount;

    /// <summary>Hair style → the colour last chosen for it; the saved map itself: a caller that changes it calls <see cref="SaveData"/>.</summary>
    public Dictionary<string, string> preferedHairColorMap => playerData.preferedHairColorMap ??= new Dictionary<string, string>();

    /// <summary>The club chosen last; empty when none.</summary>
    public string playerClub => LevelManager.Instance.GetPlayerLatestClubId();

    // A save written as "visualData": null reads back without a look; it gets an empty one.
    private TeamMemberConfigsData look => playerData.visualData ??= new TeamMemberConfigsData();

    /// <summary>
    /// Which day since the first start it is: 1 on the day of the first start, 2 the next calendar day,
    /// and so on (0 only at that first midnight); −1 when the first start was never stamped.
    /// </summary>
    public int dayIndexFromLoginedIn
    {
        get
        {
            var record = playerData;
            if (record.loginTick == -1) return -1;
            // Days in double precision: a single-precision tick count is seconds off, enough to give
            // the day before for the first seconds after a midnight.
            double days = (DataManager.LocalNow().Ticks - record.loginDay) / (double)TimeSpan.TicksPerDay;
            // A clock set back before the first start is still the first day, not the "never" of −1.
            return Math.Max(0, (int)Math.Ceiling(days));
        }
    }

    /// <summary>
    /// The user id, made and saved on the first read; it never changes after. It never goes to the log file as it is.
    /// Empty while the save cannot take a new one: an id handed out unsaved would put the player on the ranking
    /// under a name the next start does not have, so none is kept, in memory as on disk, and a later read tries again.
    /// </summary>
    public string uid
    {
        get
        {
            var record = playerData;
            if (string.IsNullOrEmpty(record.uid) && !MakeUid(record)) return string.Empty;
            SensitiveLogText.Register(record.uid!, MaskUid(record.uid));
            return record.uid!;
        }
    }

    private bool MakeUid(PlayerData record)
    {
        var made = GenerateUniqueId();
        try
        {
            if (SavedChange.Apply("the user id", () =>
                {
                    record.uid = made;
                    SaveData();
                }, record)) return true;
        }
        catch (IOException ex)
        {
            // The folder is held by another run: nothing was begun, nothing is kept.
            record.uid = null;
            Log.Error("PlayerManager: the user id could not be saved (" + ex.Message + "); the player has none yet");
            return false;
        }
        Log.Error("PlayerManager: the user id could not be saved; the player has none yet");
        return false;
    }

    /// <summary>
    /// One change of the profile, saved before it returns. When the save cannot take it, the profile stays as it
    /// was, in memory as on disk, and the failure is thrown, as a write's is. Inside an open change it joins it.
    /// </summary>
    private void ChangeProfile(string what, Action change) => SavedChange.ApplyOrThrow(what, () =>
    {
        change();
        SaveData();
    }, playerData);

    /// <summary>One more treasure box opened; saved.</summary>
    public void OnOpenNewBox() => ChangeProfile("a treasure box opened", () => playerData.openedTreasureCount++);

    /// <summary>
    /// The avatar string: name, hair item id, skin id and the uniform of the left team of the newest open
    /// career level, joined by '|' with no trailing separator. Made on every call.
    /// </summary>
    public string GetSharedRenderInfo()
    {
        var record = playerData;
        var visual = record.visualData;
        return Field(record.name) + AvatarSeparator + Field(visual?.hair) + AvatarSeparator + Field(visual?.skin)
            + AvatarSeparator + Field(NewestLevelUniform());
    }

    // The uniform of the user's side in the newest open career level; empty, with an error line, when the
    // tables do not have it (the string still has its four fields).
    private static string NewestLevelUniform()
    {
        var levels = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (levels is null) return string.Empty;
        var row = levels.GetById(LevelManager.Instance.GetLatestedLevelIndex() + 1);
        if (row is null) return string.Empty;
        var teamId = row.GetTeamLeft();
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        var team = teams?.GetById(teamId);
        return team?.uniform ?? string.Empty;
    }

    // Fields written before names were cleaned (or an id from a damaged save) must not shift the fields after them.
    private static string Field(string? value) =>
        string.IsNullOrEmpty(value) ? string.Empty : value.Replace(SeparatorText, string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// A name from outside (another player's avatar string, an old save) as the rule keeps it: what the rule
    /// refuses is taken out (a warning says what), then it is trimmed and cut; none stays none.
    /// </summary>
    public static string? CleanName(string? name)
    {
        if (name is null) return null;
        var cleaned = PlayerNameRule.Clean(name, out var removed);
        if (removed.Length > 0) Log.Warning($"PlayerManager: \"{removed}\" was taken out of a name: the name rule refuses it");
        return cleaned;
    }

    /// <summary>
    /// The listeners that record a won level (the profile's counts here, the pass and its star items in the
    /// career at 9, a trophy road at 9) hear it between these two priorities: what they save is one change,
    /// written whole after the last of them, so that a stop at any moment leaves all of the level's result
    /// or none of it, and a replay never finds half of it given already.
    /// </summary>
    public const int LevelResultOpens = 100, LevelResultCloses = 8;

    /// <summary>Opens the won level's result as one change of the save.</summary>
    [Listen(ELevelEvent.LevelSuccess, LevelResultOpens)]
    public void OpenLevelResult(string levelId) => DataManager.Instance.BeginWhole($"the result of level {TableMaps.Shown(levelId)}");

    /// <summary>
    /// Hears a won level before the other recorders: counts the player's goals and assists. A level with no row
    /// counts nothing here either, as the career records nothing of it (its line comes from there).
    /// </summary>
    [Listen(ELevelEvent.LevelSuccess, 10)]
    public void OnLevelSuccess(string levelId, int stars, int goals, int assists, LevelConfigsData? row)
    {
        if (LevelManager.ResultRow(levelId, row) is null) return;
        ChangeProfile($"the goals of level {TableMaps.Shown(levelId)}", () =>
        {
            var record = playerData;
            record.scoredCount += goals;
            record.helpScoredCount += assists;
        });
    }

    /// <summary>
    /// Writes the won level's result, all of it at once. When none of it could be saved, every listener's part of
    /// it is taken back in memory (see <see cref="SavedChange"/>): the level counts as not won yet, in memory as
    /// on disk, so that no later write of one of its records carries a part of it, and the next win counts it once.
    /// </summary>
    [Listen(ELevelEvent.LevelSuccess, LevelResultCloses)]
    public void CloseLevelResult(string levelId)
    {
        var data = DataManager.Instance;
        if (data.inWhole && !data.EndWhole())
            Log.Error($"PlayerManager: the result of level {TableMaps.Shown(levelId)} is taken back: the level counts as not won until a win of it is saved");
    }

    /// <summary>A new user id: the time now, compressed, and five random characters.</summary>
    public static string GenerateUniqueId() => CompressTimestamp(DataManager.LocalNow()) + GenerateRandomString(5);

    /// <summary>The instant as milliseconds since 1970-01-01 00:00 UTC in upper-case hexadecimal, without leading zeros.</summary>
    public static string CompressTimestamp(DateTime dateTime) =>
        new DateTimeOffset(dateTime).ToUnixTimeMilliseconds().ToString("X", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="length"/> characters drawn uniformly from <see cref="RandomCharacters"/>. The source
    /// is the system's secure generator, so two ids made in the same millisecond still differ.
    /// </summary>
    public static string GenerateRandomString(int length) =>
        length <= 0 ? string.Empty : RandomNumberGenerator.GetString(RandomCharacters, length);

    /// <summary>Logs the masked form of one freshly made id.</summary>
    public static void TestGenerateUniqueId() => Log.Info("GenerateUniqueId: " + MaskUid(GenerateUniqueId()));

    /// <summary>
    /// How a user id appears in logs: "uid#" and the first eight hexadecimal digits of its SHA-256 hash,
    /// enough to tell the entries of one player from another's, not to recover the id.
    /// </summary>
    public static string MaskUid(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "uid#none";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        return "uid#" + Convert.ToHexStringLower(hash, 0, 4);
    }
}
