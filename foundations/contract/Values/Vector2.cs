using System.Globalization;

namespace BattleInterface;

/// <summary>An integer point of the battle map (map units) or an integer offset.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public int x;
    public int y;

    public static readonly Vector2 ZERO = new(0, 0);

    public Vector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    // Plain 32-bit arithmetic: wraps, never throws, so every client computes the same bits.
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));

    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vector2 a, Vector2 b) => a.x != b.x || a.y != b.y;

    public bool Equals(Vector2 other) => this == other;

    public override bool Equals(object? obj) => obj is Vector2 other && this == other;

    public override int GetHashCode() => x ^ y;

    public override string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ")";
}
