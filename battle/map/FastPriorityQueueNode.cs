namespace BattleLogic;

/// <summary>An element of a <see cref="FastPriorityQueue{T}"/>; it remembers its own slot.</summary>
public class FastPriorityQueueNode
{
    /// <summary>The key, smaller first. The searches use integers below 2^24, which compare exactly.</summary>
    public float Priority;

    /// <summary>The node's slot while queued; it keeps its last value afterwards.</summary>
    public int QueueIndex;
}
