using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Zorv.Base;

namespace Bench;

/// <summary>
/// Hand-over between one producer and one consumer thread: the lock-free queues against
/// ConcurrentQueue in the same run. Time per item; items per second = 1 / that.
/// dotnet run -c Release --project bench -- --filter '*ThreadQueueBench*'
/// </summary>
[MemoryDiagnoser]
public class ThreadQueueBench
{
    private const int Items = 1_000_000;
    private readonly object m_item = new();

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    public int ConcurrentQueue()
    {
        var q = new ConcurrentQueue<object>();
        var producer = new Thread(() =>
        {
            for (int i = 0; i < Items; i++) q.Enqueue(m_item);
        });
        producer.Start();
        int got = 0;
        while (got < Items)
        {
            if (q.TryDequeue(out _)) got++;
            else Thread.SpinWait(1);
        }
        producer.Join();
        return got;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int ThreadQueueEx()
    {
        var q = new ThreadQueueEx<object>();
        q.Create();
        var producer = new Thread(() =>
        {
            for (int i = 0; i < Items; i++) q.Push(m_item);
        });
        producer.Start();
        int got = 0;
        while (got < Items)
        {
            if (q.Pop() != null) got++;
            else Thread.SpinWait(1);
        }
        producer.Join();
        return got;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int ThreadQueueWithRecycling()
    {
        // Nodes travel back to the producer through a second queue, as the packet queues do.
        var q = new ThreadQueue<object>();
        q.Create();
        var recycle = new ThreadQueue<object>();
        recycle.Create();
        var producer = new Thread(() =>
        {
            for (int i = 0; i < Items; i++)
            {
                var node = recycle.Pop() ?? new QueueNode<object>();
                node.item = m_item;
                q.Push(node);
            }
        });
        producer.Start();
        int got = 0;
        while (got < Items)
        {
            var node = q.Pop();
            if (node != null)
            {
                got++;
                recycle.Push(node);
            }
            else Thread.SpinWait(1);
        }
        producer.Join();
        return got;
    }
}
