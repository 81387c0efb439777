using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A shape that ray casts can hit. An enabled collider on an active object takes part in the
/// casts of its engine; its object's layer decides which masks see it.
/// </summary>
public abstract class Collider : Behaviour
{
    protected override void OnEnable() => Physics.Add(this);
    protected override void OnDisable() => Physics.Remove(this);

    /// <summary>The distance along the ray to the shape's surface and the surface normal there; false when it misses.</summary>
    public abstract bool IntersectRay(Ray ray, out float distance, out Vector3 normal);

    /// <summary>A ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var r = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        if (!IntersectRay(r, out float d, out var n) || d > maxDistance) return false;
        hit = new RaycastHit { point = r.GetPoint(d), normal = n, distance = d, collider = this };
        return true;
    }
}
