/*
 * Keeps a list of enabled colliders for each engine and answers casts by testing that list one by
 * one. Colliders enter and leave through Add and Remove as they are enabled and disabled, and both
 * act on the engine current at that moment. The other cast overloads end in the first Raycast,
 * which returns false when there is no current engine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorv.Engine;

/// <summary>Ray and line casts against the enabled colliders of the thread's engine.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// Weak keys: an entry here does not keep its engine alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, List<Collider>> s_colliders = new();

    internal static void Add(Collider c)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        var list = s_colliders.GetOrCreateValue(engine);
        // One entry per collider, so a single Remove takes it out.
        if (!list.Contains(c)) list.Add(c);
    }

    internal static void Remove(Collider c)
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null && s_colliders.TryGetValue(engine, out var list)) list.Remove(c);
    }

    /// <summary>The nearest hit along the ray within maxDistance on the layers of the mask; a zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var engine = Engine.CurrentOrNull;
        if (engine == null || !s_colliders.TryGetValue(engine, out var list)) return false;
        // A direction so long that its squared length overflows also misses; an infinite
        // maxDistance is allowed.
        if (direction.LengthSquared() == 0 || !float.IsFinite(direction.LengthSquared()) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var ray = new Ray(origin, Vector3.Normalize(direction));
        bool found = false;
        foreach (var c in list)
        {
            // Layer 2 tests bit 4, which the default mask leaves clear.
            if (c.IsDestroyed || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            // Strictly nearer wins, so on equal distances the collider earlier in the list stays.
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Whether a collider lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        // The segment's length is the reach, so a hit exactly at the end counts; equal ends give a
        // zero direction and no hit.
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);
}
