using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Helpers for building layouts in code, as an editor would lay them out. A layout's root is built
/// inactive, so that no hook runs before every setting is in place; <see cref="Instantiate"/> places
/// a copy under its parent first and then switches it on, the way a layout comes to life in a scene.
/// </summary>
public static class UIBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The layer layouts are built on, which scene cameras leave to the canvases.</summary>
    public const int UiLayer = 5;

    /// <summary>A layout root: inactive, its rectangle stretched over its parent.</summary>
    public static SceneObject Root(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.layer = UiLayer;
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>A child with a rectangle of the given anchors, position and size.</summary>
    public static SceneObject Node(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition,
        Vector2 sizeDelta, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? Center;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
        return o;
    }

    /// <summary>A child stretched over its parent, with optional insets.</summary>
    public static SceneObject Stretch(string name, SceneObject parent, float inset = 0f) =>
        Node(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>A child of a fixed size, anchored at the parent's centre.</summary>
    public static SceneObject Box(string name, SceneObject parent, Vector2 position, Vector2 size) =>
        Node(name, parent, Center, Center, position, size);

    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public static Image AddImage(this SceneObject o, Color color, Sprite? sprite = null, bool raycastTarget = true)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text AddText(this SceneObject o, string content, int fontSize = 32, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = o.AddComponent<Text>();
        t.text = content;
        t.fontSize = fontSize;
        t.alignment = alignment;
        var c = color ?? Color.white;
        t.color = new Vector4(c.r, c.g, c.b, c.a);
        return t;
    }

    public static RichText AddRichText(this SceneObject o, string content, float fontSize = 32, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = o.AddComponent<RichText>();
        t.text = content;
        t.fontSize = fontSize;
        t.alignment = alignment;
        var c = color ?? Color.white;
        t.color = new Vector4(c.r, c.g, c.b, c.a);
        return t;
    }

    /// <summary>A button with a coloured background.</summary>
    public static Button AddButton(this SceneObject o, Color color)
    {
        var img = o.GetComponent<Image>() ?? o.AddImage(color);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>Builds the layout under <paramref name="parent"/> and then switches it on.</summary>
    public static SceneObject Instantiate(Prefab prefab, Transform? parent, bool activate = true)
    {
        var o = EngineObject.Instantiate(prefab, parent);
        if (activate) o.SetActive(true);
        return o;
    }

    /// <summary>Loads the layout at a resource path and instantiates it; none when there is no such layout.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent, bool activate = true)
    {
        var prefab = Resources.Load<Prefab>(path);
        return prefab is null ? null : Instantiate(prefab, parent, activate);
    }
}
