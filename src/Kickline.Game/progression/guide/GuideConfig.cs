using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickline.Game;

/// <summary>The step types; each name is the registry key of the class that runs it.</summary>
public enum GuideActionType
{
    ClickButton = 0,
    DragTarget = 1,
    WaitTargetDialog = 2,
    SetGuideRecordFinish = 3,
    WaitSecond = 4,
    SetDialogObjectActive = 5,
    SetFixedGuideRecordFinish = 6,
    SetDialogButtonInteractable = 7,
    SendTrackEvent = 8,
    PressButton = 9,
    WaitAllDialogClose = 10,
    WaitGameSuccess = 11,
    SetFristLevelGuide = 12,
}

/// <summary>The start conditions of a guide group; each name is the registry key of its class.</summary>
public enum GuideConditionType
{
    FinishGuideGroup = 0,
    UIPanelOpen = 1,
    LevelInit = 2,
}

/// <summary>How a group runs; only <see cref="Default"/> has a class.</summary>
public enum GuideGroupBehaviorType
{
    Default = 0,
    GunUpgrade = 1,
    TreasureBox = 2,
}

public enum GuideEvent
{
    /// <summary>A guide group ended; no arguments.</summary>
    GuideGroupFinish = 0,
}

/// <summary>The guide asset: the cut-out template and the groups, in loading order.</summary>
public sealed class GuideConfig : Kickline.Platform.IAfterLoad
{
    // A step's wait of infinite seconds would hold the guide, and the level under it, for good.
    void Kickline.Platform.IAfterLoad.OnAfterLoad() =>
        ValueByValueReader.KeepDefaultsOfNonFinite(this, $"The guide asset \"{GuideManager.GuideConfigPath}\"");

    /// <summary>Resource path of the cut-out template laid over a step's target.</summary>
    public string maskCullPrefab = string.Empty;

    public GuideConfigGroup[] guideConfigGroups = Array.Empty<GuideConfigGroup>();

    /// <summary>A group's index in <see cref="guideConfigGroups"/>, as the track events name it; -1 when absent.</summary>
    public int IndexOf(GuideConfigGroup group) => Array.IndexOf(guideConfigGroups, group);
}

public sealed class GuideConfigGroup
{
    public string guideGroupUid = string.Empty;

    [JsonConverter(typeof(GuideEnumConverter<GuideGroupBehaviorType>))]
    public GuideGroupBehaviorType groupBehavior;

    public bool saveWhenFinish = true;
    public GuideConditionConfig[] guideConditions = Array.Empty<GuideConditionConfig>();
    public GuideConfigGroupAction[] configGroupActions = Array.Empty<GuideConfigGroupAction>();
}

public sealed class GuideConditionConfig
{
    [JsonConverter(typeof(GuideEnumConverter<GuideConditionType>))]
    public GuideConditionType guideCondition;

    public string[] guideConditionParams = Array.Empty<string>();
}

/// <summary>One step row of a group; which fields a step reads depends on its type.</summary>
public sealed class GuideConfigGroupAction
{
    [JsonConverter(typeof(GuideEnumConverter<GuideActionType>))]
    public GuideActionType actionType;

    public bool isMask;
    public bool skipOnGameEnd;
    public bool isOverrideSendTrackEvent;
    public bool isSendTrackEvent;
    public string actionParam_targetDialog = string.Empty;
    public bool actionParam_targetMaskCull;
    public string actionParam_targetPath = string.Empty;
    public bool actionParam_targetActive;
    public string actionParam_customParam = string.Empty;

    /// <summary>Resource path of a template; carried, not read.</summary>
    public string actionParam_customPrefab = string.Empty;

    public float actionParam_targetSec;
    public int actionParam_targetEnum;

    /// <summary>Resource path of the information object shown beside the target; empty for none.</summary>
    public string actionParam_targetInfo = string.Empty;

    /// <summary>What the step does, as log text.</summary>
    [JsonIgnore]
    public string actionComment => GuideAction.Describe(this);
}

/// <summary>The tutorial's saved state: the ids of the finished guide groups, in the order they were finished.</summary>
public sealed class GuideData
{
    public List<string> guideGroupFinishList = new();
}

/// <summary>Marks a start-condition class with its registry key.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GuideConditionAttribute(string key) : Attribute
{
    public string key = key;
}

/// <summary>Marks a step class with its registry key.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GuideActionAttribute(string key) : Attribute
{
    public string key = key;
}

/// <summary>Marks a group-behaviour class with its registry key.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GuideGroupBehaviorAttribute(string key) : Attribute
{
    public string key = key;
}

/// <summary>
/// Reads an enumeration by name (or number) and turns a name it does not know into an undefined value, so that
/// one bad row costs its own group and not the whole asset.
/// </summary>
public sealed class GuideEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    /// <summary>What an unknown name reads as; never a defined value.</summary>
    public static readonly T Unknown = (T)Enum.ToObject(typeof(T), -1);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n))
            return Enum.IsDefined(typeof(T), n) ? (T)Enum.ToObject(typeof(T), n) : Unknown;
        if (reader.TokenType == JsonTokenType.String)
        {
            string? s = reader.GetString();
            if (s is not null && !int.TryParse(s, out _) && Enum.TryParse<T>(s, false, out var v)) return v;
            if (s is not null && int.TryParse(s, out int m) && Enum.IsDefined(typeof(T), m)) return (T)Enum.ToObject(typeof(T), m);
            return Unknown;
        }
        reader.Skip();
        return Unknown;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(Enum.IsDefined(value) ? value.ToString() : "?");
}
