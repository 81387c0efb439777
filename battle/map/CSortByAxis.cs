using System.Runtime.InteropServices;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// Orders unit indices by one coordinate of the units' positions; no tie-break. The positions are
/// read once per build (<see cref="Snapshot"/>), since nothing moves while a tree is built.
/// </summary>
public sealed class CSortByAxis : IComparer<int>
{
    private readonly IReadOnlyList<IMapUnit> m_listUnits;
    private readonly int m_nAxis;
    private int[] m_coords = [];

    public CSortByAxis(IReadOnlyList<IMapUnit> units, int axis)
    {
        m_listUnits = units;
        m_nAxis = axis;
    }

    public bool Covers(IReadOnlyList<IMapUnit> units) => ReferenceEquals(m_listUnits, units);

    /// <summary>Reads the current coordinate of every unit of the list.</summary>
    public void Snapshot()
    {
        int n = m_listUnits.Count;
        if (m_coords.Length < n)
            m_coords = new int[Math.Max(n, 2 * m_coords.Length)];
        // The map's own list and units read without an interface call per unit.
        ReadOnlySpan<IMapUnit> units = m_listUnits is List<IMapUnit> list ? CollectionsMarshal.AsSpan(list) : default;
        for (int i = 0; i < n; i++)
        {
            IMapUnit u = units.IsEmpty ? m_listUnits[i] : units[i];
            Vector2 p = u is CMapUnit mine ? mine.GetPosition() : u.GetPosition();
            m_coords[i] = m_nAxis == 0 ? p.x : p.y;
        }
    }

    /// <summary>The coordinates read by the last snapshot, by unit index.</summary>
    public int[] Coords => m_coords;

    /// <summary>The coordinate of unit idx as read by the last snapshot.</summary>
    public int Coord(int idx) => m_coords[idx];

    public int Compare(int idx1, int idx2)
    {
        int va = m_coords[idx1];
        int vb = m_coords[idx2];
        return va < vb ? -1 : va > vb ? 1 : 0;
    }
}
