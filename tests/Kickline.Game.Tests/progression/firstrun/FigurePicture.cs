using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.firstrun;

/// <summary>What a camera of the first-run scenes or the dress-up preview draws, read back by world point.</summary>
public sealed class FigurePicture
{
    private readonly Camera _camera;
    private readonly byte[] _pixels;
    private readonly int _width, _height;

    private FigurePicture(Camera camera, byte[] pixels, int width, int height)
    {
        _camera = camera;
        _pixels = pixels;
        _width = width;
        _height = height;
    }

    /// <summary>Draws the camera's view once, at the screen's size (into its own target when it has one).</summary>
    public static FigurePicture Take(Camera camera)
    {
        var before = camera.targetTexture;
        var target = before ?? new RenderTexture(Screen.width, Screen.height);
        camera.targetTexture = target;
        camera.Render();
        var picture = new FigurePicture(camera, (byte[])target.pixels.Clone(), target.width, target.height);
        camera.targetTexture = before;
        if (before is null) EngineObject.DestroyImmediate(target);
        return picture;
    }

    /// <summary>The pixel a world point falls on (rows of the target run from the top); none off the picture.</summary>
    public (int X, int Y)? PixelOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        // The screen point is for the screen; the target may be of another size.
        int x = (int)(s.X * _width / Screen.width), y = _height - 1 - (int)(s.Y * _height / Screen.height);
        return s.Z > 0 && x >= 0 && y >= 0 && x < _width && y < _height ? (x, y) : null;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = 4 * (y * _width + x);
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    /// <summary>The pixels of the picture's box around the projections of the points (inclusive).</summary>
    public IEnumerable<(int X, int Y)> Box(params Vector3[] corners)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var c in corners)
        {
            if (PixelOf(c) is not { } p) continue;
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X);
            y1 = Math.Max(y1, p.Y);
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) yield return (x, y);
    }

    /// <summary>Every pixel of the picture.</summary>
    public IEnumerable<(int X, int Y)> All()
    {
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) yield return (x, y);
    }

    /// <summary>How many pixels of the box differ from the other picture's by more than a little in some channel.</summary>
    public int Changed(FigurePicture other, IEnumerable<(int X, int Y)> box)
    {
        int n = 0;
        foreach (var (x, y) in box)
        {
            var (r, g, b) = At(x, y);
            var (r2, g2, b2) = other.At(x, y);
            if (Math.Abs(r - r2) > 24 || Math.Abs(g - g2) > 24 || Math.Abs(b - b2) > 24) n++;
        }
        return n;
    }

    /// <summary>The most frequent colour of the box.</summary>
    public (byte R, byte G, byte B) Commonest(IEnumerable<(int X, int Y)> box) =>
        box.Select(p => At(p.X, p.Y)).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;

    /// <summary>How many pixels of the box are within a few steps of the colour in every channel.</summary>
    public int Near(Color colour, IEnumerable<(int X, int Y)> box)
    {
        byte r = Texture.ToByte(colour.r), g = Texture.ToByte(colour.g), b = Texture.ToByte(colour.b);
        return box.Count(p =>
        {
            var c = At(p.X, p.Y);
            return Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6;
        });
    }
}
