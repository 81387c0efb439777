using Zorv.Base;

namespace Zorv.Net;

/// <summary>
/// Hands pooled datagram buffers from the main thread to the send thread and back: the main
/// thread allocates from the pool and takes finished buffers back in <see cref="Update"/>; the
/// send thread only pushes finished buffers onto the recycle queue.
/// </summary>
public sealed class ThreadDataSwap
{
    private IMemPool? m_oMemPool;
    private readonly ThreadQueue<ByteData> m_oDataQueue = new();
    private readonly ThreadQueue<ByteData> m_oRecycleQueue = new();

    public bool Create()
    {
        var pool = new MemPool();
        pool.Create();
        m_oMemPool = pool;
        m_oDataQueue.Create();
        m_oRecycleQueue.Create();
        return true;
    }

    public void Release()
    {
        m_oMemPool?.Release();
        m_oMemPool = null;
        m_oDataQueue.Release();
        m_oRecycleQueue.Release();
    }

    /// <summary>Main thread.</summary>
    public QueueNode<ByteData> Aloc(int size) => m_oMemPool?.Aloc(size) ?? new QueueNode<ByteData> { item = new ByteData(size) };

    /// <summary>Send thread.</summary>
    public void Recycle(ref QueueNode<ByteData> node) => m_oRecycleQueue.Push(node);

    /// <summary>Main thread: returns the buffers the send thread is done with to the pool.</summary>
    public void Update()
    {
        IMemPool? pool = m_oMemPool;
        QueueNode<ByteData>? node;
        while ((node = m_oRecycleQueue.Pop()) != null)
        {
            if (pool != null)
                pool.Recycle(ref node);
        }
    }

    public void Push(QueueNode<ByteData> node) => m_oDataQueue.Push(node);

    public QueueNode<ByteData>? Pop() => m_oDataQueue.Pop();

    public int DataCount() => m_oDataQueue.Size();
}
