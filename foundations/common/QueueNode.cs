namespace Zorv.Base;

/// <summary>A node of a <see cref="ThreadQueue{T}"/>; nodes circulate between the two threads.</summary>
public sealed class QueueNode<T>
{
    public T item = default!;
    /// <summary>Written with release and read with acquire ordering by the queue.</summary>
    public QueueNode<T>? next;

    // Nodes made one after another sit side by side on the heap, and the producer writes one
    // while the consumer empties its neighbour: the padding keeps the item and link of two nodes
    // off a shared cache line.
#pragma warning disable CS0169, IDE0051
    private long m_pad0, m_pad1, m_pad2, m_pad3, m_pad4, m_pad5;
#pragma warning restore CS0169, IDE0051
}
