using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// How a surface is drawn: the name of its shader and a map of named properties (numbers, colours,
/// vectors). Reading a property the material does not have answers the type's zero value.
/// </summary>
public partial class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>The property that <see cref="color"/> stands for.</summary>
    public const string MainColorProperty = "_Color";

    /// <summary>How much of what the material draws is dissolved away by the camera's picture: 0 none, 1 all.</summary>
    public const string ClipProgressProperty = "_ClipProgress";

    public Material(string shaderName)
    {
        shader = shaderName ?? string.Empty;
        name = shader;
    }

    /// <summary>A copy with the same shader and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader's name.</summary>
    public string shader { get; set; }

    public Color color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public bool HasProperty(string propertyName) =>
        _floats.ContainsKey(propertyName) || _colors.ContainsKey(propertyName) || _vectors.ContainsKey(propertyName) || HasTexture(propertyName);

    public void SetFloat(string propertyName, float value) => _floats[propertyName] = value;

    public float GetFloat(string propertyName) => _floats.TryGetValue(propertyName, out var v) ? v : 0f;

    /// <summary>Integers are kept as numbers, as shaders see them.</summary>
    public void SetInt(string propertyName, int value) => _floats[propertyName] = value;

    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetColor(string propertyName, Color value) => _colors[propertyName] = value;

    public Color GetColor(string propertyName) => _colors.TryGetValue(propertyName, out var v) ? v : default;

    public void SetVector(string propertyName, Vector4 value) => _vectors[propertyName] = value;

    public Vector4 GetVector(string propertyName) => _vectors.TryGetValue(propertyName, out var v) ? v : default;

    /// <summary>Takes over every property of <paramref name="source"/> (its shader stays this one's).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        CopyTextures(source);
    }
}
