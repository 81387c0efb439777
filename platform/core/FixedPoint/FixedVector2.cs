namespace FixedPoint;

/// <summary>A two-component vector of <see cref="Fixed"/>.</summary>
public readonly struct FixedVector2 : IEquatable<FixedVector2>
{
    public readonly Fixed x;
    public readonly Fixed y;

    public static readonly FixedVector2 Zero = default;
    public static readonly FixedVector2 One = new(Fixed.One, Fixed.One);
    public static readonly FixedVector2 MinValue = new(Fixed.MinValue, Fixed.MinValue);
    public static readonly FixedVector2 MaxValue = new(Fixed.MaxValue, Fixed.MaxValue);

    public FixedVector2(Fixed x, Fixed y)
    {
        this.x = x;
        this.y = y;
    }

    public FixedVector2(int x, int y) : this(new Fixed(x), new Fixed(y)) { }

    /// <summary>x*x + y*y with Fixed operations (saturating).</summary>
    public Fixed SqrMagnitude => x * x + y * y;

    /// <summary>Length: floor of the exact root of the 128-bit sum of the squared raw components.</summary>
    public Fixed Magnitude => FixedVector3.WideLength(FixedVector3.RawSquare(x) + FixedVector3.RawSquare(y));

    /// <summary>Each component times 1 / length; the zero vector stays zero (1 / 0 answers -1).</summary>
    public FixedVector2 Normalized
    {
        get
        {
            Fixed inv = Fixed.One / Magnitude;
            return new(x * inv, y * inv);
        }
    }

    public static Fixed Dot(FixedVector2 a, FixedVector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>The 2D cross product a.x * b.y - a.y * b.x.</summary>
    public static Fixed Cross(FixedVector2 a, FixedVector2 b) => a.x * b.y - a.y * b.x;

    public static Fixed Distance(FixedVector2 a, FixedVector2 b) => (a - b).Magnitude;

    public static Fixed SqrDistance(FixedVector2 a, FixedVector2 b) => (a - b).SqrMagnitude;

    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.x + b.x, a.y + b.y);
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.x - b.x, a.y - b.y);
    public static FixedVector2 operator -(FixedVector2 a) => new(-a.x, -a.y);
    public static FixedVector2 operator *(FixedVector2 a, Fixed s) => new(a.x * s, a.y * s);
    public static FixedVector2 operator *(Fixed s, FixedVector2 a) => new(s * a.x, s * a.y);
    /// <summary>Each component divided by s (the Fixed division: -1 per component for s = 0).</summary>
    public static FixedVector2 operator /(FixedVector2 a, Fixed s) => new(a.x / s, a.y / s);
    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !(a == b);

    public bool Equals(FixedVector2 other) => this == other;
    public override bool Equals(object? obj) => obj is FixedVector2 v && this == v;
    public override int GetHashCode() => HashCode.Combine(x, y);
    public override string ToString() => "(" + x + ", " + y + ")";
}
