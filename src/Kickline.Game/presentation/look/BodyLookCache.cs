using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The layout values a composition reads, taken when it is asked for (the layout asset can be changed).</summary>
public readonly record struct BodyLayout(
    Vector4 BodyFrom, Vector4 BodyTo, Vector4 HeadFrom, Vector4 HeadTo, Vector4 ShoeFrom, Vector4 ShoeTo,
    Vector4 GloveFrom, Vector4 GloveTo, Vector4 UniformFrom, Vector4 UniformTo,
    Vector2 NumberCoatAt, float NumberCoatScale, float SpaceCoat,
    Vector2 NumberShortsAt, float NumberShortsScale, float SpaceShorts,
    Vector2 NameAt, float NameScale, float SpaceName)
{
    public static BodyLayout Of(PlayerBodyTextureComputeGlobalData g) => new(
        g._UVBodyFrom, g._UVBodyTo, g._UVHeadFrom, g._UVHeadTo, g._UVShoeFrom, g._UVShoeTo,
        g._UVGloveFrom, g._UVGloveTo, g._UVUniformFrom, g._UVUniformTo,
        g.textNumberCoatAt, g.textNumberCoatScale, g.textSpaceCoatScale,
        g.textNumberShortsAt, g.textNumberShortsScale, g.textSpaceShortsScale,
        g.textNameAt, g.textNameScale, g.textSpaceNameScale);
}

/// <summary>
/// Everything that changes the pixels of a composed body texture: the part textures (as objects: a texture is
/// read, never written, once loaded), the texts and their colours, the layout and the target's size.
/// </summary>
public readonly struct BodyLook : IEquatable<BodyLook>
{
    public readonly Texture? Body, Head, Glove, Shoe, Uniform, Glyphs;
    public readonly string Number, Name;
    public readonly Color NumberCoat, NumberShorts, NameColour;
    public readonly BodyLayout Layout;
    public readonly int Width, Height;

    public BodyLook(in PlayerBodyTextureCompute.ComputeData data, PlayerBodyTextureComputeGlobalData layout, int width, int height)
    {
        (Body, Head, Glove, Shoe, Uniform, Glyphs) = (data._TexBody, data._TexHead, data._TexGlove, data._TexShoe, data._TexUniform, data._TextTexture);
        Number = data.textNumberText ?? string.Empty;
        Name = data.textNameText ?? string.Empty;
        (NumberCoat, NumberShorts, NameColour) = (data._ColorTextNumberCoat, data._ColorTextNumberShorts, data._ColorTextName);
        Layout = BodyLayout.Of(layout);
        (Width, Height) = (width, height);
    }

    public bool Equals(BodyLook other) =>
        ReferenceEquals(Body, other.Body) && ReferenceEquals(Head, other.Head) && ReferenceEquals(Glove, other.Glove)
        && ReferenceEquals(Shoe, other.Shoe) && ReferenceEquals(Uniform, other.Uniform) && ReferenceEquals(Glyphs, other.Glyphs)
        && string.Equals(Number, other.Number, StringComparison.Ordinal) && string.Equals(Name, other.Name, StringComparison.Ordinal)
        && NumberCoat.Equals(other.NumberCoat) && NumberShorts.Equals(other.NumberShorts) && NameColour.Equals(other.NameColour)
        && Layout.Equals(other.Layout) && Width == other.Width && Height == other.Height;

    public override bool Equals(object? obj) => obj is BodyLook other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Id(Body));
        hash.Add(Id(Head));
        hash.Add(Id(Glove));
        hash.Add(Id(Shoe));
        hash.Add(Id(Uniform));
        hash.Add(Id(Glyphs));
        hash.Add(Number, StringComparer.Ordinal);
        hash.Add(Name, StringComparer.Ordinal);
        hash.Add(NumberCoat);
        hash.Add(NumberShorts);
        hash.Add(NameColour);
        hash.Add(Layout);
        hash.Add(Width);
        hash.Add(Height);
        return hash.ToHashCode();
    }

    private static int Id(Texture? t) => t is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t);
}

/// <summary>One body texture to compose: what to draw, the layout, and the target.</summary>
public readonly record struct BodyComposition(PlayerBodyTextureCompute.ComputeData Data, PlayerBodyTextureComputeGlobalData Layout, RenderTexture Target)
{
    public BodyLook Look => new(Data, Layout, Target.width, Target.height);
}

