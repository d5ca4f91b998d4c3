namespace Kickline.Platform;

/// <summary>
/// Shows a texture as it is, stretched over its rectangle and tinted by its colour: <see cref="uvRect"/> is the
/// part of the texture shown, in texture coordinates from the bottom-left. Without a texture it is a plain
/// rectangle of its colour.
/// </summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => EngineObject.IsAlive(_texture) ? _texture : null;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }
}
