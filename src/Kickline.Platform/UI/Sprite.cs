using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A picture's part: its pixel rectangle in the atlas texture. A sprite made with a picture of its own
/// (<see cref="texture"/>) is drawn as that picture; one made without stands in by its tint.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, Color? tint = null, float pixelsPerUnit = 100f)
    {
        this.name = name;
        rect = new Rect(0, 0, width, height);
        this.tint = tint ?? Color.white;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public string name { get; }
    public Rect rect { get; }
    public float pixelsPerUnit { get; }
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Slicing borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; init; }

    /// <summary>The colour that stands in for the picture when a canvas is drawn.</summary>
    public Color tint { get; }

    /// <summary>
    /// The sprite's picture, stretched over the image's rectangle and tinted by the image's colour when a
    /// canvas is drawn; none where only the tint stands in.
    /// </summary>
    public Texture2D? texture { get; init; }

    /// <summary>The atlas it belongs to, once added to one.</summary>
    public string? atlasName { get; internal set; }

    public override string ToString() => atlasName is null ? name : atlasName + "/" + name;
}

/// <summary>A named set of sprites, registered as a resource under "Sprites/" and its name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name) => this.name = name;

    public string name { get; }
    public int spriteCount => _sprites.Count;

    public SpriteAtlas Add(Sprite sprite)
    {
        sprite.atlasName = name;
        _sprites[sprite.name] = sprite;
        return this;
    }

    public SpriteAtlas Add(string spriteName, float width, float height, Color? tint = null) =>
        Add(new Sprite(spriteName, width, height, tint));

    /// <summary>Adds a sprite of that pixel size drawn as <paramref name="picture"/>, tinted as a sprite without one is.</summary>
    public SpriteAtlas Add(string spriteName, float width, float height, Texture2D picture, Color? tint = null) =>
        Add(new Sprite(spriteName, width, height, tint) { texture = picture });

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string spriteName) =>
        spriteName is not null && _sprites.TryGetValue(spriteName, out var s) ? s : null;

    public int GetSprites(Sprite[] into)
    {
        int i = 0;
        foreach (var s in _sprites.Values)
        {
            if (i >= into.Length) break;
            into[i++] = s;
        }
        return i;
    }

    /// <summary>The resource path of an atlas name.</summary>
    public static string ResourcePath(string atlasName) => "Sprites/" + atlasName;

    /// <summary>Registers the atlas under its resource path.</summary>
    public SpriteAtlas Register()
    {
        Resources.Register(ResourcePath(name), this);
        return this;
    }
}
