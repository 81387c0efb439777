/*
 * Draws a cover as four quads around a hole and decides which touches it takes. Each frame
 * DoUpdate copies the arrow's position and size into center and size and marks the graphic dirty,
 * and OnPopulateMesh builds the quads from them. The touch test reads the arrow itself, not those
 * copies.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// Covers its whole layout rectangle except a hole that follows the arrow's rectangle, and lets
/// touches through only inside the arrow, so the control under the hole stays usable.
/// </summary>
public sealed class UIMakeHole : UIGraphic
{
    public LayoutRect? arrow;
    public Vector2 center;
    public Vector2 size;

    private readonly UIVertex[] m_quad = new UIVertex[4];

    public void SetArrow(LayoutRect? rt) => arrow = rt;

    public void RemoveArrow() => arrow = null;

    protected override void Update() => DoUpdate();

    public void DoUpdate()
    {
        if (arrow != null && !EngineObject.IsGone(arrow))
        {
            if (center != arrow.AnchoredPosition || size != arrow.SizeDelta)
            {
                center = arrow.AnchoredPosition;
                size = arrow.SizeDelta;
            }
        }
        else
        {
            // With no arrow the hole shrinks to nothing at the pivot, so the left and right quads
            // meet there and cover everything.
            center = Vector2.Zero;
            size = Vector2.Zero;
        }
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform;
        float w = r.SizeDelta.X, h = r.SizeDelta.Y, px = r.Pivot.X, py = r.Pivot.Y;
        float x0 = -px * w, y0 = -py * h, x1 = (1 - px) * w, y1 = (1 - py) * h;
        // Edges are relative to the pivot. A 100 by 60 rectangle with pivot 0.5 spans -50..50 and
        // -30..30; a hole at (10, 0) sized (20, 10) spans 0..20 and -5..5, so full-height bands
        // fill -50..0 and 20..50 and two short ones close 0..20.
        float hx0 = center.X - size.X / 2, hy0 = center.Y - size.Y / 2;
        float hx1 = center.X + size.X / 2, hy1 = center.Y + size.Y / 2;

        vh.Clear();
        Quad(vh, x0, y0, x0, y1, hx0, y1, hx0, y0);
        Quad(vh, hx0, hy1, hx0, y1, hx1, y1, hx1, hy1);
        Quad(vh, hx1, y0, hx1, y1, x1, y1, x1, y0);
        Quad(vh, hx0, y0, hx0, hy0, hx1, hy0, hx1, y0);
    }

    private void Quad(VertexHelper vh, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        Set(0, ax, ay);
        Set(1, bx, by);
        Set(2, cx, cy);
        Set(3, dx, dy);
        vh.AddUIVertexQuad(m_quad);
    }

    private void Set(int i, float x, float y)
    {
        var v = UIVertex.simpleVert;
        v.position = new Vector3(x, y, 0);
        v.color = color;
        m_quad[i] = v;
    }

    /// <summary>Takes every touch except those inside the arrow's rectangle.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Zorv.Engine.Camera? eventCamera)
    {
        if (arrow == null || EngineObject.IsGone(arrow)) return true;
        return !LayoutRect.RectangleContainsScreenPoint(arrow, screenPoint, eventCamera);
    }
}
