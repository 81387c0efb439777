/*
 * Finds a tile path by expanding the open tile with the lowest cost plus heuristic until the goal
 * is dequeued or nothing is left. Init sizes the per-tile arrays to the map and must run before
 * FindPath. FindPath records cost and parent for the tiles it reaches, and Export walks the
 * parents back from the goal, or else from the backup tile, to produce the path. Nodes, records,
 * open list and neighbour buffer are reused, so an instance can run one search at a time.
 */
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// The battle map's second search: a grid A* with squared tile distances as step costs and
/// heuristic. In simple mode it only steps toward the goal, to extend a partial first search.
/// </summary>
public sealed class AStarNew : CPathFinder
{
    public enum Mode
    {
        enNormal = 0,
        enSimple = 1,
    }

    public sealed class Node : FastPriorityQueueNode
    {
        public Vector2 pos;
    }

    public struct VisitedNode
    {
        public int cost_so_far;
        public int heuristic;
        public Node? parent;
    }

    /// <summary>The best partial goal; a position of (0, 0) counts as none.</summary>
    public struct BackUpNodes
    {
        public int nHeuristic;
        public Vector2 pos;

        public void Reset()
        {
            nHeuristic = 0;
            pos = Vector2.ZERO;
        }
    }

    /// <summary>
    /// Bounds the tiles waiting at once, not the map size; a refused enqueue ends the search with
    /// enError.
    /// </summary>
    public const int OPEN_LIST_SIZE = 2048;

    private readonly FastPriorityQueue<Node> m_openList = new(OPEN_LIST_SIZE);

    // Visited records by tile; a record is current when its stamp equals the search's.
    private VisitedNode[,] m_dicNode = new VisitedNode[0, 0];
    private int[,] m_visitStamp = new int[0, 0];
    private int m_stamp;
    /// <summary>
    /// One reusable node per tile, indexed row first as [y, x], so a tile's open-list entry can be
    /// found through its node.
    /// </summary>
    private Node[,] m_arrNodes = new Node[0, 0];
    private readonly Vector2[] m_arrNeighbors = new Vector2[8];
    private BackUpNodes m_backupGoal;
    private Mode m_curMode;
    private int width;
    private int height;

    // Goal minus start of the running search, for the simple mode's steps.
    private Vector2 m_searchDelta;

    /// <summary>Tiles expanded by the last search, for measurements.</summary>
    public int PopCount { get; private set; }

    public override void Init(CBattleMap oMap)
    {
        base.Init(oMap);
        width = oMap.GetWidth();
        height = oMap.GetHeight();
        m_arrNodes = new Node[height, width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                m_arrNodes[y, x] = new Node { pos = new Vector2(x, y) };
        m_dicNode = new VisitedNode[height, width];
        m_visitStamp = new int[height, width];
        m_stamp = 0;
    }

    private bool TryGetRecord(Vector2 p, out VisitedNode record)
    {
        if (m_visitStamp[p.y, p.x] == m_stamp)
        {
            record = m_dicNode[p.y, p.x];
            return true;
        }
        record = default;
        return false;
    }

    private void SetRecord(Vector2 p, VisitedNode record)
    {
        m_visitStamp[p.y, p.x] = m_stamp;
        m_dicNode[p.y, p.x] = record;
    }

    /// <summary>Tile coordinates from start to the goal or the backup goal, appended to vecPath.</summary>
    public FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> vecPath, Mode mode)
    {
        m_curMode = mode;
        if (start == goal)
        {
            vecPath.Add(start);
            vecPath.Add(goal);
            return FindPathResult.enFound;
        }
        // A search that stopped at the goal leaves entries behind, which must go before the shared
        // nodes are queued again.
        m_openList.Clear();
        m_stamp++;
        // At the limit the stamps return to 0 and the search takes 1, so no old record can match
        // and 0 still means never visited.
        if (m_stamp == int.MaxValue)
        {
            Array.Clear(m_visitStamp);
            m_stamp = 1;
        }
        m_backupGoal.Reset();
        m_searchDelta = goal - start;
        PopCount = 0;

        m_openList.Enqueue(m_arrNodes[start.y, start.x], 0);
        Node? cur = null;
        while (m_openList.Count > 0)
        {
            cur = m_openList.Dequeue();
            PopCount++;
            // Tested on dequeue rather than on discovery, so a cheaper route found while the goal
            // is still waiting can replace its parent.
            if (cur.pos == goal)
                break;
            int count = mode switch
            {
                Mode.enNormal => __GetNeighbors(cur.pos, m_arrNeighbors),
                Mode.enSimple => __GetTargetNeighbors(cur.pos, goal, m_arrNeighbors),
                _ => throw new ArgumentOutOfRangeException(nameof(mode)),
            };
            // The start is queued without a record, so its first expansion counts from cost 0.
            int g = TryGetRecord(cur.pos, out VisitedNode curRecord) ? curRecord.cost_so_far : 0;
            for (int i = 0; i < count; i++)
            {
                Vector2 n = m_arrNeighbors[i];
                int ng = g + MoveCost(cur.pos, n);
                bool has = TryGetRecord(n, out VisitedNode rec);
                if (has && ng >= rec.cost_so_far)
                    continue;
                int h = Heuristic(n, goal);
                Node node = m_arrNodes[n.y, n.x];
                if (has)
                {
                    // A recorded tile may have left the open list already; then its cost and
                    // parent improve but it is not queued again.
                    if (m_openList.Contains(node))
                        m_openList.UpdatePriority(node, ng + h);
                    SetRecord(n, new VisitedNode { cost_so_far = ng, heuristic = rec.heuristic, parent = cur });
                }
                else
                {
                    if (!m_openList.Enqueue(node, ng + h))
                    {
                        m_oMap?.PrintLog(2, " FindPath openlist 大小不足 ");
                        return FindPathResult.enError;
                    }
                    SetRecord(n, new VisitedNode { cost_so_far = ng, heuristic = h, parent = cur });
                }
                // Considers discovered tiles, not just expanded ones, so a partial path can end on
                // a tile that was only reached.
                if (m_backupGoal.pos == Vector2.ZERO || h < m_backupGoal.nHeuristic)
                {
                    m_backupGoal.nHeuristic = h;
                    m_backupGoal.pos = n;
                }
            }
        }
        return Export(cur!, start, goal, vecPath);
    }

