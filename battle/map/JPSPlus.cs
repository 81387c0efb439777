/*
 * Finds tile paths in two phases that share the per-tile arrays. Init sizes the arrays and runs
 * BakeMap, whose passes feed one another: primary jump points, then straight distances, then
 * diagonal ones. FindPath clears the open list, lets Search pop tiles and offer jump targets to
 * OpenList.Update, and has ExportPath walk the parent links back. Search reads only baked
 * distances, so it sees the tiles as they were at the last bake. The open list and result buffer
 * are fields, so Init must come first and one instance can run one search at a time.
 */
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// Jump-point search plus over a battle map's tiles. Every free tile is baked at load with, for
/// each of the eight directions, the distance to the next jump point (positive) or the number of
/// free steps before a wall or the edge (zero or negative); a search then jumps along those.
/// Tiles are addressed by index x + y * width. Baking reads the blocked bits once, at load.
/// </summary>
public sealed class JPSPlus
{
    /// <summary>
    /// The numbers index DIR_OFFSET, SEARCH_DIR_TABLE and arrDirData and serve as bit positions, so
    /// they must stay in step. Even values are cardinal, odd ones diagonal; adding 2 modulo 8 is a
    /// quarter turn, and north is y + 1.
    /// </summary>
    public enum Direction
    {
        enDir_North = 0,
        enDir_Northeast = 1,
        enDir_East = 2,
        enDir_Southeast = 3,
        enDir_South = 4,
        enDir_Southwest = 5,
        enDir_West = 6,
        enDir_Northwest = 7,
        enDir_Max = 8,
    }

    private const int DIR_MAX = 8;
    public const int STRAIGHT_COST = 100;
    /// <summary>
    /// About 100 times the square root of 2, kept as an integer so that path costs add up exactly.
    /// </summary>
    public const int DIAGONAL_COST = 141;
    /// <summary>
    /// Fixed whatever the map size. Update goes on when Enqueue refuses a tile, so in a search that
    /// fills the queue this number affects which tiles are expanded.
    /// </summary>
    public const int OPEN_LIST_SIZE = 512;

    public static readonly int[,] DIR_OFFSET =
    {
        { 0, 1 }, { 1, 1 }, { 1, 0 }, { 1, -1 }, { 0, -1 }, { -1, -1 }, { -1, 0 }, { -1, 1 },
    };

    public static readonly bool[] IS_CARDINAL_DIR = [true, false, true, false, true, false, true, false];

    /// <summary>
    /// Directions worth trying, by the direction the tile was entered in; 8 ends a row, and the
    /// last row, all eight, is for the start. A cardinal arrival drops the three backward
    /// directions. A diagonal one keeps itself and its two components: after northeast (1), only 0,
    /// 1 and 2.
    /// </summary>
    public static readonly int[,] SEARCH_DIR_TABLE =
    {
        { 0, 1, 2, 6, 7, 8, 8, 8, 8 },
        { 0, 1, 2, 8, 8, 8, 8, 8, 8 },
        { 0, 1, 2, 3, 4, 8, 8, 8, 8 },
        { 2, 3, 4, 8, 8, 8, 8, 8, 8 },
        { 2, 3, 4, 5, 6, 8, 8, 8, 8 },
        { 4, 5, 6, 8, 8, 8, 8, 8, 8 },
        { 0, 4, 5, 6, 7, 8, 8, 8, 8 },
        { 0, 6, 7, 8, 8, 8, 8, 8, 8 },
        { 0, 1, 2, 3, 4, 5, 6, 7, 8 },
    };

    /// <summary>The baked jump distances of one tile, by direction.</summary>
    public sealed class TJpsNode
    {
        public readonly int[] arrDirData;

        public TJpsNode(int dirCount)
        {
            arrDirData = new int[dirCount];
        }
    }

    private TJpsNode[] m_vtNode = [];

    // Primary jump points: bit d set when the tile is one for arrivals moving in direction d.
    private byte[] m_mapPrimJP = [];
    private readonly OpenList m_oOpenList = new();
    private readonly List<int> m_vtResultPath = new(64);
    private CBattleMap? m_oMap;
    private int m_iMapHeight;
    private int m_iMapWidth;

