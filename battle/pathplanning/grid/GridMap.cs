using AStarMachine;
using BattleInterface;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The path-planning grid of one battle field: cells of node size units on the x/z plane, node id
/// x + z * width, walkability read from the battle map's blocked bytes (or asked through a
/// delegate), step costs, and a tree of blocked-cell boxes for line and area tests.
/// </summary>
public class GridMap : IAStarMap
{
    private DynamicTree<int>? _dynamicObstaclesTree;
    private FixedVector3 _startPos;
    private int _id;
    private IsTileUnWalkable? _isUnWalkable;
    private BlockedTiles? _blocked;
    private IInt2 _size;
    private bool _obstacleHasSetUp;
    private FixedVector3 _tempGridPosition;
    private ObstacleCells? _obstacleCells;

    // Shared by every grid map of the process.
    private static Fixed _nodeSize = (Fixed)100;
    private static Fixed _CheckFullPathDstSqr = Fixed.Zero;
    private static Fixed _blockDirDst = _nodeSize * (Fixed)6 * ((Fixed)1 / (Fixed)10);
    public static Fixed _checkDeltaDst = (Fixed)1;
    public static Fixed _checkDeltaDstSqr = (Fixed)1;
    public static Fixed C_MaxCost = (Fixed)1000;

    public static readonly IInt2[] neighbourOffset =
    {
        new(-1, -1), new(-1, 0), new(-1, 1), new(0, -1), new(0, 1), new(1, -1), new(1, 0), new(1, 1),
    };

    public static readonly IInt2[] straightNeighbourOffset = { new(-1, 0), new(0, -1), new(1, 0), new(0, 1) };

    public static Fixed[]? straightNeighbourCost;
    public static Fixed[]? neighbourCost;

    public static readonly Fixed s_ObStacle_radius = (Fixed)1 * CustomMath.FixedHalf;
    public static readonly Fixed r_f21 = (Fixed)1 / (Fixed)2;
    public static readonly Fixed r_f41 = (Fixed)1 / (Fixed)4;
    public static readonly int[] c_blockNum = { 1, 2, 4, 8, 16, 32, 64, 128 };
    public static readonly Fixed c_41 = (Fixed)1 / (Fixed)4;
    public static readonly Fixed c_81 = (Fixed)1 / (Fixed)8;

    private static readonly object s_costTableLock = new();

    public static void SetNodeSize(Fixed value)
    {
        _nodeSize = value;
        Fixed full = _nodeSize * (Fixed)8 * (Fixed)20;
        _CheckFullPathDstSqr = full * full;
        _blockDirDst = _nodeSize * (Fixed)18 * ((Fixed)1 / (Fixed)10);
        _checkDeltaDst = _nodeSize * (Fixed)1 * (Fixed)2 / (Fixed)10;
        _checkDeltaDstSqr = _checkDeltaDst * _checkDeltaDst;
    }

    public static Fixed GetNodeSize() => _nodeSize;
    public static Fixed blockDirDst => _blockDirDst;
    public static Fixed CheckFullPathDstSqr => _CheckFullPathDstSqr;

    public IInt2 Size => _size;
    public int Id => _id;
    public FixedVector3 StartPos => _startPos;

    /// <summary>The tree of blocked-cell boxes; none before the first Ini.</summary>
    public DynamicTree<int>? ObstacleTree => _dynamicObstaclesTree;

    public bool ObstacleHasSetUp
    {
        get => _obstacleHasSetUp;
        set => _obstacleHasSetUp = value;
    }

    public void Ini(int width, int height, FixedVector3 startPos, int id, IsTileUnWalkable? isWalkable) =>
        Ini(width, height, startPos, id, isWalkable, null);

    /// <summary>As the other Ini, a cell (x, z) blocked where the tile (x, z) of blocked is; off its tiles counts as blocked.</summary>
    public void IniOnTiles(int width, int height, FixedVector3 startPos, int id, BlockedTiles blocked) =>
        Ini(width, height, startPos, id, null, blocked);

    private void Ini(int width, int height, FixedVector3 startPos, int id, IsTileUnWalkable? isWalkable, BlockedTiles? blocked)
    {
        _obstacleHasSetUp = false;
        _size = new IInt2(width, height);
        _startPos = startPos;
        _id = id;
        Reset();
        _isUnWalkable = isWalkable;
        _blocked = blocked;
        lock (s_costTableLock)
        {
            if (straightNeighbourCost == null)
                straightNeighbourCost = new[] { _nodeSize, _nodeSize, _nodeSize, _nodeSize };
            if (neighbourCost == null)
            {
                Fixed s = _nodeSize;
                Fixed d = _nodeSize * CustomMath.DiagonalCost;
                neighbourCost = new[] { d, s, d, s, s, d, s, d };
            }
        }
        C_MaxCost = (Fixed)1000 * _nodeSize;
        if (_dynamicObstaclesTree == null)
        {
            _dynamicObstaclesTree = new DynamicTree<int>();
            _dynamicObstaclesTree.c_aabbExtension = Fixed.Zero;
        }
    }

