namespace Kickline.Platform;

/// <summary>A shader by name: one of the image shaders registered on the processor.</summary>
public sealed class Shader
{
    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader registered under the name; none (null) when no such shader is registered.</summary>
    public static Shader? Find(string name) => ImageShaders.TryGet(name, out _) ? new Shader(name) : null;
}

public static partial class Graphics
{
    /// <summary>
    /// Draws into the destination through the material's shader with nothing as source: the shader reads the
    /// destination as it stands and its own textures. Without a material or a registered shader nothing is
    /// drawn (one line).
    /// </summary>
    private static void BlitWithoutSource(RenderTexture destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (EngineObject.IsAlive(material) && ImageShaders.TryGet(material!.shader, out var shader))
        {
            shader(material, destination, destination);
            return;
        }
        Log.Error($"Blit into {destination.width} × {destination.height} without a source needs a material with a registered shader, not \"{material?.shader}\"; nothing drawn");
    }
}
