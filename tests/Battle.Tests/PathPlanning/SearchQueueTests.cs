/*
 * Runs SearchQueue beside the library's Queue under the same random operations and compares count,
 * front, indexed access and membership after each one, then checks the empty and single-entry
 * cases by hand.
 */
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

public class SearchQueueTests
{
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 40)]
    [InlineData(3, 300)]
    public void TheQueueKeepsTheOrderOfAQueueThroughGrowthAndWrapping(int seed, int most)
    {
        // Up to `most` machines standing at once: below, at and well past the first length of 16.
        var rng = new Random(seed);
        var machines = Enumerable.Range(0, most + 1).Select(_ => new AStarMachine()).ToArray();
        var want = new Queue<AStarMachine>();
        var got = new SearchQueue();
        for (int op = 0; op < 20000; op++)
        {
            // An empty queue forces an add and a full one a removal. In between, adds win 55 times
            // in 100, so the queue climbs to the limit and keeps moving there.
            bool add = want.Count == 0 || (want.Count < most && rng.Next(100) < 55);
            if (add)
            {
                // Drawn with replacement, so one machine can stand in the queue several times and
                // Contains must still find it after one copy has left.
                var m = machines[rng.Next(machines.Length)];
                want.Enqueue(m);
                got.Enqueue(m);
            }
            else if (rng.Next(4) == 0)
            {
                // A slice that leaves its search working: to the back.
                var m = want.Dequeue();
                want.Enqueue(m);
                Assert.Same(m, got.Dequeue());
                got.Enqueue(m);
            }
            else Assert.Same(want.Dequeue(), got.Dequeue());

            Assert.Equal(want.Count, got.Count);
            if (want.Count > 0) Assert.Same(want.Peek(), got.Peek());
            // Reaches up to two places past the last entry, where Behind must give null.
            int i = rng.Next(want.Count + 2);
            Assert.Same(i < want.Count ? want.ElementAt(i) : null, got.Behind(i));
            var probe = machines[rng.Next(machines.Length)];
            Assert.Equal(want.Contains(probe), got.Contains(probe));
        }
    }

    [Fact]
    public void AnEmptyQueueHasNothingToGive()
    {
        var q = new SearchQueue();
        Assert.Null(q.Behind(0));
        Assert.Throws<InvalidOperationException>(() => q.Peek());
        Assert.Throws<InvalidOperationException>(() => q.Dequeue());
        var m = new AStarMachine();
        q.Enqueue(m);
        Assert.Same(m, q.Behind(0));
        Assert.Null(q.Behind(1));
        Assert.Same(m, q.Dequeue());
        Assert.Equal(0, q.Count);
        // A machine that was taken out must not be found again, even if its old slot still refers
        // to it.
        Assert.False(q.Contains(m));
    }
}
