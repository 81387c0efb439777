using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// An endless plane through the object's position, facing the object's up direction (the ground of
/// a map when the object is unrotated). Rays from either side hit it; the normal faces the ray.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public override bool IntersectRay(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Transform.Up;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (Math.Abs(denom) < 1e-12f) return false;
        float t = Vector3.Dot(Transform.Position - ray.Origin, normal) / denom;
        if (t < 0) return false;
        distance = t;
        if (denom > 0) normal = -normal;
        return true;
    }
}
