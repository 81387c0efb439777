namespace Zorv.Base;

/// <summary>
/// A single-producer single-consumer value queue over two <see cref="ThreadQueue{T}"/>s: values go
/// one way, emptied nodes come back the other way, so after warm-up nothing is allocated.
/// </summary>
public sealed class ThreadQueueEx<T>
{
    private readonly ThreadQueue<T> m_queueNormal = new();
    private readonly ThreadQueue<T> m_queueRecyle = new();
    private readonly T m_defT = default!;

    public bool Create() => m_queueNormal.Create() && m_queueRecyle.Create();

    /// <summary>Producer only.</summary>
    public void Push(T value)
    {
        QueueNode<T> node = m_queueRecyle.Pop() ?? new QueueNode<T>();
        node.item = value;
        m_queueNormal.Push(node);
    }

    /// <summary>Consumer only. The oldest value, or the default value when the queue is empty.</summary>
    public T Pop()
    {
        QueueNode<T>? node = m_queueNormal.Pop();
        if (node == null) return m_defT;
        T value = node.item;
        node.item = m_defT;
        m_queueRecyle.Push(node);
        return value;
    }

    public bool IsEmpty() => m_queueNormal.IsEmpty();

    public int Size() => m_queueNormal.Size();

    public void Release()
    {
        m_queueNormal.Release();
        m_queueRecyle.Release();
    }
}
