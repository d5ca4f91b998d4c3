using System.Text.Json;

namespace Kickline.Game;

/// <summary>What a record's check found: it fits, it does not, or it cannot be told now (a table is missing).</summary>
internal enum RecordCheck { Fits, DoesNotFit, CannotTell }

/// <summary>
/// The records the game keeps, each with the type it is read as and what must hold of it beyond its type.
/// A change that spans several records names only these, so that a journal found at a start can be checked
/// record by record as the records it claims to be, and one naming anything else (a folder beside the
/// records, a file of another program) is refused.
/// </summary>
internal static class SaveRecordKinds
{
    // A record's check: the journal's value, the value the save holds now (null when none reads), why it does not fit.
    private delegate RecordCheck Check(object value, object? current, out string failure);

    private sealed record Kind(Type Type, Check? Rule);

    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal)
    {
        [GlobalInitialization.RecordVersionKey] = new(typeof(int), null),
        [ItemManager.SaveKey] = new(typeof(Dictionary<string, ItemData>), null),
        [LevelManager.SaveKey] = new(typeof(LevelDatas), static (object value, object? current, out string failure) =>
            LevelManager.CheckLevelIds((LevelDatas)value, current as LevelDatas, out failure)),
        [PlayerManager.SaveKey] = new(typeof(PlayerData), null),
        [TrophyActivityManager.SaveKey] = new(typeof(TrophyActivityData), null),
        [RateUsManager.SaveKey] = new(typeof(RateUsManager.RateUsDate), null),
        [GameVolumnManager.SaveKey] = new(typeof(GameVolumnManager.SoundSettingData), null),
        [GuideManager.SaveKey] = new(typeof(GuideData), null),
        [LanauageManager.SaveKey] = new(typeof(LanauageSettingData), null),
        [CutSceneManager.SaveKey] = new(typeof(CutSceneManager.CutSceneData), null),
    };

    /// <summary>Whether the key names one of the game's records.</summary>
    public static bool IsRecord(string key) => Kinds.ContainsKey(key);

    /// <summary>
    /// Whether <paramref name="element"/> is a record of that key: its type, then its own rule, which may
    /// compare it with <paramref name="currentJson"/>, the record the save holds now (empty when none reads).
    /// </summary>
    public static RecordCheck Fits(string key, JsonElement element, ReadOnlyMemory<byte> currentJson, out string failure)
    {
        if (!Kinds.TryGetValue(key, out var kind))
        {
            failure = $"\"{TableMaps.Shown(key)}\" is no record of the save";
            return RecordCheck.DoesNotFit;
        }
        object? value;
        try
        {
            value = element.Deserialize(kind.Type, SaveStore.JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            failure = $"its \"{key}\" is not a {kind.Type.Name}: {ex.Message}";
            return RecordCheck.DoesNotFit;
        }
        if (value is null)
        {
            failure = $"its \"{key}\" is null, not a {kind.Type.Name}";
            return RecordCheck.DoesNotFit;
        }
        failure = string.Empty;
        if (kind.Rule is null) return RecordCheck.Fits;
        var check = kind.Rule(value, Current(kind.Type, currentJson), out failure);
        if (check != RecordCheck.Fits) failure = $"its \"{key}\" {failure}";
        return check;
    }

    /// <summary>Whether <paramref name="json"/> reads as a record of that key's type (any key the table does not know: no).</summary>
    public static bool Reads(string key, ReadOnlyMemory<byte> json) =>
        Kinds.TryGetValue(key, out var kind) && Current(kind.Type, json) is not null;

    private static object? Current(Type type, ReadOnlyMemory<byte> json)
    {
        if (json.IsEmpty) return null;
        try
        {
            return JsonSerializer.Deserialize(json.Span, type, SaveStore.JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
