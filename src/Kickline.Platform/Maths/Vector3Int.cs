namespace Kickline.Platform;

/// <summary>Three integers: a grid size or a cell of a grid.</summary>
public readonly record struct Vector3Int(int m_X, int m_Y, int m_Z)
{
    public int x => m_X;
    public int y => m_Y;
    public int z => m_Z;

    public override string ToString() => $"({m_X}, {m_Y}, {m_Z})";
}
