using Kickline.Platform;

namespace Kickline.Game;

// Inspector marks. Nothing at run time reads them; they keep the label, heading or editing style of a
// field next to the field, for an editor or a debug inspector to pick up by reflection.

/// <summary>Shows the field under <see cref="label"/> instead of its name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class AttributeDisplayName : PropertyMarkAttribute
{
    public readonly string label;

    public AttributeDisplayName(string label) => this.label = label;
}

/// <summary>Puts a heading, in an HTML-notation colour such as "#FF8800", before the field.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = false)]
public sealed class AttributeTitle : PropertyMarkAttribute
{
    public readonly string title;
    public readonly string htmlColor;

    public AttributeTitle(string title, string htmlColor)
    {
        this.title = title;
        this.htmlColor = htmlColor;
    }
}

/// <summary>Shows an enumeration field under <see cref="name"/>, its values listed in <see cref="order"/> when one is given.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class EnumAttributeDisplayName : PropertyMarkAttribute
{
    public readonly string name;
    public readonly int[] order;

    public EnumAttributeDisplayName(string name) : this(name, Array.Empty<int>()) { }

    public EnumAttributeDisplayName(string name, int[] order)
    {
        this.name = name;
        this.order = order ?? Array.Empty<int>();
    }
}

/// <summary>Edits an enumeration field as a set of flags.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = false)]
public sealed class EnumMaskAttribute : PropertyMarkAttribute
{
}

/// <summary>Edits an int field as one of the scene's object layers.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = false)]
public sealed class LayerAttribute : PropertyMarkAttribute
{
}

/// <summary>Shows a property in the inspector as if it were a field.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class ExposePropertyAttribute : Attribute
{
}

/// <summary>Shows the field without letting it be edited.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class ReadOnlyAttribute : PropertyMarkAttribute
{
}

/// <summary>
/// Marks a string field that holds the id of a configuration file: picked from the files with
/// <see cref="Extensions"/> under <see cref="ParentFolder"/>, and stored with <see cref="IdPrefix"/> in front.
/// Only an editor acts on it.
/// </summary>
[AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = false)]
public sealed class ConfigFileIdAttribute : Attribute
{
    public string Extensions;
    public string ParentFolder;
    public string IdPrefix;
    public bool RequireExistingPath = true;
    public bool UseBackslashes = false;

    public bool ReadOnly { get; set; }

    public ConfigFileIdAttribute(string parentFolder, string extension, string idPrefix)
    {
        ParentFolder = parentFolder;
        Extensions = extension;
        IdPrefix = idPrefix;
        RequireExistingPath = true;
    }
}
