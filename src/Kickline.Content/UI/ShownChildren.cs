using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>Which children of a laid-out group show: what the group lays itself again by when it changes.</summary>
internal static class ShownChildren
{
    /// <summary>The most children a group lays: one bit each in <see cref="Mask"/>.</summary>
    public const int Most = 31;

    /// <summary>A bit for each of the first <paramref name="count"/> children that is active.</summary>
    public static int Mask(Transform group, out int count)
    {
        count = Math.Min(group.childCount, Most);
        int mask = 0;
        for (int i = 0; i < count; i++)
            if (group.GetChild(i).sceneObject.activeSelf) mask |= 1 << i;
        return mask;
    }
}
