namespace Kickline.Platform;

// What a render target keeps besides its pixels, and the pool of temporary targets.
public sealed partial class RenderTexture
{
    private static readonly object PoolGate = new();
    private static readonly List<RenderTexture> Pool = new();
    private bool _released;
    private bool _pooled;
    // Made by the warm-up and never handed out: its pixels are still the zeros it was made with, so taking it
    // needs no clear (a body texture's 2 MB cleared for each of 22 players is most of a frame).
    private bool _untouched;

    /// <summary>Bits of the depth buffer it asks for (0, 16, 24 or 32); kept as state only.</summary>
    public int depth { get; set; }

    /// <summary>Whether it asks for mip maps; kept as state only.</summary>
    public bool useMipMap { get; set; }

    /// <summary>False once <see cref="Release"/> dropped it; drawing into it still works but shows nothing the game keeps.</summary>
    public bool IsCreated() => !_released;

    /// <summary>Drops the target: it leaves the pool for good and counts as not created.</summary>
    public void Release() => _released = true;

    /// <summary>
    /// A target of the size and depth from the pool, cleared to transparent black, or a new one. Hand it back
    /// with <see cref="ReleaseTemporary"/>.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        lock (PoolGate)
        {
            for (int i = Pool.Count - 1; i >= 0; i--)
            {
                var kept = Pool[i];
                if (kept.width != width || kept.height != height || kept.depth != depthBuffer) continue;
                Pool.RemoveAt(i);
                kept._pooled = false;
                if (!kept._untouched) Array.Clear(kept.pixels);
                kept._untouched = false;
                return kept;
            }
        }
        return NewTemporary(width, height, depthBuffer);
    }

    private static RenderTexture NewTemporary(int width, int height, int depthBuffer) =>
        new(width, height, depthBuffer) { name = "TempBuffer" };

    /// <summary>Gives a temporary target back to the pool. Twice, or a released one, is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture._released || texture.IsDestroyed) return;
        lock (PoolGate)
        {
            if (texture._pooled) return;
            texture._pooled = true;
            Pool.Add(texture);
        }
    }

    /// <summary>
    /// Puts targets of the size and depth into the pool until it holds <paramref name="count"/> of them, each
    /// page of their memory written once: the first writes into fresh memory cost as much as drawing, so a
    /// warm-up that runs while nothing waits for it spares the frames that later take them. Any thread.
    /// </summary>
    public static void Prewarm(int width, int height, int depthBuffer, int count)
    {
        int have;
        lock (PoolGate)
        {
            have = 0;
            foreach (var kept in Pool)
                if (kept.width == width && kept.height == height && kept.depth == depthBuffer) have++;
        }
        for (int i = have; i < count; i++)
        {
            var texture = NewTemporary(width, height, depthBuffer);
            PixelMemory.TouchPages(texture.pixels);
            texture._untouched = true;
            ReleaseTemporary(texture);
        }
    }

    /// <summary>How many targets wait in the pool.</summary>
    public static int PooledCount
    {
        get { lock (PoolGate) return Pool.Count; }
    }

    /// <summary>Whether this target waits in the pool.</summary>
    public bool IsPooled
    {
        get { lock (PoolGate) return _pooled; }
    }
}

/// <summary>Pixel memory made ready ahead of its first use.</summary>
public static class PixelMemory
{
    /// <summary>
    /// Writes every memory page of a new array once (with the zero it holds): the system maps fresh memory
    /// a page at a time on its first write, which for a body texture's 2 MB costs as much as drawing it.
    /// </summary>
    public static void TouchPages(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        for (int i = 0; i < bytes.Length; i += 4096) bytes[i] = 0;
    }
}
