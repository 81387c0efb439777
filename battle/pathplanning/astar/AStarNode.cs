using FixedPoint;
using PathFinding;

namespace AStarMachine;

/// <summary>One node of a search: costs, back link, the nodes linked from it and its heap place.</summary>
public class AStarNode : IBinaryHeapNode, IResetable
{
    public enum ENodeState
    {
        unknown = 0,
        open = 1,
        closed = 2,
        unwalkable = 3,
        walkable = 4,
        target = 5,
    }

    public int pathId;
    public int NodeID;
    public Fixed G;
    public Fixed H;
    public Fixed F;
    public Fixed extraCost;
    // A grid node links up to eight neighbours: room for them from the start.
    public readonly List<AStarNode> children = new(8);
    // Left alone by Reset: a search sets its start's count, and only comparisons between nodes of one search mean anything.
    public int PreviousCount;
    public AStarNode? Parent;
    public ENodeState Flag;
    private int _heapIndex;

    public AStarNode()
    {
        NodeID = -1;
        Reset();
    }

    public virtual void Reset()
    {
        Flag = ENodeState.unknown;
        G = Fixed.MaxValue;
        H = Fixed.MaxValue;
        F = Fixed.MaxValue;
        extraCost = Fixed.Zero;
        Parent = null;
        _heapIndex = -1;
        children.Clear();
        pathId = -1;
    }

    public int HeapIndex
    {
        get => _heapIndex;
        set => _heapIndex = value;
    }
}
