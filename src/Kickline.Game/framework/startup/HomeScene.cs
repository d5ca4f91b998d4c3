using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Placed in the home scene. When it is created it closes the loading panel and decides what the
/// player sees first: the first level for a new player, the first-run character creation for one
/// without a country, else the start view or the level map as <see cref="bootType"/> says.
/// </summary>
public sealed class HomeScene : Behaviour
{
    /// <summary>How the next entry into the home scene presents itself.</summary>
    public enum BootType
    {
        Invalid = -1,
        HomeBoot = 0,
        PreviousLevelReturn = 1,
        LastestLevelReturn = 2,
        TrophyActivityReturn = 3,
    }

    /// <summary>What an entry into the home scene went on to.</summary>
    public enum EntryChoice
    {
        /// <summary>Not entered yet.</summary>
        None = 0,

        /// <summary>No level passed: level "1" was started.</summary>
        FirstLevel,

        /// <summary>A level passed but no country chosen: the first-run character creation was started.</summary>
        ChooseRole,

        /// <summary>Boot type <see cref="BootType.HomeBoot"/>: the start view was opened.</summary>
        StartView,

        /// <summary>A return boot type: the level map was opened with it.</summary>
        LevelView,

        /// <summary>A boot type that asks for no screen.</summary>
        Nothing,
    }

    public const string SceneName = "HomeScene";

    public const string FirstLevelId = "1";

    /// <summary>Set by the level flow before it comes back here; the home scene itself sets it to 1 at each entry. Not saved.</summary>
    public static BootType bootType = BootType.HomeBoot;

    /// <summary>What this entry did.</summary>
    public EntryChoice entryChoice { get; private set; }

    /// <summary>The boot type this entry found.</summary>
    public BootType entryBootType { get; private set; }

    protected override void OnCreate()
    {
        entryBootType = bootType;
        var ui = UIManager.Instance;
        ui.Close<LoadingView>(false);
        try
        {
            entryChoice = Choose(ui);
        }
        finally
        {
            // Whatever the entry did, the next one returns to the map unless the level flow says otherwise.
            bootType = BootType.PreviousLevelReturn;
        }
    }

    private EntryChoice Choose(UIManager ui)
    {
        var levels = LevelManager.Instance;
        if (levels.GetPassedLevelCount() <= 0)
        {
            levels.StartLevel(FirstLevelId);
            return EntryChoice.FirstLevel;
        }
        if (string.IsNullOrEmpty(PlayerManager.Instance.playerCountry))
        {
            levels.StartChooseRole();
            return EntryChoice.ChooseRole;
        }
        switch (entryBootType)
        {
            case BootType.HomeBoot:
                ui.Open<StartView>();
                return EntryChoice.StartView;
            case BootType.PreviousLevelReturn:
            case BootType.LastestLevelReturn:
            case BootType.TrophyActivityReturn:
                ui.Open<LevelView>(entryBootType);
                return EntryChoice.LevelView;
            default:
                return EntryChoice.Nothing;
        }
    }
}
