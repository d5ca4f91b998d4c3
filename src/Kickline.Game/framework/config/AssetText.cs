using System.Text.Json;

namespace Kickline.Game;

/// <summary>
/// The one way the asset readers read a name or a text of an asset. JSON carries texts that are no text (an
/// escaped lone surrogate, <c>"\ud800"</c>), and the JSON reader throws only when it is asked to turn one into
/// text, whether to read it or to compare it with a name (it compares by unescaping, when the lengths could
/// match). Read here, such a text is none: a key that is no text matches no name, a value that is no text is
/// one bad value, and the reader goes on.
/// </summary>
internal static class AssetText
{
    /// <summary>The text of the reader's key or text token, or none when it is not valid Unicode.</summary>
    public static string? Of(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The name of a parsed member, or none when it is not valid Unicode.</summary>
    public static string? NameOf(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