/// <summary>
/// The body textures of the looks already composed, for every model that shows a look: the match players, the
/// dress-up preview, the first-run presets and the heads of the ranking rows. A look composed before is copied
/// instead of composed again; several looks at once (a level's two teams) are composed in parallel, each on
/// its own pixels, with nothing of the scene touched off the main thread.
/// </summary>
public static class BodyLookCache
{
    /// <summary>How many bytes of body textures are kept (32 match players' textures); past it, the looks used longest ago are forgotten.</summary>
    public const long KeptBytes = 64L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly Dictionary<BodyLook, LinkedListNode<(BodyLook Look, byte[] Pixels)>> Kept = new();
    private static readonly LinkedList<(BodyLook Look, byte[] Pixels)> Order = new(); // most recently used first
    // Arrays that hold no look any more, for the next looks: allocating new ones for each level of new teams
    // would cost the collector and the first writes into fresh memory as much as the copies themselves.
    private static readonly List<byte[]> Spare = new();
    private static long _owned; // bytes of the kept looks and the spare arrays together
    private static int _composed;

    // The composition still being drawn behind the frames; until it is done the kept looks and the spare
    // arrays are its own to change, so every other use of the cache waits for it first.
    private static Task? _drawing;

    /// <summary>How many looks are kept now.</summary>
    public static int KeptCount
    {
        get
        {
            WaitUntilDrawn();
            lock (Gate) return Kept.Count;
        }
    }

    /// <summary>How many body textures were composed (not copied) since the process started; read by tests and benchmarks.</summary>
    public static int ComposedCount
    {
        get
        {
            WaitUntilDrawn();
            return Volatile.Read(ref _composed);
        }
    }

    /// <summary>Waits until the textures that <see cref="ComposeAll"/> draws behind the frames are drawn.</summary>
    public static void WaitUntilDrawn()
    {
        var drawing = _drawing;
        if (drawing is null) return;
        drawing.Wait();
        _drawing = null;
    }

    /// <summary>Forgets every kept look (tests, benchmarks, content loaded again); their memory serves the next looks. Main thread.</summary>
    public static void Clear()
    {
        WaitUntilDrawn();
        lock (Gate)
        {
            foreach (var (_, pixels) in Order) Spare.Add(pixels);
            Kept.Clear();
            Order.Clear();
        }
    }

    /// <summary>
    /// Makes room for that many looks of that length ahead (within <see cref="KeptBytes"/>), their memory
    /// written once, so that the first level's looks are kept in warm memory. Any thread.
    /// </summary>
    public static void Prewarm(int count, int length)
    {
        if (length <= 0) return;
        for (int i = 0; i < count; i++)
        {
            lock (Gate)
            {
                if (Kept.Count + Spare.Count >= count || _owned + length > KeptBytes) return;
                _owned += length;
            }
            var spare = new byte[length];
            PixelMemory.TouchPages(spare);
            lock (Gate) Spare.Add(spare);
        }
    }

    /// <summary>Draws one body texture: copied when the look is kept, else composed and kept. Main thread.</summary>
    public static void Compose(in BodyComposition job)
    {
        WaitUntilDrawn();
        var look = job.Look;
        int length = job.Target.pixels.Length;
        var kept = Find(look, length);
        var slot = kept is null ? Reserve(length, null) : null;
        Draw(job, kept, slot);
        if (slot is not null) Keep(look, slot);
    }

    /// <summary>
    /// Draws many body textures (a level's two teams) behind the frames, the way a phone's graphics processor
    /// composes them while the frame that asked goes on: the call returns at once, and whoever reads one of
    /// the targets' pixels before they are drawn waits for them. Each look is drawn once, copied when it is
    /// kept and else composed and kept, all of them in parallel; then copied into every further target that
    /// shows it, in parallel too (the first writes into fresh textures cost as much as the copies). Main
    /// thread; the workers touch pixel buffers and materials of their own only, nothing of the scene.
    /// </summary>
    public static void ComposeAll(IReadOnlyList<BodyComposition> jobs)
    {
        WaitUntilDrawn();
        if (jobs.Count == 0) return;
        var all = jobs.ToArray();
        var targets = new Texture[all.Length];
        for (int i = 0; i < all.Length; i++) targets[i] = all[i].Target;
        _drawing = Texture.WriteBehind(targets, () => DrawAll(all));
    }

