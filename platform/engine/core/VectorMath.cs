using System.Numerics;

namespace Zorv.Engine;

/// <summary>Vector helpers the engine's users expect beside <see cref="System.Numerics"/>.</summary>
public static class VectorMath
{
    /// <summary>
    /// Spherical interpolation of two vectors taken as directions with lengths: the direction turns at an
    /// even rate about their common normal and the length goes linearly; t is clamped to 0..1. A zero vector,
    /// or two of the same direction, interpolate linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-4f) return Vector3.Lerp(a, b, t);
        Vector3 axis = Vector3.Cross(da, db);
        // Opposite directions: any normal of a serves.
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        var dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        return dir * (la + (lb - la) * t);
    }
}
