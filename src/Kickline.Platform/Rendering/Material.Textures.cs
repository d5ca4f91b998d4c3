namespace Kickline.Platform;

// The textures a material's shader samples, by property name.
public partial class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>The property that <see cref="mainTexture"/> stands for.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>A material of the shader; with no shader, of none (it draws nothing).</summary>
    public Material(Shader? shader) : this(shader?.name ?? string.Empty) { }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Sets a texture; none (null) is a property that holds no texture.</summary>
    public void SetTexture(string propertyName, Texture? value) => _textures[propertyName] = value;

    /// <summary>The texture, or none when it is not set or was destroyed.</summary>
    public Texture? GetTexture(string propertyName) =>
        _textures.TryGetValue(propertyName, out var t) && IsAlive(t) ? t : null;

    private bool HasTexture(string propertyName) => _textures.ContainsKey(propertyName);

    private void CopyTextures(Material source)
    {
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }
}
