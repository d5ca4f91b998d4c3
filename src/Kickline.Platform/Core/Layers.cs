/*
 * Keeps one shared table of 32 layer names, filled with the preset names before first use, and
 * translates between a layer's number and its name.
 */
namespace Kickline.Platform;

/// <summary>Object layers 0..31 by number and name.</summary>
public static class Layers
{
    private static readonly string[] _names = new string[32];

    static Layers() => ResetNames();

    public static void ResetNames()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        // Unnamed slots hold the empty string, so without this check an empty name would return
        // the first of them.
        if (string.IsNullOrEmpty(name)) return -1;
        // The match is case-sensitive, and a name held by two layers gives the lower number.
        return Array.IndexOf(_names, name);
    }

    public static string LayerToName(int layer) => layer is < 0 or > 31 ? string.Empty : _names[layer];
}
