using System.Runtime.CompilerServices;
using Zorv.Base;

namespace Foundations.Tests.Common;

public class ThreadQueueTests
{
    private static QueueNode<string> Node(string s) => new() { item = s };

    [Fact]
    public void Pop_returns_items_in_order_on_rotated_nodes()
    {
        var q = new ThreadQueue<string>();
        Assert.True(q.Create());
        Assert.Null(q.Pop());
        Assert.Equal(0, q.Size());
        Assert.True(q.IsEmpty());

        var a = Node("A");
        q.Push(a);
        Assert.Equal(1, q.Size());
        Assert.False(q.IsEmpty());
        var first = q.Pop()!;
        Assert.Equal("A", first.item);
        Assert.NotSame(a, first);         // the previous sentinel comes back, not the pushed node
        Assert.Null(first.next);
        Assert.Equal(0, q.Size());

        q.Push(Node("A")); q.Push(Node("B")); q.Push(Node("C"));
        Assert.Equal(3, q.Size());
        Assert.Equal(new[] { "A", "B", "C" }, new[] { q.Pop()!.item, q.Pop()!.item, q.Pop()!.item });
        Assert.Null(q.Pop());
        Assert.Equal(0, q.Size());

        q.Push(Node("D")); q.Push(Node("E"));
        q.Release();
        Assert.True(q.IsEmpty());
        q.Push(Node("F"));
        Assert.Equal("F", q.Pop()!.item);
    }

    [Fact]
    public void ThreadQueueEx_recycles_its_nodes()
    {
        var q = new ThreadQueueEx<object>();
        Assert.True(q.Create());
        Assert.Null(q.Pop());
        var values = Enumerable.Range(0, 100).Select(_ => new object()).ToArray();
        q.Push(values[0]);
        Assert.Same(values[0], q.Pop());      // warm-up: the one node made beyond the sentinels

        int mismatches = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 100; i++)
        {
            q.Push(values[i]);
            if (!ReferenceEquals(values[i], q.Pop())) mismatches++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, mismatches);
        Assert.Equal(0, allocated);
        Assert.True(q.IsEmpty());
        Assert.Equal(0, q.Size());

