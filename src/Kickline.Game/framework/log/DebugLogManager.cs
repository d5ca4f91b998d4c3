using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Sets the engine log's filter level and on/off switch from the debug settings when it is created.</summary>
public sealed class DebugLogManager : PersistentSingleton<DebugLogManager>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        Apply();
    }

    /// <summary>Makes sure the settings are in force; creating the instance already applied them.</summary>
    public void Init() => Apply();

    private static void Apply()
    {
        var setting = ConfigManager.Instance.globalConfig.debugSetting;
        if (Enum.IsDefined(setting.debugLogType)) Log.FilterLevel = setting.debugLogType;
        else Log.Error($"debugLogType {(int)setting.debugLogType} is not a log type; the log filter stays at {Log.FilterLevel}");
        Log.Enabled = setting.debugLogEnable;
    }
}
