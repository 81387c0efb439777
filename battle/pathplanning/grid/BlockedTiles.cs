namespace PathFinding;

/// <summary>
/// The blocked flags of a battle map, one byte per tile row by row (non-zero: blocked). The map
/// writes them wherever a tile's flag changes and a reload refills this same object, so a grid
/// that reads them is never stale; the grid searches read the bytes with no call per cell.
/// </summary>
public sealed class BlockedTiles
{
    private byte[] _cells = [];
    private int _width;
    private int _height;

    public int Width => _width;
    public int Height => _height;

    /// <summary>Row by row, Width bytes a row.</summary>
    internal byte[] Cells => _cells;

    /// <summary>A fresh grid of width x height free tiles.</summary>
    public void Reset(int width, int height)
    {
        _cells = new byte[width * height];
        _width = width;
        _height = height;
    }

    public void Set(int x, int y, bool blocked) => _cells[y * _width + x] = blocked ? (byte)1 : (byte)0;

    // Off the tiles counts as blocked.
    public bool IsBlocked(int x, int y) =>
        (uint)x >= (uint)_width || (uint)y >= (uint)_height || _cells[y * _width + x] != 0;
}
