using BattleInterface;
using PathFinding;

namespace BattleLogic;

/// <summary>
/// The tile map of one battle field: the tile grid of the battle area, the units standing on it,
/// the tiles' blocker counts, and the area and nearest-unit queries. Battle thread only, no locks;
/// the scratch lists make the queries non-reentrant.
/// </summary>
public sealed partial class CBattleMap : IBattleMap
{
    public static readonly int ZOOM_VALUE = BattleMapDef.ZOOM_VALUE;

    // Battle areas come from configuration rows, and every tile carries the path finders' baked
    // data; a grid beyond 2048 x 2048 tiles would exhaust the memory of a device.
    public const int MAX_TILE_COUNT = 1 << 22;

    private int m_nUnitsNum;
    private CMapTile[,] m_arrTiles = new CMapTile[0, 0];
    // Bit 0 of every tile's flag, row by row: the path finders ask for it at every step, and one
    // byte array stays in cache where the tiles do not. Written wherever a tile's flag is.
    private readonly BlockedTiles m_oBlocked = new();
    private readonly CTransform m_oTransform = new();
    private readonly IBattleField? m_oBattleField;
    private readonly List<IMapUnit> m_listAllUnits = new(512);
    private readonly CKdTree m_oKdTree;
    private readonly List<CMapTile> m_vecTileBuffer = new(256);
    private readonly List<TileFilter> m_vecFilterBuffer = new(4);
    private readonly List<KdNode.CheckPoint> m_vecCheckPoints = new(5);

    // Reused by the area queries so that a steady-state frame allocates nothing.
    private readonly CCircleFilter m_oCircleFilter = new();
    private readonly CRectFilter m_oRectFilter = new();

    public CBattleMap(IBattleField? oBattleField)
    {
        m_oBattleField = oBattleField;
        m_oKdTree = new CKdTree();
    }

    public CTransform Transform => m_oTransform;

    /// <summary>Map units added and not yet removed.</summary>
    public int UnitsNum => m_nUnitsNum;

    /// <summary>Every map unit, in order of addition.</summary>
    public IReadOnlyList<IMapUnit> AllUnits => m_listAllUnits;

    public void GetOrginPosition(Vector2 position, out Vector2 origin)
    {
        origin = new Vector2(position.x / ZOOM_VALUE, position.y / ZOOM_VALUE);
    }

