using System.Collections;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// The map units standing on one tile, in order of arrival. The links live in the units
/// themselves (a unit stands on one tile at most), so moving between tiles allocates nothing and
/// a removal does not shift the units behind it. Only the map's own units can be listed.
/// </summary>
public sealed class TileUnitList : IReadOnlyList<IMapUnit>
{
    private CMapUnit? m_first;
    private CMapUnit? m_last;
    private int m_count;

    public int Count => m_count;

    /// <summary>Walks from the first unit: for tests and diagnostics, not for loops.</summary>
    public IMapUnit this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            CMapUnit unit = m_first!;
            for (int i = 0; i < index; i++) unit = unit.m_nextOnTile!;
            return unit;
        }
    }

    /// <summary>Appends the unit; a unit still listed on another tile leaves that one first.</summary>
    public void Add(IMapUnit unit)
    {
        var u = (CMapUnit)unit;
        u.m_tile?.Unlink(u);
        u.m_tile = this;
        u.m_prevOnTile = m_last;
        u.m_nextOnTile = null;
        if (m_last != null) m_last.m_nextOnTile = u;
        else m_first = u;
        m_last = u;
        m_count++;
    }

    /// <summary>False when the unit is not on this tile.</summary>
    public bool Remove(IMapUnit unit)
    {
        if (unit is not CMapUnit u || u.m_tile != this) return false;
        Unlink(u);
        return true;
    }

    private void Unlink(CMapUnit u)
    {
        if (u.m_prevOnTile != null) u.m_prevOnTile.m_nextOnTile = u.m_nextOnTile;
        else m_first = u.m_nextOnTile;
        if (u.m_nextOnTile != null) u.m_nextOnTile.m_prevOnTile = u.m_prevOnTile;
        else m_last = u.m_prevOnTile;
        u.m_prevOnTile = null;
        u.m_nextOnTile = null;
        u.m_tile = null;
        m_count--;
    }

    public Enumerator GetEnumerator() => new(m_first);

    IEnumerator<IMapUnit> IEnumerable<IMapUnit>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Reads the next link before handing a unit out.</summary>
    public struct Enumerator : IEnumerator<IMapUnit>
    {
        private readonly CMapUnit? m_start;
        private CMapUnit? m_next;
        private CMapUnit? m_current;

        internal Enumerator(CMapUnit? first)
        {
            m_start = first;
            m_next = first;
            m_current = null;
        }

        public readonly IMapUnit Current => m_current!;

        readonly object IEnumerator.Current => m_current!;

        public bool MoveNext()
        {
            m_current = m_next;
            if (m_current == null) return false;
            m_next = m_current.m_nextOnTile;
            return true;
        }

        public void Reset()
        {
            m_next = m_start;
            m_current = null;
        }

        public readonly void Dispose() { }
    }
}
