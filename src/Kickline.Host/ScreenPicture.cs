using System.Numerics;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host;

/// <summary>
/// The screen as the phone shows it: in a match, the match camera's view with the screen's canvases over it;
/// elsewhere the canvases alone. And whether the match's interlude mask still hides the pitch.
/// </summary>
public static class ScreenPicture
{
    // A mask this faint no longer hides the pitch.
    private const float MaskClearAlpha = 0.02f;

    /// <summary>Whether the match's interlude mask lets the screen be seen (none open, or faded all but out).</summary>
    public static bool MaskCleared()
    {
        var mask = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameInterludeMaskPanel>() : null;
        return mask is null || !mask.sceneObject.activeInHierarchy || mask.alpha <= MaskClearAlpha;
    }

    /// <summary>
    /// Writes the screen to <paramref name="file"/> (atomically); <paramref name="label"/> captions the camera's
    /// view. The scene is seen through <paramref name="camera"/> when one is given (the replay's), else the match camera.
    /// </summary>
    public static void Write(string file, string label, Camera? camera = null)
    {
        var director = MatchPresentation.cameraDirector as MatchCameraDirector;
        var render = MatchPresentation.render as MatchRender;
        camera ??= director?.camera;
        if (render is null || camera is null || !EngineObject.IsAlive(camera))
        {
            CanvasPicture.Save(file);
            return;
        }
        // A shot's guide star is a scene object, which the camera picture draws only when it is told of it.
        var star = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>()?.shotStar : null;
        ReadOnlySpan<Vector3> stars = star is { activate: true } ? [star.startPosition] : [];
        using var scene = SKBitmap.Decode(CameraPicture.Render(camera, render, label, stars));
        using var over = SKBitmap.Decode(CanvasPicture.Render(new Color(0f, 0f, 0f, 0f)));
        using var overImage = SKImage.FromBitmap(over);
        using (var g = new SKCanvas(scene))
            g.DrawImage(overImage, new SKRect(0, 0, scene.Width, scene.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        using var image = SKImage.FromBitmap(scene);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        AtomicFile.WriteAllBytes(file, data.ToArray());
    }
}
