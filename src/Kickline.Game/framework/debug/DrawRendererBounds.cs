using Kickline.Platform;

namespace Kickline.Game;

/// <summary>While its object is selected in the editor, outlines the world box of the object's renderer in blue.</summary>
public sealed class DrawRendererBounds : Behaviour, IDrawGizmosSelected
{
    public void OnDrawGizmosSelected()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null) return;
        Bounds b = renderer.bounds;
        Gizmos.color = Color.blue;
        Gizmos.DrawWireCube(b.center, b.size);
    }
}
