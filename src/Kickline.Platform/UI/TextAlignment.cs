namespace Kickline.Platform;

/// <summary>
/// Where a rich text sits in its rectangle: six rows (top, middle, bottom, and the font lines baseline,
/// midline and capline) by left, centre and right. The value is row × 3 + column.
/// </summary>
public enum TextAlignmentOptions
{
    TopLeft = 0, Top = 1, TopRight = 2,
    Left = 3, Center = 4, Right = 5,
    BottomLeft = 6, Bottom = 7, BottomRight = 8,
    BaselineLeft = 9, Baseline = 10, BaselineRight = 11,
    MidlineLeft = 12, Midline = 13, MidlineRight = 14,
    CaplineLeft = 15, Capline = 16, CaplineRight = 17,
}

public static class TextAlignments
{
    /// <summary>The row, 0 to 5 (top, middle, bottom, baseline, midline, capline).</summary>
    public static int Row(TextAlignmentOptions a) => (int)a / 3;

    /// <summary>The column, 0 left, 1 centre, 2 right.</summary>
    public static int Column(TextAlignmentOptions a) => (int)a % 3;

    /// <summary>Left and right swapped in the same row; centred and unknown values stay.</summary>
    public static TextAlignmentOptions MirrorHorizontal(TextAlignmentOptions a)
    {
        int v = (int)a;
        if (v < 0 || v > 17) return a;
        int col = v % 3;
        return col == 1 ? a : (TextAlignmentOptions)(v - col + (2 - col));
    }

    /// <summary>
    /// The nearest of the nine anchors: the baseline and capline sit in the lower and upper part of a line
    /// box, drawn here like the bottom and top rows; the midline like the middle one.
    /// </summary>
    public static TextAnchor ToAnchor(TextAlignmentOptions a)
    {
        int v = (int)a;
        if (v < 0 || v > 17) return TextAnchor.UpperLeft;
        int row = (v / 3) switch { 0 or 5 => 0, 1 or 4 => 1, _ => 2 };
        return (TextAnchor)(row * 3 + v % 3);
    }

    public static TextAlignmentOptions FromAnchor(TextAnchor anchor) =>
        (int)anchor is >= 0 and <= 8 ? (TextAlignmentOptions)(int)anchor : TextAlignmentOptions.TopLeft;
}
