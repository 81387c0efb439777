using System.Runtime.CompilerServices;

namespace FixedPoint;

/// <summary>A three-component vector of <see cref="Fixed"/>; battle positions use its x/z plane.</summary>
public readonly struct FixedVector3 : IEquatable<FixedVector3>
{
    public readonly Fixed x;
    public readonly Fixed y;
    public readonly Fixed z;

    public static readonly FixedVector3 Zero = default;
    public static readonly FixedVector3 One = new(Fixed.One, Fixed.One, Fixed.One);
    /// <summary>Every component the smallest Fixed.</summary>
    public static readonly FixedVector3 MinValue = new(Fixed.MinValue, Fixed.MinValue, Fixed.MinValue);
    /// <summary>Every component the largest Fixed.</summary>
    public static readonly FixedVector3 MaxValue = new(Fixed.MaxValue, Fixed.MaxValue, Fixed.MaxValue);

    public FixedVector3(Fixed x, Fixed y, Fixed z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public FixedVector3(int x, int y, int z) : this(new Fixed(x), new Fixed(y), new Fixed(z)) { }

    /// <summary>x*x + y*y + z*z with Fixed operations, in that order (saturating).</summary>
    public Fixed SqrMagnitude => x * x + y * y + z * z;

    /// <summary>
    /// Length: floor of the exact root of the 128-bit sum of the squared raw components, so long vectors
    /// do not overflow on the way; saturates at MaxValue.
    /// </summary>
    public Fixed Magnitude => WideLength(RawSquare(x) + RawSquare(y) + RawSquare(z));

    /// <summary>Each component times 1 / length; the zero vector stays zero (1 / 0 answers -1).</summary>
    public FixedVector3 Normalized
    {
        get
        {
            Fixed inv = Fixed.One / Magnitude;
            return new(x * inv, y * inv, z * inv);
        }
    }

    /// <summary>The exact square of the raw value; at most 2^126, so three of them fit in 128 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static UInt128 RawSquare(Fixed v)
    {
        // |raw| without a branch (2^63 for long.MinValue), squared by one 64 x 64 multiplication.
        long sign = v.RawValue >> 63;
        ulong a = (ulong)(v.RawValue ^ sign) - (ulong)sign;
        ulong hi = Math.BigMul(a, a, out ulong lo);
        return new UInt128(hi, lo);
    }

    internal static Fixed WideLength(UInt128 sumOfRawSquares)
    {
        ulong root = FixedMath.ISqrt(sumOfRawSquares);
        return Fixed.FromRaw(root > long.MaxValue ? long.MaxValue : (long)root);
    }

    public static Fixed Dot(FixedVector3 a, FixedVector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public static FixedVector3 Cross(FixedVector3 a, FixedVector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Fixed Distance(FixedVector3 a, FixedVector3 b) => (a - b).Magnitude;

    public static Fixed SqrDistance(FixedVector3 a, FixedVector3 b) => (a - b).SqrMagnitude;

    public static FixedVector3 operator +(FixedVector3 a, FixedVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static FixedVector3 operator -(FixedVector3 a, FixedVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static FixedVector3 operator -(FixedVector3 a) => new(-a.x, -a.y, -a.z);
    public static FixedVector3 operator *(FixedVector3 a, Fixed s) => new(a.x * s, a.y * s, a.z * s);
    public static FixedVector3 operator *(Fixed s, FixedVector3 a) => new(s * a.x, s * a.y, s * a.z);
    /// <summary>Each component divided by s (the Fixed division: -1 per component for s = 0).</summary>
    public static FixedVector3 operator /(FixedVector3 a, Fixed s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(FixedVector3 a, FixedVector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(FixedVector3 a, FixedVector3 b) => !(a == b);

    public bool Equals(FixedVector3 other) => this == other;
    public override bool Equals(object? obj) => obj is FixedVector3 v && this == v;
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => "(" + x + ", " + y + ", " + z + ")";
}