    public OpenList Open => m_oOpenList;

    /// <summary>
    /// The map must already have its size and blocked tiles, because the bake at the end reads
    /// them. Calling it again replaces the nodes and records of the earlier map.
    /// </summary>
    public bool Init(CBattleMap map)
    {
        m_oMap = map;
        m_iMapWidth = map.GetWidth();
        m_iMapHeight = map.GetHeight();
        m_oOpenList.Init(m_iMapWidth, m_iMapHeight);
        int count = m_iMapWidth * m_iMapHeight;
        m_vtNode = new TJpsNode[count];
        for (int i = 0; i < count; i++)
            m_vtNode[i] = new TJpsNode(DIR_MAX);
        m_mapPrimJP = new byte[count];
        return BakeMap();
    }

    /// <summary>The baked value of tile (x, y) in direction d.</summary>
    public int GetDirData(int x, int y, Direction d) => m_vtNode[Coord2Index(x, y)].arrDirData[(int)d];

    /// <summary>
    /// Only cardinal directions are ever marked, so a diagonal d answers false.
    /// </summary>
    public bool IsPrimaryJumpPoint(int x, int y, Direction d) => (m_mapPrimJP[Coord2Index(x, y)] & (1 << (int)d)) != 0;

    /// <summary>
    /// No bounds check: with width 10, (-1, 2) gives 19, which is tile (9, 1). Callers test the
    /// coordinates first.
    /// </summary>
    public int Coord2Index(int x, int y) => x + y * m_iMapWidth;

    public Vector2 Index2Coord(int i) => new(i % m_iMapWidth, i / m_iMapWidth);

    private bool IsFree(int x, int y) => !m_oMap!.IsBlock(x, y);

    private bool IsInside(int x, int y) => x >= 0 && y >= 0 && x < m_iMapWidth && y < m_iMapHeight;

    /// <summary>
    /// The order matters: the straight scans read the primary marks, and the diagonal scans read
    /// the straight distances. Within each group of four the scans are independent. The marks are
    /// cleared first because marking only sets bits.
    /// </summary>
    public bool BakeMap()
    {
        Array.Clear(m_mapPrimJP);
        MarkPrimaryJumpPoints();
        ScanStraight(Direction.enDir_West);
        ScanStraight(Direction.enDir_East);
        ScanStraight(Direction.enDir_South);
        ScanStraight(Direction.enDir_North);
        ScanDiagonal(Direction.enDir_Southwest, Direction.enDir_South, Direction.enDir_West);
        ScanDiagonal(Direction.enDir_Southeast, Direction.enDir_South, Direction.enDir_East);
        ScanDiagonal(Direction.enDir_Northwest, Direction.enDir_North, Direction.enDir_West);
        ScanDiagonal(Direction.enDir_Northeast, Direction.enDir_North, Direction.enDir_East);
        return true;
    }

    // N = P + d is a primary jump point for d when a side of P is blocked and the same side of N free.
    private void MarkPrimaryJumpPoints()
    {
        for (int d = 0; d < DIR_MAX; d += 2)
        {
            int dx = DIR_OFFSET[d, 0], dy = DIR_OFFSET[d, 1];
            // The two sides at right angles to d: for east (2) they are south (4) and north (0).
            int s1 = (d + 2) % DIR_MAX, s2 = (d + 6) % DIR_MAX;
            for (int y = 0; y < m_iMapHeight; y++)
            {
                for (int x = 0; x < m_iMapWidth; x++)
                {
                    if (!IsFree(x, y))
                        continue;
                    int nx = x + dx, ny = y + dy;
                    if (!IsInside(nx, ny) || !IsFree(nx, ny))
                        continue;
                    if (IsForcedSide(x, y, nx, ny, s1) || IsForcedSide(x, y, nx, ny, s2))
                        m_mapPrimJP[Coord2Index(nx, ny)] |= (byte)(1 << d);
                }
            }
        }
    }

