namespace Zorv.Base;

/// <summary>
/// Lock-free linked queue for exactly one producer thread (<see cref="Push"/>) and one consumer
/// thread (<see cref="Pop"/>, <see cref="IsEmpty"/>, <see cref="Release"/>). The item travels into the
/// tail sentinel and the pushed node becomes the new sentinel, so <see cref="Pop"/> hands back a
/// different node than the one pushed for that item: read the item from the returned node.
/// The link store publishes the item (and everything written into it before) with release
/// ordering; the consumer reads the link with acquire ordering.
/// </summary>
public sealed class ThreadQueue<T>
{
    private QueueNode<T> m_oHeadNode = null!;
    private QueueNode<T> m_oTailNode = null!;
    private int m_nPushCount;
    private int m_nPopCount;

    /// <summary>Makes the first sentinel; call once before the queue is shared.</summary>
    public bool Create()
    {
        var node = new QueueNode<T>();
        m_oHeadNode = node;
        m_oTailNode = node;
        return true;
    }

    /// <summary>Producer only. Queues the node's item; the queue owns the node from now on.</summary>
    public void Push(QueueNode<T> node)
    {
        QueueNode<T> tail = m_oTailNode;
        tail.item = node.item;
        node.next = null;
        Volatile.Write(ref tail.next, node);
        m_oTailNode = node;
        m_nPushCount = unchecked(m_nPushCount + 1);
    }

    /// <summary>Consumer only. The node carrying the oldest item, detached; none when empty.</summary>
    public QueueNode<T>? Pop()
    {
        QueueNode<T> head = m_oHeadNode;
        QueueNode<T>? next = Volatile.Read(ref head.next);
        if (next == null) return null;
        m_nPopCount = unchecked(m_nPopCount + 1);
        m_oHeadNode = next;
        head.next = null;
        return head;
    }

    /// <summary>Consumer only.</summary>
    public bool IsEmpty() => Volatile.Read(ref m_oHeadNode.next) == null;

    /// <summary>Pushes minus pops; from the other thread only a snapshot.</summary>
    public int Size() => unchecked(Volatile.Read(ref m_nPushCount) - Volatile.Read(ref m_nPopCount));

    /// <summary>Consumer only, once the producer has stopped: drops every queued node.</summary>
    public void Release()
    {
        while (Pop() != null) { }
    }
}
