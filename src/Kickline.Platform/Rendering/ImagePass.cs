using System.Collections.Concurrent;
using SkiaSharp;

namespace Kickline.Platform;

/// <summary>
/// An image the processor draws into: RGBA bytes, four per pixel, rows from the top. What a camera's image
/// passes read and write, what a camera renders into and what composed textures are. It keeps whether it
/// wants a depth buffer and mip maps as plain state: nothing here reads them.
/// </summary>
public sealed partial class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) { }

    public RenderTexture(int width, int height, int depth) : base(width, height) => this.depth = depth;

    public bool SameSize(RenderTexture other) => other.width == width && other.height == height;
}

/// <summary>How a material's shader draws one image into another, on the processor.</summary>
public delegate void ImageShader(Material material, RenderTexture source, RenderTexture destination);

/// <summary>
/// The image shaders by name: a material whose <see cref="Material.shader"/> names a registered one is drawn
/// through it by <see cref="Graphics.Blit(RenderTexture, RenderTexture, Material?)"/>. Any thread.
/// </summary>
public static class ImageShaders
{
    private static readonly ConcurrentDictionary<string, ImageShader> _shaders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the shader under its name.</summary>
    public static void Register(string name, ImageShader shader)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(shader);
        _shaders[name] = shader;
    }

    public static void Unregister(string name) => _shaders.TryRemove(name, out _);

    public static bool TryGet(string? name, out ImageShader shader)
    {
        shader = null!;
        return !string.IsNullOrEmpty(name) && _shaders.TryGetValue(name, out shader!);
    }
}

/// <summary>Image-to-image copies, plain or through a material.</summary>
public static partial class Graphics
{
    /// <summary>Copies the pixels as they are. Images of different sizes are refused with a line, the destination untouched.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination)
    {
        if (!Fits(source, destination)) return;
        Buffer.BlockCopy(source.pixels, 0, destination.pixels, 0, source.pixels.Length);
    }

    /// <summary>
    /// Draws the source into the destination through the material's registered shader; a plain copy when
    /// there is no material or no shader registered under its name.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture destination, Material? material)
    {
        if (source is null)
        {
            BlitWithoutSource(destination, material);
            return;
        }
        if (!Fits(source, destination)) return;
        if (EngineObject.IsAlive(material) && ImageShaders.TryGet(material!.shader, out var shader)) shader(material, source, destination);
        else Buffer.BlockCopy(source.pixels, 0, destination.pixels, 0, source.pixels.Length);
    }

    private static bool Fits(RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.SameSize(destination) && !ReferenceEquals(source, destination)) return true;
        Log.Error($"Blit from {source.width} × {source.height} into {destination.width} × {destination.height}: "
            + (ReferenceEquals(source, destination) ? "an image cannot be drawn into itself" : "the sizes differ") + "; nothing drawn");
        return false;
    }
}

/// <summary>
/// A step a camera runs on each picture it has drawn: the picture comes in as the source and the step
/// writes the destination whole. Only the enabled passes on the camera's own object run, in the order
/// they were added, each on the image the one before it wrote.
/// </summary>
public abstract class ImagePass : Behaviour
{
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture destination);

    /// <summary>
    /// The pass as it stands now, to run later over a picture taken now, on another thread while the game goes
    /// on: what it runs reads nothing of the scene. None (the default) for a pass that cannot wait; a picture
    /// through it then runs its passes at once (<see cref="CameraImagePasses.FreezeImagePasses"/>).
    /// </summary>
    protected internal virtual FrozenImagePass? Freeze() => null;
}

/// <summary>An image pass as it stood when a picture was taken: it writes the destination whole from the source, on any thread.</summary>
public delegate void FrozenImagePass(RenderTexture source, RenderTexture destination);

/// <summary>Runs a camera's image passes over a picture drawn for it.</summary>
public static class CameraImagePasses
{
    /// <summary>
    /// Puts <paramref name="picture"/> (RGBA, 8 bits a channel) through every enabled image pass on the
    /// camera's object and writes the outcome back into it. False, with the picture untouched, when no pass
    /// runs or the picture is of another pixel format (with a line).
    /// </summary>
    public static bool ApplyImagePasses(this Camera? camera, SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!EngineObject.IsAlive(camera) || !camera!.HasImagePasses()) return false;
        return Through(picture, camera.name, camera.RunImagePasses);
    }

    /// <summary>
    /// The camera's enabled passes as they stand now, in their order, to put a picture taken now through later on
    /// any thread (<see cref="FrozenImagePasses.Apply"/>, as <see cref="ApplyImagePasses"/> would have now); none
    /// when one of them cannot wait (<see cref="ImagePass.Freeze"/>).
    /// </summary>
    public static FrozenImagePasses? FreezeImagePasses(this Camera? camera)
    {
        var frozen = new List<FrozenImagePass>();
        if (EngineObject.IsAlive(camera))
        {
            var components = camera!.sceneObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ImagePass pass || !pass.isActiveAndEnabled) continue;
                if (pass.Freeze() is not { } step) return null;
                frozen.Add(step);
            }
        }
        return new FrozenImagePasses(camera?.name ?? "", frozen.ToArray());
    }

    // The picture's pixels copied into an image, put through the passes there, and copied back.
    internal static bool Through(SKBitmap picture, string camera, Action<RenderTexture> passes)
    {
        if (picture.ColorType != SKColorType.Rgba8888 || picture.Width == 0 || picture.Height == 0)
        {
            Log.Error($"Camera {camera}: image passes need an RGBA picture with pixels, not {picture.ColorType} {picture.Width} × {picture.Height}; left as drawn");
            return false;
        }

        var image = Scratch(ref _image, picture.Width, picture.Height);
        Texture.CopyRows(picture, image.pixels, toBitmap: false);
        passes(image);
        Texture.CopyRows(picture, image.pixels, toBitmap: true);
        picture.NotifyPixelsChanged();
        return true;
    }

    // Images of the picture's size, kept per thread from one picture to the next: a screen-sized one is
    // megabytes, and pictures come one after another.
    [ThreadStatic]
    private static RenderTexture? _image, _second;

    internal static RenderTexture Second(int width, int height) => Scratch(ref _second, width, height);

    private static RenderTexture Scratch(ref RenderTexture? kept, int width, int height)
    {
        if (kept is null || kept.width != width || kept.height != height) kept = new RenderTexture(width, height);
        return kept;
    }
}

/// <summary>A camera's image passes as they stood when a picture was taken (<see cref="CameraImagePasses.FreezeImagePasses"/>).</summary>
public sealed class FrozenImagePasses
{
    private readonly string _camera;
    private readonly FrozenImagePass[] _passes;

    internal FrozenImagePasses(string camera, FrozenImagePass[] passes)
    {
        _camera = camera;
        _passes = passes;
    }

    /// <summary>
    /// Puts the picture through the passes, each on the image the one before wrote, and writes the outcome back
    /// into it, on whatever thread calls it; false, the picture untouched, as
    /// <see cref="CameraImagePasses.ApplyImagePasses"/> answers.
    /// </summary>
    public bool Apply(SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return _passes.Length > 0 && CameraImagePasses.Through(picture, _camera, Run);
    }

    private void Run(RenderTexture image)
    {
        RenderTexture source = image;
        foreach (var pass in _passes)
        {
            var destination = ReferenceEquals(source, image) ? CameraImagePasses.Second(image.width, image.height) : image;
            pass(source, destination);
            source = destination;
        }
        if (!ReferenceEquals(source, image)) Buffer.BlockCopy(source.pixels, 0, image.pixels, 0, image.pixels.Length);
    }
}
