/*
 * Lists the units inside a circle, rectangle or widened line, and finds a free position near a
 * point. The area queries reduce their shape to a bounding box plus an exact area filter and share
 * CollectUnits; a line first becomes a rectangle. The position search instead walks square rings
 * of tiles outwards from the centre. Both kinds gather tiles in the same member buffer, so a
 * filter called during a query must not start another one on this map.
 */
using BattleInterface;
using FixedPoint;

namespace BattleLogic;

// Area queries and the suitable-position search. The scan orders are part of the contract:
// every client must list the same units in the same order.
public sealed partial class CBattleMap
{
    /// <summary>
    /// A tile filter answers true to keep a tile, the reverse of the area and entity filters, where
    /// true leaves a unit out.
    /// </summary>
    private static readonly TileFilter __TileUnblock = tile => (tile.m_nFlag & 1) == 0;
    private static readonly TileFilter __TileWithoutUnits = tile => tile.m_listUnits.Count == 0;
    private static readonly TileFilter __TileWithUnits = tile => tile.m_listUnits.Count > 0;

    /// <summary>
    /// Matches are appended to units, which is not cleared first. With radius 0 only units exactly
    /// on the centre pass.
    /// </summary>
    public void GetUnitsByCircle(Vector2 center, int radius, List<IMapUnit> units, EntityFilterDelegate? filter)
    {
        Vector2 low = new(unchecked(center.x - radius), unchecked(center.y - radius));
        Vector2 high = new(unchecked(center.x + radius), unchecked(center.y + radius));
        m_oCircleFilter.m_ptCenter = center;
        m_oCircleFilter.m_nRadius = radius;
        CollectUnits(low, high, m_oCircleFilter, units, filter);
    }

    public void GetUnitsByRect(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, List<IMapUnit> units, EntityFilterDelegate? filter)
    {
        Vector2 low = new(Math.Min(Math.Min(p1.x, p2.x), Math.Min(p3.x, p4.x)), Math.Min(Math.Min(p1.y, p2.y), Math.Min(p3.y, p4.y)));
        Vector2 high = new(Math.Max(Math.Max(p1.x, p2.x), Math.Max(p3.x, p4.x)), Math.Max(Math.Max(p1.y, p2.y), Math.Max(p3.y, p4.y)));
        m_oRectFilter.Set(p1, p2, p3, p4);
        CollectUnits(low, high, m_oRectFilter, units, filter);
    }

    public void GetUnitsByLine(Vector2 start, Vector2 end, int width, List<IMapUnit> units, EntityFilterDelegate? filter)
    {
        // The same corners GetRectangleCoordinate answers, without a new array per query.
        if (!RectangleCorners(start, end, width, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3))
            return;
        GetUnitsByRect(c0, c1, c2, c3, units, filter);
    }

    /// <summary>
    /// For a width below 2 arrVertex stays as the caller passed it, null included.
    /// </summary>
    public void GetRectangleCoordinate(Vector2 ptStart, Vector2 ptEnd, int nWidth, ref Vector2[]? arrVertex)
    {
        if (RectangleCorners(ptStart, ptEnd, nWidth, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3))
            arrVertex = [c0, c1, c2, c3];
    }

    /// <summary>
    /// The corners lie half the width to either side of both ends, an odd width rounding up: 5
    /// gives 3. From (0,0) to (10,0) with width 4 the offsets are (0,-2) and (0,2), the cross
    /// product is -40, and the order becomes (10,-2), (10,2), (0,2), (0,-2). When start equals end,
    /// all four corners fall on that point and the result is still true.
    /// </summary>
    private static bool RectangleCorners(Vector2 ptStart, Vector2 ptEnd, int nWidth,
        out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        c0 = c1 = c2 = c3 = default;
        if (nWidth < 2)
            return false;
        Vector2 d = ptEnd - ptStart;
        int half = (nWidth + 1) >> 1;
        Vector2 z1 = ScaleTo(d.y, unchecked(-d.x), half);
        Vector2 z2 = ScaleTo(unchecked(-d.y), d.x, half);
        Vector2 a = ptStart + z1;
        Vector2 b = ptStart + z2;
        Vector2 c = ptEnd + z2;
        Vector2 dd = ptEnd + z1;
        Vector2 e1 = a - b;
        Vector2 e2 = b - c;
        // The sign of the cross product tells which way the corners turn; reversing them when it
        // is negative gives one turning direction. The products are formed in 64 bits so that long
        // edges do not wrap.
        if ((long)e1.x * e2.y - (long)e1.y * e2.x < 0)
            (c0, c1, c2, c3) = (dd, c, b, a);
        else
            (c0, c1, c2, c3) = (a, b, c, dd);
        return true;
    }

