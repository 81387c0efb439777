namespace Zorv.Base;

/// <summary>
/// Byte buffers in eight buckets of 8 to 1024 bytes, each bucket a <see cref="ThreadQueue{T}"/>, so one
/// thread may allocate (each bucket's consumer) while another recycles (its producer). At most
/// <c>m_nQueueMaxSize</c> buffers are kept per bucket; other buffers are left to the collector.
/// </summary>
public sealed class MemPool : IMemPool
{
    public const int MIN_SIZE = 8;
    public const int MAX_SIZE = 1024;

    private readonly int[] m_aryPowerBounds = [8, 16, 32, 64, 128, 256, 512, 1024];
    private Dictionary<int, ThreadQueue<ByteData>>? m_dicMemPool;
    private int m_nQueueMaxSize = 30;

    public bool Create()
    {
        var map = new Dictionary<int, ThreadQueue<ByteData>>(m_aryPowerBounds.Length);
        foreach (int bound in m_aryPowerBounds)
        {
            var queue = new ThreadQueue<ByteData>();
            queue.Create();
            map[bound] = queue;
        }
        m_dicMemPool = map;
        return true;
    }

    public void Release()
    {
        if (m_dicMemPool == null) return;
        foreach (var queue in m_dicMemPool.Values) queue.Release();
        m_dicMemPool = null;
    }

    /// <summary>
    /// The bucket for a request: the first bound strictly greater than the size (searched in the lower
    /// or the upper half), 0 when none, so 128 and anything from 1024 up get no bucket.
    /// </summary>
    public int GetBoundSize(int nSize)
    {
        int mid = m_aryPowerBounds.Length / 2;
        int from = nSize <= m_aryPowerBounds[mid] ? 0 : mid + 1;
        int to = nSize <= m_aryPowerBounds[mid] ? mid + 1 : m_aryPowerBounds.Length;
        for (int i = from; i < to; i++)
            if (m_aryPowerBounds[i] > nSize) return m_aryPowerBounds[i];
        return 0;
    }

    /// <summary>A buffer of at least nSize bytes; a pooled one keeps the nLen it was recycled with.</summary>
    public QueueNode<ByteData> Aloc(int nSize)
    {
        int bound = GetBoundSize(nSize);
        if (bound != 0 && m_dicMemPool != null && m_dicMemPool.TryGetValue(bound, out var queue))
        {
            var node = queue.Pop();
            if (node != null) return node;
        }
        return new QueueNode<ByteData> { item = new ByteData(bound != 0 ? bound : Math.Max(nSize, 0)) };
    }

    /// <summary>
    /// Gives a buffer back; kept when a bucket of exactly its length has room. The caller must drop
    /// its reference, the node may already be handed out again.
    /// </summary>
    public void Recycle(ref QueueNode<ByteData> node)
    {
        if (node?.item?.data == null || m_dicMemPool == null) return;
        if (m_dicMemPool.TryGetValue(node.item.data.Length, out var queue) && queue.Size() < m_nQueueMaxSize)
            queue.Push(node);
    }

    public void SetMaxQueueSize(int n) => m_nQueueMaxSize = n;
}
