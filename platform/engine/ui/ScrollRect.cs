using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A scroll view: drags and the scroll wheel move its content (a layout rectangle under the viewport)
/// along the enabled axes, kept so that content larger than the viewport always covers it and smaller
/// content stays at the viewport's start. Scene values: "content" and "viewport" (paths below this
/// object; the viewport defaults to this object), "horizontal", "vertical", "scrollSensitivity".
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public LayoutRect? content;
    public LayoutRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public float scrollSensitivity = 20f;

    private string? m_contentPath, m_viewportPath;
    private Vector2 m_pointerStart, m_contentStart;
    private bool m_dragging;

    public bool IsDragging => m_dragging;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_contentPath = values.GetString("content");
        m_viewportPath = values.GetString("viewport");
        horizontal = values.GetBool("horizontal", horizontal);
        vertical = values.GetBool("vertical", vertical);
        scrollSensitivity = values.GetFloat("scrollSensitivity", scrollSensitivity);
    }

    protected override void Awake()
    {
        if (content == null && m_contentPath != null) content = Transform.Find(m_contentPath)?.SceneObject.GetComponent<LayoutRect>();
        if (viewport == null && m_viewportPath != null) viewport = Transform.Find(m_viewportPath)?.SceneObject.GetComponent<LayoutRect>();
    }

    private LayoutRect? View => viewport ?? GetComponent<LayoutRect>();

    public virtual void OnInitializePotentialDrag(PointerEventData e) { }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        m_dragging = true;
        m_pointerStart = e.pressPosition;   // the content keeps to the finger from where it went down
        m_contentStart = content.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!m_dragging || content == null) return;
        SetContentAnchoredPosition(m_contentStart + (e.position - m_pointerStart));
    }

    public virtual void OnEndDrag(PointerEventData e) => m_dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // A plain wheel scrolls a horizontal-only view sideways.
        if (!vertical && horizontal && d.X == 0) d = new Vector2(d.Y, 0);
        SetContentAnchoredPosition(content.AnchoredPosition + new Vector2(-d.X, d.Y) * scrollSensitivity);
    }

    /// <summary>Places the content, moving only along the enabled axes and kept within the viewport's bounds.</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var now = content.AnchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        var view = View;
        if (view != null && !ReferenceEquals(view, content))
        {
            var v = view.Rect;
            var c = content.Rect;
            if (horizontal) position.X = Clamp(position.X, c.XMin, c.Width, v.XMin, v.Width);
            if (vertical) position.Y = Clamp(position.Y, c.YMin, c.Height, v.YMin, v.Height);
        }
        content.AnchoredPosition = position;
    }

    private static float Clamp(float pos, float cMin, float cSize, float vMin, float vSize)
    {
        // Content edges in the viewport: pos + cMin .. pos + cMin + cSize.
        if (cSize <= vSize) return vMin - cMin;
        return Math.Clamp(pos, vMin + vSize - cSize - cMin, vMin - cMin);
    }
}
