using BattleInterface;

namespace BattleLogic;

// Nearest-unit queries over the k-d tree, rebuilt only when stale.
public sealed partial class CBattleMap
{
    public void InvalidateKdTree() => m_oKdTree.IsValid = false;

    public CKdTree KdTree => m_oKdTree;

    private void EnsureKdTree()
    {
        if (m_oKdTree.IsValid)
            return;
        if (m_listAllUnits.Count > m_oKdTree.Capacity)
        {
            // More units than the tree was sized for: grow rather than end the battle thread.
            PrintLog(2, CKdTree.BUFFER_TOO_SMALL + m_listAllUnits.Count);
            m_oKdTree.EnsureCapacity(m_listAllUnits.Count);
        }
        m_oKdTree.Build(m_listAllUnits);
        m_oKdTree.IsValid = true;
    }

    public IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter) =>
        Nearest(center, range, filter, long.MaxValue);

    // With a side-effect-free filter the search can start from the range as the best distance
    // found so far: what lies beyond it would be refused anyway.
    public IMapUnit? GetNearestUnitInRange(Vector2 center, int range, EntityFilterDelegate? filter) =>
        Nearest(center, range, filter, range <= 0 ? long.MaxValue : (long)range * range);

    public bool GetNearestUnitInRange(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count) =>
        Nearest(center, range, filter, result, count, range == 0 ? long.MaxValue : (long)range * range);

    public bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count) =>
        Nearest(center, range, filter, result, count, long.MaxValue);

    private IMapUnit? Nearest(Vector2 center, int range, EntityFilterDelegate? filter, long bound)
    {
        EnsureKdTree();
        KdNode.CheckPoint found = default;
        if (!m_oKdTree.FindNearestOld(center, ref found, filter, bound))
            return null;
        if (range <= 0 || (long)range * range >= found.nDistancePow2)
            return m_oKdTree.GetUnitByIndex(found.iNodeIdx);
        return null;
    }

    private bool Nearest(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count, long bound)
    {
        result.Clear();
        EnsureKdTree();
        m_vecCheckPoints.Clear();
        if (!m_oKdTree.FindNearest(center, filter, m_vecCheckPoints, count, bound))
            return false;
        long rangePow2 = (long)range * range;
        foreach (KdNode.CheckPoint cp in m_vecCheckPoints)
        {
            if (rangePow2 == 0 || rangePow2 >= cp.nDistancePow2)
                result.Add(m_oKdTree.GetUnitByIndex(cp.iNodeIdx));
        }
        return result.Count > 0;
    }
}
