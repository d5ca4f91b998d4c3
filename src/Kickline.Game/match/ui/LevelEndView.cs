using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The result screen of a won level, opened with (level id text, star count): both teams with the final score
/// and minute, the stars earned, and the continue button (the back key) that leaves the level. It stays open
/// over the exit show.
/// </summary>
[UIPanel("LevelEndView", "Dialog")]
public sealed class LevelEndView : UIPanel
{
    public Image? icon1;
    public TextMultipleLanguages? teamName1;
    public Text? score1;
    public Image? color1A;
    public Image? color1B;
    public Image? icon2;
    public TextMultipleLanguages? teamName2;
    public Text? score2;
    public Image? color2A;
    public Image? color2B;

    /// <summary>The minute, such as "07'".</summary>
    public Text? time;

    /// <summary>Localised, one parameter: the level number shown.</summary>
    public TextMultipleLanguages? levelId;

    public Animation? ani;

    /// <summary>Animation by stars earned (index = stars - 1); the last one for trophy levels.</summary>
    public string[] aniNames = Array.Empty<string>();

    public SceneObject? gameScore;
    public SceneObject? activityScore;

    /// <summary>Level ids from this one on are trophy-event levels.</summary>
    public int TrophyActivityStartLevel = 10000;

    public SceneObject?[] stars = Array.Empty<SceneObject?>();

    /// <summary>The level id of the open parameters; 0 when they carry none.</summary>
    public int shownLevelId { get; private set; }

    /// <summary>The level number the view shows: the level id, or for a trophy level the event's current level.</summary>
    public int shownLevelNumber { get; private set; }

    public override void OnOpen()
    {
        base.OnOpen();
        string idText = args.Length > 0 ? args[0] as string ?? string.Empty : string.Empty;
        int starCount = args.Length > 1 && args[1] is int n ? n : 0;
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            Log.Error($"LevelEndView: \"{TableMaps.Shown(idText)}\" is not a level id");
        shownLevelId = id;
        if (id < TrophyActivityStartLevel)
        {
            for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < starCount);
            PlayAnimation(Math.Max(starCount - 1, 0));
        }
        else
        {
            // A trophy level ranks by its score, not by stars: its own element and animation stand in for them.
            for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(false);
            PlayAnimation(aniNames.Length - 1);
        }
    }

    private void PlayAnimation(int at)
    {
        if (ani is null || (uint)at >= (uint)aniNames.Length) return;
        if (!ani.Play(aniNames[at])) Log.Warning($"LevelEndView: no animation {aniNames[at]}");
    }

    // The match's own row and file: the teams, the score and the minute of the level just won.
    protected override void OnStart()
    {
        base.OnStart();
        var handler = MatchManager.currentMatchHandler;
        var row = handler?.levelConfig;
        if (row is null)
        {
            Log.Error("LevelEndView: no level is being played, so there is no result to show");
            return;
        }
        bool trophy = row.id >= TrophyActivityStartLevel;
        string? left = row.GetTeamLeft();
        string? right = row.GetTeamRight();
        gameScore?.SetActive(!trophy && left is not null && !left.StartsWith("0_", StringComparison.Ordinal));
        activityScore?.SetActive(trophy);
        // A trophy level's table id means nothing to the user: the event's own level count is shown.
        int shown = trophy ? TrophyActivityManager.Instance.CurrentLevel : row.id;
        shownLevelNumber = shown;
        levelId?.SetParamOnly(shown.ToString(CultureInfo.InvariantCulture));
        Log.Info("level config id = " + row.id.ToString(CultureInfo.InvariantCulture));
        ShowTeam(left, icon1, teamName1, color1A, color1B);
        ShowTeam(right, icon2, teamName2, color2A, color2B);

        var pieces = handler!.levelProtoConfig?.LevelPieces;
        if (pieces is null || pieces.Count == 0) return;
        var last = pieces[^1];
        // The last piece ends with the user's goal.
        if (score1 is not null) score1.text = (last.ScoreTeam1 + 1).ToString(CultureInfo.InvariantCulture);
        if (score2 is not null) score2.text = last.ScoreTeam2.ToString(CultureInfo.InvariantCulture);
        if (time is not null) time.text = last.MatchTime.ToString("00", CultureInfo.InvariantCulture) + "'";
    }

    internal static void ShowTeam(string? teamId, Image? flag, TextMultipleLanguages? name, Image? colorA, Image? colorB)
    {
        var configs = ConfigManager.Instance;
        var team = configs.GetConfigs<TeamConfigs>()?.GetById(teamId);
        if (team is null) return;
        if (flag is not null && !string.IsNullOrEmpty(team.flag)) flag.SetSprite(team.flag);
        name?.SetText(team.name);
        var suit = LookTables.Kit(team.uniform);
        if (suit is null) return;
        if (colorA is not null) colorA.color = suit.SuitHueColorA;
        if (colorB is not null) colorB.color = suit.SuitHueColorB;
    }

    /// <summary>Continue: the panel closes, the quit from the end view is announced, and the level is left.</summary>
    public override void OnButtonBackClicked()
    {
        // While another scene change runs the way home would be refused: the view stays, to be pressed again.
        if (!LevelManager.Instance.CanBeginSceneChange(nameof(LevelEndView))) return;
        ClosePanel();
        EventDispatcher.Dispatch(ELevelEvent.LevelQuitFromEndView);
        LevelManager.Instance.ExitLevel();
    }
}
