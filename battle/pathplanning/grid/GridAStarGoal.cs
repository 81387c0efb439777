using AStarMachine;
using FixedPoint;

namespace PathFinding;

/// <summary>The goal of a grid search: cell heuristics, the finish test and the closest node reached.</summary>
public class GridAStarGoal : IAStarGoal, IResetable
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

    /// <summary>The taken node with the largest PreviousCount so far.</summary>
    public AStarNode? ClosestNodeToTarget => _closestNodeToTarget;

    public virtual AStarNode? StartNode
    {
        get => _startNode;
        set => _startNode = value as GridNode;
    }

    public virtual AStarNode? TargetNode
    {
        get => _targetNode;
        set => _targetNode = value as GridNode;
    }

    public virtual AStarNode? CurrentNode
    {
        get => _currentNode;
        set
        {
            _currentNode = value;
            // On equal counts the earlier node stays.
            if (value != null && (_closestNodeToTarget == null || _closestNodeToTarget.PreviousCount < value.PreviousCount))
                _closestNodeToTarget = value;
        }
    }

    public virtual FixedVector3 startPosition
    {
        get => _startPosition;
        set => _startPosition = value;
    }

    public virtual int RevsPerRun => _revsPerRun;
    public virtual int RevsCurrentRun => _revsCurrentRun;

    public virtual Fixed CalculateHDist(AStarNode node1, AStarNode node2) =>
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
            {
                int min = Math.Min(dx, dz);
                int max = Math.Max(dx, dz);
                v = CustomMath.DiagonalCost * (Fixed)min + (Fixed)(max - min);
                break;
            }
            case Heuristic.Euclidean:
                v = FixedMath.Sqrt(new Fixed((long)dx * dx + (long)dz * dz));
                break;
            default:
                return Fixed.Zero;
        }
        return v * HeuristicFactor * GridMap.GetNodeSize();
    }

    public virtual bool IsAStarFinished(AStarNode? node)
    {
        if (node == null || _targetNode == null) return true;
        return ((GridNode)node).gridPos == _targetNode.gridPos;
    }

    public virtual void Reset()
    {
        _startNode = null;
        _targetNode = null;
        _currentNode = null;
        _closestNodeToTarget = null;
        _startPosition = FixedVector3.Zero;
    }
}