    public virtual void Reset()
    {
        // The tree's Destroy keeps its proxies: a map's obstacle boxes stay for its lifetime.
        _dynamicObstaclesTree?.Destroy();
    }

    /// <summary>The blocked-tile test the map was made with; none: every cell is walkable unless Blocked says otherwise.</summary>
    internal IsTileUnWalkable? UnWalkable => _isUnWalkable;

    /// <summary>The blocked bytes the map was made with, if any; they take the delegate's place.</summary>
    internal BlockedTiles? Blocked => _blocked;

    public bool IsWalkable(int x, int z, bool skipDynamic)
    {
        if (x < 0 || x >= _size.x || z < 0 || z >= _size.y) return false;
        if (_blocked != null) return !_blocked.IsBlocked(x, z);
        if (_isUnWalkable == null) return true;
        return !_isUnWalkable(new Vector2(x, z));
    }

    public bool IsWalkable(FixedVector3 pos)
    {
        var c = GetNearestGridCoordWithoutClamp(pos);
        return IsWalkable(c.x, c.y, false);
    }

    public bool IsInGridArea(int x, int y) => x >= 0 && x < _size.x && y >= 0 && y < _size.y;

    public bool IsExistingNeighbourWalkable(int x, int y)
    {
        for (int i = 0; i < neighbourOffset.Length; i++)
        {
            if (IsWalkable(x + neighbourOffset[i].x, y + neighbourOffset[i].y, false)) return true;
        }
        return false;
    }

    public bool IsDiagonalBlocked(int idx1, int idx2) => IsDiagonalBlocked(GetGridPos(idx1), GetGridPos(idx2));

    private bool IsDiagonalBlocked(IInt2 a, IInt2 b)
    {
        if (a.x == b.x || a.y == b.y) return false;
        return !(IsWalkable(a.x, b.y, false) && IsWalkable(b.x, a.y, false));
    }

    public int GetNeighboursCount(AStarNode node) => 8;

    public Fixed GetAStarNeighbourCost(int id1, int id2, IAStarGoal goal) => NeighbourCost(GetGridPos(id1), GetGridPos(id2));

    /// <summary>As for the nodes' ids; a grid node's cell is at hand, so nothing is divided.</summary>
    public Fixed GetAStarNeighbourCost(AStarNode node1, AStarNode node2, IAStarGoal goal) =>
        node1 is GridNode a && node2 is GridNode b
            ? NeighbourCost(a.gridPos, b.gridPos)
            : GetAStarNeighbourCost(node1.NodeID, node2.NodeID, goal);

