using System.Numerics;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Scene;

/// <summary>Conversions between world, tile, camera-plane and pixel positions, and facing rotations in the tile plane.</summary>
public static class TileMapUtil
{
    /// <summary>How far a unit of height shifts a ground direction so that its screen image matches.</summary>
    public static readonly float ForwardFactor = 1f / MathF.Tan(48.59f * 0.017453292f) * 0.7071067f;

    private static readonly Vector2 s_diagonalUp = Vector2.Normalize(new Vector2(1f, 1f));
    private static readonly Vector2 s_diagonalLeft = Vector2.Normalize(new Vector2(-1f, 1f));

    /// <summary>Ground position (x, z) to tile space.</summary>
    public static Vector2 World2TilePos(Vector2 worldPos) =>
        new(Vector2.Dot(worldPos, TileMapSettings.TileRightAxis), Vector2.Dot(worldPos, TileMapSettings.TileUpAxis));

    public static Vector2 Tile2CameraPosition(Vector2 tilePos, float altitude) =>
        new(tilePos.X, tilePos.Y * TileMapSettings.TileY2CameraFactor + TileMapSettings.Y2CameraFactor * altitude);

    /// <summary>Camera-plane position back to the ground point at altitude 0.</summary>
    public static Vector3 Camera2WordPosition(Vector2 pos)
    {
        var q = new Vector2(pos.X, pos.Y / TileMapSettings.TileY2CameraFactor);
        return new Vector3(Vector2.Dot(q, s_diagonalUp), 0f, Vector2.Dot(q, s_diagonalLeft));
    }

    public static Vector2 CalcForward(Vector3 srcPos, Vector3 dstPos)
    {
        var d = dstPos - srcPos;
        return new Vector2(d.X + d.Y * ForwardFactor, d.Z + d.Y * ForwardFactor);
    }

    public static Quaternion CalcRotate(Vector3 srcPos, Vector3 dstPos)
    {
        var f = CalcForward(srcPos, dstPos);
        float a = SignedAngle(TileMapSettings.TileRightAxis, f);
        return TileMapSettings.TileBaseRotate * Rotation.Euler(0f, 0f, a);
    }

    public static Quaternion CalcRotate(float sx, float sy, float sz, float dx, float dy, float dz) =>
        CalcRotate(new Vector3(sx, sy, sz), new Vector3(dx, dy, dz));

    public static Quaternion GetBoneRotate(float dir) => Rotation.Euler(TileMapSettings.TileRotateEuler + new Vector3(0f, 0f, dir));

    public static Vector3 TilePlaneFixedPosition(Vector3 delta) => TilePlaneDirection() * (Vector3.Dot(delta, TileUp3()) / TileMapSettings.TileY2CameraFactor);

    public static Vector3 AbsTilePlaneFixedPosition(Vector3 delta) => TilePlaneDirection() * (MathF.Abs(Vector3.Dot(delta, TileUp3())) / TileMapSettings.TileY2CameraFactor);

    /// <summary>A pixel of the camera picture to the point it shows in the upright plane through the origin, moved zbias along the view.</summary>
    public static Vector3 PixelToWorldPos(Vector2 pixelPoint, float pixelsPerUnit, float zbias)
    {
        var p = pixelPoint / pixelsPerUnit;
        var rotate = TileMapSettings.TileBaseRotate;
        var P = Vector3.Transform(new Vector3(p.X, p.Y, 0f), rotate);
        var f = Vector3.Transform(Rotation.Forward, rotate);
        var n = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        float nf = Vector3.Dot(n, f);
        float e = MathF.Abs(nf) < 1e-6f ? 0f : Vector3.Dot(n, P) / nf;
        return P - f * e + f * zbias;
    }

    public static Vector2 WorldPosToPixel(Vector3 worldPos, float pixelsPerUnit)
    {
        var v = Vector3.Transform(worldPos, Quaternion.Inverse(TileMapSettings.TileBaseRotate));
        return new Vector2(v.X, v.Y) * pixelsPerUnit;
    }

    /// <summary>The angle in degrees from a to b, negative when b lies clockwise of a; 90 when either has no length.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b)
    {
        a = SafeNormalize(a);
        b = SafeNormalize(b);
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 57.29578f;
        return a.X * b.Y - a.Y * b.X < 0f ? -angle : angle;
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector2.Zero;
    }

    private static Vector3 TilePlaneDirection() => Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate);

    private static Vector3 TileUp3() => new(TileMapSettings.TileUpAxis.X, 0f, TileMapSettings.TileUpAxis.Y);
}
