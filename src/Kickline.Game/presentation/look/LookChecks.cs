using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The checks a look's fields pass before any of them goes into a resource path. Avatars come from the ranking
/// service and saved looks from a file, so neither is trusted: a hair must be a hair item, a skin a plain
/// race_name id that some team member wears (or the default), a shoe a shoe model, a kit a kit row.
/// </summary>
public static class LookChecks
{
    public const string NoHair = "hair_none_none";
    public const string DefaultSkin = "asian_Tormel";
    public const string DefaultSuit = "Youth_2";
    public const int MaxIdLength = 32;

    /// <summary>How many characters of a name are printed: what the name entry accepts.</summary>
    public const int MaxNameLength = 10;

    /// <summary>The fields of an avatar string after the checks.</summary>
    public readonly record struct Avatar(string name, string hair, string skin, string suit);

    /// <summary>The id when it is a plain id ([A-Za-z0-9_], 1 to 32 characters), else "".</summary>
    public static string PlainId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return string.Empty;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return string.Empty;
        return id;
    }

    /// <summary>The race of a skin id: what comes before its first "_".</summary>
    public static string Race(string skin)
    {
        int at = skin.IndexOf('_');
        return at > 0 ? skin[..at] : string.Empty;
    }

    /// <summary>The skin a refresh draws: a plain id with a race, else the default skin, so body, head and face agree.</summary>
    public static string SkinForPaths(string? skin)
    {
        string plain = PlainId(skin);
        return Race(plain).Length > 0 ? plain : DefaultSkin;
    }

    /// <summary>A hair item id of type 100, else the fallback; an empty one is the fallback without a line.</summary>
    public static string Hair(string? hair, string fallback) => Hair(hair, fallback, out _);

    private static string Hair(string? hair, string fallback, out bool replaced)
    {
        replaced = false;
        if (string.IsNullOrEmpty(hair)) return fallback;
        if (LookTables.Hair(hair) is { itemType: ItemConfigs.TypeHair }) return hair;
        replaced = true;
        return fallback;
    }

    /// <summary>A skin some team member wears, or the default; anything else is the default.</summary>
    public static string Skin(string? skin) => Skin(skin, out _);

    private static string Skin(string? skin, out bool replaced)
    {
        replaced = false;
        if (string.IsNullOrEmpty(skin)) return DefaultSkin;
        string plain = PlainId(skin);
        if (plain.Length > 0 && Race(plain).Length > 0 && (plain == DefaultSkin || LookTables.SkinWorn(plain))) return plain;
        replaced = true;
        return DefaultSkin;
    }

    /// <summary>A shoe model of the item table (the first field of a shoe item), else the default shoe.</summary>
    public static string Shoe(string? shoe) =>
        !string.IsNullOrEmpty(shoe) && LookTables.ShoeModel(shoe) ? shoe : DefaultShoe();

    /// <summary>The model of the first shoe item; "" without one.</summary>
    public static string DefaultShoe() => LookTables.FirstShoeModel();

    /// <summary>A name as the name rule keeps it: refused characters out, trimmed, cut by letters (never inside one).</summary>
    public static string Name(string? name) =>
        string.IsNullOrEmpty(name) ? string.Empty : PlayerNameRule.Clean(name, out _);

    /// <summary>
    /// Reads "name|hair|skin|suit": missing parts count as "", parts past the fourth are ignored, and each field
    /// that fails its check is replaced (hair "hair_none_none", skin "asian_Tormel", kit "Youth_2"), with one
    /// warning naming what was replaced.
    /// </summary>
    public static Avatar ReadAvatar(string? text)
    {
        var parts = (text ?? string.Empty).Split('|');
        string name = parts[0];
        string hair = parts.Length >= 2 ? parts[1] : string.Empty;
        string skin = parts.Length >= 3 ? parts[2] : string.Empty;
        string suit = parts.Length >= 4 ? parts[3] : string.Empty;

        StringBuilder? fixes = null;
        string checkedHair = Hair(hair, NoHair, out bool hairFixed);
        if (hairFixed) Note(ref fixes, "hair", hair, checkedHair);
        string checkedSkin = Skin(skin, out bool skinFixed);
        if (skinFixed) Note(ref fixes, "skin", skin, checkedSkin);
        string checkedSuit = LookTables.Suit(suit) is not null ? suit : DefaultSuit;
        if (suit.Length > 0 && checkedSuit != suit) Note(ref fixes, "kit", suit, checkedSuit);
        string checkedName = Name(name);
        if (checkedName.Length != name.Length) Note(ref fixes, "name", name, checkedName);
        if (fixes is not null) Log.Warning("Avatar \"" + Shown(text) + "\": " + fixes);
        return new Avatar(checkedName, checkedHair, checkedSkin, checkedSuit);
    }

    private static void Note(ref StringBuilder? fixes, string field, string was, string now)
    {
        fixes ??= new StringBuilder();
        if (fixes.Length > 0) fixes.Append(", ");
        fixes.Append(field).Append(" \"").Append(Shown(was)).Append("\" drawn as \"").Append(now).Append('"');
    }

    /// <summary>Outside text as it goes into a log line: printable characters only, at most 64 of them.</summary>
    public static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var b = new StringBuilder(Math.Min(text.Length, 64));
        foreach (char c in text)
        {
            if (b.Length == 64)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}

