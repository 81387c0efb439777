using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorv.Base;

/// <summary>
/// Lock-free linked queue for exactly one producer thread (<see cref="Push"/>) and one consumer
/// thread (<see cref="Pop"/>, <see cref="IsEmpty"/>, <see cref="Release"/>). The item travels into the
/// tail sentinel and the pushed node becomes the new sentinel, so <see cref="Pop"/> hands back a
/// different node than the one pushed for that item: read the item from the returned node.
/// The link store publishes the item (and everything written into it before) with release
/// ordering; the consumer reads the link with acquire ordering.
/// The consumer's end and the producer's end sit on cache lines of their own (see the padding
/// base classes below), so the two threads do not keep stealing one line from each other.
/// </summary>
public sealed class ThreadQueue<T> : ThreadQueueTailEnd<T>
{
#pragma warning disable CS0169 // padding only: keeps the producer's end off the next object's line
    private CacheLinePad m_padAfterTail;
#pragma warning restore CS0169

    /// <summary>Makes the first sentinel; call once before the queue is shared.</summary>
    public bool Create()
    {
        var node = new QueueNode<T>();
        m_oHeadNode = node;
        m_oTailNode = node;
        return true;
    }

    /// <summary>Producer only. Queues the node's item; the queue owns the node from now on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

/// <summary>Two cache lines (adjacent-line prefetch pulls lines in pairs) of nothing.</summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
public struct CacheLinePad { }

// The runtime lays out base-class fields before derived ones but may reorder the fields of one
// class, and generic classes cannot take an explicit layout; so each end of the queue gets its
// own level of the hierarchy, with a padding level between and around them.

/// <summary>Padding before the consumer's end of a <see cref="ThreadQueue{T}"/>.</summary>
public abstract class ThreadQueuePadStart
{
#pragma warning disable CS0169
    private CacheLinePad m_padBeforeHead;
#pragma warning restore CS0169
    private protected ThreadQueuePadStart() { }
}

/// <summary>The consumer's end: written by the consumer only.</summary>
public abstract class ThreadQueueHeadEnd<T> : ThreadQueuePadStart
{
    private protected QueueNode<T> m_oHeadNode = null!;
    private protected int m_nPopCount;
    private protected ThreadQueueHeadEnd() { }
}

/// <summary>Padding between the two ends.</summary>
public abstract class ThreadQueuePadMiddle<T> : ThreadQueueHeadEnd<T>
{
#pragma warning disable CS0169
    private CacheLinePad m_padBetweenEnds;
#pragma warning restore CS0169
    private protected ThreadQueuePadMiddle() { }
}

/// <summary>The producer's end: written by the producer only.</summary>
public abstract class ThreadQueueTailEnd<T> : ThreadQueuePadMiddle<T>
{
    private protected QueueNode<T> m_oTailNode = null!;
    private protected int m_nPushCount;
    private protected ThreadQueueTailEnd() { }
}
