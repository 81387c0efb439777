using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A horizontal item list whose drags report to the scripts, the last with a snap proposal: the item
/// boundary next to the content in the direction of the drag. The view does not snap by itself.
/// </summary>
public sealed class CScrollRect : ScrollRect
{
    public delegate void OnBeginDragCall();
    public delegate void OnDragCall();
    public delegate void OnEndDragCall(int nDereaction, float fCurContentPos, float fEndContentPos);

    public float m_nBeginXPos;
    public int m_itemWidth = 103;
    public OnBeginDragCall? onBeginDrag;
    public OnDragCall? onDrag;
    public OnEndDragCall? onEndDrag;

    public int ItemWidth { get => m_itemWidth; set => m_itemWidth = value; }

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        m_itemWidth = values.GetInt("itemWidth", m_itemWidth);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        m_nBeginXPos = content?.AnchoredPosition.X ?? 0;
        onBeginDrag?.Invoke();
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        onDrag?.Invoke();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        float x = content?.AnchoredPosition.X ?? 0;
        var (d, end) = SnapProposal(x, m_nBeginXPos, m_itemWidth);
        onEndDrag?.Invoke(d, x, end);
    }

    public override void OnScroll(PointerEventData e) => base.OnScroll(e);

    public void SetContentAnchoredPosition(float xOffset) =>
        SetContentAnchoredPosition(new System.Numerics.Vector2(xOffset, content?.AnchoredPosition.Y ?? 0));

    /// <summary>The drag's difference (truncated) and the proposed end: the boundary next to x in the drag's direction.</summary>
    public static (int Difference, float End) SnapProposal(float x, float beginX, int itemWidth)
    {
        float d = x - beginX;
        float w = itemWidth;
        float end = d > 0 ? x - x % w : d < 0 ? x - (w - Math.Abs(x) % w) : 0;
        return ((int)MathF.Truncate(d), end);
    }
}