/// <summary>The table rows a look reads, looked up without error lines (missing ids are the callers' business).</summary>
public static class LookTables
{
    private static TeamMemberConfigs? _membersSeen;
    private static HashSet<string> _skinsWorn = new(StringComparer.Ordinal);

    private static ConfigManager? _unavailableSaidFor;
    private static readonly HashSet<Type> _unavailableSaid = new();

    private static T? Table<T>() where T : class => ConfigManager.Instance.GetConfigs<T>();

    /// <summary>
    /// Says, once per run, what the looks do without T's table, naming it: when the table is not there to look
    /// rows up in, every row of it is missing for that one reason, and one line says it for all of them.
    /// </summary>
    public static void SayUnavailable<T>(string without) where T : class
    {
        var configs = ConfigManager.Instance;
        if (!ReferenceEquals(configs, _unavailableSaidFor))
        {
            _unavailableSaid.Clear();
            _unavailableSaidFor = configs;
        }
        if (_unavailableSaid.Add(typeof(T))) Log.Error($"PlayerRenderer: the table {typeof(T).Name} is unavailable; {without}");
    }

    public static TeamSuitConfigsData? Suit(string? id) =>
        id is not null && Table<TeamSuitConfigs>() is { } t && t.id.TryGetValue(id, out var row) ? row : null;

    /// <summary>The kit a team wears; a name the kit table lacks is logged once, however many ask for it.</summary>
    public static TeamSuitConfigsData? Kit(string? id) => Table<TeamSuitConfigs>()?.Kit(id);

    public static TeamMemberConfigsData? Member(string? id) => Member(id, out _);

    /// <summary>The member row, and whether the table was there to look in (a table not shipped is reported at each lookup).</summary>
    public static TeamMemberConfigsData? Member(string? id, out bool tableThere)
    {
        var t = Table<TeamMemberConfigs>();
        tableThere = t is not null;
        return id is not null && t is not null && t.id.TryGetValue(id, out var row) ? row : null;
    }

    public static ItemConfigsData? Hair(string? id) => Hair(id, out _);

    /// <summary>The item row, and whether the item table was there to look in.</summary>
    public static ItemConfigsData? Hair(string? id, out bool tableThere)
    {
        var t = Table<ItemConfigs>();
        tableThere = t is not null;
        return id is not null && t is not null && t.id.TryGetValue(id, out var row) ? row : null;
    }

    /// <summary>The id of the first hair item; "hair_none_none" without one.</summary>
    public static string FirstHairId()
    {
        if (Table<ItemConfigs>() is { } t)
            foreach (var row in t.dataArray)
                if (row.itemType == ItemConfigs.TypeHair) return row.id;
        return LookChecks.NoHair;
    }

    public static string FirstShoeModel()
    {
        if (Table<ItemConfigs>() is { } t)
            foreach (var row in t.dataArray)
                if (row.itemType == ItemConfigs.TypeShoe && row.exten1 is { Length: > 0 }) return LookChecks.PlainId(row.exten1[0]);
        return string.Empty;
    }

    public static bool ShoeModel(string model)
    {
        if (Table<ItemConfigs>() is { } t)
            foreach (var row in t.dataArray)
                if (row.itemType == ItemConfigs.TypeShoe && row.exten1 is { Length: > 0 } && row.exten1[0] == model) return true;
        return false;
    }

    public static bool SkinWorn(string skin)
    {
        var members = Table<TeamMemberConfigs>();
        if (members is null) return false;
        if (!ReferenceEquals(members, _membersSeen))
        {
            var worn = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in members.dataArray) worn.Add(row.skin);
            _skinsWorn = worn;
            _membersSeen = members;
        }
        return _skinsWorn.Contains(skin);
    }
}
