/*
 * Checks BinaryHeapM as a min-heap whose items carry their own position in HeapIndex. NewHeap
 * supplies the comparison on Key, and AssertInvariant walks the public binaryHeap array and
 * compares it with a list the test keeps beside it. The random test mixes adds, removals and key
 * changes against that list, while the other tests pin ties, invalid arguments and growth with
 * hand-made cases. Key is a plain field, so after changing it a test has to call UpdateNode or
 * Ajust to restore the order.
 */
using PathFinding;

namespace Battle.Tests.PathPlanning;

public class BinaryHeapMTests
{
    private sealed class Node : IBinaryHeapNode
    {
        public int Key;
        public int Tag;
        /// <summary>
        /// Written by the heap as the node moves; -1 stands for a node that is in no heap, both
        /// before Add and after Remove.
        /// </summary>
        public int HeapIndex { get; set; } = -1;
    }

    /// <summary>
    /// The predicate answers whether a belongs below b, so the smallest Key ends up at position 0.
    /// It is strict: equal keys give false in both directions and cause no swap.
    /// </summary>
    private static BinaryHeapM<Node> NewHeap(int size = 32, int d = 2) =>
        new(size, (a, b) => a.Key > b.Key, d);

    private static void AssertInvariant(BinaryHeapM<Node> heap, ICollection<Node> inHeap, IEnumerable<Node> outOfHeap)
    {
        Assert.Equal(inHeap.Count, heap.numberOfItems);
        // Each item found is struck off this set, so a repeated item fails the second time. With
        // the counts already equal, passing the loop means that heap and list hold the same nodes.
        var members = new HashSet<Node>(inHeap);
        for (int p = 0; p < heap.numberOfItems; p++)
        {
            var item = heap.binaryHeap[p].value;
            Assert.Equal(p, item.HeapIndex);
            Assert.True(members.Remove(item), $"position {p} holds a stray or repeated item");
            // The parent of position p is (p - 1) / D: with D = 2, positions 3 and 4 both map to
            // 1.
            if (p > 0) Assert.True(heap.binaryHeap[(p - 1) / heap.D].value.Key <= item.Key, $"position {p} beats its parent");
        }
        foreach (var n in outOfHeap) Assert.Equal(-1, n.HeapIndex);
    }

    /// <summary>
    /// Starting sizes of 0, 1 and 4 make the heap grow during the run, and the fixed seeds make a
    /// failure repeatable. Half the steps add and three in ten remove, so the heap tends to grow
    /// over the 3000 steps.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 32)]
    [InlineData(3, 3, 4)]
    [InlineData(4, 2, 0)]
    public void RandomPushPopUpdateKeepsInvariant(int seed, int d, int initialSize)
    {
        var rng = new Random(seed);
        var heap = NewHeap(initialSize, d);
        var inHeap = new List<Node>();
        var outOfHeap = new List<Node>();
        // With arity above 2 only two children are looked at, so only the plain binary heap
        // guarantees the ordering; positions are written back for every arity.
        bool checkOrder = d == 2;
        for (int step = 0; step < 3000; step++)
        {
            int op = rng.Next(10);
            // An empty heap forces an add, because the other branches need a node to pick.
            if (op < 5 || inHeap.Count == 0)
            {
                var n = new Node { Key = rng.Next(50), Tag = step };
                int pos = heap.Add(n);
                Assert.Equal(n.HeapIndex, pos);
                inHeap.Add(n);
            }
            else if (op < 7)
            {
                int min = inHeap.Min(n => n.Key);
                var top = heap.Remove(0)!;
                if (checkOrder) Assert.Equal(min, top.Key);
                inHeap.Remove(top);
                outOfHeap.Add(top);
            }
            else if (op < 8)
            {
                var victim = inHeap[rng.Next(inHeap.Count)];
                // Removing by the stored HeapIndex and getting the same node back proves that the
                // index was current before the call.
                var removed = heap.Remove(victim.HeapIndex);
                Assert.Same(victim, removed);
                inHeap.Remove(victim);
                outOfHeap.Add(victim);
            }
            else
            {
                var n = inHeap[rng.Next(inHeap.Count)];
                n.Key = rng.Next(50);
                // The new key may be lower or higher, so the node may have to move either way; the
                // returned position must match the one written to the node.
                int pos = heap.UpdateNode(n.HeapIndex);
                Assert.Equal(n.HeapIndex, pos);
            }
            if (checkOrder) AssertInvariant(heap, inHeap, outOfHeap);
            else
                for (int p = 0; p < heap.numberOfItems; p++) Assert.Equal(p, heap.binaryHeap[p].value.HeapIndex);
        }
    }

