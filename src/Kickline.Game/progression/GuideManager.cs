namespace Kickline.Game;

/// <summary>The tutorial's saved state: the ids of the finished guide groups, in the order they were finished.</summary>
public sealed class GuideData
{
    public List<string> guideGroupFinishList = new();
}

/// <summary>
/// The tutorial. Start-up calls <see cref="Init"/> once, right after the panel manager; with the debug
/// setting <c>forbidGuide</c> nothing is set up and every guide group reads as finished.
/// </summary>
public sealed partial class GuideManager : PersistentSingleton<GuideManager>
{
    public const string SaveKey = "guideData";
    public const string GuideConfigPath = "Configs/GuideConfig";

    private readonly StorageDataAccess<GuideData> guideDataAccess = new(SaveKey);

    private static bool forbidGuide => ConfigManager.Instance.globalConfig.debugSetting.forbidGuide;

    public void Init()
    {
        if (forbidGuide) return;
        InitScriptsReferences();
        InitGuide();
    }

    /// <summary>Whether a guide group has been finished (always, while guides are forbidden).</summary>
    public bool IsGuideFinish(string id) => forbidGuide || guideDataAccess.saveData.guideGroupFinishList.Contains(id);

    /// <summary>Fills the registries of conditions, steps and group behaviours from their marked classes.</summary>
    partial void InitScriptsReferences();

    /// <summary>Loads <see cref="GuideConfigPath"/> and sets every unfinished group watching its conditions.</summary>
    partial void InitGuide();
}
