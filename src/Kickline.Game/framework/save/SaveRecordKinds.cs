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
        [ItemManager.SaveKey] = new(typeof(Dictionary<string, ItemData>), static (object value, object? current, out string failure) =>
            ItemCountsNotBelow((Dictionary<string, ItemData>)value, current as Dictionary<string, ItemData>, out failure)),
        [LevelManager.SaveKey] = new(typeof(LevelDatas), static (object value, object? current, out string failure) =>
            LevelManager.CheckLevelRecord((LevelDatas)value, current as LevelDatas, out failure)),
        [PlayerManager.SaveKey] = new(typeof(PlayerData), static (object value, object? current, out string failure) =>
            PlayerCountsNotBelow((PlayerData)value, current as PlayerData, out failure)),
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

    /// <summary>
    /// Whether <paramref name="count"/> is at least what the save holds (<paramref name="held"/>): the records a
    /// change spans (a level's result: the pass, its stars, its items, the profile's counts) only ever grow, so
    /// a change that would take any of it back is no change this game wrote.
    /// </summary>
    internal static bool NotBelow(long count, long held, string what, out string failure)
    {
        failure = count >= held ? string.Empty : $"holds {count} {what} where the save holds {held}, and a change only adds";
        return failure.Length == 0;
    }

    private static RecordCheck ItemCountsNotBelow(Dictionary<string, ItemData> record, Dictionary<string, ItemData>? current, out string failure)
    {
        failure = string.Empty;
        if (current is null) return RecordCheck.Fits;
        foreach (var (id, entry) in current)
        {
            if (entry is null) continue;
            record.TryGetValue(id, out var next);
            if (!NotBelow(next?.count ?? 0, entry.count, $"of \"{TableMaps.Shown(id)}\"", out failure)) return RecordCheck.DoesNotFit;
        }
        return RecordCheck.Fits;
    }

    private static RecordCheck PlayerCountsNotBelow(PlayerData record, PlayerData? current, out string failure)
    {
        failure = string.Empty;
        if (current is null) return RecordCheck.Fits;
        bool fits = NotBelow(record.scoredCount, current.scoredCount, "goal(s)", out failure)
            && NotBelow(record.helpScoredCount, current.helpScoredCount, "assist(s)", out failure)
            && NotBelow(record.openedTreasureCount, current.openedTreasureCount, "opened chest(s)", out failure);
        return fits ? RecordCheck.Fits : RecordCheck.DoesNotFit;
    }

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