    /// <summary>
    /// True when side s is blocked beside P and free beside N, so that a path along the wall may
    /// first turn there. A side outside the grid does not count as a wall, so the map's edge
    /// creates no jump points.
    /// </summary>
    private bool IsForcedSide(int px, int py, int nx, int ny, int s)
    {
        int sx = DIR_OFFSET[s, 0], sy = DIR_OFFSET[s, 1];
        return IsInside(px + sx, py + sy) && !IsFree(px + sx, py + sy) && IsInside(nx + sx, ny + sy) && IsFree(nx + sx, ny + sy);
    }

    // Each line is walked from the end the direction points to, counting back from walls and jump points.
    private void ScanStraight(Direction dir)
    {
        int d = (int)dir;
        bool horizontal = dir is Direction.enDir_West or Direction.enDir_East;
        // West and south point toward index 0, so their lines are walked in ascending order and
        // the other two in descending order. Each tile then finds the count of what lies ahead of
        // it ready.
        bool upward = dir is Direction.enDir_West or Direction.enDir_South;
        int lines = horizontal ? m_iMapHeight : m_iMapWidth;
        int length = horizontal ? m_iMapWidth : m_iMapHeight;
        for (int line = 0; line < lines; line++)
        {
            // Starts at -1 so that the first free tile after a wall or the edge gets 0, meaning no
            // step is possible.
            int count = -1;
            bool seen = false;
            for (int step = 0; step < length; step++)
            {
                int along = upward ? step : length - 1 - step;
                int x = horizontal ? along : line;
                int y = horizontal ? line : along;
                int idx = Coord2Index(x, y);
                if (!IsFree(x, y))
                {
                    m_vtNode[idx].arrDirData[d] = 0;
                    count = -1;
                    seen = false;
                    continue;
                }
                // Walking west over four free tiles from x = 0 stores 0, -1, -2, -3. If x = 1 is a
                // primary jump point, it stores 0, -1, 1, 2.
                m_vtNode[idx].arrDirData[d] = seen ? count + 1 : -(count + 1);
                // Tested after the value is stored, so a jump point's own distance leads to the
                // next one beyond it, not to itself.
                if ((m_mapPrimJP[idx] & (1 << d)) != 0)
                {
                    count = 0;
                    seen = true;
                }
                else
                {
                    count++;
                }
            }
        }
    }

    /// <summary>
    /// Here g1 and g2 are the vertical and horizontal components of dir. Rows and columns are
    /// walked from the corner dir points to, so the diagonal neighbour's value is final before this
    /// tile reads it.
    /// </summary>
    private void ScanDiagonal(Direction dir, Direction g1, Direction g2)
    {
        int m = (int)dir;
        int mx = DIR_OFFSET[m, 0], my = DIR_OFFSET[m, 1];
        bool yUp = my < 0;
        bool xUp = mx < 0;
        for (int row = 0; row < m_iMapHeight; row++)
        {
            int y = yUp ? row : m_iMapHeight - 1 - row;
            for (int col = 0; col < m_iMapWidth; col++)
            {
                int x = xUp ? col : m_iMapWidth - 1 - col;
                if (!IsFree(x, y))
                    continue;
                int[] value = m_vtNode[Coord2Index(x, y)].arrDirData;
                // The first row or column walked is the edge dir points to, so no diagonal step
                // exists. This also keeps the neighbour lookups below inside the grid.
                if (row == 0 || col == 0)
                {
                    value[m] = 0;
                    continue;
                }
                int g1x = x + DIR_OFFSET[(int)g1, 0], g1y = y + DIR_OFFSET[(int)g1, 1];
                int g2x = x + DIR_OFFSET[(int)g2, 0], g2y = y + DIR_OFFSET[(int)g2, 1];
                // A diagonal step needs both adjoining cardinal tiles free as well as its target,
                // so paths never cut a corner.
                if (IsFree(x + mx, y + my) && IsFree(g1x, g1y) && IsFree(g2x, g2y))
                {
                    int[] n = m_vtNode[Coord2Index(x + mx, y + my)].arrDirData;
                    // The neighbour is itself a stop when a straight move from it reaches a
                    // primary jump point. Otherwise its own value is extended by one step, keeping
                    // its sign: 2 becomes 3, 0 becomes -1, and -1 becomes -2.
                    if (n[(int)g1] > 0 || n[(int)g2] > 0)
                        value[m] = 1;
                    else if (n[m] > 0)
                        value[m] = n[m] + 1;
                    else
                        value[m] = n[m] - 1;
                }
                else
                {
                    value[m] = 0;
                }
            }
        }
    }

