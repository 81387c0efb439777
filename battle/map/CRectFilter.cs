using BattleInterface;

namespace BattleLogic;

/// <summary>Keeps points inside the quadrilateral p1 -> p2 -> p3 -> p4; points on an edge are inside.</summary>
public sealed class CRectFilter : IAreaFilter
{
    public Vector2 m_p1;
    public Vector2 m_p2;
    public Vector2 m_p3;
    public Vector2 m_p4;

    public CRectFilter() { }

    public CRectFilter(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4) => Set(p1, p2, p3, p4);

    public void Set(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        m_p1 = p1;
        m_p2 = p2;
        m_p3 = p3;
        m_p4 = p4;
    }

    public bool IsFiltered(IMapUnit unit) => !IsInside(unit.GetPosition());

    public bool IsFilteredByPos(Vector2 ptPos) => !IsInside(ptPos);

    public bool IsInside(Vector2 pt) =>
        Cross(m_p1, m_p2, pt) * Cross(m_p3, m_p4, pt) >= 0 && Cross(m_p2, m_p3, pt) * Cross(m_p4, m_p1, pt) >= 0;

    // The side of p relative to a -> b: 32-bit as every client computes it, then widened for the products.
    private static long Cross(Vector2 a, Vector2 b, Vector2 p) =>
        unchecked((p.y - a.y) * (b.x - a.x) - (p.x - a.x) * (b.y - a.y));
}
