using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The A/B switch, asset "Configs/ABTestConfig". -1: the remote configuration decides; 0: the normal
/// assets; any other value: the B assets.
/// </summary>
public sealed class ABTestConfig
{
    [AttributeDisplayName("the A/B switch. -1: the remote configuration decides; 0: variant A (the normal assets); any other value: variant B")]
    public int testAB = 0;
}

/// <summary>
/// The global settings, asset "Configs/GlobalConfig" (or "Configs/GlobalConfigB" in variant B). The defaults
/// here are those of a new asset; the shipped asset's values replace them. Callers share one instance and
/// treat it as read-only.
/// </summary>
public sealed class GlobalConfig
    : IJsonOnDeserialized
{
    public ApplicationSetting applicationSetting;
    public DebugSetting debugSetting;
    public TouchBallHandler.TouchBallHandleConfig touchBallHandleConfig = new();
    public CameraFollowParams cameraFollowParams = new();
    public TimeLineParams timeLineParams = new();
    public ItemSettings itemSetting = new();
    public LevelGlobalConfigs levelGlobalConfigs = new();
    public RateUsConfigs rateUsConfigs = new();
    public TrophyPassToPointConfigs trophyPassToPointConfigs = new();

    // A kick formula that does not evaluate, or a camera tolerance that no view could meet, is reported
    // when the asset loads, not at the first kick.
    void IJsonOnDeserialized.OnDeserialized()
    {
        touchBallHandleConfig?.CheckFormulas("GlobalConfig");
        TouchBallHandler.CheckCameraSimilarity(cameraFollowParams, "GlobalConfig");
    }

    public struct ApplicationSetting
    {
        public string? mainVersion;
        public bool bundleBuildVersionAddOnBuild;
        public int bundleBuildVersion;
        [ReadOnly]
        public string? buildVersionDate;
        public int frameRateLimitation;

        /// <summary>mainVersion.buildVersionDate.bundleBuildVersion, as the on-screen log shows it.</summary>
        [JsonIgnore]
        public readonly string displayVersion =>
            mainVersion + "." + buildVersionDate + "." + bundleBuildVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public struct DebugSetting
    {
        public string? debugLvId;
        public string? debugLvSceneName;
        public LogType debugLogType;
        public bool debugLogEnable;
        public bool logToScreen;
        public bool logToFile;
        public bool debugLogCalculation;
        public bool debugAssetLogEnable;
        public bool debugGuideLogEnable;
        public bool audioLogEnable;
        public bool haveInternect;
        public bool ab_levelUnlockNeedInternet;
        public bool showMatchInfo;
        public bool showVersionInfo;
        public bool forbidGuide;
        public bool allUnlock;
        public bool debugLanauage;
        public LanguageType debugLanauageType;
        public bool showFps;
        public bool editorRunInBackground;
        public bool debugRemoteConfig;
        public string? debugRemoteConfigValue;
        public bool activityNextLevel;
    }

    /// <summary>The match camera's follow actions: each group is a lerp time, a stare height, a flat distance and a height.</summary>
    public sealed class CameraFollowParams
    {
        public float followBallLerpTime = 2;
        public float followBallTargetStareHeight = 5;
        public float followBallTargetFlatDistance = 25;
        public float followBallTargetHeight = 25;
        public float followPlayerLerpTime = 2;
        public float followPlayerTargetStareHeight = 5;
        public float followPlayerTargetFlatDistance = 25;
        public float followPlayerTargetHeight = 25;
        public float touchHandleAvaibleDistance = 0.3f;
        public float touchHandleAvaibleAngle = 7;
        public float touchHandleTargetLerpTime = 2;
        public float touchHandleTargetStareHeight = 5;
        public float touchHandleTargetFlatDistance = 25;
        public float touchHandleTargetHeight = 25;
        public float touchHandleAutoOffsetLimitMax = 25;
        public float touchHandleAutoOffsetLimitAt10 = 25;
        public float touchShotHandleTargetStareHeight = 5;
        public float touchShotHandleTargetFlatDistance = 25;
        public float touchShotHandleTargetHeight = 25;
        public float continuousShotTouchShotHandleTargetStareHeight = 5;
        public float continuousShotTouchShotHandleTargetFlatDistance = 25;
        public float continuousShotTouchShotHandleTargetHeight = 25;
        public float cntinuousShotFollowPlayerLerpTime = 2;
        public float cntinuousShotFollowPlayerTargetStareHeight = 5;
        public float cntinuousShotFollowPlayerTargetFlatDistance = 25;
        public float cntinuousShotFollowPlayerTargetHeight = 25;
        public float passToPointReadyPosStareHeight = 5;
        public float passToPointReadyPosFlatDistance = 25;
        public float passToPointReadyPosHeight = 25;
        public float passToPointFollowBallLerpTime = 2;
        public float passToPointFollowBallTargetStareHeight = 5;
        public float passToPointFollowBallTargetFlatDistance = 25;
        public float passToPointFollowBallTargetHeight = 25;
    }

    public sealed class TimeLineParams
    {
        /// <summary>How many congratulation cut-scene variants exist; one of 1..this is drawn per piece.</summary>
        public int congratulationPlayableCount = 1;
    }

    public sealed class ItemSettings
    {
        /// <summary>Granted when a fresh save is made.</summary>
        public ItemData[]? initItemCounts;

        /// <summary>What the first treasure box holds.</summary>
        public ItemData? firstTreasureBoxItem;
    }

    /// <summary>Match-flow times in seconds, and the serve of the continuous-shot trophy mode.</summary>
    public sealed class LevelGlobalConfigs
    {
        public float DelayOnBallOut = 1;
        public float TimelineMaskFadeOutTime = 0.5f;
        public float TimelineMaskFadeStayTime = 0.5f;
        public float TimelineMaskFadeInTime = 0.5f;
        public float ResetLevelMaskFadeOutTime = 0.5f;
        public float ResetLevelMaskFadeStayTime = 0.5f;
        public float ResetLevelMaskFadeInTime = 0.5f;
        public RangeFloat tcs_ServeBallFromOffsetFlat = new(8, 9);
        public RangeFloat tcs_ServeBallFromOffsetHeight = new(2, 3);
        public RangeFloat tcs_ServeBallAngleOffset = new(-30, 30);
        public RangeFloat tcs_ServeBallForce = new(9, 10);
    }

    public sealed class RateUsConfigs
    {
        /// <summary>The prompt may appear only while the latest level index is one of these.</summary>
        public int[] popupLevels = { 10, 30, 60 };

        /// <summary>Days after a four-star answer before the prompt may come back.</summary>
        public int rate4IntevalDays = 3;
    }

    public sealed class TrophyPassToPointConfigs
    {
        public int resetDelayFrame = 120;
        public float fadeInFullBlockDuration = 0.5f;
        public float fadeInDuration = 2;
        public float fadeOutDuration = 2;
        public float waitSetSailDuration = 1.5f;

        /// <summary>Length of the opposing passer's offset; the mode's handler fills the placeholders.</summary>
        public string calculateOppositPassOffsetLength = "RAND()*(1-{0})*({1}*0.2+2)";
    }
}
