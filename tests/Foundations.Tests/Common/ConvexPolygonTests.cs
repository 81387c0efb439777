using System.Numerics;
using MathUtil = global::Common.MathUtil;

namespace Foundations.Tests.Common;

public class ConvexPolygonTests
{
    private static Vector2[] P(params float[] xy)
    {
        var r = new Vector2[xy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return r;
    }

    private static readonly Vector2[] SquareCcw = P(0, 0, 1, 0, 1, 1, 0, 1);
    private static Vector2[] Reversed(Vector2[] p) => p.Reverse().ToArray();

    [Fact]
    public void Orientation_table()
    {
        var cases = new (Vector2[] points, bool ccw)[]
        {
            (SquareCcw, true),
            (Reversed(SquareCcw), false),
            (P(0, 0, 1, 0), false),                       // two points
            (P(0, 0), false),
            (Array.Empty<Vector2>(), false),
            (P(0, 0, 1, 0, 2, 0, 3, 0), false),           // all collinear
            (P(0, 0, 1, 0, 2, 0, 2, 2), true),            // collinear vertex counts for nothing
            (P(0, 0, 0, 2, 2, 2, 2, 0), false),           // clockwise square
            (P(0, 0, 1, 1, 1, 1, 0, 1), true),            // repeated point
            (P(0, 0, 0, 4, 1, 1, 4, 0), true),            // clockwise with one reflex (left) turn: one is enough
            (P(5, 5, 5, 5, 5, 5), false),                 // all one point
        };
        foreach (var (points, ccw) in cases)
            Assert.True(MathUtil.IsConvexCCW(points) == ccw, string.Join(" ", points));
    }

    [Fact]
    public void Point_in_convex_table_either_winding()
    {
        // (point, inside) for the unit square; edges follow the strict comparisons:
        // the two edges at the first vertex are decided by the fan triangle and count inside,
        // the edges away from it count outside.
        var cases = new (float x, float y, bool inside)[]
        {
            (0.5f, 0.5f, true),
            (2f, 0.5f, false),
            (-0.5f, 0.5f, false),
            (0.5f, -0.01f, false),
            (0.5f, 1.01f, false),
            (0.9f, 0.1f, true),    // first fan triangle
            (0.1f, 0.9f, true),    // last fan triangle
            (0.999f, 0.999f, true),
            (1.5f, 1.5f, false),   // beyond the far corner, along the fan diagonal
            (0.5f, 0f, true),      // on the first edge
            (0f, 0.5f, true),      // on the last edge
            (1f, 0.5f, false),     // on an edge away from the first vertex
            (0.5f, 1f, false),
        };
        foreach (var (x, y, inside) in cases)
            Assert.True(MathUtil.IsInConvex(x, y, SquareCcw) == inside, $"ccw ({x}, {y})");

        // Clockwise winding gives the same answers for points off the boundary.
        var cw = P(0, 0, 0, 1, 1, 1, 1, 0);
        foreach (var (x, y, inside) in cases.Where(c => c.x is > 0 and < 1 && c.y is > 0 and < 1 || c.x is < 0 or > 1 || c.y is < 0 or > 1))
            Assert.True(MathUtil.IsInConvex(x, y, cw) == inside, $"cw ({x}, {y})");
    }

    [Fact]
    public void Point_in_convex_matches_edge_sides_on_many_sided_polygons()
    {
        // Regular polygons of 3..40 sides, both windings, probed on a grid; points within a small
        // distance of an edge are left out (the boundary rule is covered by the table above).
        for (int n = 3; n <= 40; n += 1)
        {
            var ccw = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * i / n + 0.3;
                ccw[i] = new Vector2((float)(10 * Math.Cos(a)), (float)(10 * Math.Sin(a)));
            }
            var cw = Reversed(ccw);
            for (float x = -12; x <= 12; x += 0.7f)
                for (float y = -12; y <= 12; y += 0.7f)
                {
                    var p = new Vector2(x, y);
                    double minSide = double.MaxValue;
                    for (int i = 0; i < n; i++)
                    {
                        Vector2 a = ccw[i], b = ccw[(i + 1) % n];
                        var e = b - a;
                        double side = ((double)e.X * (p.Y - a.Y) - (double)e.Y * (p.X - a.X)) / e.Length();
                        minSide = Math.Min(minSide, side);
                    }
                    if (Math.Abs(minSide) < 1e-3) continue;
                    bool expected = minSide > 0;
                    Assert.True(MathUtil.IsInConvex(x, y, ccw) == expected, $"n={n} ccw ({x}, {y})");
                    Assert.True(MathUtil.IsInConvex(x, y, cw) == expected, $"n={n} cw ({x}, {y})");
                }
        }
    }

    [Fact]
    public void Point_in_convex_at_vertices_and_degenerate_polygons()
    {
        // Vertices: a vertex that ends the deciding edge lies on it (outside); only the last vertex,
        // reached through the fallback to the first fan triangle, counts inside.
        Assert.False(MathUtil.IsInConvex(0, 0, SquareCcw));
        Assert.False(MathUtil.IsInConvex(1, 0, SquareCcw));
        Assert.False(MathUtil.IsInConvex(1, 1, SquareCcw));
        Assert.True(MathUtil.IsInConvex(0, 1, SquareCcw));

        // A flat polygon has no inside for points off its line.
        var flat = P(0, 0, 1, 0, 2, 0);
        foreach (var (x, y) in new[] { (1f, 1f), (0.5f, -1f), (3f, 0.5f) })
            Assert.False(MathUtil.IsInConvex(x, y, flat), $"({x}, {y})");

        var ex = Assert.Throws<ArgumentException>(() => MathUtil.IsInConvex(0, 0, P(0, 0, 1, 1)));
        Assert.StartsWith("Convex length must be equal or greater than 3!", ex.Message);
        Assert.Throws<ArgumentException>(() => MathUtil.IsInConvex(0, 0, Array.Empty<Vector2>()));
    }
}
