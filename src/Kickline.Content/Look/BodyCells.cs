using System.Numerics;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>One part the body shader lays down: its texture, its two rectangles, and the pixels its target rectangle covers.</summary>
internal readonly struct Layer
{
    public readonly Texture Texture;
    public readonly Vector4 From, To;
    public readonly int X0, X1, Y0, Y1;

    public Layer(Texture texture, Vector4 from, Vector4 to, int width, int height)
    {
        Texture = texture;
        From = from;
        To = to;
        (X0, X1) = BodyTextureShaders.Span(to.X, to.Z, width);
        (Y0, Y1) = BodyTextureShaders.Span(to.Y, to.W, height);
    }

    /// <summary>False for a part that draws no pixel (an empty rectangle of either side).</summary>
    public bool Draws => X0 < X1 && Y0 < Y1 && From.Z > 0f && From.W > 0f;

    public bool Covers(int x0, int x1, int y0, int y1) => X0 <= x0 && x1 <= X1 && Y0 <= y0 && y1 <= Y1;

    public bool SameAs(in Layer other) => ReferenceEquals(Texture, other.Texture) && From == other.From && To == other.To;

    public int Hash() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), From, To);
}

/// <summary>
/// The body shader's work, shared between players. The part rectangles cut the target into a grid of cells, and
/// every part covers a cell whole or not at all, so a cell's pixels follow from the parts over it alone: a team's
/// kit over one race's skin is the same for each of its players of that race, the band of bare skin the same for
/// everyone of the race. Each cell is composed once (the first player who needs it composes it; the others do
/// their other cells first and copy it last) and kept, by the parts over it; later players copy it. Part textures
/// are read, never written, once loaded: a cell is known by the texture objects, not by their pixels.
/// </summary>
internal static class BodyCells
{
    /// <summary>How many bytes of composed cells are kept; past it, the cells used longest ago are forgotten.</summary>
    public const long KeptBytes = 32L * 1024 * 1024;

    private const int MaxLayers = 5;

    private sealed class Cell
    {
        public readonly CellKey Key;
        public LinkedListNode<Cell>? Node;
        private volatile byte[]? _pixels;
        private int _claimed;

        /// <summary>Draws that found the cell and have not copied it yet; only a cell none of them holds gives its array away.</summary>
        public int Readers;

        public Cell(CellKey key) => Key = key;

        public byte[]? Done => _pixels;

        /// <summary>
        /// The cell's pixels: kept ones, or composed now in this target when no one else composes them. While
        /// another thread composes them: none without <paramref name="wait"/> (the caller does other cells
        /// first), else the pixels once they are there.
        /// </summary>
        public byte[]? Pixels(RenderTexture destination, bool wait)
        {
            while (true)
            {
                if (_pixels is { } kept) return kept;
                if (Interlocked.CompareExchange(ref _claimed, 1, 0) == 0)
                {
                    byte[]? pixels = null;
                    try
                    {
                        pixels = Compose(Key, destination);
                        return pixels;
                    }
                    finally
                    {
                        lock (this)
                        {
                            // A composition that failed leaves the cell to the next one who asks.
                            if (pixels is null) _claimed = 0;
                            else _pixels = pixels;
                            Monitor.PulseAll(this);
                        }
                    }
                }
                if (!wait) return null;
                lock (this)
                {
                    while (_pixels is null && Volatile.Read(ref _claimed) == 1) Monitor.Wait(this);
                }
            }
        }
    }

    /// <summary>A cell of a target size and the parts over it, bottom first.</summary>
    private sealed class CellKey : IEquatable<CellKey>
    {
        public readonly int Width, Height, X0, X1, Y0, Y1;
        public readonly Layer[] Layers;
        private readonly int _hash;

        public CellKey(int width, int height, int x0, int x1, int y0, int y1, ReadOnlySpan<Layer> layers)
        {
            (Width, Height, X0, X1, Y0, Y1) = (width, height, x0, x1, y0, y1);
            Layers = layers.ToArray();
            var hash = new HashCode();
            hash.Add(width);
            hash.Add(height);
            hash.Add(x0);
            hash.Add(x1);
            hash.Add(y0);
            hash.Add(y1);
            foreach (var layer in layers) hash.Add(layer.Hash());
            _hash = hash.ToHashCode();
        }

        public long Bytes => 4L * (X1 - X0) * (Y1 - Y0);

