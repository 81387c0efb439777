using System.Numerics;

namespace Common;

/// <summary>Single-precision 2D vector helpers for the scene and area displays.</summary>
public static class Vector2Extension
{
    /// <summary>The engine's vector equality: points closer than 0.00001 are one point.</summary>
    public const float EqualitySqrDistance = 9.99999944e-11f;

    /// <summary>The smallest positive float the target keeps: it flushes denormals to zero.</summary>
    public const float SmallestPositive = 1.17549435e-38f;

    public static float Cross(this Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Whether segment a1–a2 crosses segment b1–b2, and where; the area display draws the point even
    /// when the answer is false after the point was computed. Segments that share an end point, or
    /// whose directions are parallel, do not count, and an end point less than one unit of
    /// orientation off the other line counts as lying on it.
    /// </summary>
    public static bool Intersects(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, out Vector2 intersection)
    {
        intersection = Vector2.Zero;
        if (Same(b1, a1) || Same(b1, a2) || Same(b2, a1) || Same(b2, a2)) return false;
        Vector2 da = a2 - a1;
        Vector2 db = b2 - b1;
        float d = da.Cross(db);
        if (MathF.Abs(d) <= SmallestPositive) return false;
        if (OneSide(Orientation(a1, a2, b1), Orientation(a1, a2, b2))) return false;
        if (OneSide(Orientation(b1, b2, a1), Orientation(b1, b2, a2))) return false;

        double t = (double)(b1 - a1).Cross(db) / d;
        intersection = a1 + new Vector2((float)(da.X * t), (float)(da.Y * t));
        if (t > 1 || t < -1) return false;
        float l = db.LengthSquared();
        if ((intersection - b1).LengthSquared() > l) return false;
        return (intersection - b2).LengthSquared() <= l;
    }

    private static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualitySqrDistance;

    /// <summary>Cross(q − p, r − p) truncated toward zero to 32 bits, saturating.</summary>
    private static int Orientation(Vector2 p, Vector2 q, Vector2 r)
    {
        float o = (q - p).Cross(r - p);
        if (float.IsNaN(o)) return 0;
        if (o >= int.MaxValue) return int.MaxValue;
        if (o <= int.MinValue) return int.MinValue;
        return (int)o;
    }

    // Signs compared, never multiplied: large values must not overflow.
    private static bool OneSide(int s1, int s2) => s1 != 0 && s2 != 0 && (s1 > 0) == (s2 > 0);
}
