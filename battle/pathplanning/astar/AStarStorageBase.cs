using PathFinding;

namespace AStarMachine;

/// <summary>
/// The nodes of one search: the open heap (smallest F on top) and the propagation stack.
/// Membership rests on the heap index: in the heap is open, out of it and closed is closed,
/// anything else is new to the search.
/// </summary>
public class AStarStorageBase : IResetable
{
    /// <summary>Smallest F on top; equal costs keep their places. The heap keeps each node's F beside it.</summary>
    public readonly struct OpenOrder : IHeapOrder<AStarNode>
    {
        public long Key(AStarNode item) => item.F.RawValue;

        public bool Worse(AStarNode a, long ka, AStarNode b, long kb) => ka > kb;

        public void Place(AStarNode item, int index) => item.HeapIndex = index;
    }

    protected Stack<AStarNode> _propagationStack = new();
    protected BinaryHeapM<AStarNode, OpenOrder> _heap = new(32, default, 2);

    void IResetable.Reset() => Reset();

    public void AddToOpenSet(AStarNode node, IAStarMap? map)
    {
        _heap.Add(node);
        node.Flag = AStarNode.ENodeState.open;
    }

    public void AddToClosedSet(AStarNode node, IAStarMap? map) => node.Flag = AStarNode.ENodeState.closed;

    public void UpdateOpenSetNodeValue(AStarNode node)
    {
        if (IsInOpenSet(node)) _heap.UpdateNode(node.HeapIndex);
    }

    public bool IsInOpenSet(AStarNode node) => node.HeapIndex >= 0;

    public bool IsInCloseSet(AStarNode node) => node.HeapIndex == -1 && node.Flag == AStarNode.ENodeState.closed;

    public AStarNode? RemoveCheapestOpenNode(IAStarMap? map) => _heap.numberOfItems == 0 ? null : _heap.Remove(0);

    public virtual void Reset()
    {
        _heap.Clear();
        _propagationStack.Clear();
    }

    public virtual AStarNode? GetAStarNode(int id, int searchId, IAStarMap? map, bool isIgnored) => null;

    public virtual AStarNode? GetAStarNeighbour(AStarNode node, int index, int searchId, IAStarMap? map) => null;

    public void Push(AStarNode node) => _propagationStack.Push(node);

    public AStarNode? Pop() => _propagationStack.Count == 0 ? null : _propagationStack.Pop();

    public int PropagationCount => _propagationStack?.Count ?? 0;

    /// <summary>Open nodes in the heap.</summary>
    public int OpenCount => _heap.numberOfItems;
}
