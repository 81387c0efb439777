using System.Runtime.CompilerServices;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// Path-planning constants and vector helpers on the x/z plane. Every constant is computed with
/// Fixed operations at start-up rather than taken from a decimal literal, so that every client
/// holds the same raw bits.
/// </summary>
public static class CustomMath
{
    public static readonly Fixed EPSILON = (Fixed)1 / (Fixed)100000;
    public static readonly Fixed FixedHalf = (Fixed)1 / (Fixed)2;
    public static readonly Fixed DiagonalCost = (Fixed)14 / (Fixed)10;
    public static readonly FixedVector3 XZone = new((Fixed)1, (Fixed)0, (Fixed)1);
    public static readonly Fixed MsToSecond = (Fixed)1 / (Fixed)1000;
    public static readonly Fixed SecondToMs = (Fixed)1000;
    public static readonly Fixed invTimeStep = (Fixed)1 * (Fixed)30;
    public static readonly Fixed C_E_Val = (Fixed)2;
    public static readonly Fixed EXP = (Fixed)27183 * ((Fixed)1 / (Fixed)10000);

    internal static readonly Fixed Two = (Fixed)2;

    /// <summary>Limited to max, then raised to min (min wins when min > max).</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (value > max) value = max;
        if (value < min) value = min;
        return value;
    }

    public static FixedVector2 Abs(FixedVector2 v) => new(FixedMath.Abs(v.x), FixedMath.Abs(v.y));

    /// <summary>The 2D cross product on the x/z plane.</summary>
    public static Fixed det(FixedVector3 a, FixedVector3 b) => a.x * b.z - a.z * b.x;

    public static FixedVector2 Vec3ToVec2(FixedVector3 v) => new(v.x, v.z);

    public static FixedVector3 Vec2ToVec3(FixedVector2 v) => new(v.x, Fixed.Zero, v.y);

    public static FixedVector3 Normalize(FixedVector3 v, out Fixed magnitude)
    {
        Fixed m = v.Magnitude;
        magnitude = m;
        if (m > EPSILON) return new FixedVector3(Over(v.x, m), Over(v.y, m), Over(v.z, m));
        return FixedVector3.Zero;
    }

    // c / m for m > 0: a zero component (the height of a vector in the plane) stays zero without
    // the division.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Fixed Over(Fixed c, Fixed m) => c == Fixed.Zero ? Fixed.Zero : c / m;

    public static FixedVector3 Normalize(FixedVector3 v) => Normalize(v, out _);

    /// <summary>
    /// The fraction of the segment p1 -> p2 at which the segment, run from p1, leaves the circle.
    /// </summary>
    public static Fixed LineCircleIntersectionFactor(FixedVector3 circleCenter, FixedVector3 linePoint1, FixedVector3 linePoint2, Fixed radius)
    {
        var dir = Normalize(linePoint2 - linePoint1, out Fixed len);
        var offset = linePoint1 - circleCenter;
        Fixed b = FixedVector3.Dot(offset, dir);
        Fixed disc = b * b - (offset.SqrMagnitude - radius * radius);
        if (disc < Fixed.Zero) disc = Fixed.Zero;
        Fixed t = -b + FixedMath.Sqrt(disc);
        if (len > EPSILON) return t / len;
        return Fixed.One;
    }

    public static FixedVector2 Cross(Fixed s, FixedVector2 a) => new(-s * a.y, s * a.x);

    public static FixedVector3 perpendicular(FixedVector3 v) => new(v.z, Fixed.Zero, -v.x);
}
