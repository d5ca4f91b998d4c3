using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host;

/// <summary>
/// The screen as the phone shows it: in a match, the camera's own render of the scene (its image passes
/// included) with the screen's canvases over it; elsewhere the canvases alone. And whether the match's
/// interlude mask still hides the pitch.
/// </summary>
public static class ScreenPicture
{
    // The screen-sized image the camera renders into, kept from picture to picture.
    private static RenderTexture? _frame;

    /// <summary>Whether the match's interlude mask lets the screen be seen (none open, or faded all but out).</summary>
    public static bool MaskCleared()
    {
        var mask = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameInterludeMaskPanel>() : null;
        return mask is null || !mask.hidesScreen;
    }

    /// <summary>
    /// The camera that has the screen now: the replay's while the goal replay runs (under the level-end view
    /// too), the cut-scene camera while a timeline plays, else the match camera; none out of a match. Each
    /// takes the screen by being switched on in place of the others.
    /// </summary>
    public static Camera? LiveCamera()
    {
        var director = MatchPresentation.cameraDirector as MatchCameraDirector;
        var review = MatchPresentation.reviewCameraDirector as ReviewCameraDirector;
        if (Live(review?.reviewCamera) is { } replay) return replay;
        if (Live(director?.TimeLineCamera) is { } cutScene) return cutScene;
        return director?.camera;
    }

    private static Camera? Live(Camera? camera) => camera is not null && EngineObject.IsAlive(camera) && camera.isActiveAndEnabled ? camera : null;

    /// <summary>
    /// The screen's image, not yet encoded (the caller disposes it). The scene is seen through
    /// <paramref name="camera"/> when one is given, else through the camera that has the screen
    /// (<see cref="LiveCamera"/>); out of a match, the canvases alone.
    /// </summary>
    public static SKBitmap Draw(Camera? camera = null)
    {
        using var shot = Record(camera);
        return shot.Paint();
    }

    /// <summary>
    /// The screen as <see cref="Draw"/> pictures it, read from the scene now and recorded to be painted later,
    /// on any thread (<see cref="CanvasPicture.Shot.Paint"/>): the camera's frame is drawn now, its passes run
    /// as they stand now over a copy of it when it is painted. The caller disposes it.
    /// </summary>
    public static CanvasPicture.Shot Record(Camera? camera = null)
    {
        camera ??= LiveCamera();
        if (MatchPresentation.render is null || camera is null || !EngineObject.IsAlive(camera)) return CanvasPicture.Record(null, passes: null);
        return Seen(camera);
    }

    /// <summary>The image of the screen seen through <paramref name="camera"/>: its frame with the canvases over it; the caller disposes it.</summary>
    public static SKBitmap Shot(Camera camera)
    {
        using var shot = Seen(camera);
        return shot.Paint();
    }

    // The screen seen through the camera, to be painted later.
    private static CanvasPicture.Shot Seen(Camera camera)
    {
        var passes = Render(camera, out var frame);
        return CanvasPicture.Record(frame, passes);
    }

    /// <summary>
    /// The camera's frame at the screen's size, as the game draws it: the scene, its passes frozen to run over a
    /// copy of it later (or run already, when one cannot wait). The image is the host's own and is drawn over
    /// by the next call.
    /// </summary>
    private static FrozenImagePasses? Render(Camera camera, out RenderTexture frame)
    {
        if (_frame is null || !EngineObject.IsAlive(_frame) || _frame.width != Screen.width || _frame.height != Screen.height)
            _frame = new RenderTexture(Screen.width, Screen.height, 24) { name = "screen" };
        var previous = camera.targetTexture;
        camera.targetTexture = _frame;
        frame = _frame;
        try
        {
            return camera.RenderPassesLater();
        }
        finally
        {
            camera.targetTexture = previous;
        }
    }
}
