/*
 * Turns two map positions into a list of waypoints by way of tile coordinates. FindPath checks
 * both ends, lets the finders and the helper work on tiles, and converts to positions only when
 * the answer is settled. OnGridLoaded must have run first, as it ties the finders and the helper
 * to the map. The stages hand tiles on through member buffers that the next call overwrites, so
 * one search has to end before another starts.
 */
using BattleInterface;

namespace BattleLogic;

// Grid path finding: the jump-point search first, the second search from where it stopped, then
// merging and smoothing.
public sealed partial class CBattleMap
{
    private readonly AStarNew m_oPathFinderAStar = new();
    private readonly JPSPlus m_oPathFinderJpsPlus = new();
    private readonly PathFinderHelper m_oPFHelper = new();
    private readonly List<Vector2> m_vecMergedPathBuffer = new(64);
    /// <summary>
    /// Holds the raw tiles of the search and, when smoothing is asked for, the smoothed ones
    /// written over them.
    /// </summary>
    private readonly List<Vector2> m_vecPathBuffer = new(1024);
    private readonly List<Vector2> m_vecPathBuffer2 = new(128);

    public JPSPlus JpsPlus => m_oPathFinderJpsPlus;

    public AStarNew PathFinderAStar => m_oPathFinderAStar;

    public PathFinderHelper PathHelper => m_oPFHelper;

    /// <summary>
    /// LoadMap calls this last, once the tiles and their blocked flags are in place, and does so
    /// again on each successful load.
    /// </summary>
    partial void OnGridLoaded()
    {
        m_oPathFinderAStar.Init(this);
        m_oPathFinderJpsPlus.Init(this);
        m_oPFHelper.Init(this);
    }

    /// <summary>
    /// An error leaves path empty, because points are added only when success is certain. A blocked
    /// start tile is refused, while a goal tile only has to lie on the grid.
    /// </summary>
    public FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> path, bool smooth)
    {
        path.Clear();
        Vector2 startTile = TileOf(start);
        Vector2 goalTile = TileOf(goal);
        CMapTile? st = GetTile(startTile);
        if (st == null || st.IsBlocked)
        {
            PrintLog(2, "CBattleMap.FindPath 起点位置非法或在占位块上 start=" + start + ", tile=" + startTile
                + ", width=" + GetWidth() + ", height=" + GetHeight());
            return FindPathResult.enError;
        }
        if (GetTile(goalTile) == null)
        {
            PrintLog(2, "CBattleMap.FindPath 终点位置非法 goal=" + goal + ", tile=" + goalTile
                + ", width=" + GetWidth() + ", height=" + GetHeight());
            return FindPathResult.enError;
        }
        if (startTile == goalTile)
        {
            path.Add(start);
            path.Add(goal);
            return FindPathResult.enFound;
        }

        m_vecPathBuffer.Clear();
        FindPathResult r = m_oPathFinderJpsPlus.FindPath(startTile, goalTile, m_vecPathBuffer);
        FindPathResult result = FindPathResult.enFound;
        if (r != FindPathResult.enFound)
        {
            if (r == FindPathResult.enError || m_vecPathBuffer.Count == 0)
            {
                PrintLog(2, (r == FindPathResult.enError ? "CBattleMap.FindPath 寻路出错 start=" : "CBattleMap.FindPath 寻路失败 start=")
                    + start + ", goal=" + goal);
                return FindPathResult.enError;
            }
            m_vecPathBuffer2.Clear();
            // Carries on from the last tile reached. If this search finds nothing either, the
            // first part still counts as an answer when it has at least two tiles.
            FindPathResult s = m_oPathFinderAStar.FindPath(m_vecPathBuffer[^1], goalTile, m_vecPathBuffer2, AStarNew.Mode.enSimple);
            if (s == FindPathResult.enError || (s == FindPathResult.enNotFound && m_vecPathBuffer.Count < 2))
            {
                m_vecPathBuffer.Clear();
                PrintLog(0, "CBattleMap.FindPath 二次寻路失败  start=" + start + ", goal=" + goal + ", result=" + s);
                return FindPathResult.enError;
            }
            // Entry 0 is skipped because the search began at the tile that already ends the
            // buffer: 3 tiles plus 4 new ones make 6.
            for (int i = 1; i < m_vecPathBuffer2.Count; i++)
                m_vecPathBuffer.Add(m_vecPathBuffer2[i]);
            result = FindPathResult.enPartical;
        }

        m_oPFHelper.MergePath(m_vecPathBuffer, m_vecMergedPathBuffer);
        if (m_vecMergedPathBuffer.Count < 2)
        {
            PrintLog(2, "CBattleMap.FindPath 合并路径点异常 start=" + start + ", goal=" + goal + ", count=" + m_vecMergedPathBuffer.Count);
            return FindPathResult.enError;
        }
        List<Vector2> tiles;
        if (smooth)
        {
            m_oPFHelper.SmoothPath(m_vecMergedPathBuffer, m_vecPathBuffer);
            if (m_vecPathBuffer.Count < 2)
            {
                PrintLog(2, "CBattleMap.FindPath 平滑路径点异常 start=" + start + ", goal=" + goal + ", count=" + m_vecMergedPathBuffer.Count);
                return FindPathResult.enError;
            }
            tiles = m_vecPathBuffer;
        }
        else
        {
            // Without smoothing the merged points are the answer: the same path without its
            // intermediate collinear tiles.
            tiles = m_vecMergedPathBuffer;
        }

        path.Add(start);
        for (int i = 1; i < tiles.Count; i++)
            path.Add(m_oTransform.TileToPos(tiles[i]));
        // A partial path keeps its last tile's position as its end; only a found one ends on the
        // exact goal.
        if (result == FindPathResult.enFound)
            path[^1] = goal;
        return result;
    }

    /// <summary>
    /// Without a tile size the answer is (-1, -1), which GetTile rejects, so FindPath returns its
    /// error for the start.
    /// </summary>
    private Vector2 TileOf(Vector2 pos) =>
        m_oTransform.m_nTileWidth > 0 && m_oTransform.m_nTileHeight > 0 ? m_oTransform.PosToTile(pos) : new Vector2(-1, -1);
}
