using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kickline.Platform;

/// <summary>
/// Pixels a shader samples: straight (not premultiplied) RGBA bytes, four per pixel, rows kept from the top
/// as image files hold them. Shaders see coordinates from the bottom-left: texture coordinate (0, 0) is the
/// bottom-left corner of the bottom-left pixel, (1, 1) the top-right corner of the top-right pixel.
/// </summary>
public abstract class Texture : EngineObject
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image of {width} × {height} has no pixels");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>How coordinates outside 0..1 sample it: clamped onto the edge, or the image tiled.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    private readonly byte[] _pixels;
    private Task? _writer;
    // The job that is writing on this thread (and on the workers it hands its work to), which must not wait for itself.
    private static readonly AsyncLocal<Task?> Writing = new();

    /// <summary>
    /// The held pixel bytes: r, g, b, a of pixel (x, y), y counted from the top row, at 4 · (y · width + x).
    /// While a job started by <see cref="WriteBehind"/> is writing them, asking for them waits until it is done.
    /// </summary>
    public byte[] pixels
    {
        get
        {
            if (Volatile.Read(ref _writer) is { } writer) AwaitWriter(writer);
            return _pixels;
        }
    }

    private void AwaitWriter(Task writer)
    {
        if (ReferenceEquals(Writing.Value, writer)) return;
        writer.Wait();
        Interlocked.CompareExchange(ref _writer, null, writer);
    }

    /// <summary>Whether a job started by <see cref="WriteBehind"/> is still writing the pixels.</summary>
    public bool IsBeingWritten => Volatile.Read(ref _writer) is { IsCompleted: false };

    /// <summary>
    /// Runs the work on a worker thread while the caller goes on, the way a graphics processor draws into
    /// its targets while the frame that asked for it ends: until the work is done, anyone but the work itself
    /// (and the workers it hands parts of it to) who asks for the pixels of one of the targets waits for it.
    /// The work must catch its own failures; one that escapes is logged. A target still being written by an
    /// earlier job is waited for first.
    /// </summary>
    public static Task WriteBehind(IReadOnlyList<Texture> targets, Action work)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ArgumentNullException.ThrowIfNull(work);
        Task? job = null;
        job = new Task(() =>
        {
            Writing.Value = job;
            try { work(); }
            catch (Exception ex) { Log.Exception(ex); }
            finally
            {
                foreach (var target in targets) Interlocked.CompareExchange(ref target._writer, null, job);
            }
        }, TaskCreationOptions.LongRunning);
        // Earlier writers finish first; only then are the targets (one may be named twice) this job's.
        foreach (var target in targets) _ = target.pixels;
        foreach (var target in targets) Volatile.Write(ref target._writer, job);
        job.Start(TaskScheduler.Default);
        return job;
    }

    /// <summary>The byte index of pixel (x, y) counted from the top, each clamped onto the image: reads past an edge repeat the edge.</summary>
    public int Index(int x, int y)
    {
        x = x < 0 ? 0 : x >= width ? width - 1 : x;
        y = y < 0 ? 0 : y >= height ? height - 1 : y;
        return 4 * (y * width + x);
    }

    /// <summary>The colour of pixel (x, y) counted from the bottom row, as a shader addresses it; edges repeat.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, height - 1 - y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Bilinear sample at texture coordinates (u, v), premultiplied: r, g, b already multiplied by a, each
    /// 0..1. Interpolating premultiplied keeps transparent texels from bleeding their colour into an edge.
    /// </summary>
    public void SamplePremultiplied(float u, float v, out float r, out float g, out float b, out float a) =>
        SamplePremultiplied(pixels, width, height, u, v, out r, out g, out b, out a);

    // The sample itself, over pixel bytes already in hand, for a loop that samples one texture many times.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SamplePremultiplied(byte[] p, int width, int height, float u, float v, out float r, out float g, out float b, out float a)
    {
        float fx = u * width - 0.5f;
        // Row from the top of the sample point: v counts from the bottom.
        float fy = (1f - v) * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Clamped onto the image: reads past an edge repeat the edge.
        int xa = x0 < 0 ? 0 : x0 >= width ? width - 1 : x0, xb = x0 + 1 < 0 ? 0 : x0 + 1 >= width ? width - 1 : x0 + 1;
        int ya = y0 < 0 ? 0 : y0 >= height ? height - 1 : y0, yb = y0 + 1 < 0 ? 0 : y0 + 1 >= height ? height - 1 : y0 + 1;
        int i00 = 4 * (ya * width + xa), i10 = 4 * (ya * width + xb), i01 = 4 * (yb * width + xa), i11 = 4 * (yb * width + xb);
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        float a00 = p[i00 + 3] * w00, a10 = p[i10 + 3] * w10, a01 = p[i01 + 3] * w01, a11 = p[i11 + 3] * w11;
        const float Inv = 1f / (255f * 255f);
        r = (p[i00] * a00 + p[i10] * a10 + p[i01] * a01 + p[i11] * a11) * Inv;
        g = (p[i00 + 1] * a00 + p[i10 + 1] * a10 + p[i01 + 1] * a01 + p[i11 + 1] * a11) * Inv;
        b = (p[i00 + 2] * a00 + p[i10 + 2] * a10 + p[i01 + 2] * a01 + p[i11 + 2] * a11) * Inv;
        a = (a00 + a10 + a01 + a11) * (1f / 255f);
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color)
    {
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        // Four bytes at a time, laid out in memory as r, g, b, a whatever the machine's byte order.
        uint texel = 0;
        var bytes = MemoryMarshal.AsBytes(new Span<uint>(ref texel));
        bytes[0] = r;
        bytes[1] = g;
        bytes[2] = b;
        bytes[3] = a;
        MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(texel);
    }

    public static byte ToByte(float channel) => channel <= 0f ? (byte)0 : channel >= 1f ? (byte)255 : (byte)(channel * 255f + 0.5f);

    /// <summary>The colour as a picture's pixel, each channel rounded as <see cref="ToByte"/> rounds it.</summary>
    public static SKColor ToSKColor(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>The pixels as a PNG file's bytes.</summary>
    public byte[] EncodeToPNG()
    {
        using var bitmap = ToBitmap();
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A straight-alpha RGBA image holding a copy of the pixels, made in one copy: what a picture draws it from.</summary>
    public SKImage ToImage() => SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pixels, width * 4);

    /// <summary>A straight-alpha RGBA bitmap holding a copy of the pixels.</summary>
    public SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        CopyRows(bitmap, pixels, toBitmap: true);
        return bitmap;
    }

    /// <summary>
    /// The most pixels an image file may hold (a setting): 4096 × 4096, 64 MiB once decoded, sixteen times
    /// the largest part image. A few kilobytes of PNG can claim billions of pixels; its header is read first.
    /// </summary>
    public static long MaxDecodedPixels { get; set; } = 4096L * 4096;

    /// <summary>Decodes an image file's bytes into straight RGBA rows from the top; false when they are no image.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba) =>
        TryDecode(bytes, out width, out height, out rgba, out _);

    /// <summary>
    /// Decodes an image file's bytes into straight RGBA rows from the top. False, with the reason, for bytes
    /// that are no image, an image with more than <see cref="MaxDecodedPixels"/> pixels (refused from its
    /// header, before anything is allocated) and an image cut short or damaged on the way.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba, out string failure)
    {
        byte[]? into = null;
        bool decoded = TryDecodeInto(bytes, (int w, int h, out string refusal) =>
        {
            refusal = string.Empty;
            return into = new byte[w * h * 4];
        }, out width, out height, out failure);
        rgba = decoded ? into! : Array.Empty<byte>();
        return decoded;
    }

    /// <summary>
    /// The bytes an image of this size is decoded into (rows from the top, four bytes a pixel, no padding), or
    /// none with the reason, for a caller that holds images under a bound of its own.
    /// </summary>
    internal delegate byte[]? PixelTarget(int width, int height, out string refusal);

    /// <summary>
    /// <see cref="TryDecode(byte[], out int, out int, out byte[], out string)"/> straight into the bytes that
    /// <paramref name="target"/> gives once the header is read: the one copy of the pixels there is. On false
    /// the bytes it gave (if any) hold no picture.
    /// </summary>
    internal static bool TryDecodeInto(byte[] bytes, PixelTarget target, out int width, out int height, out string failure)
    {
        width = height = 0;
        using var codec = SKCodec.Create(new SKMemoryStream(bytes));
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            failure = "it is no image";
            return false;
        }
        long pixelCount = (long)codec.Info.Width * codec.Info.Height;
        if (pixelCount > MaxDecodedPixels)
        {
            failure = $"it is {codec.Info.Width} × {codec.Info.Height} pixels, more than the limit of {MaxDecodedPixels} pixels";
            return false;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[]? rgba;
        try
        {
            rgba = target(info.Width, info.Height, out failure);
        }
        catch (OutOfMemoryException ex)
        {
            // Within the bound, memory may still run short.
            failure = $"its {info.Width} × {info.Height} pixels cannot be held: {ex.Message}";
            return false;
        }
        if (rgba is null) return false;
        if (rgba.Length != info.Width * info.Height * 4) throw new ArgumentException("the target must hold the image's pixels exactly", nameof(target));
        SKCodecResult result;
        var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            result = codec.GetPixels(info, pinned.AddrOfPinnedObject());
        }
        finally
        {
            pinned.Free();
        }
        // An image cut short decodes as far as it goes and fills the rest: that is a damaged file, not a picture.
        if (result != SKCodecResult.Success)
        {
            failure = result == SKCodecResult.IncompleteInput ? "it is cut short" : $"it cannot be decoded ({result})";
            return false;
        }
        width = info.Width;
        height = info.Height;
        failure = string.Empty;
        return true;
    }

    // A bitmap's rows may be padded past their pixels; a texture's never are.
    internal static void CopyRows(SKBitmap bitmap, byte[] rgba, bool toBitmap)
    {
        int rowBytes = bitmap.Width * 4;
        nint start = bitmap.GetPixels();
        for (int y = 0; y < bitmap.Height; y++)
        {
            nint row = start + y * bitmap.RowBytes;
            if (toBitmap) Marshal.Copy(rgba, y * rowBytes, row, rowBytes);
            else Marshal.Copy(row, rgba, y * rowBytes, rowBytes);
        }
    }
}

/// <summary>How a texture is sampled outside its 0..1 coordinates.</summary>
public enum TextureWrapMode
{
    /// <summary>The image tiles: coordinate 1.25 samples as 0.25.</summary>
    Repeat = 0,

    /// <summary>The edge pixels stretch outward.</summary>
    Clamp = 1,
}
