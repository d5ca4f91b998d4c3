using System.Numerics;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// Lays the shown children of a row side by side, centred on the row, each at its own width with a gap
/// between: a child that hides gives its place up rather than leaving a hole. The row is laid again only
/// when which children show has changed.
/// </summary>
public sealed class CentredRow : Behaviour
{
    public float spacing = 10f;

    private int _laidMask = -1;

    protected override void OnEnable() => _laidMask = -1;

    protected override void OnLateUpdate() => Lay();

    /// <summary>Lays the row now when its shown children changed since the last time.</summary>
    public void Lay()
    {
        var t = transform;
        int mask = ShownChildren.Mask(t, out int count);
        if (mask == _laidMask) return;
        _laidMask = mask;
        float total = 0f;
        int shown = 0;
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            total += t.GetChild(i).sceneObject.Rect().sizeDelta.X;
            shown++;
        }
        if (shown == 0) return;
        total += spacing * (shown - 1);
        float x = -total / 2f;
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var rect = t.GetChild(i).sceneObject.Rect();
            float w = rect.sizeDelta.X;
            rect.anchoredPosition = new Vector2(x + w / 2f, rect.anchoredPosition.Y);
            x += w + spacing;
        }
    }
}
