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
/// The running level's id on the debug overlay, from the engine's reset of a level piece until the piece
/// ends. It hears the match events only while shown.
/// </summary>
public sealed class Status_MatchInfo : EventListenerBehaviour
{
    public const string LevelIdPrefix = "levelId:";

    public Text? MatchText;

    /// <summary>
    /// After the engine reset a level piece: "levelId:" and the id of the level row the reset carries, or
    /// of the running match handler's row when it carries none.
    /// </summary>
    [Listen(EMatchEvent.AfterResetEngineLevel, 0)]
    public void OnAfterResetEngineLevel(int pieceIndex, LevelConfigsData? levelConfig)
    {
        if (!EngineObject.IsAlive(MatchText)) return;
        levelConfig ??= MatchManager.currentMatchHandler?.levelConfig;
        MatchText!.text = levelConfig is null
            ? LevelIdPrefix
            : LevelIdPrefix + levelConfig.id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>After a level piece ended: clears the text.</summary>
    [Listen(EMatchEvent.AfterEndEngineLevel, 0)]
    public void OnAfterEndEngineLevel()
    {
        if (EngineObject.IsAlive(MatchText)) MatchText!.text = string.Empty;
    }
}