    internal Fixed NeighbourCost(IInt2 a, IInt2 b)
    {
        if (IsDiagonalBlocked(a, b)) return C_MaxCost;
        int manhattan = Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);
        return manhattan > 1 ? neighbourCost![0] : neighbourCost![1];
    }

    public virtual bool CheckNodeValid(AStarNode? node) => node != null && node.G < C_MaxCost;

    public bool NodeToNodeIsBlocked(int idx1, int idx2) => false;

    public bool IsDynamicUnwalkableNode(int id) => false;

    public void UpdateDynamicUnwalkableNodes(FixedVector3 position, bool bAdd)
    {
    }

    public FixedVector3 GetGridFloatCoord(FixedVector3 pos) => new(pos.x / _nodeSize, Fixed.Zero, pos.z / _nodeSize);

    /// <summary>The cell of pos clamped into the grid; true when no clamping was needed.</summary>
    public bool GetGridCoord(FixedVector3 pos, ref IInt2 coord)
    {
        var f = GetGridFloatCoord(pos);
        int cx = FixedMath.FloorToInt(f.x);
        int cz = FixedMath.FloorToInt(f.z);
        coord = new IInt2(ClampX(cx), ClampZ(cz));
        return coord.x == cx && coord.y == cz;
    }

    public IInt2 GetNearestGridCoordWithoutClamp(FixedVector3 pos)
    {
        var f = GetGridFloatCoord(pos);
        return new IInt2(FixedMath.FloorToInt(f.x), FixedMath.FloorToInt(f.z));
    }

    public int GetGridNodeId(FixedVector3 pos)
    {
        var coord = new IInt2();
        GetGridCoord(pos, ref coord);
        return coord.x + coord.y * _size.x;
    }

    public int GetIdx(int x, int y) => x + y * _size.x;

    /// <summary>The cell of a node id; a grid without columns has only (0, 0).</summary>
    public IInt2 GetGridPos(int id) => _size.x > 0 ? new(id % _size.x, id / _size.x) : IInt2.zero;

    public int ClampX(int x)
    {
        if (x > _size.x - 1) x = _size.x - 1;
        if (x < 0) x = 0;
        return x;
    }

    public int ClampZ(int z)
    {
        if (z > _size.y - 1) z = _size.y - 1;
        if (z < 0) z = 0;
        return z;
    }

    /// <summary>The centre of the cell of id, clamped into the grid.</summary>
    public FixedVector3 GetWorldPosition(int id)
    {
        // A battle area narrower than one cell gives a grid without columns: no division by zero.
        int x = _size.x > 0 ? ClampX(id % _size.x) : 0;
        int z = _size.x > 0 ? ClampZ(id / _size.x) : 0;
        _tempGridPosition = new FixedVector3(((Fixed)x + CustomMath.FixedHalf) * _nodeSize, Fixed.Zero, ((Fixed)z + CustomMath.FixedHalf) * _nodeSize);
        return _tempGridPosition;
    }

    /// <summary>True only for the same cell; a neighbouring cell does not count.</summary>
    public bool IsSameOrNeighbourNode(IInt2 a, IInt2 b) => a == b;

    public void AddObstacle(int idx)
    {
        if (_obstacleHasSetUp || _dynamicObstaclesTree == null) return;
        var c = GetWorldPosition(idx);
        Fixed half = s_ObStacle_radius * _nodeSize;
        var box = new AABB(new FixedVector2(c.x - half, c.z - half), new FixedVector2(c.x + half, c.z + half));
        _dynamicObstaclesTree.CreateProxy(box, idx);
    }

    public void AddObstacle(int x, int z) => AddObstacle(x + z * _size.x);

    public CircleObstacle GetObstaclesByProxyId(int proxyId)
    {
        int idx = _dynamicObstaclesTree!.GetUserData(proxyId);
        var c = GetWorldPosition(idx);
        return new CircleObstacle(new FixedVector2(c.x, c.z), s_ObStacle_radius * _nodeSize);
    }

    public void CalculateObstacleNeighbours(FixedVector3 pos, Fixed radius, DynamicTreeQueryCallback callback, Stack<int> stacktmp)
    {
        if (_dynamicObstaclesTree == null) return;
        var box = new AABB(new FixedVector2(pos.x - radius, pos.z - radius), new FixedVector2(pos.x + radius, pos.z + radius));
        _dynamicObstaclesTree.Query(callback, box, stacktmp, false);
        stacktmp.Clear();
    }

    /// <summary>Whether an obstacle box lies on the segment (the obstacle tree's cast finds one); blockPos: the centre of the box's cell.</summary>
    public bool IsBlockedByObstacleBetween2Point(FixedVector3 pos1, FixedVector3 pos2, Stack<int> stacktmp, out FixedVector3 blockPos)
    {
        blockPos = FixedVector3.Zero;
        if (_dynamicObstaclesTree == null) return false;
        int hit = TreeCast(pos1, pos2, stacktmp);
        if (hit < 0) return false;
        blockPos = GetWorldPosition(_dynamicObstaclesTree.GetUserData(hit));
        return true;
    }

    /// <summary>As the other overload answers, for callers that do not ask where: told from the cells the segment passes.</summary>
    public bool IsBlockedByObstacleBetween2Point(FixedVector3 pos1, FixedVector3 pos2, Stack<int> stacktmp)
    {
        if (_dynamicObstaclesTree == null) return false;
        int byCells = CastByCells(pos1, pos2);
        if (byCells >= 0)
        {
            stacktmp.Clear();
            return byCells == 1;
        }
        return TreeCast(pos1, pos2, stacktmp) >= 0;
    }

    // The first obstacle box the tree's walk finds on the segment, -1 for none.
    private int TreeCast(FixedVector3 pos1, FixedVector3 pos2, Stack<int> stacktmp)
    {
        stacktmp.Clear();
        var input = new RayCastInput(new FixedVector2(pos1.x, pos1.z), new FixedVector2(pos2.x, pos2.z), Fixed.One);
        return _dynamicObstaclesTree!.RayCast(null, input, stacktmp, true, -1);
    }

    // The tree's cast on the cells the segment passes: 1 hit, 0 clear, -1 not told.
    private int CastByCells(FixedVector3 pos1, FixedVector3 pos2)
    {
        var p1 = new FixedVector2(pos1.x, pos1.z);
        var p2 = new FixedVector2(pos2.x, pos2.z);
        var seg = DynamicTree<int>.SegmentBox(p1, p2, Fixed.One);
        _obstacleCells ??= new ObstacleCells();
        return _obstacleCells.Cast(_dynamicObstaclesTree!, _size.x, _size.y, p1, p2, in seg);
    }
}
