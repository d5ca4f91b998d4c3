using System.Collections.Concurrent;
using SkiaSharp;

namespace Kickline.Platform;

/// <summary>
/// A texture read from an image file of the resources, or made in memory. Files are found at
/// ContentRoot/Resources/&lt;path&gt;.png and kept by file, so every caller of a path shares one texture,
/// until <see cref="UnloadUnused"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static readonly ConcurrentDictionary<string, Texture2D> Loaded = new(StringComparer.Ordinal);

    /// <summary>Image files larger than this are refused.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>
    /// The most pixels the textures read from files may hold together (a setting): twice the bound of one
    /// image, 128 MiB of pixels, some thirty times what the part images of the game take. One image at a time
    /// is bounded by <see cref="Texture.MaxDecodedPixels"/>; without a bound on them all, a content folder of
    /// large images would be held whole, however few bytes its files take.
    /// </summary>
    public static long MaxLoadedPixels { get; set; } = 2 * 4096L * 4096;

    // The pixels of the textures kept (and of those being decoded), counted before their bytes are taken.
    private static long _heldPixels;

    /// <summary>The pixels the textures read from files hold now, counted against <see cref="MaxLoadedPixels"/>.</summary>
    public static long LoadedPixels => Interlocked.Read(ref _heldPixels);

    public Texture2D(int width, int height) : base(width, height) { }

    /// <summary>
    /// A texture of <paramref name="width"/> × <paramref name="height"/> painted by <paramref name="paint"/> on a
    /// clear canvas, rows from the top (as the canvas counts them): how content draws its pictures with shapes.
    /// </summary>
    public static Texture2D Paint(int width, int height, Action<SKCanvas> paint, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var texture = new Texture2D(width, height);
        if (name is not null) texture.name = name;
        using var drawn = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(drawn))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        // A texture holds straight alpha; the canvas draws premultiplied.
        using var straight = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var source = drawn.PeekPixels()) source.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        CopyRows(straight, texture.pixels, toBitmap: false);
        return texture;
    }

    /// <summary>
    /// The texture at a resource path: one registered under it first, else the PNG file, decoded once. None
    /// (null) when there is neither; a path that is no plain relative path or a file that is no image is
    /// refused with a line.
    /// </summary>
    public static Texture2D? Load(string? path) => Load(path, required: false);

    /// <summary>
    /// The same, for a texture that must be there (a part of a drawn model): a missing file is also a line,
    /// once, naming the file the part is drawn without.
    /// </summary>
    public static Texture2D? Load(string? path, bool required)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Resources.Load<Texture2D>(path) is { } registered) return registered;
        return LoadFile(path, required);
    }

    /// <summary>
    /// Reads the image file of a resource path ahead of its first <see cref="Load"/>, which then finds it
    /// decoded: for a warm-up off the main thread. Asks nothing of the registered objects and tells no
    /// one, so it changes nothing a later load returns.
    /// </summary>
    public static void Preload(string path)
    {
        if (!string.IsNullOrEmpty(path)) LoadFile(path, required: false);
    }

    private static Texture2D? LoadFile(string path, bool required)
    {
        if (!Resources.IsSafeRelativePath(path))
        {
            Log.Error($"Texture path refused: {path}");
            return null;
        }
        // Kept by file, not by resource path: a warm-up that read the images of another content folder
        // (tests switch folders) must not answer for this one.
        string file = Path.Combine(AppFolders.ResourcesPath, path + ".png");
        if (Loaded.TryGetValue(file, out var kept))
        {
            if (IsAlive(kept)) return kept;
            if (Loaded.TryRemove(new KeyValuePair<string, Texture2D>(file, kept))) Release(kept);
        }
        switch (SafeFile.TryReadAllBytes(file, out var bytes, out var failure, MaxFileBytes))
        {
            case SafeFileStatus.Ok:
                break;
            case SafeFileStatus.Missing:
                if (required) ReportOnce(file, $"Texture {path}: {file} is missing; drawn without it");
                return null;
            default:
                ReportOnce(file, $"Texture {path}: {file} cannot be read ({failure}); drawn without it");
                return null;
        }
        Texture2D? texture = null;
        bool decoded = TryDecodeInto(bytes, (int w, int h, out string refusal) =>
        {
            if (!TryReserve((long)w * h, out long held))
            {
                refusal = $"its {w} × {h} pixels would take the images held to more than the limit of {MaxLoadedPixels} pixels, with {held} held already";
                return null;
            }
            refusal = string.Empty;
            try
            {
                texture = new Texture2D(w, h) { name = path };
            }
            catch (OutOfMemoryException)
            {
                Interlocked.Add(ref _heldPixels, -(long)w * h);
                throw;
            }
            return texture.pixels;
        }, out _, out _, out failure);
        if (!decoded)
        {
            if (texture is not null) Release(texture);
            ReportOnce(file, $"Texture {path}: {file} is refused ({failure}); drawn without it");
            return null;
        }
        Reported.TryRemove(file, out _);
        var shared = Loaded.GetOrAdd(file, texture!);
        // Another thread read the same file first: this copy is not kept, nor counted.
        if (!ReferenceEquals(shared, texture)) Release(texture!);
        return shared;
    }

    private static bool TryReserve(long pixels, out long held)
    {
        while (true)
        {
            held = Interlocked.Read(ref _heldPixels);
            if (held + pixels > MaxLoadedPixels) return false;
            if (Interlocked.CompareExchange(ref _heldPixels, held + pixels, held) == held) return true;
        }
    }

    private static void Release(Texture2D texture) => Interlocked.Add(ref _heldPixels, -(long)texture.width * texture.height);

    // A file that cannot be used is asked for by every model that wears it, at every look it takes: it is
    // named once, and again only after it was read well in between or the textures were let go.
    private static readonly ConcurrentDictionary<string, byte> Reported = new(StringComparer.Ordinal);

    private static void ReportOnce(string file, string line)
    {
        if (Reported.TryAdd(file, 0)) Log.Error(line);
    }

    /// <summary>Forgets every texture read from a file; the next load reads the file again.</summary>
    public static void UnloadUnused()
    {
        foreach (var file in Loaded.Keys)
            if (Loaded.TryRemove(file, out var texture)) Release(texture);
        Reported.Clear();
    }

    /// <summary>How many textures read from files are kept.</summary>
    public static int LoadedCount => Loaded.Count;
}
