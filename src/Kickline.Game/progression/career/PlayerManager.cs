namespace Kickline.Game;

/// <summary>The player's profile, saved under "playerData".</summary>
public sealed class PlayerData
{
    public int scoredCount;
    public int helpScoredCount;
    public int openedTreasureCount;

    /// <summary>Time of the first start in ticks; −1 means never stamped.</summary>
    public long loginTick = -1;

    /// <summary>Midnight of the day of the first start in ticks.</summary>
    public long loginDay = -1;

    public string? uid;
    public string? name;
    public string? shoe;
    public string? trail;
    public string? ball;
    public TeamMemberConfigsData visualData = new();
    public Dictionary<string, string> preferedHairColorMap = new();

    /// <summary>The player's country, a key of the country table; none before the first-run choice.</summary>
    public string? countryId;

    /// <summary>The fresh save could not give every starting item (its item table did not read); a later start gives them.</summary>
    public bool startingItemsOwed;

    /// <summary>The record of a new player: stamped with the time and the day of the first start.</summary>
    public static PlayerData CreateDefault()
    {
        var now = DataManager.LocalNow();
        return new PlayerData { loginTick = now.Ticks, loginDay = now.Date.Ticks };
    }
}

/// <summary>The player's profile. This part holds the country choice that the team selection reads.</summary>
public sealed partial class PlayerManager : PersistentSingleton<PlayerManager>
{
    public const string SaveKey = "playerData";

    private readonly StorageDataAccess<PlayerData> playerDataAccess = new(SaveKey, PlayerData.CreateDefault);

    private CountryConfigsData? _playerCountryConfigs;

    /// <summary>The save record, read on first use.</summary>
    internal PlayerData playerData => playerDataAccess.saveData;

    public void SaveData() => playerDataAccess.SaveToStorage();

    /// <summary>
    /// The player's country id; none or empty before the first-run choice. Setting it saves the profile; a country
    /// the save cannot take is not set, in memory either, and the failure is thrown.
    /// </summary>
    public string? playerCountry
    {
        get => playerData.countryId;
        set
        {
            // The cached row follows the choice; a row kept from before a change would dress the wrong team.
            _playerCountryConfigs = null;
            ChangeProfile("the player's country", () => playerData.countryId = value);
        }
    }

    /// <summary>
    /// The country-table row of <see cref="playerCountry"/>, kept once found. None, with an error line, while
    /// no country is chosen or the saved id is not in the table (a save from another version, say).
    /// </summary>
    public CountryConfigsData? playerCountryConfigs
    {
        get
        {
            if (_playerCountryConfigs is not null) return _playerCountryConfigs;
            var countryId = playerCountry;
            if (string.IsNullOrEmpty(countryId))
            {
                Kickline.Platform.Log.Error("PlayerManager: the player's country is asked for before one is chosen");
                return null;
            }
            var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
            _playerCountryConfigs = countries?.GetById(countryId);
            return _playerCountryConfigs;
        }
    }
}
