/*
 * Builds, for one destination, a direction for each grid cell and blends those directions for a
 * unit's exact place. Construction, Reuse and UpdateFlowField all run the same sequence: reset the
 * grids, spread costs and line of sight outward from the destination, then derive directions from
 * both. The directions depend on the finished cost grid, so the two passes cannot be swapped.
 * Building also writes to the shared GridMap, by registering blocked cells and raising
 * ObstacleHasSetUp. The agent list is only bookkeeping and does not affect the directions.
 */
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The flow towards one destination cell of a grid map: a breadth-first cost wave, a
/// line-of-sight grid and a direction grid, shared by every unit going there.
/// </summary>
public class FlowField
{
    public struct Node
    {
        public Fixed cost;
        public int x;
        public int z;

        public Node(Fixed cost, int x, int z)
        {
            this.cost = cost;
            this.x = x;
            this.z = z;
        }

        public static bool operator !=(Node a, Node b) => a.x != b.x || a.z != b.z || a.cost != b.cost;
        public static bool operator ==(Node a, Node b) => !(a != b);
        public override readonly bool Equals(object? obj) => obj is Node n && this == n;
        public override readonly int GetHashCode() => HashCode.Combine(cost, x, z);
    }

    /// <summary>
    /// Entry i is checked together with straight neighbours i and i + 1 (mod 4), so its order is
    /// tied to GridMap.straightNeighbourOffset.
    /// </summary>
    public static readonly IInt2[] diagonalNeighbourOffset = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };

    private int _gridWidth;
    private int _gridHeight;
    private FixedVector3 _destination;
    /// <summary>
    /// Zero at the destination, MinValue for a walkable cell the wave has not reached, MaxValue for
    /// a blocked one. The grids are indexed [x, z].
    /// </summary>
    private Fixed[,] _gridDijkstraCost = new Fixed[0, 0];
    private FixedVector3[,] _flowField = new FixedVector3[0, 0];
    private bool[,] _gridLOS = new bool[0, 0];
    private GridMap _gridMap;
    private readonly bool[] _tmpValid = new bool[4];
    /// <summary>
    /// The queue of the cost wave, read by a moving index and emptied only at the end; kept as a
    /// field so that rebuilds reuse its storage.
    /// </summary>
    private readonly List<Node> _visitingNodes = new();
    private readonly List<IAgentBehaviour> _allAgents = new();

    public FlowField(FixedVector3 destination, GridMap map)
    {
        _gridMap = map;
        IniFlowField(map.Size.x, map.Size.y, destination);
    }

    /// <summary>Makes this field over as a new one towards destination on map, keeping its grids when the size fits.</summary>
    public void Reuse(FixedVector3 destination, GridMap map)
    {
        _gridMap = map;
        // Units of the previous use must not stay listed under the new destination.
        _allAgents.Clear();
        IniFlowField(map.Size.x, map.Size.y, destination);
    }

    public FixedVector3 Destination => _destination;
    public GridMap Map => _gridMap;
    public List<IAgentBehaviour> Agents => _allAgents;
    public int Width => _gridWidth;
    public int Height => _gridHeight;

    public Fixed Cost(int x, int z) => _gridDijkstraCost[x, z];
    public bool HasLineOfSight(int x, int z) => _gridLOS[x, z];

    public void IniFlowField(int w, int h, FixedVector3 destination)
    {
        _gridWidth = w;
        _gridHeight = h;
        _destination = destination;
        // Grids of the right size are kept, old contents included; that works because
        // UpdateFlowField rewrites each cell before reading it.
        if (_gridDijkstraCost.GetLength(0) != w || _gridDijkstraCost.GetLength(1) != h)
        {
            _gridDijkstraCost = new Fixed[w, h];
            _flowField = new FixedVector3[w, h];
            _gridLOS = new bool[w, h];
        }
        UpdateFlowField(false);
    }

    public void UpdateFlowField(bool bForceDraw)
    {
        for (int x = 0; x < _gridWidth; x++)
        for (int z = 0; z < _gridHeight; z++)
        {
            _gridDijkstraCost[x, z] = _gridMap.IsWalkable(x, z, false) ? Fixed.MinValue : Fixed.MaxValue;
            _flowField[x, z] = FixedVector3.Zero;
            _gridLOS[x, z] = false;
        }
        _visitingNodes.Clear();
        // An empty grid stops here, before DestinationCell would divide by a width of zero.
        if (_gridWidth <= 0 || _gridHeight <= 0) return;
        generate_gridDijkstraCost();
        generateFlowField();
    }

    private void DestinationCell(out int dx, out int dz)
    {
        // Ids run row by row: with width 10, id 23 is x 3, z 2.
        int id = _gridMap.GetGridNodeId(_destination);
        dx = id % _gridWidth;
        dz = id / _gridWidth;
    }

    private void generate_gridDijkstraCost()
    {
        DestinationCell(out int dx, out int dz);
        _gridLOS[dx, dz] = true;
        // Set without a walk test, so the wave also starts from a blocked destination cell.
        _gridDijkstraCost[dx, dz] = Fixed.Zero;
        var end = new Node(Fixed.Zero, dx, dz);
        _visitingNodes.Add(end);
        var offsets = GridMap.straightNeighbourOffset;
        var costs = GridMap.straightNeighbourCost!;
        // Count is read again on each pass because the loop appends to the list it walks.
        for (int idx = 0; idx < _visitingNodes.Count; idx++)
        {
            var node = _visitingNodes[idx];
            // Line of sight is taken from cells nearer the destination, so it is worked out in
            // queue order; a cell not handled yet still reads as false.
            if (node != end) calculateLos(node, end);
            for (int i = 0; i < 4; i++)
            {
                int nx = node.x + offsets[i].x;
                int nz = node.z + offsets[i].y;
                // Only MinValue cells are accepted, so each cell is queued once and keeps its
                // first cost. The walk test stands first because it has to turn down coordinates
                // off the grid before the array is indexed.
                if (!_gridMap.IsWalkable(nx, nz, false) || _gridDijkstraCost[nx, nz] != Fixed.MinValue) continue;
                var cost = costs[i] + node.cost;
                _gridDijkstraCost[nx, nz] = cost;
                _visitingNodes.Add(new Node(cost, nx, nz));
            }
        }
        _visitingNodes.Clear();
    }

    /// <summary>
    /// Sight is inherited from the adjacent cells towards the destination. From (0,0) to (3,1),
    /// both (1,0) and (1,1) must see it. From (0,0) to (2,2), (1,1) and one of (1,0) or (0,1) must
    /// see it, and neither of those two may be blocked, so sight never slips between corners.
    /// </summary>
    private void calculateLos(Node node, Node endNode)
    {
        int ddx = endNode.x - node.x;
        int ddz = endNode.z - node.z;
        int sx = Math.Sign(ddx), sz = Math.Sign(ddz);
        int adx = Math.Abs(ddx), adz = Math.Abs(ddz);
        bool los = false;
        if (adx >= adz) los = _gridLOS[node.x + sx, node.z];
        if (adz >= adx) los = los || _gridLOS[node.x, node.z + sz];
        if (adx > 0 && adz > 0)
        {
            if (!_gridLOS[node.x + sx, node.z + sz]) los = false;
            else if (adx == adz && (_gridDijkstraCost[node.x + sx, node.z] == Fixed.MaxValue || _gridDijkstraCost[node.x, node.z + sz] == Fixed.MaxValue))
                los = false;
        }
        _gridLOS[node.x, node.z] = los;
    }

    private void generateFlowField()
    {
        DestinationCell(out int dx, out int dz);
        var offsets = GridMap.straightNeighbourOffset;
        int mapWidth = _gridMap.Size.x;
        for (int x = 0; x < _gridWidth; x++)
        for (int z = 0; z < _gridHeight; z++)
        {
            Fixed own = _gridDijkstraCost[x, z];
            if (own == Fixed.MaxValue)
            {
                // The direction stays zero from the reset; the id uses the same row-by-row layout
                // as DestinationCell.
                _gridMap.AddObstacle(x + z * mapWidth);
                continue;
            }
            if (_gridLOS[x, z])
            {
                _flowField[x, z] = CustomMath.Normalize(new FixedVector3(dx - x, 0, dz - z));
                continue;
            }

            long best = long.MaxValue;
            int bx = 0, bz = 0;
            for (int i = 0; i < 4; i++)
            {
                int nx = x + offsets[i].x, nz = z + offsets[i].y;
                bool valid = IsValid(nx, nz, false);
                _tmpValid[i] = valid;
                if (!valid) continue;
                long diff = unchecked(_gridDijkstraCost[nx, nz].RawValue - own.RawValue);
                // Strictly less, so on a tie the earlier neighbour wins, and a straight one beats
                // a diagonal of equal cost.
                if (diff < best)
                {
                    best = diff;
                    bx = nx;
                    bz = nz;
                }
            }
            for (int i = 0; i < 4; i++)
            {
                // A diagonal counts only when both straight cells beside it are open, which keeps
                // units from cutting corners. If a straight step costs 1, a cell of cost 5 prefers
                // a diagonal of 3 (-2) to a straight neighbour of 4 (-1).
                if (!_tmpValid[i] || !_tmpValid[(i + 1) % 4]) continue;
                int nx = x + diagonalNeighbourOffset[i].x, nz = z + diagonalNeighbourOffset[i].y;
                if (!IsValid(nx, nz, false)) continue;
                long diff = unchecked(_gridDijkstraCost[nx, nz].RawValue - own.RawValue);
                if (diff < best)
                {
                    best = diff;
                    bx = nx;
                    bz = nz;
                }
            }
            _flowField[x, z] = best == long.MaxValue ? FixedVector3.Zero : CustomMath.Normalize(new FixedVector3(bx - x, 0, bz - z));
        }
        // Raised only after the whole grid has been walked, when the blocked cells are all
        // registered.
        _gridMap.ObstacleHasSetUp = true;
    }

    /// <summary>
    /// The bounds come first to guard the array access. A walkable cell the wave never reached also
    /// counts as valid.
    /// </summary>
    public bool IsValid(int x, int y, bool SkipDynamic) =>
        x >= 0 && y >= 0 && x < _gridWidth && y < _gridHeight && _gridDijkstraCost[x, y] != Fixed.MaxValue;

    public FixedVector3 GetFlowField(int x, int z) => _flowField[x, z];

    /// <summary>The blended direction at the agent's position (not normalised).</summary>
    public FixedVector3 steeringBehaviourFlowField(IAgentBehaviour agent)
    {
        var p = agent.position;
        var f = _gridMap.GetGridFloatCoord(p);
        int x0 = FixedMath.FloorToInt(f.x);
        int z0 = FixedMath.FloorToInt(f.z);
        var s00 = Sample(x0, z0);
        var s01 = Sample(x0, z0 + 1);
        var s10 = Sample(x0 + 1, z0);
        var s11 = Sample(x0 + 1, z0 + 1);

        Fixed nodeSize = GridMap.GetNodeSize();
        Fixed half = CustomMath.FixedHalf;
        Fixed ax = FixedMath.Abs(f.x - ((Fixed)x0 + half));
        Fixed bx = FixedMath.Abs(f.x - ((Fixed)x0 + Fixed.One + half));
        // The weight of the x0 + 1 column, from the distances to both column centres: f.x 3.75
        // gives 0.25 / (0.25 + 0.75) = 0.25. The distances sum to at least 1, so the division is
        // defined. Off the map the weight is 0.
        Fixed wx = p.x >= Fixed.Zero && p.x < Fixed.One * (Fixed)_gridWidth * nodeSize ? ax / (ax + bx) : Fixed.Zero;
        Fixed az = FixedMath.Abs(f.z - ((Fixed)z0 + half));
        Fixed bz = FixedMath.Abs(f.z - ((Fixed)z0 + Fixed.One + half));
        Fixed wz = p.z >= Fixed.Zero && p.z < Fixed.One * (Fixed)_gridHeight * nodeSize ? az / (az + bz) : Fixed.Zero;

        var top = s00 * (Fixed.One - wx) + s10 * wx;
        var bottom = s01 * (Fixed.One - wx) + s11 * wx;
        return top * (Fixed.One - wz) + bottom * wz;
    }

    /// <summary>
    /// Blocked and outside cells give zero, which shortens the blend near walls and edges.
    /// </summary>
    private FixedVector3 Sample(int x, int z) =>
        IsValid(x, z, false) ? GetFlowField(_gridMap.ClampX(x), _gridMap.ClampZ(z)) : FixedVector3.Zero;

    /// <summary>
    /// Duplicates are not checked and RemoveAgent takes out one entry, so each add needs its own
    /// remove.
    /// </summary>
    public void AddAgent(IAgentBehaviour agent) => _allAgents.Add(agent);

    public void RemoveAgent(IAgentBehaviour agent) => _allAgents.Remove(agent);
}