    private static void DrawAll(BodyComposition[] jobs)
    {
        int n = jobs.Length;
        var looks = new BodyLook[n];
        var firstOf = new int[n];
        var seen = new Dictionary<BodyLook, int>(n);
        var distinct = new List<int>(n);
        var kept = new List<byte[]?>(n);
        for (int i = 0; i < n; i++)
        {
            looks[i] = jobs[i].Look;
            if (seen.TryGetValue(looks[i], out int first))
            {
                firstOf[i] = first;
                continue;
            }
            seen[looks[i]] = firstOf[i] = i;
            distinct.Add(i);
            kept.Add(Find(looks[i], jobs[i].Target.pixels.Length));
        }
        // The arrays for the new looks are taken before the workers start, never from a look that one of them copies.
        var slots = new byte[]?[distinct.Count];
        for (int k = 0; k < distinct.Count; k++)
            if (kept[k] is null) slots[k] = Reserve(jobs[distinct[k]].Target.pixels.Length, seen);
        ForEach(distinct.Count, k => Draw(jobs[distinct[k]], kept[k], slots[k]));
        for (int k = 0; k < distinct.Count; k++)
            if (slots[k] is { } slot) Keep(looks[distinct[k]], slot);
        ForEach(n, i =>
        {
            if (firstOf[i] != i) Copy(jobs[firstOf[i]].Target.pixels, jobs[i].Target.pixels);
        });
    }

    private static void ForEach(int count, Action<int> body)
    {
        if (count == 1) body(0);
        else if (count > 1) Parallel.For(0, count, body);
    }

    // Copies the kept look, or composes it and copies it into the array reserved for keeping it.
    private static void Draw(in BodyComposition job, byte[]? kept, byte[]? slot)
    {
        if (kept is not null)
        {
            Copy(kept, job.Target.pixels);
            return;
        }
        PlayerBodyTextureCompute.Compute(job.Data, job.Layout, job.Target);
        Interlocked.Increment(ref _composed);
        if (slot is not null) Copy(job.Target.pixels, slot);
    }

    private static void Copy(byte[] from, byte[] to) => Buffer.BlockCopy(from, 0, to, 0, to.Length);

    // The kept pixels of a look, now the most recently used; none when the look is not kept. A kept array is
    // not written while it holds its look, so it is read outside the lock.
    private static byte[]? Find(in BodyLook look, int length)
    {
        lock (Gate)
        {
            if (!Kept.TryGetValue(look, out var node) || node.Value.Pixels.Length != length) return null;
            Order.Remove(node);
            Order.AddFirst(node);
            return node.Value.Pixels;
        }
    }

    // An array to keep a new look in: a spare one of the length, a new one while the budget allows, else the
    // array of the look used longest ago, which is forgotten (but none of the looks being drawn, which are
    // copied from now). None when nothing can make room.
    private static byte[]? Reserve(int length, Dictionary<BodyLook, int>? drawing)
    {
        if (length > KeptBytes) return null;
        lock (Gate)
        {
            while (true)
            {
                for (int i = Spare.Count - 1; i >= 0; i--)
                {
                    if (Spare[i].Length != length) continue;
                    var spare = Spare[i];
                    Spare.RemoveAt(i);
                    return spare;
                }
                if (_owned + length <= KeptBytes)
                {
                    _owned += length;
                    return new byte[length];
                }
                if (Spare.Count > 0)
                {
                    // Spare arrays of other sizes give their room back first.
                    _owned -= Spare[^1].Length;
                    Spare.RemoveAt(Spare.Count - 1);
                    continue;
                }
                if (Order.Last is not { } oldest || (drawing is not null && drawing.ContainsKey(oldest.Value.Look))) return null;
                Order.RemoveLast();
                Kept.Remove(oldest.Value.Look);
                Spare.Add(oldest.Value.Pixels);
            }
        }
    }

    private static void Keep(in BodyLook look, byte[] pixels)
    {
        lock (Gate)
        {
            if (Kept.ContainsKey(look))
            {
                Spare.Add(pixels);
                return;
            }
            Kept[look] = Order.AddFirst((look, pixels));
        }
    }
}
