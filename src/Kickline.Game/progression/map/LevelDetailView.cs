/*
 * Shows a chosen level before play and starts it on request. The opener passes a level row as the
 * first argument; opening takes only its id and looks the level up again in the level table. That
 * table row then feeds two team nodes, which resolve their own team, country and kit rows, and a
 * match node, which words the title. Starting checks the id against the player's progress and
 * leaves the map only once the level manager has accepted the level.
 */
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>One level before it is played: its number, the two sides, the match title and a start button.</summary>
[UIPanel("LevelDetailView", "LevelDetailView")]
public sealed class LevelDetailView : UIPanel
{
    public SceneObject? normalNode;
    public SceneObject? practiceNode;
    public TextMultipleLanguages? levelTxt;
    public LevelDetailTeamNode? homeTeam;
    public LevelDetailTeamNode? hostTeam;
    public LevelDetailMatchNode? matchInfo;
    /// <summary>
    /// The table's row for the opened id, not the argument itself; null when the argument or the
    /// table row is missing.
    /// </summary>
    public LevelConfigsData? levelConfig;

    /// <summary>
    /// Read from the arguments at each use, so filling and starting work from the same row; null
    /// without arguments or when the first is of another type.
    /// </summary>
    private LevelConfigsData? openRow => args.Length > 0 ? args[0] as LevelConfigsData : null;

    public override void OnOpen()
    {
        base.OnOpen();
        Fill();
    }

    private void Fill()
    {
        // Cleared first, so an opening that fails below does not keep the previous level's row.
        levelConfig = null;
        var row = openRow;
        if (row is null)
        {
            Log.Error("LevelDetailView: opened without a level row; the dialog stays empty");
            return;
        }
        string id = row.id.ToString(CultureInfo.InvariantCulture);
        // Set before the table look-up, so the number shows even when the level has no row.
        levelTxt?.SetParamOnly(id);
        levelConfig = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.id.GetValueOrDefault(row.id);
        if (levelConfig is null)
        {
            Log.Error("LevelID : " + id + " 不存在");
            return;
        }
        practiceNode?.SetActive(false);
        normalNode?.SetActive(true);
        homeTeam?.SetTeamID(levelConfig.GetTeamLeft());
        hostTeam?.SetTeamID(levelConfig.GetTeamRight());
        matchInfo?.SetData(levelConfig);
    }

    public void OnStartClick()
    {
        var row = openRow;
        if (row is null) return;
        int id = row.id;
        // The newest level as an index from 0, while ids count from 1: at newest 4, ids 1 to 5 may
        // start and 6 is refused.
        int newest = LevelManager.Instance.GetLatestedLevelIndex();
        var known = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.id.GetValueOrDefault(id);
        // Leaving the map for a level that cannot start would leave no screen at all.
        if (known is null || id > newest + 1 || id < 1)
        {
            Log.Error($"LevelDetailView: level {id} cannot be started (newest is {newest + 1}); the map stays");
            return;
        }
        // Refused (another scene change under way), the dialog and the map stay for another try.
        if (!LevelManager.Instance.StartLevel(id.ToString(CultureInfo.InvariantCulture))) return;
        ClosePanel();
        UIManager.Instance.Close<LevelView>();
        // The newest level is stored as -1, an earlier one as its index: at newest 4, id 5 gives
        // -1 and id 3 gives 2.
        LevelView.lastSelectedLevelIndex = id == newest + 1 ? -1 : id - 1;
    }

    public void OnCloseClick() => ClosePanel();
}

/// <summary>One side of a level: kit, flag (the country's for a national side, else the club's), name and kit colours.</summary>
public sealed class LevelDetailTeamNode : Behaviour
{
    public Image? uniformImg;
    public Image? flagImg;
    public Image? countryFlagImg;
    public SceneObject? teamNameGroup;
    public TextMultipleLanguages? nameTxt;
    public Graphic? colorA;
    public Graphic? colorB;
    public string teamID = string.Empty;

    /// <summary>
    /// Stores the id before the look-up because SetData reads the field; null becomes an empty id.
    /// Without a team row the node keeps the look it had.
    /// </summary>
    public void SetTeamID(string? id)
    {
        teamID = id ?? string.Empty;
        var row = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.id.GetValueOrDefault(teamID);
        if (row is null)
        {
            Log.Error("Team ID : " + teamID + "不存在");
            return;
        }
        SetData(row);
    }

    public void SetData(TeamConfigsData row)
    {
        // Goes by teamID, not the row, so the field must already hold this team's id; an id
        // beginning with "0_" hides the name group.
        teamNameGroup?.SetActive(!teamID.StartsWith("0_", StringComparison.Ordinal));
        if (uniformImg is not null && !string.IsNullOrEmpty(row.unifromIcon)) uniformImg.SetSprite(row.unifromIcon);
        bool countryFlag = false;
        if (countryFlagImg is not null)
        {
            CountryConfigsData? country = null;
            var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
            // A team is national when a country row names it as its countryTeam; the first match
            // wins.
            if (countries is not null)
                foreach (var c in countries.dataArray)
                    if (c.countryTeam == teamID) { country = c; break; }
            countryFlag = country is not null;
            countryFlagImg.sceneObject.SetActive(countryFlag);
            if (country is not null && !string.IsNullOrEmpty(country.flag)) countryFlagImg.SetSprite(country.flag);
        }
        if (flagImg is not null)
        {
            if (string.IsNullOrEmpty(row.flag)) flagImg.sceneObject.SetActive(false);
            else
            {
                flagImg.SetSprite(row.flag);
                // The club flag gives way only to a country flag: without countryFlagImg,
                // countryFlag stays false and the club flag shows.
                flagImg.sceneObject.SetActive(!countryFlag);
            }
        }
        nameTxt?.SetText(row.name);
        if (colorA is not null)
        {
            // Without its kit row (said once by the kit table) the team's colours stay as they are.
            var suit = LookTables.Kit(row.uniform);
            if (suit is not null)
            {
                colorA.color = suit.SuitHueColorA;
                if (colorB is not null) colorB.color = suit.SuitHueColorB;
            }
        }
    }
}

/// <summary>The match title (with the region of a club or continental match) and its subtitle line.</summary>
public sealed class LevelDetailMatchNode : Behaviour
{
    public TextMultipleLanguages? nameTxt;
    public TextMultipleLanguages? sessionTxt;

    public void SetData(LevelConfigsData row)
    {
        string region = string.Empty;
        if (row.matchType == 2)
        {
            var country = PlayerManager.Instance.playerCountryConfigs;
            if (country is null) Log.Error("LevelDetailMatchNode: the player has no country row; the continent is left out");
            else region = LanguageText("continent_" + country.continent);
        }
        else if (row.matchType == 1)
        {
            // Takes an index from 0, so the level with id 7 asks for index 6.
            var country = LevelManager.Instance.GetPlayerClubCountryAtIndex(row.id - 1);
            if (country is null) Log.Error($"LevelDetailMatchNode: no club country at level index {row.id - 1}; the country is left out");
            else region = LanguageText(country.country);
        }
        sessionTxt?.sceneObject.SetActive(row.matchType != 0);
        // The region is empty for match types other than 1 and 2, and when the country is missing;
        // the title is still set.
        nameTxt?.SetText(row.name, region);
        sessionTxt?.SetText(row.subName);
    }

    private static string LanguageText(string key) => LanauageManager.Instance.GetString(key);
}
