using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A scroll view inside another that scrolls the other way: a drag goes to this view when it moves more
/// along this view's axis, else to the enclosing one. Scene values: as the scroll view's, "parentScroll"
/// (a path from this object) and "isVertical".
/// </summary>
public sealed class VHScrollRect : ScrollRect
{
    public ScrollRect? parentScroll;
    public bool isVertical;
    public bool isSelf;
    private string? m_parentPath;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        m_parentPath = values.GetString("parentScroll");
        isVertical = values.GetBool("isVertical", isVertical);
    }

    protected override void Awake()
    {
        base.Awake();
        if (parentScroll == null && m_parentPath != null)
        {
            // "../.." style paths walk up; anything else is looked up from the root of this object.
            var t = Transform;
            foreach (var part in m_parentPath.Split('/'))
                t = part == ".." ? t?.Parent : t?.Find(part);
            parentScroll = t?.SceneObject.GetComponent<ScrollRect>();
        }
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        // The first finger's movement decides; with no finger on the screen, the mouse's.
        var d = Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition : e.delta;
        float dx = Math.Abs(d.X), dy = Math.Abs(d.Y);
        isSelf = isVertical ? dx < dy : dx > dy;
        if (isSelf) base.OnBeginDrag(e);
        else parentScroll?.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (isSelf) base.OnDrag(e);
        else parentScroll?.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (isSelf) base.OnEndDrag(e);
        else parentScroll?.OnEndDrag(e);
    }
}
