using BattleInterface;

namespace BattleLogic;

/// <summary>Keeps points within the radius, the rim included; 32-bit squares as every client computes them.</summary>
public sealed class CCircleFilter : IAreaFilter
{
    public Vector2 m_ptCenter;
    public int m_nRadius;

    public CCircleFilter() { }

    public CCircleFilter(Vector2 center, int radius)
    {
        m_ptCenter = center;
        m_nRadius = radius;
    }

    public bool IsFiltered(IMapUnit unit) => IsFilteredByPos(unit.GetPosition());

    public bool IsFilteredByPos(Vector2 ptPos)
    {
        unchecked
        {
            int dx = ptPos.x - m_ptCenter.x;
            int dy = ptPos.y - m_ptCenter.y;
            return m_nRadius * m_nRadius < dx * dx + dy * dy;
        }
    }
}
