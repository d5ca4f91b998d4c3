namespace Kickline.Platform;

/// <summary>
/// The device screen in pixels, origin at the lower left. Headless: the host or a test sets the
/// size; canvases follow it.
/// </summary>
public static class Screen
{
    private static int _width = 720;
    private static int _height = 1280;

    public static int width => _width;
    public static int height => _height;
    public static float dpi { get; set; } = 320f;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? SizeChanged;

    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Screen.SetResolution refused {width} x {height}: both sides must be positive");
            return;
        }
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        SizeChanged?.Invoke();
    }

    /// <summary>Back to the 720 x 1280 portrait default, for test isolation.</summary>
    public static void ResetForTests()
    {
        SizeChanged = null;
        _width = 720;
        _height = 1280;
    }
}

/// <summary>
/// Opens addresses outside the app. Headless, it records what was asked; the host may pass the
/// address on to the desktop through <see cref="Handler"/>.
/// </summary>
public static class UrlOpener
{
    private static readonly List<string> _opened = new();

    public static IReadOnlyList<string> Opened => _opened;

    public static Action<string>? Handler { get; set; }

    public static void OpenURL(string url)
    {
        _opened.Add(url);
        try { Handler?.Invoke(url); }
        catch (Exception ex) { Log.Error($"Opening {url} failed: {ex.Message}"); }
    }

    public static void ResetForTests()
    {
        _opened.Clear();
        Handler = null;
    }
}