        public bool Equals(CellKey? other)
        {
            if (other is null || other._hash != _hash || other.Layers.Length != Layers.Length || other.Width != Width || other.Height != Height
                || other.X0 != X0 || other.X1 != X1 || other.Y0 != Y0 || other.Y1 != Y1) return false;
            for (int i = 0; i < Layers.Length; i++)
                if (!Layers[i].SameAs(other.Layers[i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as CellKey);

        public override int GetHashCode() => _hash;
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<CellKey, Cell> Cells = new();
    private static readonly LinkedList<Cell> Order = new(); // most recently used first
    private static long _bytes;

    /// <summary>Forgets every kept cell (tests; content that was loaded again); their memory serves the next cells.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            foreach (var cell in Order) GiveBack(cell);
            Cells.Clear();
            Order.Clear();
            _bytes = 0;
        }
    }

    // Arrays of forgotten cells, by length, for the next cells: a level of new teams would otherwise allocate tens
    // of megabytes of fresh memory, which costs the collector and the first writes more than the copies.
    private static readonly Dictionary<int, Stack<byte[]>> Spare = new();
    private static long _spareBytes;

    // Under the gate: the array of a forgotten cell that no draw holds goes to the spares, while they are not full.
    private static void GiveBack(Cell cell)
    {
        if (cell.Readers != 0 || cell.Done is not { } pixels || _spareBytes + pixels.Length > KeptBytes / 2) return;
        if (!Spare.TryGetValue(pixels.Length, out var stack)) Spare[pixels.Length] = stack = new Stack<byte[]>();
        stack.Push(pixels);
        _spareBytes += pixels.Length;
    }

    private static byte[] NewPixels(long length)
    {
        lock (Gate)
        {
            if (Spare.TryGetValue((int)length, out var stack) && stack.TryPop(out var spare))
            {
                _spareBytes -= spare.Length;
                return spare;
            }
        }
        return new byte[length];
    }

    private static void Release(Cell cell) => Interlocked.Decrement(ref cell.Readers);

    /// <summary>Clears the target and lays the parts over it, bottom first, cell by cell. Any thread.</summary>
    public static void Draw(RenderTexture destination, ReadOnlySpan<Layer> layers)
    {
        int w = destination.width, h = destination.height;
        Span<int> xs = stackalloc int[2 * MaxLayers + 2];
        Span<int> ys = stackalloc int[2 * MaxLayers + 2];
        int nx = Cuts(xs, layers, w, vertical: true), ny = Cuts(ys, layers, h, vertical: false);
        var over = new Layer[MaxLayers];
        List<(Cell Cell, int X0, int X1, int Y0, int Y1)>? waiting = null;
        for (int j = 0; j + 1 < ny; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int x0 = xs[i], x1 = xs[i + 1], y0 = ys[j], y1 = ys[j + 1];
                int count = 0;
                foreach (var layer in layers)
                    if (layer.Covers(x0, x1, y0, y1)) over[count++] = layer;
                if (count == 0)
                {
                    ClearCell(destination, x0, x1, y0, y1);
                    continue;
                }
                var cell = Find(new CellKey(w, h, x0, x1, y0, y1, over.AsSpan(0, count)));
                // A cell that another player's composition is making now is copied last: the team's shared
                // cells are composed once while the others do their own ones.
                if (cell.Pixels(destination, wait: false) is { } pixels)
                {
                    CopyCell(pixels, destination, x0, x1, y0, y1, toTarget: true);
                    Release(cell);
                }
                else (waiting ??= new()).Add((cell, x0, x1, y0, y1));
            }
        if (waiting is null) return;
        foreach (var (cell, x0, x1, y0, y1) in waiting)
        {
            CopyCell(cell.Pixels(destination, wait: true)!, destination, x0, x1, y0, y1, toTarget: true);
            Release(cell);
        }
    }

    // The kept cell, or a new one whose pixels are composed the first time they are asked for; held for the
    // caller until it calls Release.
    private static Cell Find(CellKey key)
    {
        lock (Gate)
        {
            if (Cells.TryGetValue(key, out var kept))
            {
                Order.Remove(kept.Node!);
                Order.AddFirst(kept.Node!);
                Interlocked.Increment(ref kept.Readers);
                return kept;
            }
            var cell = new Cell(key) { Readers = 1 };
            cell.Node = Order.AddFirst(cell);
            Cells[key] = cell;
            _bytes += key.Bytes;
            while (_bytes > KeptBytes && Order.Last is { } oldest && !ReferenceEquals(oldest.Value, cell))
            {
                Order.RemoveLast();
                Cells.Remove(oldest.Value.Key);
                _bytes -= oldest.Value.Key.Bytes;
                GiveBack(oldest.Value);
            }
            return cell;
        }
    }

    private static byte[] Compose(CellKey key, RenderTexture destination)
    {
        ClearCell(destination, key.X0, key.X1, key.Y0, key.Y1);
        BodyTextureShaders.OverLayers(destination, key.Layers, key.X0, key.X1, key.Y0, key.Y1);
        var pixels = NewPixels(key.Bytes);
        CopyCell(pixels, destination, key.X0, key.X1, key.Y0, key.Y1, toTarget: false);
        return pixels;
    }

    // The sorted, distinct edges of the part spans on one axis, with 0 and the size.
    private static int Cuts(Span<int> cuts, ReadOnlySpan<Layer> layers, int size, bool vertical)
    {
        int n = 0;
        cuts[n++] = 0;
        cuts[n++] = size;
        foreach (var layer in layers)
        {
            cuts[n++] = vertical ? layer.X0 : layer.Y0;
            cuts[n++] = vertical ? layer.X1 : layer.Y1;
        }
        var used = cuts[..n];
        used.Sort();
        int distinct = 0;
        for (int i = 0; i < n; i++)
            if (distinct == 0 || cuts[distinct - 1] != used[i]) cuts[distinct++] = used[i];
        return distinct;
    }

    private static void ClearCell(RenderTexture target, int x0, int x1, int y0, int y1)
    {
        int w = target.width, h = target.height, rowBytes = 4 * (x1 - x0);
        for (int y = y0; y < y1; y++) Array.Clear(target.pixels, 4 * ((h - 1 - y) * w + x0), rowBytes);
    }

    // Rows of the cell between the target (rows from the top) and a packed copy (the cell's rows from the bottom).
    private static void CopyCell(byte[] cell, RenderTexture target, int x0, int x1, int y0, int y1, bool toTarget)
    {
        int w = target.width, h = target.height, rowBytes = 4 * (x1 - x0);
        for (int y = y0; y < y1; y++)
        {
            int at = 4 * ((h - 1 - y) * w + x0), packed = (y - y0) * rowBytes;
            if (toTarget) Buffer.BlockCopy(cell, packed, target.pixels, at, rowBytes);
            else Buffer.BlockCopy(target.pixels, at, cell, packed, rowBytes);
        }
    }
}