    // The vector scaled to the given length in Fixed, each component rounded half to even.
    private static Vector2 ScaleTo(int x, int y, int length)
    {
        // A zero vector has no direction, and its length would be the divisor below.
        if (x == 0 && y == 0)
            return Vector2.ZERO;
        Fixed len = FixedMath.Sqrt(new Fixed((long)x * x + (long)y * y));
        Fixed s = new Fixed(length) / len;
        return new Vector2(FixedMath.RoundToInt(new Fixed(x) * s), FixedMath.RoundToInt(new Fixed(y) * s));
    }

    // Bounding box clamped onto the map, tiles that hold units, then their units in list order.
    private void CollectUnits(Vector2 low, Vector2 high, IAreaFilter area, List<IMapUnit> units, EntityFilterDelegate? filter)
    {
        if (m_arrTiles.Length == 0)
            return;
        // A box wholly off the map is clamped onto edge tiles; the area test on each unit's own
        // position then drops what does not belong.
        FixPos(ref low);
        FixPos(ref high);
        m_vecTileBuffer.Clear();
        ScanTiles(m_oTransform.PosToTile(low), m_oTransform.PosToTile(high), __TileWithUnits);
        foreach (CMapTile tile in m_vecTileBuffer)
        {
            foreach (IMapUnit unit in tile.m_listUnits)
            {
                if (area.IsFiltered(unit))
                    continue;
                // Asked last, so the caller's filter sees only units inside the area.
                if (filter != null && filter(unit.GetEntity()!))
                    continue;
                units.Add(unit);
            }
        }
    }

    /// <summary>
    /// Goes column by column, y rising within each, both bounds included. This order decides the
    /// order of the units listed.
    /// </summary>
    private void ScanTiles(Vector2 lowTile, Vector2 highTile, TileFilter tileFilter)
    {
        for (int x = lowTile.x; x <= highTile.x; x++)
        {
            for (int y = lowTile.y; y <= highTile.y; y++)
            {
                CMapTile? tile = GetTile(x, y);
                if (tile != null && tileFilter(tile))
                    m_vecTileBuffer.Add(tile);
            }
        }
    }

