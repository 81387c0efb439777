using BattleInterface;

namespace BattleLogic;

/// <summary>Orders unit indices by one coordinate of the units' current positions; no tie-break.</summary>
public sealed class CSortByAxis : IComparer<int>
{
    private readonly IReadOnlyList<IMapUnit> m_listUnits;
    private readonly int m_nAxis;

    public CSortByAxis(IReadOnlyList<IMapUnit> units, int axis)
    {
        m_listUnits = units;
        m_nAxis = axis;
    }

    public int Compare(int idx1, int idx2)
    {
        Vector2 a = m_listUnits[idx1].GetPosition();
        Vector2 b = m_listUnits[idx2].GetPosition();
        int va = m_nAxis == 0 ? a.x : a.y;
        int vb = m_nAxis == 0 ? b.x : b.y;
        return va < vb ? -1 : va > vb ? 1 : 0;
    }
}