    public bool LoadMap(Vector2 ptOrigin, int nWidth, int nHeight, int nTileWidth, int nTileHeight, IMapBlock? blockData)
    {
        // Tile counts in 32 bits as peers compute them: an area of -50 has no tiles and loads. Refused
        // only what would fail there (no tile size, a negative count) or exhaust memory.
        int wTiles = nTileWidth > 0 ? unchecked(nWidth + nTileWidth - 1) / nTileWidth : -1;
        int hTiles = nTileHeight > 0 ? unchecked(nHeight + nTileHeight - 1) / nTileHeight : -1;
        if (wTiles < 0 || hTiles < 0 || (long)wTiles * hTiles > MAX_TILE_COUNT)
        {
            PrintLog(2, "LoadMap 非法参数 width=" + nWidth + " height=" + nHeight + " tileWidth=" + nTileWidth
                + " tileHeight=" + nTileHeight);
            return false;
        }
        m_oTransform.Init(ptOrigin, nWidth, nHeight, nTileWidth, nTileHeight);
        int w = m_oTransform.WidthTileNum;
        int h = m_oTransform.HeightTileNum;
        m_arrTiles = new CMapTile[h, w];
        m_oBlocked.Reset(w, h);
        int blockX = ptOrigin.x / nTileWidth;
        int blockY = ptOrigin.y / nTileHeight;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                int flag = blockData != null && blockData.IsBlocked(blockX + x, blockY + y) ? 1 : 0;
                m_arrTiles[y, x] = new CMapTile(new Vector2(x, y), flag);
                m_oBlocked.Set(x, y, flag != 0);
            }
        }
        OnGridLoaded();
        return true;
    }

    public int GetWidth() => m_arrTiles.GetLength(1);

    public int GetHeight() => m_arrTiles.GetLength(0);

    public bool IsValidX(int x) => x >= 0 && x < m_arrTiles.GetLength(1);

    public bool IsValidY(int y) => y >= 0 && y < m_arrTiles.GetLength(0);

    public CMapTile? GetTile(int x, int y) => IsValidX(x) && IsValidY(y) ? m_arrTiles[y, x] : null;

    public CMapTile? GetTile(Vector2 ptTilePos) => GetTile(ptTilePos.x, ptTilePos.y);

    private CMapTile? GetTileOfPos(Vector2 pos)
    {
        if (m_arrTiles.Length == 0)
            return null;
        return GetTile(m_oTransform.PosToTile(pos));
    }

    public void FixPos(ref Vector2 ptPos)
    {
        if (ptPos.x > m_oTransform.MaxX) ptPos.x = m_oTransform.MaxX;
        if (ptPos.x < 0) ptPos.x = 0;
        if (ptPos.y > m_oTransform.MaxY) ptPos.y = m_oTransform.MaxY;
        if (ptPos.y < 0) ptPos.y = 0;
    }

    public bool CanAddUnit(Vector2 ptPos, bool bIgnoreBlock)
    {
        CMapTile? tile = GetTileOfPos(ptPos);
        if (tile == null)
            return false;
        return bIgnoreBlock || !tile.IsBlocked;
    }

    public IMapUnit? AddUnit(Vector2 ptPos)
    {
        CMapTile? tile = GetTileOfPos(ptPos);
        if (tile == null)
        {
            PrintLog(2, "AddUnit 非法位置" + ptPos + " maxX=" + m_oTransform.MaxX + " maxY=" + m_oTransform.MaxY);
            return null;
        }
        var unit = new CMapUnit(this);
        tile.m_listUnits.Add(unit);
        unit.SetPosition(ptPos);
        m_nUnitsNum++;
        m_listAllUnits.Add(unit);
        m_oKdTree.UnitsAsBuilt = false;
        m_oKdTree.OnUnitsAddedOrRemoved();
        return unit;
    }

    public bool RemoveUnit(IMapUnit unit)
    {
        CMapTile? tile = GetTileOfPos(unit.GetPosition());
        if (tile == null)
            return false;
        bool removed = tile.m_listUnits.Remove(unit);
        if (removed)
            m_nUnitsNum--;
        // The k-d tree stays as built until the AI marks it stale: its nodes now index the
        // shortened list (a query reads the unit after the removed one, or no unit past the end).
        m_listAllUnits.Remove(unit);
        m_oKdTree.UnitsAsBuilt = false;
        m_oKdTree.OnUnitsAddedOrRemoved();
        return removed;
    }

    public bool MoveUnitAdaptable(IMapUnit unit, ref Vector2 ptDest, bool bIgnoreBlock)
    {
        Vector2 current = unit.GetPosition();
        CMapTile? curTile = GetTileOfPos(current);
        CMapTile? destTile = GetTileOfPos(ptDest);
        if (curTile == null)
            return false;
        if (!bIgnoreBlock && curTile.IsBlocked)
            return false;
        if (destTile == curTile)
        {
            unit.SetPosition(ptDest);
            m_oKdTree.UnitsAsBuilt = false;
            return true;
        }
        if (bIgnoreBlock)
        {
            if (destTile == null)
                return false;
            MoveBetweenTiles(unit, curTile, destTile, ptDest);
            return true;
        }
        if (destTile == null || destTile.IsBlocked)
        {
            // A diagonal step into a blocked tile slides along one axis when that tile is free.
            Vector2 d = ptDest - current;
            if (d.x == 0 || d.y == 0)
                return false;
            Vector2 correction = new(unchecked(current.x + d.x), current.y);
            CMapTile? corrTile = GetTileOfPos(correction);
            if (corrTile == null || corrTile.IsBlocked)
            {
                correction = new Vector2(current.x, unchecked(current.y + d.y));
                corrTile = GetTileOfPos(correction);
                if (corrTile == null || corrTile.IsBlocked)
                    return false;
            }
            ptDest = correction;
            if (corrTile == curTile)
            {
                unit.SetPosition(ptDest);
                m_oKdTree.UnitsAsBuilt = false;
                return true;
            }
            destTile = corrTile;
        }
        MoveBetweenTiles(unit, curTile, destTile, ptDest);
        return true;
    }

    private void MoveBetweenTiles(IMapUnit unit, CMapTile from, CMapTile to, Vector2 pos)
    {
        from.m_listUnits.Remove(unit);
        to.m_listUnits.Add(unit);
        unit.SetPosition(pos);
        m_oKdTree.UnitsAsBuilt = false;
    }

    public bool IsTileBlocked(Vector2 ptTilePos) => IsBlock(ptTilePos.x, ptTilePos.y);

    // Off the grid counts as blocked.
    public bool IsBlock(int x, int y) => m_oBlocked.IsBlocked(x, y);

    /// <summary>The tiles' blocked flags as the grid searches read them; the same object for the map's lifetime.</summary>
    public BlockedTiles BlockedTiles => m_oBlocked;

    private void SetFlag(CMapTile tile, int nFlag)
    {
        tile.m_nFlag = nFlag;
        m_oBlocked.Set(tile.Pos.x, tile.Pos.y, (nFlag & 1) != 0);
    }

    public void SetTileFlag(Vector2 ptTilePos, int nFlag)
    {
        CMapTile? tile = GetTile(ptTilePos);
        if (tile == null)
            return;
        SetFlag(tile, nFlag);
        tile.m_nFlagNum = nFlag;
    }

    public void SetRectTitleFlag(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, int nFlag)
    {
        Vector2 low = new(Math.Min(Math.Min(p1.x, p2.x), Math.Min(p3.x, p4.x)), Math.Min(Math.Min(p1.y, p2.y), Math.Min(p3.y, p4.y)));
        Vector2 high = new(Math.Max(Math.Max(p1.x, p2.x), Math.Max(p3.x, p4.x)), Math.Max(Math.Max(p1.y, p2.y), Math.Max(p3.y, p4.y)));
        if (m_arrTiles.Length == 0)
            return;
        FixPos(ref low);
        FixPos(ref high);
        Vector2 lowTile = m_oTransform.PosToTile(low);
        Vector2 highTile = m_oTransform.PosToTile(high);
        m_oRectFilter.Set(p1, p2, p3, p4);
        m_vecTileBuffer.Clear();
        for (int x = lowTile.x; x <= highTile.x; x++)
        {
            for (int y = lowTile.y; y <= highTile.y; y++)
            {
                CMapTile? tile = GetTile(x, y);
                if (tile == null || m_oRectFilter.IsFilteredByPos(m_oTransform.TileToPos(tile.Pos)))
                    continue;
                m_vecTileBuffer.Add(tile);
            }
        }
        foreach (CMapTile tile in m_vecTileBuffer)
        {
            if (nFlag == 1)
            {
                int before = tile.m_nFlagNum;
                tile.m_nFlagNum = Math.Max(unchecked(tile.m_nFlagNum + 1), 0);
                if (before == 0)
                {
                    SetFlag(tile, 1);
                    tile.m_nFlagNum = 1;
                }
            }
            else if (nFlag == 0)
            {
                if (tile.m_nFlagNum <= 0)
                    continue;
                tile.m_nFlagNum--;
                if (tile.m_nFlagNum == 0)
                    SetFlag(tile, 0);
            }
        }
    }

    // Lays out the path finders over a freshly loaded grid.
    partial void OnGridLoaded();

    public void PrintLog(int nLevel, string strErrMsg)
    {
        m_oBattleField?.Log(nLevel, strErrMsg, 0);
    }
}
