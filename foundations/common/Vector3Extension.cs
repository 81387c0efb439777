using System.Numerics;

namespace Common;

/// <summary>Projections of single-precision 3D vectors onto the ground plane.</summary>
public static class Vector3Extension
{
    /// <summary>The vector with its height dropped: (x, 0, z).</summary>
    public static Vector3 GetVectorXZ(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The ground-plane point (x, z).</summary>
    public static Vector2 GetVector2(this Vector3 v) => new(v.X, v.Z);
}