    [Fact]
    public void EqualKeysKeepTheFirstAddedOnTopAndTheLeftChildWins()
    {
        var heap = NewHeap();
        var first = new Node { Key = 5, Tag = 1 };
        var second = new Node { Key = 5, Tag = 2 };
        heap.Add(first);
        heap.Add(second);
        Assert.Same(first, heap.binaryHeap[0].value);
        Assert.Equal(1, second.HeapIndex);

        // Root 9 with two equal children: sift down picks the left one (position 1).
        var h2 = NewHeap();
        var root = new Node { Key = 1 };
        var left = new Node { Key = 3, Tag = 1 };
        var right = new Node { Key = 3, Tag = 2 };
        h2.Add(root); h2.Add(left); h2.Add(right);
        Assert.Equal(1, left.HeapIndex);
        Assert.Equal(2, right.HeapIndex);
        // The key changes behind the heap's back; Ajust(0) then sinks the root one level and
        // returns its new position, 1, leaving the right child at 2.
        root.Key = 9;
        Assert.Equal(1, h2.Ajust(0));
        Assert.Same(left, h2.binaryHeap[0].value);
        Assert.Same(right, h2.binaryHeap[2].value);

        // An update to a key equal to the parent's does not rise above it.
        var h3 = NewHeap();
        var a = new Node { Key = 2 };
        var b = new Node { Key = 7 };
        h3.Add(a); h3.Add(b);
        b.Key = 2;
        Assert.Equal(1, h3.UpdateNode(1));
        Assert.Same(a, h3.binaryHeap[0].value);
    }

    [Fact]
    public void RemoveEdgeCases()
    {
        var heap = NewHeap();
        Assert.Null(heap.Remove(0));

        var only = new Node { Key = 4 };
        heap.Add(only);
        Assert.Same(only, heap.Remove(0));
        Assert.Equal(-1, only.HeapIndex);
        Assert.Equal(0, heap.numberOfItems);

        // Multiplying by 5 modulo 7 gives the keys 0, 5, 3, 1, 6, 4, 2: each of 0 to 6 once, so
        // the minimum is unique.
        var nodes = Enumerable.Range(0, 7).Select(i => new Node { Key = (i * 5) % 7 }).ToList();
        foreach (var n in nodes) heap.Add(n);
        // A position past the items hands out nothing and changes nothing.
        Assert.Null(heap.Remove(7));
        // -1 is also the HeapIndex of a node outside the heap, so removing such a node by its
        // index yields null.
        Assert.Null(heap.Remove(-1));
        var top = heap.Remove(0)!;
        Assert.Equal(0, top.Key);
        Assert.Equal(-1, top.HeapIndex);
        nodes.Remove(top);
        AssertInvariant(heap, nodes, new[] { top });
        Assert.Throws<ArgumentNullException>(() => heap.Add(null!));
    }

    [Fact]
    public void GrowsByDoublingUpToTheLimit()
    {
        var heap = NewHeap(32);
        var seen = new List<int>();
        for (int i = 0; i < 262144; i++)
        {
            // With equal keys no node rises above its parent, so the loop exercises growth and not
            // sifting.
            heap.Add(new Node { Key = 0 });
            if (seen.Count == 0 || seen[^1] != heap.binaryHeap.Length) seen.Add(heap.binaryHeap.Length);
        }
        Assert.Equal(new[] { 32, 64, 128, 256, 512, 1024, 2048, 4096, 8192, 16384, 32768, 65536, 131072, 262144 }, seen);
        // The array is full at 2^18 items; the refused add must leave the count as it was.
        var ex = Assert.Throws<InvalidOperationException>(() => heap.Add(new Node()));
        Assert.Equal("Binary Heap Size really large (2^18)", ex.Message);
        Assert.Equal(262144, heap.numberOfItems);
    }
}
