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
