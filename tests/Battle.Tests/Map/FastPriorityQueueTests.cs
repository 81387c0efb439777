/*
 * Checks the heap order, tie handling, capacity limit and membership test of FastPriorityQueue
 * through small named nodes. Each test enqueues nodes with chosen priorities and then mostly calls
 * DrainNames, which dequeues until the queue is empty and joins the names, so one string shows the
 * whole order. Where the order alone proves too little, a test also reads the QueueIndex and
 * Priority that the queue writes into the nodes. Lower priorities leave first.
 */
using BattleLogic;

namespace Battle.Tests.Map;

public class FastPriorityQueueTests
{
    private sealed class N(string name) : FastPriorityQueueNode
    {
        public override string ToString() => name;
    }

    private static string DrainNames(FastPriorityQueue<N> q)
    {
        var names = new List<string>();
        while (q.Count > 0)
            names.Add(q.Dequeue().ToString());
        return string.Join(",", names);
    }

    [Fact]
    public void TiesAndOrder()
    {
        var q = new FastPriorityQueue<N>(8);
        N a = new("A"), b = new("B");
        Assert.True(q.Enqueue(a, 5));
        Assert.True(q.Enqueue(b, 5));
        // Slots count from 1, so the root of the heap is index 1 and an equal later node stays
        // below it.
        Assert.Equal(1, a.QueueIndex);
        Assert.Equal(2, b.QueueIndex);
        Assert.Equal("A,B", DrainNames(q));

        q.Enqueue(new N("3"), 3);
        q.Enqueue(new N("1"), 1);
        q.Enqueue(new N("2"), 2);
        Assert.Equal("1,2,3", DrainNames(q));
    }

    [Fact]
    public void EqualChildrenLetTheRightOneRise()
    {
        var q = new FastPriorityQueue<N>(8);
        q.Enqueue(new N("root"), 1);
        q.Enqueue(new N("L"), 5);
        q.Enqueue(new N("R"), 5);
        q.Enqueue(new N("big"), 9);
        Assert.Equal("root", q.Dequeue().ToString());
        // "big" sank from the root: both children beat it, equally, so the right one rose.
        Assert.Equal("R,L,big", DrainNames(q));
    }

    [Fact]
    public void FullQueueRefusesAndTouchesNothing()
    {
        var q = new FastPriorityQueue<N>(2);
        // The preset 42 and 7 are markers: a refused Enqueue that wrote to the node would
        // overwrite them.
        N a = new("A"), b = new("B"), c = new("C") { Priority = 42, QueueIndex = 7 };
        Assert.True(q.Enqueue(a, 2));
        Assert.True(q.Enqueue(b, 1));
        Assert.False(q.Enqueue(c, 0));
        Assert.Equal(42f, c.Priority);
        Assert.Equal(7, c.QueueIndex);
        Assert.False(q.Contains(c));
        Assert.Equal("B,A", DrainNames(q));
    }

    [Fact]
    public void UpdatePriorityMovesNodesBothWays()
    {
        var q = new FastPriorityQueue<N>(8);
        N a = new("A"), b = new("B"), c = new("C"), d = new("D");
        q.Enqueue(a, 1);
        q.Enqueue(b, 2);
        q.Enqueue(c, 3);
        q.Enqueue(d, 4);  // a leaf under B
        // D sits in slot 4 under B in slot 2, so priority 0 lifts it past B and then A to the
        // root.
        q.UpdatePriority(d, 0);
        Assert.Equal(1, d.QueueIndex);
        q.UpdatePriority(d, 10);   // the root sinks again
        Assert.Equal("A,B,C,D", DrainNames(q));
    }

    [Fact]
    public void ClearForgetsEveryNode()
    {
        var q = new FastPriorityQueue<N>(4);
        N a = new("A"), b = new("B"), fresh = new("F");
        q.Enqueue(a, 1);
        q.Enqueue(b, 2);
        Assert.True(q.Contains(a) && q.Contains(b));
        Assert.False(q.Contains(fresh));
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.False(q.Contains(a));
        Assert.False(q.Contains(b));
        Assert.True(q.Enqueue(b, 3));
        Assert.True(q.Contains(b));
        // B now fills slot 1, which A held before Clear, so an index check without comparing the
        // node itself could wrongly find A.
        Assert.False(q.Contains(a));

        // A node that left the heap does not count as queued even if its old slot is refilled.
        q.Enqueue(a, 4);
        Assert.Same(b, q.Dequeue());
        Assert.False(q.Contains(b));
        Assert.True(q.Contains(a));
    }

    [Fact]
    public void MatchesASortOnDistinctKeys()
    {
        // With distinct keys the heap must agree with a plain sort, whatever the insertion order.
        var rng = new Random(3);
        // Capacity equals the number of keys, so the last Enqueue fills the queue exactly and must
        // still succeed.
        var q = new FastPriorityQueue<N>(300);
        var keys = Enumerable.Range(0, 300).OrderBy(_ => rng.Next()).ToList();
        foreach (int k in keys)
            Assert.True(q.Enqueue(new N(k.ToString()), k));
        var order = new List<int>();
        while (q.Count > 0)
            order.Add(int.Parse(q.Dequeue().ToString()!));
        Assert.Equal(Enumerable.Range(0, 300), order);
    }
}
