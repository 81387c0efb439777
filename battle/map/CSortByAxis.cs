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

    /// <summary>
    /// Reads the current position of every unit of the list once: its x coordinate into the x
    /// sort's coordinates, its y into the y sort's (both over the same list). The box around the
    /// positions comes with them (min int.MaxValue, max int.MinValue for no unit).
    /// </summary>
    public static void Snapshot(CSortByAxis xs, CSortByAxis ys, out Vector2 min, out Vector2 max)
    {
        if (xs.m_nAxis != KdNode.SPLIT_AXIS_X || ys.m_nAxis != KdNode.SPLIT_AXIS_Y || !ReferenceEquals(xs.m_listUnits, ys.m_listUnits))
            throw new ArgumentException("an x and a y sort over one unit list");
        IReadOnlyList<IMapUnit> all = xs.m_listUnits;
        int n = all.Count;
        xs.Grow(n);
        ys.Grow(n);
        int[] cx = xs.m_coords, cy = ys.m_coords;
        int loX = int.MaxValue, hiX = int.MinValue, loY = int.MaxValue, hiY = int.MinValue;
        // The map's own list and units read without an interface call per unit.
        ReadOnlySpan<IMapUnit> units = all is List<IMapUnit> list ? CollectionsMarshal.AsSpan(list) : default;
        for (int i = 0; i < n; i++)
        {
            IMapUnit u = units.IsEmpty ? all[i] : units[i];
            Vector2 p = u is CMapUnit mine ? mine.GetPosition() : u.GetPosition();
            cx[i] = p.x;
            cy[i] = p.y;
            loX = Math.Min(loX, p.x);
            hiX = Math.Max(hiX, p.x);
            loY = Math.Min(loY, p.y);
            hiY = Math.Max(hiY, p.y);
        }
        min = new Vector2(loX, loY);
        max = new Vector2(hiX, hiY);
    }

    private void Grow(int n)
    {
        if (m_coords.Length < n)
            m_coords = new int[Math.Max(n, 2 * m_coords.Length)];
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
