/*
 * Checks four small utilities against exact expected values: a binary-heap style priority queue,
 * an object pool, an int-array comparer and the MD5 helpers. Each test builds its own instances,
 * so the tests share no state. The pool test is one running scenario, in which its final counters
 * depend on all the earlier Get and Release calls in order.
 */
using Zorv.Common;
using Zorv.Platform;

namespace Foundations.Tests.Common;

public class UtilityTests
{
    private sealed class Item : IComparable<Item>
    {
        public int Key;
        /// <summary>
        /// Tells apart items whose Key is equal, because CompareTo looks at Key alone.
        /// </summary>
        public int Tag;
        public int CompareTo(Item? other) => Key.CompareTo(other!.Key);
        public override string ToString() => Key.ToString();
    }

    [Fact]
    public void PriorityQueue_dequeues_in_ascending_order()
    {
        foreach (var order in new[] { new[] { 5, 1, 3 }, new[] { 1, 3, 5 }, new[] { 3, 5, 1 } })
        {
            var q = new PriorityQueue<int>();
            foreach (var v in order) q.Enqueue(v);
            Assert.Equal(new[] { 1, 3, 5 }, new[] { q.Dequeue(), q.Dequeue(), q.Dequeue() });
            Assert.Equal(0, q.Count());
        }

        var rng = new FixedPoint.FixedRandom(3);
        var big = new PriorityQueue<int>();
        // At most 51 distinct values in 500 draws guarantee many duplicates, so this also covers
        // equal keys; the seed keeps the sequence the same on each run.
        var values = Enumerable.Range(0, 500).Select(_ => rng.Next(0, 50)).ToList();
        foreach (var v in values) big.Enqueue(v);
        var outv = new List<int>();
        while (big.Count() > 0) outv.Add(big.Dequeue());
        values.Sort();
        Assert.Equal(values, outv);
        Assert.Throws<ArgumentOutOfRangeException>(() => big.Dequeue());
    }

    [Fact]
    public void PriorityQueue_text_and_clear()
    {
        var q = new PriorityQueue<int>();
        Assert.Equal("count = 0", q.ToString());
        q.Enqueue(2);
        q.Enqueue(1);
        // The text lists the items separated by spaces before the count; 1 comes first although 2
        // was enqueued first.
        Assert.Equal("1 2 count = 2", q.ToString());
        q.Clear();
        Assert.Equal(0, q.Count());
        // Equal keys: a newcomer equal to its parent stays below it.
        var p = new PriorityQueue<Item>();
        p.Enqueue(new Item { Key = 1, Tag = 1 });
        p.Enqueue(new Item { Key = 1, Tag = 2 });
        Assert.Equal(1, p.Dequeue().Tag);
    }

    [Fact]
    public void ClassPool_take_return_and_double_release()
    {
        int gets = 0, releases = 0;
        var pool = new ClassPool<Item>(_ => gets++, _ => releases++);
        Assert.Equal(0, pool.countAll);
        var a = pool.Get();
        Assert.Equal(1, pool.countAll);
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(1, pool.countAll);

        var errors = new List<string>();
        // The prefix filter keeps unrelated errors out of the list, the lock guards it should log
        // calls come from several threads, and leaving the using block ends the capture.
        using (EngineLog.AddSink((l, m) => { if (l == EngineLogLevel.Error && m.StartsWith("Internal error. Trying")) lock (errors) errors.Add(m); }))
        {
            // The first release is valid; the second must log the error and leave the pool
            // unchanged, otherwise x and y below would be the same object.
            pool.Release(a);
            pool.Release(a);
        }
        Assert.Equal(new[] { "Internal error. Trying to destroy object that is already released to pool." }, errors);
        var x = pool.Get();
        var y = pool.Get();
        Assert.NotSame(x, y);
        Assert.Equal(2, pool.countAll);
        // Four Get calls succeeded (a twice, then x and y), but only two of the three releases ran
        // the callback: the refused one does not count.
        Assert.Equal(4, gets);
        Assert.Equal(2, releases);

        var bare = new ClassPool<Item>(null, null);
        bare.Release(bare.Get());
        Assert.Equal(1, bare.countAll);
    }

    [Fact]
    public void IntArrayComparer_equality_and_hash()
    {
        var c = new IntArrayComparer();
        // The hash starts at 17 and does hash * 23 + element: 17 * 23 + 1 = 392, then 392 * 23 + 2
        // = 9018. An empty array leaves 17.
        Assert.Equal(9018, c.GetHashCode([1, 2]));
        Assert.Equal(17, c.GetHashCode([]));
        Assert.False(c.Equals([1, 2], [2, 1]));
        Assert.False(c.Equals([1, 2], [1, 2, 3]));
        Assert.True(c.Equals([], []));
        Assert.True(c.Equals([4, -5], [4, -5]));
        // Without unchecked, the compiler would reject this overflowing constant; the comparer's
        // hash has to wrap around in the same way.
        unchecked { Assert.Equal((17 * 23 + int.MaxValue) * 23 + int.MinValue, c.GetHashCode([int.MaxValue, int.MinValue])); }
        // The lookup uses a different array instance, so it succeeds only through the comparer;
        // arrays compare by reference by default.
        var map = new Dictionary<int[], string>(c) { [[1, 2]] = "a" };
        Assert.Equal("a", map[[1, 2]]);
    }

    [Fact]
    public void Md5_hex_is_lower_case()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", AlgorithmUtils.HashUtf8MD5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AlgorithmUtils.HashUtf8MD5("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AlgorithmUtils.HashMD5("abc"u8.ToArray()));
        // UTF-8 bytes of a non-ASCII text versus another encoding.
        Assert.Equal(AlgorithmUtils.HashMD5(System.Text.Encoding.UTF8.GetBytes("战斗")), AlgorithmUtils.HashUtf8MD5("战斗"));
        Assert.NotEqual(AlgorithmUtils.HashTextMD5("战斗", System.Text.Encoding.Unicode), AlgorithmUtils.HashUtf8MD5("战斗"));
    }
}
