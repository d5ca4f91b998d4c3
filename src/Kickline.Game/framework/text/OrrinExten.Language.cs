namespace Kickline.Game;

public static partial class OrrinExten
{
    /// <summary>The declared name of an enumeration value; none for a value without a name.</summary>
    public static string? ToEnumStr<T>(this T e) where T : struct, Enum => Enum.GetName(e);

    /// <summary>The localisation key of an enumeration value: "enum_" and its name.</summary>
    public static string ToLanguageKey<T>(this T e) where T : struct, Enum => "enum_" + ToEnumStr(e);

    /// <summary>The value's text in the current language.</summary>
    public static string ToLanguageStr<T>(this T e) where T : struct, Enum =>
        LanauageManager.Instance.GetString(ToLanguageKey(e));
}
