using BattleInterface;

namespace BattleLogic;

// Nearest-unit queries over the k-d tree, rebuilt only when stale: adding, removing and moving
// units leave it as built until the AI marks it stale for the next frame.
public sealed partial class CBattleMap
{
    // Whether a unit was added, removed or moved since the tree's build is kept by the tree
    // (UnitsAsBuilt, cleared by every add, removal and move here): after a change the split lines
    // no longer bound where the units are, which the range-bounded search relies on.

    public void InvalidateKdTree() => m_oKdTree.IsValid = false;

    public CKdTree KdTree => m_oKdTree;

    private void EnsureKdTree()
    {
        if (m_oKdTree.IsValid)
            return;
        if (m_oKdTree.UnitsAsBuilt)
        {
            // The same units where the last build saw them: a build would make the very same nodes.
            m_oKdTree.IsValid = true;
            return;
        }
        if (m_listAllUnits.Count > m_oKdTree.Capacity)
        {
            // More units than the tree was sized for: grow rather than end the battle thread.
            PrintLog(2, CKdTree.BUFFER_TOO_SMALL + m_listAllUnits.Count);
            m_oKdTree.EnsureCapacity(m_listAllUnits.Count);
        }
        m_oKdTree.Build(m_listAllUnits);
        m_oKdTree.IsValid = true;
        m_oKdTree.UnitsAsBuilt = true;
    }

    public IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter) =>
        Nearest(center, range, filter, bounded: false, null);

    // Bounded, with a side-effect-free filter: the search can start from the range as the best
    // distance found so far, since what lies beyond it would be refused anyway.
    public IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, bool bounded, uint? refusedCamp) =>
        Nearest(center, range, filter, bounded && range > 0, refusedCamp);

    public bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count, bool bounded, uint? refusedCamp) =>
        Nearest(center, range, filter, result, count, bounded && range != 0, refusedCamp);

    public bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count) =>
        Nearest(center, range, filter, result, count, bounded: false, null);

    private IMapUnit? Nearest(Vector2 center, int range, EntityFilterDelegate? filter, bool bounded, uint? refusedCamp)
    {
        EnsureKdTree();
        KdNode.CheckPoint found = default;
        if (!m_oKdTree.FindNearestOld(center, ref found, filter, SearchBound(center, range, bounded), refusedCamp))
            return null;
        if (range <= 0 || unchecked(range * range) >= found.nDistancePow2)
            return m_oKdTree.GetUnitByIndex(found.iNodeIdx);
        return null;
    }

    private bool Nearest(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count, bool bounded, uint? refusedCamp)
    {
        result.Clear();
        EnsureKdTree();
        m_vecCheckPoints.Clear();
        if (!m_oKdTree.FindNearest(center, filter, m_vecCheckPoints, count, SearchBound(center, range, bounded), refusedCamp))
            return false;
        int rangePow2 = unchecked(range * range);
        foreach (KdNode.CheckPoint cp in m_vecCheckPoints)
        {
            if (rangePow2 == 0 || rangePow2 >= cp.nDistancePow2)
                result.Add(m_oKdTree.GetUnitByIndex(cp.iNodeIdx));
        }
        return result.Count > 0;
    }

    // The squared range as the bound of a range-bounded search, or no bound (the plain search)
    // where the bounded one could answer otherwise: when the tree's split lines are out of date
    // (the units then stand where the build saw them), or when a squared distance could wrap past
    // 32 bits (no coordinate difference above 32767 on either axis keeps every square in range).
    private long SearchBound(Vector2 center, int range, bool bounded)
    {
        if (!bounded || range < -46340 || range > 46340 || !SplitsBound(center))
            return long.MaxValue;
        return (long)range * range;
    }

    public bool SplitsBoundSearches(Vector2 center)
    {
        EnsureKdTree();
        return SplitsBound(center);
    }

    private bool SplitsBound(Vector2 center)
    {
        if (!m_oKdTree.UnitsAsBuilt || m_listAllUnits.Count == 0)
            return false;
        Vector2 lo = m_oKdTree.BuiltMin, hi = m_oKdTree.BuiltMax;
        return (long)Math.Max(hi.x, center.x) - Math.Min(lo.x, center.x) <= 32767
            && (long)Math.Max(hi.y, center.y) - Math.Min(lo.y, center.y) <= 32767;
    }

    public bool MayMeetFlyers(uint? refusedCamp)
    {
        EnsureKdTree();
        return m_oKdTree.MayMeetFlyers(refusedCamp);
    }

    // Where the splits do not bound the subtrees, or squares may wrap (so that a unit far off may
    // measure near), every unit the plain search meets is met.
    public void MeetNearestUnits(Vector2 center, EntityFilterDelegate filter, int count, long meetDistPow2, Func<bool> stop) =>
        MeetNearestUnits(center, filter, count, meetDistPow2, stop, null);

    public void MeetNearestUnits(Vector2 center, EntityFilterDelegate filter, int count, long meetDistPow2, Func<bool> stop, uint? refusedCamp)
    {
        EnsureKdTree();
        m_oKdTree.Meet(center, filter, Math.Max(count, 1), SplitsBound(center) ? meetDistPow2 : long.MaxValue, stop, refusedCamp);
    }
}
