using System.Numerics;
using Common;
using Zorv.Engine;

namespace Foundations.Tests.Common;

public class VectorExtensionTests
{
    // Segments a1–a2, b1–b2 -> crossing, and the point left in the output (NaN: not checked).
    [Theory]
    [InlineData(0, 0, 100, 100, 0, 100, 100, 0, true, 50, 50)]
    [InlineData(0, 0, 100, 0, 0, 10, 100, 10, false, 0, 0)]              // parallel
    [InlineData(0, 0, 10, 10, 10, 10, 20, 0, false, 0, 0)]               // shared end point
    [InlineData(0, 0, 10, 10, 10.000001f, 10, 20, 0, false, 0, 0)]       // within 0.00001 of it
    [InlineData(0, 0, 100000, 100000, 0, 100000, 100000, 0, true, 50000, 50000)] // orientations far above 46,340
    [InlineData(0, 0, 10, 0, 20, -5, 20, 5, false, 0, 0)]                // a wholly on one side of line b
    // a1 lies 0.05 off line b: its orientation 0.5 truncates to 0, so it counts as on the line and
    // t = 0.5 / -99.5 lies in [-1, 1]; the point (5, 0) is within b's length from both ends.
    [InlineData(5, 0.05f, 5, 10, 0, 0, 10, 0, true, 5, 0)]
    // a2 lies 0.05 short of line b: on the line by truncation, but t = 100 / 99.5 > 1.
    [InlineData(5, 10, 5, 0.05f, 0, 0, 10, 0, false, 5, 0)]
    [InlineData(15, -5, 15, 5, 0, 0, 10, 0.01f, false, 0, 0)]            // b wholly on one side of line a
    public void Segments_cross_as_the_orientation_and_length_tests_say(
        float a1x, float a1y, float a2x, float a2y, float b1x, float b1y, float b2x, float b2y,
        bool crosses, float px, float py)
    {
        bool result = Vector2Extension.Intersects(new(a1x, a1y), new(a2x, a2y), new(b1x, b1y), new(b2x, b2y), out Vector2 p);
        Assert.Equal(crosses, result);
        if (!float.IsNaN(px))
        {
            Assert.Equal(px, p.X, 0.001f);
            Assert.Equal(py, p.Y, 0.001f);
        }
    }

    [Fact]
    public void Ground_plane_projections()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 0, 3), v.GetVectorXZ());
        Assert.Equal(new Vector2(1, 3), v.GetVector2());
        Assert.Equal(-3f, new Vector2(1, 2).Cross(new Vector2(3, 3)));
    }

    // Outer (0, 0, 10, 10) against inner rectangles: borders count, any overhang does not.
    [Theory]
    [InlineData(0, 0, 10, 10, true)]         // itself
    [InlineData(2, 3, 4, 5, true)]
    [InlineData(0, 0, 0, 0, true)]           // a point on the corner
    [InlineData(-0.001f, 0, 10, 10, false)]  // pokes out left
    [InlineData(0, 0, 10.001f, 10, false)]   // right
    [InlineData(0, -0.001f, 5, 5, false)]    // below
    [InlineData(0, 0, 10, 10.001f, false)]   // above
    [InlineData(float.NaN, 0, 1, 1, false)]
    public void A_rectangle_contains_another_within_its_borders(float x, float y, float w, float h, bool contains)
    {
        Assert.Equal(contains, new Rect(0, 0, 10, 10).Contains(new Rect(x, y, w, h)));
    }
}
