using System.Numerics;

namespace Common;

/// <summary>Single-precision tests on convex polygons (ordered points, closed implicitly) for the scene and area displays.</summary>
public static class MathUtil
{
    /// <summary>
    /// True at the first vertex that turns left. Meant for convex polygons, where every turn agrees;
    /// collinear vertices count for nothing, so an all-collinear list gives false.
    /// </summary>
    public static bool IsConvexCCW(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Count;
        if (n <= 2) return false;
        for (int i = 0; i < n; i++)
        {
            Vector2 v = points[i];
            Vector2 f = points[(i + 1) % n] - v;
            Vector2 b = points[(n + i - 1) % n] - v;
            if (f.X * b.Y - f.Y * b.X > 0f) return true;
        }
        return false;
    }

    /// <summary>Whether (x, y) lies inside the convex polygon of either winding; O(log n) cross products.</summary>
    public static bool IsInConvex(float x, float y, IReadOnlyList<Vector2> convex) => IsInConvex(new Vector2(x, y), convex);

    /// <summary>
    /// Whether the point lies inside the convex polygon of either winding. Comparisons are strict: a point on the
    /// edge that decides it counts as outside.
    /// </summary>
    public static bool IsInConvex(Vector2 point, IReadOnlyList<Vector2> convex)
    {
        ArgumentNullException.ThrowIfNull(convex);
        int n = convex.Count;
        if (n < 3) throw new ArgumentException("Convex length must be equal or greater than 3!", nameof(convex));

        Vector2 c0 = convex[0];
        Vector2 v = point - c0;
        bool ccw = Cross(convex[1] - c0, convex[n - 1] - c0) > 0f;

        // The point must lie in the wedge at c0 between the first and the last edge.
        if (Cross(v, convex[1] - c0) > 0f == ccw) return false;
        if (Cross(v, convex[n - 1] - c0) < 0f == ccw) return false;

        // Find the fan triangle from c0 that holds the point's direction.
        int line = -1, lo = 2, hi = n - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Cross(v, convex[mid] - c0) > 0f == ccw)
            {
                line = mid;
                hi = mid - 1;
            }
            else lo = mid + 1;
        }
        if (line < 1) line = 1;

        Vector2 q = point - convex[line - 1];
        Vector2 e = convex[line] - convex[line - 1];
        return Cross(q, e) < 0f == ccw;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