    /// <summary>
    /// Stays below the real cost, since a straight step counts 80 against 100 and a diagonal one 80
    /// + 32 = 112 against 141. From (0, 0) to (3, 5) it gives 496, while the open-ground cost is 3
    /// * 141 + 2 * 100 = 623.
    /// </summary>
    public static int Heuristic(Vector2 a, Vector2 b)
    {
        int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y);
        return 80 * Math.Max(dx, dy) + 32 * Math.Min(dx, dy);
    }

    /// <summary>
    /// Called for cardinal d only: the goal shares the tile's row or column and lies ahead. False
    /// when both are the same tile.
    /// </summary>
    private static bool GoalInExactDirection(Vector2 c, Vector2 g, int d)
    {
        int ddx = DIR_OFFSET[d, 0], ddy = DIR_OFFSET[d, 1];
        if (g.y == c.y && g.x != c.x)
            return ddx != 0 && (g.x - c.x) / ddx > 0;
        if (g.x == c.x && g.y != c.y)
            return ddy != 0 && (g.y - c.y) / ddy > 0;
        return false;
    }

    /// <summary>
    /// Called for diagonal d only, whose offsets are both nonzero, so the divisions are defined.
    /// The goal must lie strictly inside the quadrant d points into; a shared row or column is left
    /// to the cardinal directions.
    /// </summary>
    private static bool GoalInGeneralDirection(Vector2 c, Vector2 g, int d)
    {
        if (g.x == c.x || g.y == c.y)
            return false;
        return (g.x - c.x) / DIR_OFFSET[d, 0] >= 0 && (g.y - c.y) / DIR_OFFSET[d, 1] >= 0;
    }

    /// <summary>
    /// Tile coordinates of the path's jump points from start to the goal, or to the recorded tile
    /// nearest the goal by heuristic when the goal is not reached. Both tiles must be inside the grid.
    /// </summary>
    public FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> vecPath)
    {
        // Must precede Search: it drops nodes left by a search that stopped early and makes the
        // old records stale.
        m_oOpenList.Clear();
        int src = Coord2Index(start.x, start.y);
        int dst = Coord2Index(goal.x, goal.y);
        FindPathResult r = Search(src, dst, goal);
        m_vtResultPath.Clear();
        bool exported;
        if (r == FindPathResult.enFound)
        {
            exported = m_oOpenList.ExportPath(dst, m_vtResultPath, -1);
        }
        else if (r == FindPathResult.enNotFound)
        {
            int backup = m_oOpenList.BackupGoalIdx;
            // Nothing recorded was nearer than the start, so the path is the start tile alone and
            // the result stays enNotFound.
            if (backup == src)
            {
                vecPath.Add(start);
                return FindPathResult.enNotFound;
            }
            exported = m_oOpenList.ExportPath(backup, m_vtResultPath, -1);
            r = FindPathResult.enPartical;
        }
        else
        {
            return r;
        }
        // Tiles were gathered in the private buffer, so vecPath is untouched on an error. On
        // success the path is appended to whatever vecPath already held.
        if (!exported)
            return FindPathResult.enError;
        foreach (int i in m_vtResultPath)
            vecPath.Add(Index2Coord(i));
        return r;
    }

    private FindPathResult Search(int src, int dst, Vector2 goal)
    {
        int size = m_iMapWidth * m_iMapHeight;
        // The start has parent -1, which ends ExportPath's walk, and direction 8, which selects
        // the row with all eight directions.
        m_oOpenList.Update(src, Heuristic(Index2Coord(src), goal), -1, DIR_MAX, 0);
        while (!m_oOpenList.IsEmpty())
        {
            OpenList.TSearchNode cur = m_oOpenList.Pop();
            if (cur.iNodeIdx == dst)
                return FindPathResult.enFound;
            Vector2 c = Index2Coord(cur.iNodeIdx);
            int dx = goal.x - c.x, dy = goal.y - c.y;
            int adx = Math.Abs(dx), ady = Math.Abs(dy);
            int[] values = m_vtNode[cur.iNodeIdx].arrDirData;
            int row = cur.iLocateFromParent;
            for (int k = 0; ; k++)
            {
                int d = SEARCH_DIR_TABLE[row, k];
                if (d == DIR_MAX)
                    break;
                int v = values[d];
                int dist = Math.Abs(v);
                bool cardinal = IS_CARDINAL_DIR[d];
                int target;
                int cost;
                // The size of the value is the free distance either way, to a wall or to a jump
                // point. A goal within it is reached directly, even when the value is negative and
                // no jump point lies ahead.
                if (cardinal && GoalInExactDirection(c, goal, d) && adx + ady <= dist)
                {
                    target = dst;
                    cost = (adx + ady) * STRAIGHT_COST;
                }
                else if (cardinal || !GoalInGeneralDirection(c, goal, d) || (dist < adx && dist < ady))
                {
                    if (v <= 0)
                        continue;
                    target = Move(cur.iNodeIdx, d, dist);
                    if (target < 0 || target >= size)
                        return FindPathResult.enError;
                    cost = dist * (cardinal ? STRAIGHT_COST : DIAGONAL_COST);
                }
                else
                {
                    // The run reaches the goal's row or column, so it stops there to let a
                    // straight move finish. From (0, 0) to (3, 5) with northeast value -4 it takes
                    // 3 steps to (3, 3) at cost 423; north then reaches the goal.
                    int steps = Math.Min(adx, ady);
                    target = Move(cur.iNodeIdx, d, steps);
                    if (target < 0 || target >= size)
                        return FindPathResult.enError;
                    cost = steps * DIAGONAL_COST;
                }
                m_oOpenList.Update(target, Heuristic(Index2Coord(target), goal), cur.iNodeIdx, d, cur.iElapsedCost + cost);
            }
        }
        return FindPathResult.enNotFound;
    }

    /// <summary>
    /// Steps in index space: with width 10, three southeast steps from 52, tile (2, 5), give 52 + 3
    /// * (1 - 10) = 25, tile (5, 2). A run past the left or right edge would wrap to another row,
    /// so k must stay within the baked distance.
    /// </summary>
    private int Move(int i, int d, int k) => i + k * (DIR_OFFSET[d, 0] + m_iMapWidth * DIR_OFFSET[d, 1]);

    /// <summary>The open list of the search: per-tile heap nodes and records, and the backup goal.</summary>
    public sealed class OpenList
    {
        public sealed class Node : FastPriorityQueueNode
        {
            public int dataIndex;
        }

        public struct TSearchNode
        {
            public int iFinalCost;
            public int iHeuristic;
            public int iNodeIdx;
            public int iParent;
            public int iElapsedCost;
            public int iLocateFromParent;
        }

        private readonly List<Node> m_vecNodes = new();
        private readonly FastPriorityQueue<Node> m_openList = new(OPEN_LIST_SIZE);

        // Records by tile index; a record is current when its stamp equals the search's.
        private TSearchNode[] m_mapNode = [];
        private int[] m_recordStamp = [];
        private int m_stamp;

        public int BackupGoalIdx = -1;

        /// <summary>Tiles expanded by the last search, for measurements.</summary>
        public int PopCount { get; private set; }

        public void Init(int nWidth, int nHeight)
        {
            int count = nWidth * nHeight;
            m_vecNodes.Clear();
            for (int i = 0; i < count; i++)
                m_vecNodes.Add(new Node { dataIndex = i });
            m_mapNode = new TSearchNode[count];
            m_recordStamp = new int[count];
            // The stamps now equal m_stamp, so every blank record looks current until Clear raises
            // it; Clear must run before the first search.
            m_stamp = 0;
            BackupGoalIdx = -1;
        }

        public void Clear()
        {
            m_openList.Clear();
            // Raising the stamp outdates all records at once, without wiping an array as large as
            // the map. Before the counter can overflow, the stamps are zeroed and counting
            // restarts at 1, which none of them holds.
            m_stamp++;
            if (m_stamp == int.MaxValue)
            {
                Array.Clear(m_recordStamp);
                m_stamp = 1;
            }
            BackupGoalIdx = -1;
            PopCount = 0;
        }

        public bool TryGetRecord(int i, out TSearchNode record)
        {
            if (m_recordStamp[i] == m_stamp)
            {
                record = m_mapNode[i];
                return true;
            }
            record = default;
            return false;
        }

        /// <summary>
        /// Records a route to a tile if it is the first or cheaper than the known one. The
        /// heuristic of a tile is fixed within a search, so comparing totals compares elapsed
        /// costs; on a tie the earlier parent stays.
        /// </summary>
        public void Update(int iNodeIdx, int nHeuristic, int iParent, int iDirFromParent, int iElapsedCost)
        {
            int f = nHeuristic + iElapsedCost;
            if (m_recordStamp[iNodeIdx] == m_stamp)
            {
                ref TSearchNode rec = ref m_mapNode[iNodeIdx];
                if (f >= rec.iFinalCost)
                    return;
                Node node = m_vecNodes[iNodeIdx];
                // A tile already expanded or refused by a full queue is not queued again; only its
                // record changes.
                if (m_openList.Contains(node))
                    m_openList.UpdatePriority(node, f);
                rec.iFinalCost = f;
                rec.iParent = iParent;
                rec.iLocateFromParent = iDirFromParent;
                rec.iElapsedCost = iElapsedCost;
            }
            else
            {
                m_recordStamp[iNodeIdx] = m_stamp;
                m_mapNode[iNodeIdx] = new TSearchNode
                {
                    iFinalCost = f,
                    iHeuristic = nHeuristic,
                    iNodeIdx = iNodeIdx,
                    iParent = iParent,
                    iElapsedCost = iElapsedCost,
                    iLocateFromParent = iDirFromParent,
                };
                // A full queue drops the tile's expansion; it stays recorded and may be the backup goal.
                m_openList.Enqueue(m_vecNodes[iNodeIdx], f);
            }
            // Strictly nearer only, so the first of several equally near tiles stays. Recorded
            // tiles count even if they are never expanded.
            if (BackupGoalIdx == -1 || nHeuristic < m_mapNode[BackupGoalIdx].iHeuristic)
                BackupGoalIdx = iNodeIdx;
        }

        public bool IsEmpty() => m_openList.Count == 0;

        /// <summary>
        /// The list must not be empty. The record is returned as a copy, so updates made while
        /// expanding the tile do not alter what the caller holds.
        /// </summary>
        public TSearchNode Pop()
        {
            Node node = m_openList.Dequeue();
            PopCount++;
            return m_mapNode[node.dataIndex];
        }

        /// <summary>
        /// Collects tiles from the goal back to the start, then reverses them. The list must be
        /// empty on entry, since its whole length is checked and reversed. A stale or out-of-range
        /// link gives false and leaves a partial list.
        /// </summary>
        public bool ExportPath(int iGoalID, List<int> vtPath, int iInvalidNodeID)
        {
            int i = iGoalID;
            while (i != iInvalidNodeID)
            {
                if (i < 0 || i >= m_recordStamp.Length || m_recordStamp[i] != m_stamp)
                    return false;
                vtPath.Add(i);
                i = m_mapNode[i].iParent;
                // A parent chain can only be as long as the number of tiles.
                if (vtPath.Count > m_recordStamp.Length)
                    return false;
            }
            vtPath.Reverse();
            return true;
        }
    }
}
