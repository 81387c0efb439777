using System.Runtime.CompilerServices;
using AStarMachine;
using FixedPoint;

namespace PathFinding;

/// <summary>The goal of a grid search: cell heuristics, the finish test and the closest node reached.</summary>
public sealed class GridAStarGoal : IAStarGoal, IResetable
{
    public static readonly Fixed HeuristicFactor = (Fixed)1001 / (Fixed)1000;

    private FixedVector3 _startPosition;
    private AgentBase? _Owner;
    private Heuristic _heuristic = Heuristic.DiagonalManhattan;
    private GridNode? _startNode;
    private GridNode? _targetNode;
    private AStarNode? _currentNode;
    private AStarNode? _closestNodeToTarget;
    private int _revsPerRun = 0;
    private int _revsCurrentRun = 0;

    public void Ini(AgentBase? ai) => _Owner = ai;

    public AgentBase? Owner => _Owner;
    public Heuristic heuristic => _heuristic;

    // While a grid storage runs the search, the current and closest nodes are its cells, made
    // into nodes only when asked for.
    private GridAStarStorage? _cells;
    private int _currentCell = -1;
    private int _closestCell = -1;

    /// <summary>The taken node with the largest PreviousCount so far.</summary>
    public AStarNode? ClosestNodeToTarget => _cells != null ? _cells.NodeOf(_closestCell) : _closestNodeToTarget;

    public AStarNode? StartNode
    {
        get => _startNode;
        set => _startNode = value as GridNode;
    }

    public AStarNode? TargetNode
    {
        get => _targetNode;
        set => _targetNode = value as GridNode;
    }

    public AStarNode? CurrentNode
    {
        get => _cells != null ? _cells.NodeOf(_currentCell) : _currentNode;
        set
        {
            if (_cells != null)
            {
                _closestNodeToTarget = ClosestNodeToTarget;
                _cells = null;
            }
            _currentNode = value;
            // On equal counts the earlier node stays.
            if (value != null && (_closestNodeToTarget == null || _closestNodeToTarget.PreviousCount < value.PreviousCount))
                _closestNodeToTarget = value;
        }
    }

    /// <summary>From now on the current and closest nodes are cells of storage; none so far.</summary>
    internal void UseCells(GridAStarStorage storage)
    {
        _cells = storage;
        _currentNode = _closestNodeToTarget = null;
        _currentCell = _closestCell = -1;
    }

    /// <summary>As setting CurrentNode, for a cell of the storage in use (-1 for none).</summary>
    internal void TakeCell(int cell)
    {
        _currentCell = cell;
        // On equal counts the earlier node stays.
        if (cell >= 0 && (_closestCell < 0 || _cells!.CountOf(_closestCell) < _cells.CountOf(cell)))
            _closestCell = cell;
    }

    internal int CurrentCell => _currentCell;

    /// <summary>The taken cell with the largest count so far (-1 for none), while cells are in use.</summary>
    internal int ClosestCell => _closestCell;

    /// <summary>The storage whose cells are the current and closest nodes, or none.</summary>
    internal GridAStarStorage? CellsInUse => _cells;

    public FixedVector3 startPosition
    {
        get => _startPosition;
        set => _startPosition = value;
    }

    public int RevsPerRun => _revsPerRun;
    public int RevsCurrentRun => _revsCurrentRun;

    public Fixed CalculateHDist(AStarNode node1, AStarNode node2) =>
        CalculateHValue(((GridNode)node1).gridPos, ((GridNode)node2).gridPos, _heuristic);

    public static Fixed CalculateHValue(IInt2 a, IInt2 b, Heuristic h)
    {
        int dx = Math.Abs(b.x - a.x);
        int dz = Math.Abs(b.y - a.y);
        Fixed v;
        switch (h)
        {
            case Heuristic.Manhattan:
                v = (Fixed)(dx + dz);
                break;
            case Heuristic.DiagonalManhattan:
                return DiagonalDistance(dx, dz, CustomMath.DiagonalCost, HeuristicFactor, GridMap.GetNodeSize());
            case Heuristic.Euclidean:
                v = FixedMath.Sqrt(new Fixed((long)dx * dx + (long)dz * dz));
                break;
            default:
                return Fixed.Zero;
        }
        return v * HeuristicFactor * GridMap.GetNodeSize();
    }

    /// <summary>The diagonal heuristic of the distances dx, dz >= 0 with the given constants.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Fixed DiagonalDistance(int dx, int dz, Fixed diagonalCost, Fixed factor, Fixed nodeSize)
    {
        int min = Math.Min(dx, dz);
        int max = Math.Max(dx, dz);
        return (diagonalCost * (Fixed)min + (Fixed)(max - min)) * factor * nodeSize;
    }

    public bool IsAStarFinished(AStarNode? node)
    {
        if (node == null || _targetNode == null) return true;
        return ((GridNode)node).gridPos == _targetNode.gridPos;
    }

    public void Reset()
    {
        _startNode = null;
        _targetNode = null;
        _currentNode = null;
        _closestNodeToTarget = null;
        _cells = null;
        _currentCell = _closestCell = -1;
        _startPosition = FixedVector3.Zero;
    }
}
