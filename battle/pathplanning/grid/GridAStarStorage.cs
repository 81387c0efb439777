using AStarMachine;

namespace PathFinding;

/// <summary>The nodes of one grid search, made on demand from a process-wide pool.</summary>
public class GridAStarStorage : AStarStorageBase
{
    private static readonly SingleObjectPool<GridNode> _gridNodesPool = new(1000);

    private struct CellEntry
    {
        public int search;
        public int place;
    }

    // The nodes of the current search in the order they were made, and for each cell the place
    // its node has in that list, stamped with the search it was made in. A place is believed only
    // under the current stamp, so nothing is cleared between searches, a lookup never hashes and
    // a cell without a node is told without a visit to any node.
    private readonly List<GridNode> _nodes = new();
    private CellEntry[] _cells = Array.Empty<CellEntry>();
    private int _stamp = 1;

    public static SingleObjectPool<GridNode> GridNodesPool => _gridNodesPool;

    /// <summary>Nodes held by the current search.</summary>
    public int NodeCount => _nodes.Count;

    public void Ini() => Reset();

    public override void Reset()
    {
        if (_nodes.Count > 0)
        {
            _gridNodesPool.StoreAll(_nodes);
            _nodes.Clear();
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_cells);
                _stamp = 1;
            }
        }
        base.Reset();
    }

    public override AStarNode? GetAStarNode(int id, int searchId, IAStarMap? map, bool isIgnored)
    {
        var gridMap = (GridMap)map!;
        var pos = gridMap.GetGridPos(id);
        return GetAStarNode(pos.x, pos.y, searchId, gridMap, isIgnored);
    }

    public AStarNode? GetAStarNode(int x, int y, int pathId, GridMap map, bool isIgnored)
    {
        if (!map.IsInGridArea(x, y)) return null;

        int key = x + y * map.Size.x;
        if (key >= _cells.Length)
        {
            // Kept: the nodes made so far in this search are still found at their places.
            Array.Resize(ref _cells, map.Size.x * map.Size.y);
        }
        ref var cell = ref _cells[key];
        if (cell.search == _stamp)
        {
            var found = _nodes[cell.place];
            if (found.pathId != pathId)
            {
                found.Reset();
                found.pathId = pathId;
            }
            return found;
        }

        // A cell that already has a node counts as passable: start and target cells always do.
        if (!isIgnored && !map.IsWalkable(x, y, false)) return null;
        // Reset when it went back to the pool.
        var node = _gridNodesPool.New();
        node.NodeID = key;
        node.gridPos = new IInt2(x, y);
        node.pathId = pathId;
        cell.search = _stamp;
        cell.place = _nodes.Count;
        _nodes.Add(node);
        return node;
    }

    public override AStarNode? GetAStarNeighbour(AStarNode node, int index, int searchId, IAStarMap? map)
    {
        if (index < 0 || index >= 8) return null;
        var gridPos = ((GridNode)node).gridPos + GridMap.neighbourOffset[index];
        return GetAStarNode(gridPos.x, gridPos.y, searchId, (GridMap)map!, false);
    }
}
