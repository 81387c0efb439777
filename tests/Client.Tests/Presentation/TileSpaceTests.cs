/*
 * Checks the conversions between world ground positions, tile coordinates, the camera plane and
 * pixels, and the rotations built on the same tilted view. The tests call TileMapUtil and
 * TileMapSettings directly and compare the results with numbers worked out by hand or by going
 * there and back. They share the Near overloads and the GroundPoints table but no mutable state,
 * so their order doesn't matter. Float error grows with the coordinates, so the round trips over
 * far points widen their tolerance with |x| + |z|.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Client.Tests.Presentation;

public class TileSpaceTests
{
    private static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ConstantsHaveTheirFixedValues()
    {
        // The rows depend on one another: the forward factor is forward x over minus forward y,
        // 0.4677107 / 0.7499956 = 0.6236178, and the squares of the two camera factors add up to
        // 1. A change to the base rotation therefore breaks several rows at once.
        var table = new (string Name, float Expected, float Actual)[]
        {
            ("forward x", 0.4677107f, Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate).X),
            ("forward y", -0.7499956f, Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate).Y),
            ("forward z", 0.4677107f, Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate).Z),
            ("right axis x", 0.7071068f, TileMapSettings.TileRightAxis.X),
            ("right axis y", -0.7071068f, TileMapSettings.TileRightAxis.Y),
            ("up axis x", 0.7071068f, TileMapSettings.TileUpAxis.X),
            ("up axis y", 0.7071068f, TileMapSettings.TileUpAxis.Y),
            ("tile y to camera", 0.6614428f, TileMapSettings.TileY2CameraFactor),
            ("altitude to camera", 0.7499956f, TileMapSettings.Y2CameraFactor),
            ("forward factor", 0.6236178f, TileMapUtil.ForwardFactor),
        };
        foreach (var (name, expected, actual) in table)
            Assert.True(MathF.Abs(expected - actual) <= 2e-6f, $"{name}: expected {expected}, got {actual}");
        Assert.Equal(new Vector2(1, 0), TileMapSettings.TileWidth);
        Assert.Equal(new Vector2(0, 1), TileMapSettings.TileHeight);
    }

    /// <summary>
    /// The origin, both unit axes, mixed signs and far points. The unit axes show the 45 degree
    /// turn: (1, 0) becomes tile (0.7071, 0.7071) and (0, 1) becomes (-0.7071, 0.7071).
    /// </summary>
    public static TheoryData<float, float> GroundPoints => new()
    {
        { 0f, 0f }, { 1f, 0f }, { 0f, 1f }, { -3.5f, 12.25f }, { 250f, -75f }, { 1999.5f, 1999.5f },
    };

    [Theory]
    [MemberData(nameof(GroundPoints))]
    public void WorldTileAndCameraPlaneRoundTrip(float x, float z)
    {
        var tile = TileMapUtil.World2TilePos(new Vector2(x, z));
        Near((x - z) / MathF.Sqrt(2), tile.X, 1e-3f);
        Near((x + z) / MathF.Sqrt(2), tile.Y, 1e-3f);
        var camera = TileMapUtil.Tile2CameraPosition(tile, 0);
        // The allowance is 1e-5 near the origin and about 0.04 at (1999.5, 1999.5), where |x| +
        // |z| is 3999.
        float tolerance = 1e-5f * MathF.Max(1, MathF.Abs(x) + MathF.Abs(z));
        Near(new Vector3(x, 0, z), TileMapUtil.Camera2WordPosition(camera), tolerance);
        // Altitude only lifts the camera-plane position.
        var lifted = TileMapUtil.Tile2CameraPosition(tile, 2f);
        Near(camera.X, lifted.X);
        // An altitude of 2 raises the camera y by 2 * 0.7499956 = 1.4999912, while x stays the
        // same.
        Near(camera.Y + 2f * 0.7499956f, lifted.Y, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(GroundPoints))]
    public void PixelsAndWorldRoundTrip(float x, float z)
    {
        const float ppu = 100f;
        var world = new Vector3(x, 1.5f, z);
        var pixel = TileMapUtil.WorldPosToPixel(world, ppu);
        // The camera's picture: x is the tile x.
        Near(TileMapUtil.World2TilePos(new Vector2(x, z)).X * ppu, pixel.X, 1e-2f * MathF.Max(1, MathF.Abs(x) + MathF.Abs(z)));
        var back = TileMapUtil.PixelToWorldPos(pixel, ppu, 0f);
        // A pixel stands for a whole line of sight, so the depth of the starting point is lost and
        // back need not equal world. The round trip is therefore judged by pixels.
        Near(pixel, TileMapUtil.WorldPosToPixel(back, ppu), 1e-2f * MathF.Max(1, MathF.Abs(x) + MathF.Abs(z)));
        // The point found lies in the upright plane through the origin facing the camera.
        var f = Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate);
        // Dropping the height of the view direction and normalising leaves (0.7071, 0, 0.7071), so
        // the plane holds the points with x + z = 0.
        var n = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        Near(0f, Vector3.Dot(n, back), 1e-3f * MathF.Max(1, MathF.Abs(x) + MathF.Abs(z)));
        // A z bias moves it along the view and keeps its pixel.
        var biased = TileMapUtil.PixelToWorldPos(pixel, ppu, 3f);
        Near(back + f * 3f, biased, 1e-3f * MathF.Max(1, MathF.Abs(x) + MathF.Abs(z)));
    }

    [Fact]
    public void CalcRotateAndFacingRotations()
    {
        var src = new Vector3(2, 0, 3);
        var along = src + new Vector3(TileMapSettings.TileRightAxis.X, 0, TileMapSettings.TileRightAxis.Y) * 4;
        var q = TileMapUtil.CalcRotate(src, along);
        // q and -q describe the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(TileMapSettings.TileBaseRotate, q)) > 0.99999f);
        // With equal end points there is no direction to take; the result is then the base
        // rotation with a 90 degree roll.
        var same = TileMapUtil.CalcRotate(1, 2, 3, 1, 2, 3);
        var expected = TileMapSettings.TileBaseRotate * Rotation.Euler(0, 0, 90);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, same)) > 0.99999f);
        // Along the tile up axis is +90, the opposite way −90.
        Near(90f, TileMapUtil.SignedAngle(TileMapSettings.TileRightAxis, TileMapSettings.TileUpAxis), 1e-3f);
        Near(-90f, TileMapUtil.SignedAngle(TileMapSettings.TileRightAxis, -TileMapSettings.TileUpAxis), 1e-3f);
        // Height shifts the ground direction by the forward factor.
        Near(new Vector2(1 + TileMapUtil.ForwardFactor, TileMapUtil.ForwardFactor), TileMapUtil.CalcForward(Vector3.Zero, new Vector3(1, 1, 0)));
        var bone = TileMapUtil.GetBoneRotate(30);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(48.59f, 45, 30), bone)) > 0.99999f);
    }

    [Fact]
    public void TilePlaneFixedPositionScalesTheUpComponent()
    {
        var delta = new Vector3(1, 5, 1);
        // The tile-up part of (1, 5, 1) is (1 + 1) / sqrt(2) = 1.4142, in which the height 5 has
        // no share. The expected result is then about (1, -1.6036, 1), where 1.1338784 is
        // 0.7499956 / 0.6614428.
        float up = 2f / MathF.Sqrt(2);
        Near(new Vector3(0.7071068f, -1.1338784f, 0.7071068f) * up, TileMapUtil.TilePlaneFixedPosition(delta), 1e-4f);
        Near(new Vector3(0.7071068f, -1.1338784f, 0.7071068f) * -up, TileMapUtil.TilePlaneFixedPosition(-delta), 1e-4f);
        // The Abs variant drops the sign of the tile-up part, so -delta gives the same result as
        // delta does above.
        Near(new Vector3(0.7071068f, -1.1338784f, 0.7071068f) * up, TileMapUtil.AbsTilePlaneFixedPosition(-delta), 1e-4f);
        // Sideways along the right axis there is nothing to move.
        Near(Vector3.Zero, TileMapUtil.TilePlaneFixedPosition(new Vector3(1, 0, -1)));
    }
}
