using System.Numerics;

namespace Common;

/// <summary>Single-precision 2D vector helpers for the scene and area displays.</summary>
public static class Vector2Extension
{
    /// <summary>Directions whose cross product stays within this are taken as parallel.</summary>
    public const float ParallelTolerance = 1e-6f;

    public static float Cross(this Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Whether segment a1–a2 crosses segment b1–b2, and where. Segments that share an end point, or
    /// whose directions are parallel, do not count as crossing.
    /// </summary>
    public static bool Intersects(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, out Vector2 intersection)
    {
        intersection = Vector2.Zero;
        if (a1 == b1 || a1 == b2 || a2 == b1 || a2 == b2) return false;
        Vector2 r = a2 - a1;
        Vector2 s = b2 - b1;
        float denom = r.Cross(s);
        if (MathF.Abs(denom) <= ParallelTolerance) return false;
        Vector2 q = b1 - a1;
        float t = q.Cross(s) / denom;
        float u = q.Cross(r) / denom;
        if (t < 0f || t > 1f || u < 0f || u > 1f) return false;
        intersection = a1 + r * t;
        return true;
    }
}
