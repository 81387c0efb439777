namespace Scene;

/// <summary>One slice of the tile list: first index, end index (exclusive), slice number.</summary>
public sealed class ThreadParameters
{
    public int x;
    public int y;
    public int z;
}
