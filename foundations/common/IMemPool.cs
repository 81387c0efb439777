namespace Zorv.Base;

/// <summary>A pool of byte buffers handed out as queue nodes carrying a <see cref="ByteData"/>.</summary>
public interface IMemPool
{
    bool Create();
    void Release();
    QueueNode<ByteData> Aloc(int nSize);
    void Recycle(ref QueueNode<ByteData> node);
    void SetMaxQueueSize(int n);
}