    private FindPathResult Export(Node cur, Vector2 start, Vector2 goal, List<Vector2> vecPath)
    {
        FindPathResult result = FindPathResult.enFound;
        if (cur.pos != goal)
        {
            if (m_backupGoal.pos == Vector2.ZERO)
            {
                if (m_curMode == Mode.enSimple)
                    return FindPathResult.enNotFound;
                m_oMap?.PrintLog(2, " FindPathAStar 找不到路径");
                return FindPathResult.enError;
            }
            m_oMap?.PrintLog(1, " FindPathAStar 找不到完整路径，生成区间路径");
            cur = m_arrNodes[m_backupGoal.pos.y, m_backupGoal.pos.x];
            result = FindPathResult.enPartical;
        }
        // Entries already in vecPath stay in front; only the part from here on is reversed. From
        // start (2,2) to (4,3) through (3,2), the walk adds (4,3), (3,2) and then the start, and
        // the reversal yields (2,2), (3,2), (4,3).
        int first = vecPath.Count;
        Node? node = cur;
        // The start may have gained a parent when a neighbour led back to it, so the walk stops on
        // its position, not only on a null parent.
        while (node != null && node.pos != start)
        {
            vecPath.Add(node.pos);
            node = TryGetRecord(node.pos, out VisitedNode rec) ? rec.parent : null;
            // A parent chain can only be as long as the number of tiles.
            if (vecPath.Count - first > width * height)
                return FindPathResult.enError;
        }
        vecPath.Add(start);
        vecPath.Reverse(first, vecPath.Count - first);
        return result;
    }

    /// <summary>Only the steps toward the goal that keep the search's overall direction.</summary>
    public int __GetTargetNeighbors(Vector2 c, Vector2 g, Vector2[] arrNeighbors)
    {
        Vector2 d = g - c;
        Vector2 t = m_searchDelta;
        // Each axis steps by the sign of the remaining distance and drops out at 0 once aligned,
        // which keeps the search inside the rectangle between start and goal. For start (2,5) and
        // goal (6,3) the delta is (4,-2); at (4,3) the remainder is (2,0), so sy is 0, sx is 1 and
        // only (5,3) is considered.
        int sy = t.y != 0 && d.y != 0 && Math.Sign(d.y) == Math.Sign(t.y) ? Math.Sign(d.y) : 0;
        int sx = t.x != 0 && d.x != 0 && Math.Sign(d.x) == Math.Sign(t.x) ? Math.Sign(d.x) : 0;
        int count = 0;
        if (sy != 0 && __CanReach(c.x, c.y + sy))
            arrNeighbors[count++] = new Vector2(c.x, c.y + sy);
        if (sx != 0 && __CanReach(c.x + sx, c.y))
            arrNeighbors[count++] = new Vector2(c.x + sx, c.y);
        if (sx != 0 && sy != 0 && __CanReach(c.x + sx, c.y + sy))
            arrNeighbors[count++] = new Vector2(c.x + sx, c.y + sy);
        return count;
    }
}