        q.Push(values[1]); q.Push(values[2]);
        Assert.Equal(2, q.Size());
        Assert.Same(values[1], q.Pop());
        Assert.Same(values[2], q.Pop());
        Assert.Null(q.Pop());
        q.Release();
    }

    // Each step pushes (positive) or pops (negative) that many values; the queue must match a plain
    // first-in first-out model throughout. Played again and again on the same queue, a pattern stops
    // allocating within a few rounds: the ring has grown to what the pattern needs wherever it starts.
    public static TheoryData<string, int[]> ExPatterns => new()
    {
        { "a single value", new[] { 1, -1 } },
        { "a first block exactly", new[] { 32, -32 } },
        { "one past the first block", new[] { 33, -33 } },
        { "many grown blocks, then drained", new[] { 5000, -5000 } },
        { "consumer trailing by a growing backlog", Enumerable.Repeat(new[] { 100, -60 }, 50).SelectMany(x => x).Append(-2000).ToArray() },
        { "drained at a block edge, then refilled", new[] { 32, -32, 96, -96, 3000, -1, 7, -3006 } },
        { "pops beyond the end are refused", new[] { 3, -5, 40, -45 } },
    };

    [Theory]
    [MemberData(nameof(ExPatterns))]
    public void ThreadQueueEx_matches_a_fifo_through_growth_and_reuse(string pattern, int[] steps)
    {
        var q = new ThreadQueueEx<string>();
        Assert.True(q.Create());
        var values = Enumerable.Range(0, steps.Where(n => n > 0).Sum()).Select(i => "v" + i).ToArray();
        var model = new Queue<string>(values.Length);
        long allocated = -1;
        for (int round = 0; round < 6; round++)
        {
            model.Clear();
            int next = 0;
            string? fault = null;       // no asserts inside: they allocate
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int s = 0; s < steps.Length && fault == null; s++)
            {
                int step = steps[s];
                for (int i = 0; i < step; i++)
                {
                    q.Push(values[next]);
                    model.Enqueue(values[next++]);
                }
                for (int i = 0; i < -step && fault == null; i++)
                {
                    string? due = model.Count > 0 ? model.Dequeue() : null;
                    if (!ReferenceEquals(due, q.Pop())) fault = $"step {s}: not {due ?? "empty"}";
                }
                if (fault == null && (q.Size() != model.Count || q.IsEmpty() != (model.Count == 0)))
                    fault = $"step {s}: Size {q.Size()}, IsEmpty {q.IsEmpty()} with {model.Count} queued";
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(fault == null, $"{pattern}, round {round}: {fault}");
            Assert.Null(q.Pop());
        }
        Assert.True(allocated == 0, $"{pattern}: {allocated} bytes allocated in the last round");
    }

    [Fact]
    public void ThreadQueueEx_release_drops_what_is_queued_and_the_queue_stays_usable()
    {
        var q = new ThreadQueueEx<string>();
        q.Create();
        for (int i = 0; i < 100; i++) q.Push("x" + i);
        q.Release();
        Assert.True(q.IsEmpty());
        Assert.Equal(0, q.Size());
        Assert.Null(q.Pop());
        q.Push("after");
        Assert.Equal("after", q.Pop());
    }

    // Free streaming has the consumer at the producer's heels across block edges (it checks only
    // which payload came, so it is quick enough to catch up); bursts let the producer run ahead by
    // up to a few thousand values so the queue grows, is drained and refilled, and there the
    // consumer also checks each payload's contents. Some consumers ask IsEmpty first, as the
    // battle host's loops do.
    // A negative burst is a free stream whose consumer stops now and then for longer each time, so
    // the producer runs ahead, the queue grows new blocks, and the consumer then races through them.
    public static TheoryData<string, int, int, bool> ExStress => new()
    {
        { "free stream", 1 << 20, 0, false },
        { "free stream, IsEmpty before Pop", 1 << 20, 0, true },
        { "free stream, the consumer stopping now and then", 1 << 21, -1, false },
        { "bursts of up to 4096", 1 << 19, 4096, false },
        { "bursts of up to 100", 1 << 19, 100, true },
    };

    [Theory]
    [MemberData(nameof(ExStress))]
    public void ThreadQueueEx_two_threads_hand_over_everything_in_order(string regime, int count, int maxBurst, bool askEmpty)
    {
        var q = new ThreadQueueEx<int[]>();
        q.Create();
        var drained = new StrongBox<int>();
        // Made beforehand so the producer allocates nothing and runs as fast as the queue lets it;
        // value i travels as payload i % 4096, and no burst is longer than that.
        var payloads = new int[4096][];
        for (int i = 0; i < payloads.Length; i++) payloads[i] = new int[2];
        Exception? producerFault = null;
        var producer = new Thread(() =>
        {
            try { Produce(q, payloads, count, maxBurst, drained); }
            catch (Exception e) { producerFault = e; }
        });
        producer.Start();
        string? fault = Consume(q, payloads, count, maxBurst, askEmpty, drained, out int taken);
        producer.Join();
        Assert.Null(producerFault);
        Assert.True(fault == null, $"{regime}: {fault}");
        Assert.Equal(count, taken);
        Assert.Null(q.Pop());
        Assert.True(q.IsEmpty());
        Assert.Equal(0, q.Size());
    }

    // Both ends run optimised from the start, so the consumer is as close on the producer's heels
    // as it is in the game.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Produce(ThreadQueueEx<int[]> q, int[][] payloads, int count, int maxBurst, StrongBox<int> drained)
    {
        int mask = payloads.Length - 1;
        var random = new Random(7);
        int i = 0;
        while (i < count)
        {
            int burst = maxBurst <= 0 ? count : Math.Min(count - i, random.Next(1, maxBurst + 1));
            // The payload is written just before the push: the consumer must see its contents.
            for (int end = i + burst; i < end; i++)
            {
                int[] payload = payloads[i & mask];
                if (maxBurst > 0)
                {
                    payload[0] = i;
                    payload[1] = ~i;
                }
                q.Push(payload);
            }
            var wait = DateTime.UtcNow.AddSeconds(30);
            while (maxBurst > 0 && Volatile.Read(ref drained.Value) < i && DateTime.UtcNow < wait) Thread.SpinWait(10);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? Consume(ThreadQueueEx<int[]> q, int[][] payloads, int count, int maxBurst, bool askEmpty, StrongBox<int> drained, out int expected)
    {
        int mask = payloads.Length - 1;
        expected = 0;
        var stall = DateTime.UtcNow.AddSeconds(30);
        while (expected < count)
        {
            int[]? item = null;
            if (!askEmpty) item = q.Pop();
            else if (!q.IsEmpty())
            {
                item = q.Pop();
                if (item == null) return $"an empty pop after IsEmpty said false, at {expected}";
            }
            if (item == null)
            {
                if (DateTime.UtcNow > stall) return $"stalled after {expected} values, {q.Size()} still counted";
                Thread.SpinWait(1);
                continue;
            }
            if (!ReferenceEquals(item, payloads[expected & mask]))
                return $"got payload {Array.IndexOf(payloads, item)} where value {expected} was due";
            if (maxBurst > 0 && (item[0] != expected || item[1] != ~expected))
                return $"payload {expected} reads [{item[0]}, {item[1]}]";
            expected++;
            if (maxBurst > 0) Volatile.Write(ref drained.Value, expected);
            else if (maxBurst < 0 && (expected & 0x7FFF) == 0) Thread.SpinWait(expected >> 8);
            stall = DateTime.UtcNow.AddSeconds(30);
        }
        return null;
    }

    // The lightest possible ends on fresh queues: the producer outruns the consumer, so the queue
    // grows blocks all along while the consumer keeps arriving at block edges just as the producer
    // leaves them. A consumer that runs ahead of what is published there is rare in one run, hence
    // many. One value over and over, so only the count can be checked.
    [Fact]
    public void ThreadQueueEx_two_threads_lose_nothing_while_the_queue_grows()
    {
        for (int run = 0; run < 48; run++)
        {
            var q = new ThreadQueueEx<object>();
            q.Create();
            const int count = 1 << 21;
            var item = new object();
            var producer = new Thread(() => PushAll(q, item, count));
            producer.Start();
            int taken = PopAll(q, count);
            producer.Join();
            Assert.True(taken == count, $"run {run}: stalled after {taken} of {count} values, {q.Size()} still counted");
            Assert.Null(q.Pop());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PushAll(ThreadQueueEx<object> q, object item, int count)
    {
        for (int i = 0; i < count; i++) q.Push(item);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int PopAll(ThreadQueueEx<object> q, int count)
    {
        int taken = 0;
        var stall = DateTime.UtcNow.AddSeconds(10);
        while (taken < count)
        {
            if (q.Pop() != null) taken++;
            else if (DateTime.UtcNow > stall) break;
            else Thread.SpinWait(1);
        }
        return taken;
    }

    [Fact]
    public void Two_threads_hand_over_everything_in_order()
    {
        const int count = 200_000;
        var q = new ThreadQueue<int[]>();
        q.Create();
        var back = new ThreadQueueEx<string>();
        back.Create();

        // The producer fills an array before pushing it: the consumer must see the contents.
        var producer = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var payload = new[] { i, i * 3, ~i };
                q.Push(new QueueNode<int[]> { item = payload });
                back.Push(i.ToString());
            }
        });
        producer.Start();
        int expected = 0;
        int backExpected = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((expected < count || backExpected < count) && DateTime.UtcNow < deadline)
        {
            var node = q.Pop();
            if (node != null)
            {
                Assert.Equal(expected, node.item[0]);
                Assert.Equal(expected * 3, node.item[1]);
                Assert.Equal(~expected, node.item[2]);
                expected++;
            }
            var s = back.Pop();
            if (s != null)
            {
                Assert.Equal(backExpected.ToString(), s);
                backExpected++;
            }
            if (node == null && s == null) Thread.SpinWait(20);
        }
        producer.Join();
        Assert.Equal(count, expected);
        Assert.Equal(count, backExpected);
        Assert.Null(q.Pop());
    }

    // Each step pushes (positive) or pops (negative) that many nodes. The node handed back with an
    // item is the one pushed just before it (the first item comes back on the queue's own first
    // node), detached; a pushed node's old successor is dropped.
    public static TheoryData<string, int[]> NodePatterns => new()
    {
        { "one at a time", new[] { 1, -1, 1, -1, 1, -1 } },
        { "three, then one pop too many", new[] { 3, -4 } },
        { "a backlog drained in pieces", new[] { 5, -2, 4, -3, -5 } },
        { "pops on an empty queue first", new[] { -2, 2, -3, 1, -1 } },
    };

    [Theory]
    [MemberData(nameof(NodePatterns))]
    public void ThreadQueue_hands_back_the_node_pushed_one_before(string pattern, int[] steps)
    {
        var q = new ThreadQueue<string>();
        q.Create();
        var pushed = new List<QueueNode<string>>();
        var stray = new QueueNode<string> { item = "stray" };
        QueueNode<string>? first = null;
        int popped = 0;
        foreach (int step in steps)
        {
            for (int i = 0; i < step; i++)
            {
                var node = new QueueNode<string> { item = "v" + pushed.Count, next = stray };
                pushed.Add(node);
                q.Push(node);
                Assert.Null(node.next);
            }
            for (int i = 0; i < -step; i++)
            {
                QueueNode<string>? got = q.Pop();
                if (popped == pushed.Count)
                {
                    Assert.True(got == null, $"{pattern}: a node from an empty queue");
                    continue;
                }
                Assert.True(got != null, $"{pattern}: nothing where v{popped} was due");
                Assert.Equal("v" + popped, got.item);
                Assert.Null(got.next);
                if (popped == 0)
                {
                    Assert.DoesNotContain(got, pushed);
                    first = got;
                }
                else Assert.Same(pushed[popped - 1], got);
                popped++;
            }
            Assert.Equal(pushed.Count - popped, q.Size());
            Assert.Equal(pushed.Count == popped, q.IsEmpty());
        }
        Assert.NotNull(first);
    }

    // Nodes go round as the packet queues send them: the producer takes a spent node back (or makes
    // one), the consumer returns each node once it has read the item. Bursts let the producer run
    // ahead by up to the burst and then wait until all is back, so it never needs more nodes than
    // its longest burst; free streams check order and that no node is lost or comes back twice.
    public static TheoryData<string, int, int, bool> RecycleStress => new()
    {
        { "free stream", 1 << 20, 0, false },
        { "free stream, IsEmpty before Pop", 1 << 20, 0, true },
        { "bursts of up to 64", 1 << 18, 64, false },
        { "bursts of up to 4096", 1 << 19, 4096, true },
    };

    [Theory]
    [MemberData(nameof(RecycleStress))]
    public void ThreadQueue_two_threads_recycle_the_nodes_and_hand_over_everything_in_order(string regime, int count, int maxBurst, bool askEmpty)
    {
        var queue = new ThreadQueue<int[]>();
        queue.Create();
        var recycle = new ThreadQueue<int[]>();
        recycle.Create();
        var drained = new StrongBox<int>();
        var payloads = new int[4096][];
        for (int i = 0; i < payloads.Length; i++) payloads[i] = new int[2];
        int made = 0, longestBurst = 0;
        Exception? producerFault = null;
        var producer = new Thread(() =>
        {
            try { (made, longestBurst) = ProduceNodes(queue, recycle, payloads, count, maxBurst, drained); }
            catch (Exception e) { producerFault = e; }
        });
        producer.Start();
        string? fault = ConsumeNodes(queue, recycle, payloads, count, maxBurst, askEmpty, drained, out int taken);
        Volatile.Write(ref drained.Value, int.MaxValue);     // a consumer that gave up keeps the producer from waiting
        producer.Join();
        Assert.Null(producerFault);
        Assert.True(fault == null, $"{regime}: {fault}");
        Assert.Equal(count, taken);
        Assert.Null(queue.Pop());
        Assert.True(queue.IsEmpty());
        Assert.Equal(0, queue.Size());
        // Every node came back: the spent-node queue holds all that were made, none twice.
        Assert.Equal(made, recycle.Size());
        var back = new HashSet<QueueNode<int[]>>(ReferenceEqualityComparer.Instance);
        while (recycle.Pop() is { } node) Assert.True(back.Add(node), $"{regime}: a node came back twice");
        Assert.Equal(made, back.Count);
        // Nodes handed back during a burst may serve again within it, so a burst makes at most itself.
        if (maxBurst > 0) Assert.InRange(made, 1, longestBurst);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (int made, int longestBurst) ProduceNodes(ThreadQueue<int[]> queue, ThreadQueue<int[]> recycle, int[][] payloads, int count, int maxBurst, StrongBox<int> drained)
    {
        int mask = payloads.Length - 1;
        var random = new Random(11);
        int made = 0, longest = 0;
        int i = 0;
        while (i < count)
        {
            int burst = maxBurst <= 0 ? count : Math.Min(count - i, random.Next(1, maxBurst + 1));
            longest = Math.Max(longest, burst);
            for (int end = i + burst; i < end; i++)
            {
                QueueNode<int[]>? node = recycle.Pop();
                if (node == null)
                {
                    node = new QueueNode<int[]>();
                    made++;
                }
                int[] payload = payloads[i & mask];
                if (maxBurst > 0)
                {
                    payload[0] = i;
                    payload[1] = ~i;
                }
                node.item = payload;
                queue.Push(node);
            }
            var wait = DateTime.UtcNow.AddSeconds(30);
            while (maxBurst > 0 && Volatile.Read(ref drained.Value) < i && DateTime.UtcNow < wait) Thread.SpinWait(10);
        }
        return (made, longest);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? ConsumeNodes(ThreadQueue<int[]> queue, ThreadQueue<int[]> recycle, int[][] payloads, int count, int maxBurst, bool askEmpty, StrongBox<int> drained, out int expected)
    {
        int mask = payloads.Length - 1;
        expected = 0;
        var stall = DateTime.UtcNow.AddSeconds(30);
        while (expected < count)
        {
            QueueNode<int[]>? node = null;
            if (!askEmpty) node = queue.Pop();
            else if (!queue.IsEmpty())
            {
                node = queue.Pop();
                if (node == null) return $"an empty pop after IsEmpty said false, at {expected}";
            }
            if (node == null)
            {
                if (DateTime.UtcNow > stall) return $"stalled after {expected} items, {queue.Size()} still counted";
                Thread.SpinWait(1);
                continue;
            }
            if (node.next != null) return $"node {expected} came back still linked";
            int[] item = node.item;
            if (!ReferenceEquals(item, payloads[expected & mask]))
                return $"got payload {Array.IndexOf(payloads, item)} where item {expected} was due";
            if (maxBurst > 0 && (item[0] != expected || item[1] != ~expected))
                return $"payload {expected} reads [{item[0]}, {item[1]}]";
            expected++;
            // Back before the burst counts as drained, so the producer finds it for the next one.
            recycle.Push(node);
            if (maxBurst > 0) Volatile.Write(ref drained.Value, expected);
            stall = DateTime.UtcNow.AddSeconds(30);
        }
        return null;
    }

    [Fact]
    public void SwitchQueue_only_shows_what_was_pushed_before_the_switch()
    {
        var q = new SwitchQueue<int>();
        q.Push(1); q.Push(2);
        Assert.True(q.Empty());
        q.Switch();
        q.Push(3);
        Assert.Equal(1, q.Pop());
        Assert.False(q.Empty());
        // Switching with 2 still unread sends it back; it comes out after 3.
        q.Switch();
        Assert.Equal(3, q.Pop());
        Assert.True(q.Empty());
        q.Push(4);
        q.Switch();
        Assert.Equal(new[] { 2, 4 }, new[] { q.Pop(), q.Pop() });
        q.Push(5);
        q.Clear();
        q.Switch();
        Assert.True(q.Empty());
    }

    [Fact]
    public void SwitchQueue_many_producers_one_consumer()
    {
        var q = new SwitchQueue<(int producer, int seq)>(128);
        const int per = 20_000, producers = 4;
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < per; i++) q.Push((p, i));
        })).ToArray();
        foreach (var t in threads) t.Start();
        var next = new int[producers];
        int total = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (total < per * producers && DateTime.UtcNow < deadline)
        {
            q.Switch();
            while (!q.Empty())
            {
                var (p, seq) = q.Pop();
                Assert.Equal(next[p], seq);
                next[p]++;
                total++;
            }
        }
        foreach (var t in threads) t.Join();
        Assert.Equal(per * producers, total);
    }

    [Fact]
    public void MemPool_bucket_sizes()
    {
        var pool = new MemPool();
        Assert.True(pool.Create());
        var cases = new (int request, int length)[]
        {
            (0, 8), (7, 8), (8, 16), (64, 128), (100, 128), (127, 128), (128, 128), (129, 256),
            (256, 512), (512, 1024), (1023, 1024), (1024, 1024), (1376, 1376),
        };
        foreach (var (request, length) in cases)
            Assert.Equal(length, pool.Aloc(request).item.data.Length);
        Assert.Equal(0, pool.GetBoundSize(128));
        Assert.Equal(0, pool.GetBoundSize(1024));
        Assert.Equal(16, pool.GetBoundSize(8));
        Assert.Equal(0, pool.Aloc(5).item.nLen);
    }

    [Fact]
    public void MemPool_recycles_up_to_the_cap_and_keeps_nLen()
    {
        var pool = new MemPool();
        pool.Create();
        var node = pool.Aloc(10);
        node.item.nLen = 11;
        var buffer = node.item;
        pool.Recycle(ref node);
        var again = pool.Aloc(12);
        Assert.Same(buffer, again.item);
        Assert.Equal(11, again.item.nLen);

        // 128-byte buffers come back only for requests of 64 to 127.
        var n128 = pool.Aloc(128);
        var b128 = n128.item;
        pool.Recycle(ref n128);
        Assert.NotSame(b128, pool.Aloc(128).item);
        Assert.Same(b128, pool.Aloc(64).item);

        // The cap: a 31st buffer of a bucket is dropped.
        var kept = new List<ByteData>();
        for (int i = 0; i < 31; i++)
        {
            var n = new QueueNode<ByteData> { item = new ByteData(16) };
            kept.Add(n.item);
            pool.Recycle(ref n);
        }
        var got = new HashSet<ByteData>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 31; i++) got.Add(pool.Aloc(9).item);
        Assert.Equal(30, kept.Count(got.Contains));
        Assert.DoesNotContain(kept[30], got);

        // Odd lengths are never kept; a broken node is ignored.
        var odd = pool.Aloc(1376);
        var oddBuffer = odd.item;
        pool.Recycle(ref odd);
        Assert.NotSame(oddBuffer, pool.Aloc(1376).item);
        var empty = new QueueNode<ByteData>();
        pool.Recycle(ref empty);
        pool.Release();
        Assert.Equal(16, pool.Aloc(9).item.data.Length);
    }
}
