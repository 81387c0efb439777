using System.Numerics;

namespace Zorv.Engine;

/// <summary>A box in its object's local space (rotated and scaled with it). Scene values: "center", "size".</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected override void ApplySceneValues(SceneValues values)
    {
        center = values.GetVector3("center", center);
        size = values.GetVector3("size", size);
        if (size.X < 0 || size.Y < 0 || size.Z < 0) throw new SceneDataException("BoxCollider: \"size\" has no negative sides");
    }

    public override bool IntersectRay(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        // Slab test in local space; the local hit point goes back to world space for the distance.
        var t = Transform;
        var o = t.InverseTransformPoint(ray.Origin);
        var d = t.InverseTransformVector(ray.Direction);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            if (Math.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0) return false;
        }
        if (tNear < 0 || axis < 0) return false; // starts inside the box: no hit, as for the other shapes
        var localPoint = o + d * tNear;
        distance = Vector3.Distance(ray.Origin, t.TransformPoint(localPoint));
        var ln = Vector3.Zero;
        Set(ref ln, axis, sign);
        normal = Vector3.Normalize(t.TransformDirection(ln));
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
