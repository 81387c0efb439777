namespace Zorv.Base;

/// <summary>
/// Double buffer for any number of producers and one consumer: producers append under the lock;
/// the consumer swaps the buffers under the lock (<see cref="Switch"/>) and then drains its own buffer
/// without locking. Items left in the consume buffer at a switch go back to the produce side and
/// come out after the items pushed in the meantime.
/// </summary>
public sealed class SwitchQueue<T>
{
    private readonly object m_lock = new();
    private Queue<T> mConsumeQueue;
    private Queue<T> mProduceQueue;

    public SwitchQueue() : this(16) { }

    public SwitchQueue(int capcity)
    {
        mConsumeQueue = new Queue<T>(capcity);
        mProduceQueue = new Queue<T>(capcity);
    }

    /// <summary>Any thread.</summary>
    public void Push(T item)
    {
        lock (m_lock) mProduceQueue.Enqueue(item);
    }

    /// <summary>Consumer only: everything pushed so far becomes consumable.</summary>
    public void Switch()
    {
        lock (m_lock) (mConsumeQueue, mProduceQueue) = (mProduceQueue, mConsumeQueue);
    }

    /// <summary>Consumer only, no lock; call only when <see cref="Empty"/> is false.</summary>
    public T Pop() => mConsumeQueue.Dequeue();

    /// <summary>Consumer only, no lock.</summary>
    public bool Empty() => mConsumeQueue.Count == 0;

    public void Clear()
    {
        lock (m_lock)
        {
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
        }
    }
}
