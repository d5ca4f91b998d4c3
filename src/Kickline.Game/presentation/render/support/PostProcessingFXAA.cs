using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Smooths the jagged edges of its camera's pictures through the anti-aliasing shader; switched off, the
/// picture passes unchanged.
/// </summary>
public sealed class PostProcessingFXAA : ImagePass
{
    /// <summary>The name of the anti-aliasing shader.</summary>
    public string? _shader;

    /// <summary>Made from the shader on first use; lives with the component and is never saved.</summary>
    [NonSerialized]
    public Material? _material;

    public bool fxaaEnabled = true;

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = EnsureMaterial();
        if (fxaaEnabled && material is not null) Graphics.Blit(source, destination, material);
        else Graphics.Blit(source, destination);
    }

    // A picture taken now is smoothed later as it would be now: through a copy of the material as it stands.
    protected override FrozenImagePass? Freeze()
    {
        var material = EnsureMaterial();
        if (!fxaaEnabled || material is null) return static (source, destination) => Graphics.Blit(source, destination);
        var now = new Material(material);
        return (source, destination) => Graphics.Blit(source, destination, now);
    }

    private Material? EnsureMaterial()
    {
        if (_material is null && !string.IsNullOrEmpty(_shader)) _material = new Material(_shader) { name = _shader + " (FXAA)" };
        return _material;
    }
}
