/*
 * Gives cells value semantics: both Equals overloads and != defer to ==, and the hash reads the
 * same two fields, so equal cells match as dictionary keys.
 */
namespace PathFinding;

/// <summary>An integer cell coordinate: x is the column, y the row (along the world z axis).</summary>
public struct IInt2 : IEquatable<IInt2>
{
    public int x;
    public int y;

    public static readonly IInt2 MaxValue = new(int.MaxValue, int.MaxValue);
    public static readonly IInt2 MinValue = new(int.MinValue, int.MinValue);
    public static readonly IInt2 zero = new(0, 0);

    /// <summary>The four 2 x 2 rotation matrices, row by row.</summary>
    public static readonly int[] Rotations =
    {
        1, 0, 0, 1,
        0, 1, -1, 0,
        -1, 0, 0, -1,
        0, -1, 1, 0,
    };

    public IInt2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Widening comes before each multiplication: x = 50000 squares to 2500000000, which an int
    /// product could not hold.
    /// </summary>
    public readonly long sqrMagnitudeLong => (long)x * x + (long)y * y;

    /// <summary>
    /// Wraps even in a checked build: MinValue - (1, 0) has x = int.MaxValue and does not throw.
    /// </summary>
    public static IInt2 operator -(IInt2 a, IInt2 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));
    public static IInt2 operator +(IInt2 a, IInt2 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));
    public static bool operator ==(IInt2 a, IInt2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(IInt2 a, IInt2 b) => !(a == b);

    public readonly bool Equals(IInt2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is IInt2 o && this == o;
    /// <summary>
    /// Overflow wraps by design; (1, 2) hashes to 49157 + 196634 = 245791.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x * 49157 + y * 98317);
    public override readonly string ToString() => "(" + x + ", " + y + ")";
}
