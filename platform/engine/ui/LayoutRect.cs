using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// The layout rectangle of a UI object in its object's local x-y plane. Anchors coincide, so the
/// anchored position is the local position of the pivot and the size delta is the size.
/// Scene values: "anchoredPosition", "sizeDelta", "pivot" (two numbers each).
/// </summary>
public sealed class LayoutRect : Component
{
    private Vector2 m_sizeDelta;
    private Vector2 m_pivot = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    public Vector2 SizeDelta { get => m_sizeDelta; set => m_sizeDelta = value; }

    public Vector2 Pivot { get => m_pivot; set => m_pivot = value; }

    /// <summary>The rectangle in local units around the pivot.</summary>
    public Rect Rect => new(-m_pivot.X * m_sizeDelta.X, -m_pivot.Y * m_sizeDelta.Y, m_sizeDelta.X, m_sizeDelta.Y);

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.TryGetRaw("anchoredPosition", out _)) AnchoredPosition = Pair(values, "anchoredPosition");
        if (values.TryGetRaw("sizeDelta", out _)) m_sizeDelta = Pair(values, "sizeDelta");
        if (values.TryGetRaw("pivot", out _)) m_pivot = Pair(values, "pivot");
    }

    private static Vector2 Pair(SceneValues values, string key)
    {
        var v = values.GetFloats(key);
        if (v.Length != 2) throw new SceneDataException($"LayoutRect: \"{key}\" is two numbers");
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// The screen point (window pixels, y down) as a local point of the rectangle's plane, through the
    /// camera's ray; false when the ray misses the plane. Without a camera the screen point is taken as
    /// a point of the world x-y plane and carried along z onto the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(LayoutRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        Ray ray;
        if (camera != null)
        {
            var viewport = new Vector2(screenPoint.X / Math.Max(1, camera.PixelWidth), 1f - screenPoint.Y / Math.Max(1, camera.PixelHeight));
            ray = camera.ViewportPointToRay(viewport);
        }
        else ray = new Ray(new Vector3(screenPoint.X, screenPoint.Y, 0), Vector3.UnitZ);

        var t = rect.Transform;
        var normal = t.Forward;
        float facing = Vector3.Dot(ray.Direction, normal);
        if (facing == 0 || !float.IsFinite(facing)) return false;
        float distance = Vector3.Dot(t.Position - ray.Origin, normal) / facing;
        // An overlay point may lie on either side of the plane; a camera only sees what is ahead.
        if (camera != null && distance < 0) return false;
        var local = t.InverseTransformPoint(ray.GetPoint(distance));
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges included) as seen by the camera.</summary>
    public static bool RectangleContainsScreenPoint(LayoutRect rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }
}
