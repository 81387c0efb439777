/*
 * Hits a ray against a sphere by solving a quadratic in world space, relying on the unit direction
 * that Collider.Raycast passes in.
 */
using System.Numerics;

namespace Zorv.Engine;

/// <summary>A sphere around a local centre; its radius grows with the largest axis of the object's scale. Scene values: "center", "radius".</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    protected override void ApplySceneValues(SceneValues values)
    {
        center = values.GetVector3("center", center);
        radius = values.GetFloat("radius", radius);
        // The negated comparison also rejects NaN.
        if (!(radius >= 0) || float.IsInfinity(radius)) throw new SceneDataException("SphereCollider: \"radius\" is a number of 0 or more");
    }

    public override bool IntersectRay(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var s = Transform.LossyScale;
        float r = radius * Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
        var c = Transform.TransformPoint(center);
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        // From 5 units away straight at a radius of 1: b = -5, q = 24, disc = 1, so t = 4.
        float q = Vector3.Dot(oc, oc) - r * r;
        // Outside and heading away.
        if (q > 0 && b > 0) return false;
        float disc = b * b - q;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return false; // starts inside
        distance = t;
        // With no radius the hit point is the centre, which gives no direction to normalize.
        normal = r > 0 ? Vector3.Normalize(ray.GetPoint(t) - c) : -ray.Direction;
        return true;
    }
}
