namespace Kickline.Game;

/// <summary>The height of one map piece in the level view's content.</summary>
public sealed class MapInfoItem
{
    public float height;
}

/// <summary>The heights of the map pieces, bottom piece first.</summary>
public sealed class MapInfo
{
    public List<MapInfoItem> infos = new();

    /// <summary>The content height up to the top of piece <paramref name="index"/>: 0 below piece 0; a missing piece adds nothing.</summary>
    public float GetTotalHeight(int index)
    {
        float sum = 0f;
        int last = Math.Min(index, infos.Count - 1);
        for (int i = 0; i <= last; i++) sum += infos[i].height;
        return sum;
    }

    /// <summary>The height of piece <paramref name="index"/>; 0 for a piece it does not list.</summary>
    public float GetMapHeight(int index) => index >= 0 && index < infos.Count ? infos[index].height : 0f;
}
