using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Zorv.Base;

namespace Bench;

/// <summary>
/// Hand-over between one producer and one consumer thread: the lock-free queues against
/// ConcurrentQueue in the same run (Ratio column). Time per item; items per second = 1 / that.
/// Regimes: Stream, both ends free-running; Burst64 and Burst4096, the producer pushes a burst and
/// waits until the consumer has drained it, so it runs ahead by up to the burst; AllAhead, a burst
/// of every item. The queue is kept from one invocation to the next (steady state, the ring or the
/// spent nodes already there), except in the Fresh regimes, which make a new queue each time and so
/// include its growth. A node queue's hand-off is two (the item one way, its node back the other):
/// ConcurrentQueueWithRecycling moves the same nodes the same way, the like-for-like reference for
/// ThreadQueueWithRecycling; ConcurrentQueue, the baseline, moves the bare items.
/// dotnet run -c Release --project bench -- --filter '*ThreadQueueBench*'
/// </summary>
[MemoryDiagnoser]
public class ThreadQueueBench
{
    public enum HandOff { Stream, StreamFresh, Burst64, Burst4096, AllAhead, AllAheadFresh }

    private const int Items = 1 << 20;
    private static readonly object Item = new();

    [Params(HandOff.Stream, HandOff.StreamFresh, HandOff.Burst64, HandOff.Burst4096, HandOff.AllAhead, HandOff.AllAheadFresh)]
    public HandOff Regime;

    private Concurrent m_concurrent;
    private Ex m_ex;
    private Recycling m_recycling;
    private ConcurrentRecycling m_concurrentRecycling;

    [GlobalSetup]
    public void Setup()
    {
        m_concurrent.Make();
        m_ex.Make();
        m_recycling.Make();
        m_concurrentRecycling.Make();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    public int ConcurrentQueue() => Run(ref m_concurrent);

    [Benchmark(OperationsPerInvoke = Items)]
    public int ThreadQueueEx() => Run(ref m_ex);

    /// <summary>Nodes travel back to the producer through a second queue, as the packet queues do.</summary>
    [Benchmark(OperationsPerInvoke = Items)]
    public int ThreadQueueWithRecycling() => Run(ref m_recycling);

    [Benchmark(OperationsPerInvoke = Items)]
    public int ConcurrentQueueWithRecycling() => Run(ref m_concurrentRecycling);

    private int Run<TQueue>(ref TQueue queue) where TQueue : struct, IEnds
    {
        bool fresh = Regime is HandOff.StreamFresh or HandOff.AllAheadFresh;
        int burst = Regime switch
        {
            HandOff.Burst64 => 64,
            HandOff.Burst4096 => 4096,
            HandOff.AllAhead or HandOff.AllAheadFresh => Items,
            _ => 0,
        };
        if (fresh) queue.Make();
        var ends = new Ends<TQueue>(queue, burst);
        var producer = new Thread(ends.Produce);
        producer.Start();
        int got = ends.Consume();
        producer.Join();
        return got;
    }

    private sealed class Ends<TQueue>(TQueue queue, int burst) where TQueue : struct, IEnds
    {
        private TQueue m_queue = queue;
        private int m_nDrained;

        public void Produce()
        {
            if (burst == 0)
            {
                for (int i = 0; i < Items; i++) m_queue.Push(Item);
                return;
            }
            for (int sent = 0; sent < Items;)
            {
                for (int i = 0; i < burst; i++) m_queue.Push(Item);
                sent += burst;
                while (Volatile.Read(ref m_nDrained) < sent) Thread.SpinWait(1);
            }
        }

        public int Consume()
        {
            int got = 0;
            int next = burst;
            while (got < Items)
            {
                if (m_queue.Pop())
                {
                    if (++got == next)
                    {
                        Volatile.Write(ref m_nDrained, got);
                        next += burst;
                    }
                }
                else Thread.SpinWait(1);
            }
            return got;
        }
    }

    private interface IEnds
    {
        void Make();
        void Push(object item);
        bool Pop();
    }

    private struct Concurrent : IEnds
    {
        private ConcurrentQueue<object> m_queue;
        public void Make() => m_queue = new ConcurrentQueue<object>();
        public readonly void Push(object item) => m_queue.Enqueue(item);
        public readonly bool Pop() => m_queue.TryDequeue(out _);
    }

    private struct Ex : IEnds
    {
        private ThreadQueueEx<object> m_queue;
        public void Make()
        {
            m_queue = new ThreadQueueEx<object>();
            m_queue.Create();
        }
        public readonly void Push(object item) => m_queue.Push(item);
        public readonly bool Pop() => m_queue.Pop() != null;
    }

    private struct Recycling : IEnds
    {
        private ThreadQueue<object> m_queue;
        private ThreadQueue<object> m_recycle;
        public void Make()
        {
            m_queue = new ThreadQueue<object>();
            m_queue.Create();
            m_recycle = new ThreadQueue<object>();
            m_recycle.Create();
        }
        public readonly void Push(object item)
        {
            QueueNode<object> node = m_recycle.Pop() ?? new QueueNode<object>();
            node.item = item;
            m_queue.Push(node);
        }
        public readonly bool Pop()
        {
            QueueNode<object>? node = m_queue.Pop();
            if (node == null) return false;
            m_recycle.Push(node);
            return true;
        }
    }

    private struct ConcurrentRecycling : IEnds
    {
        private ConcurrentQueue<QueueNode<object>> m_queue;
        private ConcurrentQueue<QueueNode<object>> m_recycle;
        public void Make()
        {
            m_queue = new ConcurrentQueue<QueueNode<object>>();
            m_recycle = new ConcurrentQueue<QueueNode<object>>();
        }
        public readonly void Push(object item)
        {
            if (!m_recycle.TryDequeue(out QueueNode<object>? node)) node = new QueueNode<object>();
            node.item = item;
            m_queue.Enqueue(node);
        }
        public readonly bool Pop()
        {
            if (!m_queue.TryDequeue(out QueueNode<object>? node)) return false;
            m_recycle.Enqueue(node);
            return true;
        }
    }
}