    /// <summary>
    /// Bit 0 of nFlag asks for an unblocked tile, bit 1 for one without units; with neither, any
    /// tile will do. Rings start at 1, so the centre's own tile is not offered. On failure ptPos is
    /// zero.
    /// </summary>
    public bool GetNearestSuitablePos(Vector2 ptCenter, int nMaxDist, int nMinDist, int nFlag, out Vector2 ptPos)
    {
        m_vecFilterBuffer.Clear();
        if ((nFlag & 1) != 0)
            m_vecFilterBuffer.Add(__TileUnblock);
        if ((nFlag & 2) != 0)
            m_vecFilterBuffer.Add(__TileWithoutUnits);
        ptPos = Vector2.ZERO;
        if (nMaxDist < nMinDist)
        {
            PrintLog(2, "GetNearestSuitablePos 非法参数 nMinDist=" + nMinDist + " nMaxDist=" + nMaxDist);
            return false;
        }
        if (m_oTransform.m_nTileWidth <= 0 || m_oTransform.m_nTileHeight <= 0)
            return false;
        long c = m_oTransform.GetMaxTileLengh();
        int a = ptCenter.x / m_oTransform.m_nTileWidth;
        int b = ptCenter.y / m_oTransform.m_nTileHeight;
        int w = GetWidth();
        int h = GetHeight();
        int minSq = unchecked(nMinDist * nMinDist);
        for (int n = 1; ; n++)
        {
            // d in 64 bits: it must keep growing until it passes nMaxDist, which ends the search.
            long d = c / 2 + c * n;
            bool reachesEdges = (long)a - n <= 0 && (long)b - n <= 0 && (long)a + n >= w - 1 && (long)b + n >= h - 1;
            if (d <= nMinDist)
            {
                // Rings past every edge hold no tiles, so no later ring can answer.
                if (reachesEdges)
                    return false;
                continue;
            }
            m_vecTileBuffer.Clear();
            ScanRing(a, b, n);
            int count = m_vecTileBuffer.Count;
            if (count > 0)
            {
                // One random number is drawn for each ring that has candidates, even if none then
                // passes the distance check, so changing which rings are scanned shifts later
                // draws. The loop wraps round: 5 tiles from start 3 are tried as 3, 4, 0, 1, 2.
                int start = m_oBattleField != null ? m_oBattleField.GetRandom().GetRandNum(0, count) : 0;
                for (int i = 0; i < count; i++)
                {
                    Vector2 p = m_oTransform.TileToPos(m_vecTileBuffer[(start + i) % count].Pos);
                    int dx = unchecked(p.x - ptCenter.x);
                    int dy = unchecked(p.y - ptCenter.y);
                    // Strictly greater: a position exactly nMinDist away is refused.
                    if (unchecked(dx * dx + dy * dy) > minSq)
                    {
                        ptPos = p;
                        return true;
                    }
                }
            }
            if (d >= nMaxDist)
                return false;
            if (reachesEdges)
                return false;
        }
    }

    // Ring n around tile (a, b): both columns with the corners, then the rows between them.
    private void ScanRing(int a, int b, int n)
    {
        int w = GetWidth();
        int h = GetHeight();
        long x0 = (long)a - n, x1 = (long)a + n, y0 = (long)b - n, y1 = (long)b + n;
        long left = Math.Max(x0, 0), low = Math.Max(y0, 0), right = Math.Min(x1, w - 1), high = Math.Min(y1, h - 1);
        bool col0 = x0 >= 0;
        bool col1 = x1 <= w - 1;
        // Sides wholly outside the grid hold no tiles; skipping their loops keeps a far-off
        // centre cheap without changing which tiles are collected.
        if (col0 && x0 <= w - 1)
        {
            for (long y = low; y <= high; y++)
                AddRingTile(x0, y);
        }
        if (col1 && x1 >= 0)
        {
            for (long y = low; y <= high; y++)
                AddRingTile(x1, y);
        }
        // A column inside the grid has already supplied its corners, so the rows begin one tile
        // further in; a column cut off by the edge has not, so they begin at the edge. Around
        // (0,2) with n = 1 on a 5 x 5 grid, column 1 gives three tiles and the rows add (0,1) and
        // (0,3).
        long rowFrom = left + (col0 ? 1 : 0);
        long rowTo = right - (col1 ? 1 : 0);
        if (y0 >= 0 && y0 <= h - 1)
        {
            for (long x = rowFrom; x <= rowTo; x++)
                AddRingTile(x, y0);
        }
        if (y1 <= h - 1 && y1 >= 0)
        {
            for (long x = rowFrom; x <= rowTo; x++)
                AddRingTile(x, y1);
        }
    }

    /// <summary>
    /// Keeps a tile only if every chosen filter accepts it. The grid is indexed row first, hence
    /// [y, x].
    /// </summary>
    private void AddRingTile(long x, long y)
    {
        if (x < 0 || y < 0 || x >= GetWidth() || y >= GetHeight())
            return;
        CMapTile tile = m_arrTiles[y, x];
        foreach (TileFilter f in m_vecFilterBuffer)
        {
            if (!f(tile))
                return;
        }
        m_vecTileBuffer.Add(tile);
    }
}
