/*
 * Moves scene objects between rendering layers and finds sprites by atlas for images. A combined
 * "atlas/sprite" name is split first, then handed to the overload that takes the two names apart;
 * both setting and getting load the atlas through one helper. Setting also resizes the image when
 * an auto-size component sits beside it.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

public static partial class OrrinExten
{
    public const string DefaultAtlasName = "DefaultAtlas";

    /// <summary>Puts the object (and, when asked, everything below it) on a rendering layer.</summary>
    public static void SetLayer(this SceneObject gameObject, int layer, bool includeChildren = false)
    {
        gameObject.layer = layer;
        if (!includeChildren) return;
        for (int i = 0; i < gameObject.transform.childCount; i++)
            gameObject.transform.GetChild(i).sceneObject.SetLayer(layer, true);
    }

    /// <summary>Splits "atlas/sprite" at its last "/"; without one (or with only a leading one) the atlas is the default one.</summary>
    public static (string Sprite, string Atlas) SplitSpriteName(string name)
    {
        int slash = name.LastIndexOf('/');
        // A leading slash stays in the sprite name: "/x" gives "/x" in the default atlas, while
        // "a/b/c" gives "c" in "a/b".
        if (slash <= 0) return (name, DefaultAtlasName);
        return (name[(slash + 1)..], name[..slash]);
    }

    private static SpriteAtlas? LoadAtlas(string atlasName) =>
        string.IsNullOrEmpty(atlasName) ? null : Resources.Load<SpriteAtlas>(SpriteAtlas.ResourcePath(atlasName));

    public static void SetSprite(this Image img, string name)
    {
        if (img is null || name is null) return;
        var (sprite, atlas) = SplitSpriteName(name);
        img.SetSprite(sprite, atlas);
    }

    /// <summary>Sets the image's sprite from an atlas; with an <see cref="ImageAutoSize"/> beside it, fits the sprite into its box.</summary>
    public static void SetSprite(this Image img, string name, string atlasName)
    {
        if (img is null || name is null) return;
        var atlas = LoadAtlas(atlasName);
        // Without an atlas the image keeps its previous sprite, whereas a sprite missing from a
        // loaded atlas clears it and logs an error.
        if (atlas is null) return;
        var sprite = atlas.GetSprite(name);
        img.sprite = sprite;
        if (sprite is null)
        {
            Log.Error("图片没找到" + atlasName + "/" + name);
            return;
        }
        var auto = img.GetComponent<ImageAutoSize>();
        if (auto is null) return;
        var rt = img.rectTransform;
        // With both anchors at one point, sizeDelta is the image's actual size rather than an
        // offset from its parent's.
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        var size = sprite.rect.size;
        float rx = auto.size.X != 0 ? size.X / auto.size.X : float.PositiveInfinity;
        float ry = auto.size.Y != 0 ? size.Y / auto.size.Y : float.PositiveInfinity;
        if (rx > 1 || ry > 1 || auto.scaleToFit)
        {
            // Dividing by the larger ratio keeps the proportions: 200x100 in a 100x100 box gives
            // ratios 2 and 1, so 100x50. A zero box side makes the ratio infinite, and the sprite
            // keeps its own size.
            float r = MathF.Max(rx, ry);
            if (r > 0 && float.IsFinite(r)) size /= r;
        }
        rt.sizeDelta = size;
    }

    public static Sprite? GetSprite(string name)
    {
        if (name is null) return null;
        var (sprite, atlas) = SplitSpriteName(name);
        return GetSprite(sprite, atlas);
    }

    public static Sprite? GetSprite(string name, string atlasName) => LoadAtlas(atlasName)?.GetSprite(name);
}
