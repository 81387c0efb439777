using Vector2 = System.Numerics.Vector2;

namespace Scene;

/// <summary>
/// Which of two tiles is drawn first: greater than 0 when the first lies behind the second. Reads
/// only cached tile-space values, so the sort's workers may call it while the main thread waits.
/// </summary>
public sealed class TileBaseComparer : IComparer<TileBase>
{
    public static readonly TileBaseComparer Instance = new();

    public int Compare(TileBase? tile1, TileBase? tile2)
    {
        ArgumentNullException.ThrowIfNull(tile1);
        ArgumentNullException.ThrowIfNull(tile2);
        bool point1 = tile1.tileWidth == 0;
        bool point2 = tile2.tileWidth == 0;
        if (point1 && point2) return ComparePoints(tile1, tile2);
        if (point1) return ComparePointRect(tile1.tilePosition, tile2);
        if (point2) return -ComparePointRect(tile2.tilePosition, tile1);

        int a1 = ComparePointRect(tile1.tileLeftTop, tile2);
        int a2 = ComparePointRect(tile1.tileRightBottom, tile2);
        int a = a1 == 1 && a2 == 1 ? 1 : a1 == -1 && a2 == -1 ? -1 : 0;
        int b1 = ComparePointRect(tile2.tileLeftTop, tile1);
        int b2 = ComparePointRect(tile2.tileRightBottom, tile1);
        int b = b1 == 1 && b2 == 1 ? -1 : b1 == -1 && b2 == -1 ? 1 : 0;
        return a == b && a != 0 ? a : ComparePoints(tile1, tile2);
    }

    /// <summary>A larger tile y lies farther back.</summary>
    public static int ComparePoints(TileBase tile1, TileBase tile2)
    {
        float y1 = tile1.tilePosition.Y, y2 = tile2.tilePosition.Y;
        if (y1 < y2) return -1;
        if (y1 > y2) return 1;
        return 0;
    }

    /// <summary>−1 when the point lies on the viewer's side of the footprint's screen diagonal, 1 beyond it, 0 on it.</summary>
    public static int ComparePointRect(Vector2 point, TileBase tile)
    {
        var d = tile.tileLeftTop - tile.tileRightBottom;
        var r = point - tile.tileRightBottom;
        float c = d.X * r.Y - d.Y * r.X;
        if (c > 0) return -1;
        if (c < 0) return 1;
        return 0;
    }
}
