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
        if (_material is null && !string.IsNullOrEmpty(_shader)) _material = new Material(_shader) { name = _shader + " (FXAA)" };
        if (fxaaEnabled && _material is not null) Graphics.Blit(source, destination, _material);
        else Graphics.Blit(source, destination);
    }
}
