using FixedPoint;

namespace PathFinding;

/// <summary>
/// The diagonal heuristic of every pair of distances within a map, as
/// <see cref="GridAStarGoal.DiagonalDistance"/> gives it for the same constants: a cell opened by
/// a search reads its H here instead of waiting on three saturating multiplications.
/// </summary>
internal sealed class DiagonalDistances
{
    // The last table made; a table never changes once published, so searches on other threads
    // read either the old or the new one, both right for their constants.
    private static DiagonalDistances? _last;

    private readonly Fixed[] _values;
    private readonly int _width, _height;
    private readonly Fixed _diagonal, _factor, _nodeSize;

    private DiagonalDistances(int width, int height, Fixed diagonal, Fixed factor, Fixed nodeSize)
    {
        _width = width;
        _height = height;
        _diagonal = diagonal;
        _factor = factor;
        _nodeSize = nodeSize;
        _values = new Fixed[width * height];
        for (int dz = 0; dz < height; dz++)
            for (int dx = 0; dx < width; dx++)
                _values[dz * width + dx] = GridAStarGoal.DiagonalDistance(dx, dz, diagonal, factor, nodeSize);
    }

    /// <summary>A table holding at least the distances below width by height, for these constants.</summary>
    public static DiagonalDistances For(int width, int height, Fixed diagonal, Fixed factor, Fixed nodeSize)
    {
        var t = Volatile.Read(ref _last);
        if (t != null && width <= t._width && height <= t._height
            && t._diagonal == diagonal && t._factor == factor && t._nodeSize == nodeSize)
            return t;
        // A larger map keeps the larger table too: searches switching between maps rebuild it once.
        if (t != null && t._diagonal == diagonal && t._factor == factor && t._nodeSize == nodeSize)
        {
            width = Math.Max(width, t._width);
            height = Math.Max(height, t._height);
        }
        t = new DiagonalDistances(Math.Max(width, 1), Math.Max(height, 1), diagonal, factor, nodeSize);
        Volatile.Write(ref _last, t);
        return t;
    }

    /// <summary>The heuristic of the distances dx, dz >= 0.</summary>
    public Fixed Of(int dx, int dz) =>
        (uint)dx < (uint)_width && (uint)dz < (uint)_height
            ? _values[dz * _width + dx]
            : GridAStarGoal.DiagonalDistance(dx, dz, _diagonal, _factor, _nodeSize);
}
