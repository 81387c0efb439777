namespace Scene;

/// <summary>An inclusive range of fog cells; empty when a minimum exceeds its maximum.</summary>
public readonly record struct FogCellRange(int xMin, int xMax, int zMin, int zMax)
{
    public static readonly FogCellRange Empty = new(0, -1, 0, -1);

    public bool Contains(int x, int z) => x >= xMin && x <= xMax && z >= zMin && z <= zMax;
}
