namespace Zorv.Base;

/// <summary>A node of a <see cref="ThreadQueue{T}"/>; nodes circulate between the two threads.</summary>
public sealed class QueueNode<T>
{
    public T item = default!;
    /// <summary>Written with release and read with acquire ordering by the queue.</summary>
    public QueueNode<T>? next;
}
