using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The debug overlay: shows its frame-rate counter, log screen and match information as the debug settings say.</summary>
public sealed class StatusPanel : Behaviour
{
    public FPSCounter? fPSCounter;
    public LogScreen? logScreen;
    public Status_MatchInfo? statusMatchInfo;

    protected override void OnCreate()
    {
        var setting = ConfigManager.Instance.globalConfig.debugSetting;
        if (fPSCounter is not null) fPSCounter.sceneObject.SetActive(setting.showFps);
        if (logScreen is not null) logScreen.sceneObject.SetActive(setting.logToScreen);
        if (statusMatchInfo is not null) statusMatchInfo.sceneObject.SetActive(setting.showMatchInfo);
    }
}

/// <summary>
/// The running level's id on the debug overlay while a level piece is on. It is handed the level row that
/// the engine reset carries; hooking it to the match events is left to the match event's owner.
/// </summary>
public sealed class Status_MatchInfo : EventListenerBehaviour
{
    public Text? MatchText;

    /// <summary>After the engine reset a level piece: shows "levelId:" and the row's id.</summary>
    public void OnAfterResetEngineLevel(int pieceIndex, LevelConfigsData? levelConfig)
    {
        if (MatchText is null) return;
        MatchText.text = levelConfig is null
            ? "levelId:"
            : "levelId:" + levelConfig.id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>After a level piece ended: clears the text.</summary>
    public void OnAfterEndEngineLevel()
    {
        if (MatchText is not null) MatchText.text = string.Empty;
    }
}
