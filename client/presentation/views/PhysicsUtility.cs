using System.Numerics;
using Zorv.Engine;

namespace Zorv.Game;

/// <summary>Ray casts and terrain picking for the scripts, over the engine's colliders.</summary>
public static class PhysicsUtility
{
    private const float PickDistance = 100000f;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>The distance to the nearest hit, or −1 without one.</summary>
    public static float RaycastDist(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Physics.Raycast(origin, direction, out var hit, maxDistance, layerMask) ? hit.distance : -1f;

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask) => Physics.Linecast(start, end, layerMask);

    /// <summary>
    /// The point of the layer's colliders under a screen point (window pixels); layer −1 stands for "Terrain".
    /// Zero without a main camera or without a hit.
    /// </summary>
    public static Vector3 ScreenPosToWorldPos(float screenPosX, float screenPosY, int layer)
    {
        if (layer == -1) layer = LayerMask.NameToLayer("Terrain");
        var camera = Zorv.Engine.Camera.Main;
        if (camera == null) return Vector3.Zero;
        var ray = camera.ScreenPointToRay(new Vector2(screenPosX, screenPosY));
        int mask = 1 << (((layer % 32) + 32) % 32);
        return Physics.Raycast(ray, out var hit, PickDistance, mask) ? hit.point : Vector3.Zero;
    }
}
