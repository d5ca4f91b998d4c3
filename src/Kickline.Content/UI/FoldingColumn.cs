using System.Numerics;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// A card whose rows can hide: where a stretch of the card is left to hidden children alone, it closes up to
/// <see cref="spacing"/>, the rows above come down and the card shrinks by as much, its bottom edge staying
/// where it is. The card is laid again only when which children show has changed.
/// </summary>
public sealed class FoldingColumn : Behaviour
{
    public float spacing = 20f;

    private int _laidMask = -1;
    private float _baseHeight;
    private float _baseY;
    private (float Y, float Bottom, float Top)[] _base = [];

    protected override void OnEnable() => _laidMask = -1;

    protected override void OnLateUpdate() => Lay();

    /// <summary>Lays the card now when its shown children changed since the last time.</summary>
    public void Lay()
    {
        var t = transform;
        var card = sceneObject.Rect();
        int mask = ShownChildren.Mask(t, out int count);
        if (_base.Length != count)
        {
            // The layout as built, every row in its place: what each fold is measured from.
            _baseHeight = card.sizeDelta.Y;
            _baseY = card.anchoredPosition.Y;
            _base = new (float, float, float)[count];
            for (int i = 0; i < count; i++)
            {
                var r = t.GetChild(i).sceneObject.Rect();
                float y = r.anchoredPosition.Y, half = r.sizeDelta.Y / 2;
                _base[i] = (y, y - half, y + half);
            }
        }
        if (mask == _laidMask) return;
        _laidMask = mask;

        // The shown rows' extents from the top down, and the stretches between them that only hidden rows took.
        var shown = new List<(float Bottom, float Top)>();
        for (int i = 0; i < count; i++)
            if ((mask & (1 << i)) != 0) shown.Add((_base[i].Bottom, _base[i].Top));
        shown.Sort((a, b) => b.Top.CompareTo(a.Top));
        var folds = new List<(float At, float By)>();
        float lowest = float.MaxValue;
        foreach (var (bottom, top) in shown)
        {
            if (lowest != float.MaxValue && top < lowest && TakenByHidden(top, lowest, mask, count))
            {
                float by = lowest - top - spacing;
                if (by > 0) folds.Add((top, by));
            }
            lowest = MathF.Min(lowest, bottom);
        }
        // The bottom edge stays: the card loses what folded, and each row above a fold comes down by it.
        float total = 0;
        foreach (var f in folds) total += f.By;
        float height = _baseHeight - total;
        card.sizeDelta = new Vector2(card.sizeDelta.X, height);
        card.anchoredPosition = new Vector2(card.anchoredPosition.X, _baseY - total * (1 - card.pivot.Y));
        for (int i = 0; i < count; i++)
        {
            // Distance from the card's bottom edge, less what folded below the row.
            float fromBottom = _base[i].Y + _baseHeight / 2;
            foreach (var f in folds)
                if (_base[i].Bottom >= f.At) fromBottom -= f.By;
            var r = t.GetChild(i).sceneObject.Rect();
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, fromBottom - height / 2);
        }
    }

    // Whether a hidden row stood wholly in the stretch between two shown ones: the stretch is its hole, not the
    // room the design leaves between rows (a hidden row that only reaches into it leaves that room as it was).
    private bool TakenByHidden(float bottom, float top, int mask, int count)
    {
        for (int i = 0; i < count; i++)
            if ((mask & (1 << i)) == 0 && _base[i].Top <= top + 0.5f && _base[i].Bottom >= bottom - 0.5f) return true;
        return false;
    }
}
