using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Clips the UI graphics below its object to its layout rectangle: the canvas draws them only inside it
/// (and inside every enclosing mask), and pointers outside it do not hit them. The object's own graphic
/// is not clipped. Needs a layout rectangle on the same object.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The mask's rectangle in canvas units (window pixels on an overlay canvas), axis-aligned.</summary>
    public Rect canvasRect
    {
        get
        {
            var layout = GetComponent<LayoutRect>();
            if (layout == null) return default;
            var r = layout.Rect;
            var t = Transform;
            var a = t.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
            var b = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
            var c = t.TransformPoint(new Vector3(r.XMin, r.YMax, 0));
            var d = t.TransformPoint(new Vector3(r.XMax, r.YMin, 0));
            float x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
            float y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// The intersection of the enabled masks above the object (its own excluded), or none when no mask
    /// clips it. An empty intersection has zero width or height.
    /// </summary>
    public static Rect? ClipOf(SceneObject obj)
    {
        Rect? clip = null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<RectMask2D>();
            if (mask == null || !mask.IsActiveAndEnabled) continue;
            var r = mask.canvasRect;
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    /// <summary>Whether a pointer at this screen point may hit the object: inside every mask above it.</summary>
    public static bool LetsThrough(SceneObject obj, Vector2 screenPoint, Camera? eventCamera)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<RectMask2D>();
            if (mask == null || !mask.IsActiveAndEnabled) continue;
            var layout = mask.GetComponent<LayoutRect>();
            if (layout != null && !LayoutRect.RectangleContainsScreenPoint(layout, screenPoint, eventCamera)) return false;
        }
        return true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
