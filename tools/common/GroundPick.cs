using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tools;

/// <summary>
/// Screen points onto the flat ground (world y = 0) through a camera: the design tools' scenes
/// are flat, so the ground plane is what a ray cast from the pointer hits.
/// </summary>
public static class GroundPick
{
    /// <summary>The ray through a window pixel (x right, y down from the top left).</summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var viewport = new Vector2(screen.X / Math.Max(1, camera.PixelWidth), 1f - screen.Y / Math.Max(1, camera.PixelHeight));
        return camera.ViewportPointToRay(viewport);
    }

    /// <summary>Where the ray meets the ground ahead of its origin; false when it runs along or away from it.</summary>
    public static bool TryHitGround(Ray ray, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return false;
        float t = -ray.Origin.Y / ray.Direction.Y;
        if (t < 0 || float.IsNaN(t))
            return false;
        point = ray.GetPoint(t);
        point.Y = 0;
        return true;
    }

    public static bool TryPickGround(Camera? camera, Vector2 screen, out Vector3 point)
    {
        point = default;
        return camera != null && TryHitGround(ScreenPointToRay(camera, screen), out point);
    }
}
