using AStarMachine;

namespace PathFinding;

/// <summary>The nodes of one grid search, made on demand from a process-wide pool.</summary>
public class GridAStarStorage : AStarStorageBase
{
    private static readonly SingleObjectPool<GridNode> _gridNodesPool = new(1000);

    // Nodes of the current search by node id; the walk order only decides which pooled objects
    // are reused, never a result.
    private Dictionary<int, GridNode>? _gridNodes;

    public static SingleObjectPool<GridNode> GridNodesPool => _gridNodesPool;

    /// <summary>Nodes held by the current search.</summary>
    public int NodeCount => _gridNodes?.Count ?? 0;

    public void Ini()
    {
        _gridNodes ??= new Dictionary<int, GridNode>();
        Reset();
    }

    public override void Reset()
    {
        if (_gridNodes != null)
        {
            foreach (var node in _gridNodes.Values) _gridNodesPool.Store(node);
            _gridNodes.Clear();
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
        _gridNodes ??= new Dictionary<int, GridNode>();

        int key = x + y * map.Size.x;
        // A cell that already has a node counts as passable: start and target cells always do.
        bool passable = _gridNodes.TryGetValue(key, out var node) || map.IsWalkable(x, y, false);
        if (!passable && !isIgnored) return null;

        if (node == null)
        {
            node = _gridNodesPool.New();
            node.NodeID = key;
            node.gridPos = new IInt2(x, y);
            _gridNodes[key] = node;
        }
        if (node.pathId != pathId)
        {
            node.Reset();
            node.pathId = pathId;
        }
        return node;
    }

    public override AStarNode? GetAStarNeighbour(AStarNode node, int index, int searchId, IAStarMap? map)
    {
        if (index < 0 || index >= 8) return null;
        var gridPos = ((GridNode)node).gridPos + GridMap.neighbourOffset[index];
        return GetAStarNode(gridPos.x, gridPos.y, searchId, (GridMap)map!, false);
    }
}
