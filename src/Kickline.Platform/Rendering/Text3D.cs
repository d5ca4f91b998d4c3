namespace Kickline.Platform;

/// <summary>
/// Text drawn as geometry in the scene (a word above the pitch): its text, size, colour and anchor, as
/// state that a picture or a test reads. Headless there is no glyph mesh.
/// </summary>
public sealed class Text3D : Behaviour
{
    private string _text = string.Empty;

    /// <summary>The text shown; none reads as empty.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Height of a capital letter, metres.</summary>
    public float characterSize = 1f;

    public Color color = Color.white;

    /// <summary>Where the text sits on its object's point: 0 left, 0.5 centre, 1 right.</summary>
    public float anchorX = 0.5f;
}
