using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests;

/// <summary>Reading a canvas picture at a layout object.</summary>
internal static class CanvasPixels
{
    /// <summary>The near-white pixels inside an object's rectangle: its text or icon on a darker ground.</summary>
    public static int Lit(SKBitmap bmp, SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        o.Rect().GetWorldCorners(c);
        int lit = 0;
        for (int x = (int)c[0].X; x < (int)c[2].X; x++)
            for (int y = (int)c[0].Y; y < (int)c[2].Y; y++)
            {
                var px = bmp.GetPixel(x, bmp.Height - 1 - y);
                if (px.Red > 230 && px.Green > 230 && px.Blue > 230) lit++;
            }
        return lit;
    }
}
