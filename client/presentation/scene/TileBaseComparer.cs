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
        return Compare(new TileShape(tile1), new TileShape(tile2));
    }

    /// <summary>The same rule on copies of the tiles' values, which the sort keeps side by side in one array.</summary>
    internal static int Compare(in TileShape tile1, in TileShape tile2)
    {
        if (tile1.IsPoint && tile2.IsPoint) return ComparePoints(tile1.Position.Y, tile2.Position.Y);
        if (tile1.IsPoint) return ComparePointRect(tile1.Position, tile2.LeftTop, tile2.RightBottom);
        if (tile2.IsPoint) return -ComparePointRect(tile2.Position, tile1.LeftTop, tile1.RightBottom);

        int a1 = ComparePointRect(tile1.LeftTop, tile2.LeftTop, tile2.RightBottom);
        int a2 = ComparePointRect(tile1.RightBottom, tile2.LeftTop, tile2.RightBottom);
        int a = a1 == 1 && a2 == 1 ? 1 : a1 == -1 && a2 == -1 ? -1 : 0;
        int b1 = ComparePointRect(tile2.LeftTop, tile1.LeftTop, tile1.RightBottom);
        int b2 = ComparePointRect(tile2.RightBottom, tile1.LeftTop, tile1.RightBottom);
        int b = b1 == 1 && b2 == 1 ? -1 : b1 == -1 && b2 == -1 ? 1 : 0;
        return a == b && a != 0 ? a : ComparePoints(tile1.Position.Y, tile2.Position.Y);
    }

    /// <summary>A larger tile y lies farther back.</summary>
    public static int ComparePoints(TileBase tile1, TileBase tile2) => ComparePoints(tile1.tilePosition.Y, tile2.tilePosition.Y);

    private static int ComparePoints(float y1, float y2)
    {
        if (y1 < y2) return -1;
        if (y1 > y2) return 1;
        return 0;
    }

    /// <summary>−1 when the point lies on the viewer's side of the footprint's screen diagonal, 1 beyond it, 0 on it.</summary>
    public static int ComparePointRect(Vector2 point, TileBase tile) => ComparePointRect(point, tile.tileLeftTop, tile.tileRightBottom);

    private static int ComparePointRect(Vector2 point, Vector2 leftTop, Vector2 rightBottom)
    {
        var d = leftTop - rightBottom;
        var r = point - rightBottom;
        float c = d.X * r.Y - d.Y * r.X;
        if (c > 0) return -1;
        if (c < 0) return 1;
        return 0;
    }
}

/// <summary>The values of a tile that decide its draw order against another: a copy taken on the main thread.</summary>
internal readonly struct TileShape
{
    public readonly Vector2 Position;
    public readonly Vector2 LeftTop;
    public readonly Vector2 RightBottom;
    public readonly bool IsPoint;

    public TileShape(TileBase tile)
    {
        Position = tile.tilePosition;
        LeftTop = tile.tileLeftTop;
        RightBottom = tile.tileRightBottom;
        IsPoint = tile.tileWidth == 0;
    }
}
