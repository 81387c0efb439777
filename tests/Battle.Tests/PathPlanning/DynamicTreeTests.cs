/*
 * Checks DynamicTree against a plain model: dictionaries of whole-number boxes that are searched
 * by brute force. The random test applies each change to tree and model, runs CheckInvariants on
 * the node pool after every step, and on every tenth step compares a box query and segment casts
 * with Overlaps and SegmentHits. Whole units keep the model exact, so boxes are compared without
 * tolerance. The remaining tests pin single cases with worked numbers: margins, touching boxes,
 * exclusion, and growth of the pool.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with other
/// classes that carry the same collection name.
/// </summary>
[Collection(PathPlanningCollection.Name)]
public class DynamicTreeTests
{
    private static AABB Box(long lx, long ly, long ux, long uy) =>
        new(new FixedVector2((Fixed)(int)lx, (Fixed)(int)ly), new FixedVector2((Fixed)(int)ux, (Fixed)(int)uy));

    /// <summary>
    /// Loses nothing only because the tests that use it keep coordinates and margins in whole
    /// units; a fractional margin would not survive the conversion.
    /// </summary>
    private static (long lx, long ly, long ux, long uy) Ints(AABB b) =>
        ((long)b.lowerBound.x, (long)b.lowerBound.y, (long)b.upperBound.x, (long)b.upperBound.y);

    /// <summary>Checks the tree's structure; returns the leaves reachable from the root.</summary>
    private static HashSet<int> CheckInvariants<T>(DynamicTree<T> tree)
    {
        var leaves = new HashSet<int>();
        // Counts inner nodes as well as leaves, to be matched with NodeCount once the walk is
        // over.
        int reached = 0;
        if (tree.Root != -1)
        {
            Assert.Equal(-1, tree._nodes[tree.Root].parentOrNext);
            var stack = new Stack<int>();
            stack.Push(tree.Root);
            while (stack.Count > 0)
            {
                int id = stack.Pop();
                reached++;
                var n = tree._nodes[id];
                if (n.IsLeaf())
                {
                    Assert.Equal(-1, n.child2);
                    Assert.Equal(0, n.height);
                    // Add returns false for a leaf already seen, so a leaf that hangs under two
                    // parents fails here.
                    Assert.True(leaves.Add(id));
                    continue;
                }
                var c1 = tree._nodes[n.child1];
                var c2 = tree._nodes[n.child2];
                Assert.Equal(id, c1.parentOrNext);
                Assert.Equal(id, c2.parentOrNext);
                Assert.Equal(1 + Math.Max(c1.height, c2.height), n.height);
                // A parent's box must be exactly the union of its children's, not merely contain
                // it, so removals and moves have to shrink the ancestors too.
                var union = AABB.Union(c1.aabb, c2.aabb);
                Assert.Equal(union.lowerBound, n.aabb.lowerBound);
                Assert.Equal(union.upperBound, n.aabb.upperBound);
                Assert.Equal(default(T), n.userData);
                stack.Push(n.child1);
                stack.Push(n.child2);
            }
        }
        Assert.Equal(reached, tree.NodeCount);
        // Each inner node has two children, so n leaves need n - 1 inner nodes: 9 leaves make 17
        // nodes, and an empty tree has none.
        Assert.Equal(leaves.Count == 0 ? 0 : 2 * leaves.Count - 1, tree.NodeCount);

        int free = 0;
        // In a free slot parentOrNext links to the next free one, and a height of -1 marks the
        // slot as unused.
        for (int f = tree._freeList; f != -1; f = tree._nodes[f].parentOrNext)
        {
            Assert.Equal(-1, tree._nodes[f].height);
            free++;
            // Ends the walk if the free list runs in a circle, which would otherwise loop forever.
            Assert.True(free <= tree.NodeCapacity);
        }
        // Together with the counts above, this shows that no slot has been lost: each is either in
        // the tree or on the free list.
        Assert.Equal(tree.NodeCapacity - tree.NodeCount, free);
        return leaves;
    }

    /// <summary>
    /// Strict comparisons make the boxes closed: sharing just an edge or a corner counts as an
    /// overlap.
    /// </summary>
    private static bool Overlaps((long lx, long ly, long ux, long uy) a, (long lx, long ly, long ux, long uy) b) =>
        !(b.lx > a.ux || b.ly > a.uy || a.lx > b.ux || a.ly > b.uy);

    /// <summary>
    /// Exact segment-box test in integers: the segment's box overlaps the box and the segment's
    /// line does not have every corner strictly on one side. Near-grazing cases (within a
    /// thousandth of a unit) are reported as ambiguous.
    /// </summary>
    private static int SegmentHits((long x, long y) p1, (long x, long y) p2, (long lx, long ly, long ux, long uy) b)
    {
        // Returns 1 for a hit, 0 for a miss and -1 for a case too close to call. Disjoint boxes
        // settle it at once, and a segment without length is a hit as soon as its point lies in
        // the box.
        var seg = (Math.Min(p1.x, p2.x), Math.Min(p1.y, p2.y), Math.Max(p1.x, p2.x), Math.Max(p1.y, p2.y));
        if (!Overlaps(seg, b)) return 0;
        long dx = p2.x - p1.x, dy = p2.y - p1.y;
        if (dx == 0 && dy == 0) return 1;
        long min = long.MaxValue, max = long.MinValue;
        foreach (var (cx, cy) in new[] { (b.lx, b.ly), (b.lx, b.uy), (b.ux, b.ly), (b.ux, b.uy) })
        {
            // The sign tells on which side of the line the corner lies, and the size is its
            // distance from the line times the segment's length.
            long cross = dx * (cy - p1.y) - dy * (cx - p1.x);
            min = Math.Min(min, cross);
            max = Math.Max(max, cross);
        }
        double len = Math.Sqrt((double)dx * dx + (double)dy * dy);
        // Positive when all corners lie on one side, as the distance of the nearest; otherwise
        // minus the depth on the shallower side. For the segment (0, 0) to (10, 0) and the box (2,
        // -1) to (4, 3) the products run from -10 to 30, so the gap is -10 / 10 = -1, a hit. A
        // line that just touches a corner gives 0, which is ambiguous.
        double gap = min > 0 ? min / len : max < 0 ? -max / len : -Math.Min(-min, max) / len;
        if (Math.Abs(gap) < 1e-3) return -1;
        return gap > 0 ? 0 : 1;
    }

    [Theory]
    [InlineData(1, 15)]
    [InlineData(2, 0)]
    [InlineData(3, 15)]
    public void RandomInsertMoveRemoveAgreesWithBruteForce(int seed, int extension)
    {
        var rng = new Random(seed);
        var tree = new DynamicTree<int> { c_aabbExtension = (Fixed)extension };
        // The boxes the tree should be storing, margin included. The dictionary tight keeps the
        // boxes as requested, from which each move starts.
        var fat = new Dictionary<int, (long lx, long ly, long ux, long uy)>();
        var tight = new Dictionary<int, (long lx, long ly, long ux, long uy)>();
        var stack = new Stack<int>();
        int nextUser = 100;
        var userOf = new Dictionary<int, int>();
        int totalHits = 0, totalQueried = 0;

        for (int step = 0; step < 1500; step++)
        {
            int op = rng.Next(10);
            if (op < 4 || fat.Count < 3)
            {
                long x = rng.Next(0, 1000), y = rng.Next(0, 1000), w = rng.Next(1, 60), h = rng.Next(1, 60);
                int user = nextUser++;
                int id = tree.CreateProxy(Box(x, y, x + w, y + h), user);
                // An id may come back after its proxy was destroyed, but never while that proxy is
                // still in the tree.
                Assert.False(fat.ContainsKey(id));
                tight[id] = (x, y, x + w, y + h);
                fat[id] = (x - extension, y - extension, x + w + extension, y + h + extension);
                userOf[id] = user;
            }
            else if (op < 8)
            {
                int id = fat.Keys.ElementAt(rng.Next(fat.Count));
                var t = tight[id];
                long ddx = rng.Next(-12, 13), ddy = rng.Next(-12, 13);
                var nt = (t.lx + ddx, t.ly + ddy, t.ux + ddx, t.uy + ddy);
                bool moved = tree.MoveProxy(id, Box(nt.Item1, nt.Item2, nt.Item3, nt.Item4), new FixedVector2((Fixed)(int)ddx, (Fixed)(int)ddy));
                var f = fat[id];
                // A move changes the tree only if the new box leaves the stored one; otherwise
                // MoveProxy must return false and keep the old bounds.
                bool inside = f.lx <= nt.Item1 && f.ly <= nt.Item2 && nt.Item3 <= f.ux && nt.Item4 <= f.uy;
                Assert.Equal(!inside, moved);
                if (moved)
                {
                    var nf = (lx: nt.Item1 - extension, ly: nt.Item2 - extension, ux: nt.Item3 + extension, uy: nt.Item4 + extension);
                    // The stored box is stretched by twice the displacement, only on the side it
                    // moves towards. With no margin, a box from 100 to 120 moved by 5 is requested
                    // as 105 to 125 and stored as 105 to 135.
                    if (ddx < 0) nf.lx += 2 * ddx; else nf.ux += 2 * ddx;
                    if (ddy < 0) nf.ly += 2 * ddy; else nf.uy += 2 * ddy;
                    fat[id] = nf;
                }
                // Updated even when the tree kept its box, because small moves add up until one of
                // them crosses the margin.
                tight[id] = nt;
            }
            else
            {
                int id = fat.Keys.ElementAt(rng.Next(fat.Count));
                tree.DestroyProxy(id);
                fat.Remove(id);
                tight.Remove(id);
                userOf.Remove(id);
            }

            var leaves = CheckInvariants(tree);
            Assert.True(leaves.SetEquals(fat.Keys));
            foreach (var (id, f) in fat)
            {
                Assert.Equal(f, Ints(tree.GetFatAABB(id)));
                Assert.Equal(userOf[id], tree.GetUserData(id));
            }

            if (step % 10 != 0) continue;

            // Box query.
            long qx = rng.Next(-50, 1050), qy = rng.Next(-50, 1050), qw = rng.Next(0, 300), qh = rng.Next(0, 300);
            var q = (qx, qy, qx + qw, qy + qh);
            var found = new List<int>();
            tree.Query(id => { found.Add(id); return true; }, Box(q.qx, q.qy, q.Item3, q.Item4), stack, false);
            // Compared with the enlarged boxes, the ones the tree stores, so a proxy may rightly
            // be found although its requested box lies outside the query.
            var expected = fat.Where(kv => Overlaps(kv.Value, q)).Select(kv => kv.Key).ToHashSet();
            // The set comparison below would hide a proxy reported twice.
            Assert.Equal(found.Count, found.Distinct().Count());
            Assert.True(expected.SetEquals(found), $"step {step}: query differs");
            Assert.Equal(expected.Count > 0, tree.Query(null, Box(q.qx, q.qy, q.Item3, q.Item4), stack, true));

            // Ray cast, visiting every crossed proxy, then in test mode with an excluded proxy.
            (long x, long y) p1 = (rng.Next(-50, 1050), rng.Next(-50, 1050));
            (long x, long y) p2 = rng.Next(8) == 0 ? p1 : (rng.Next(-50, 1050), rng.Next(-50, 1050));
            var input = new RayCastInput(new FixedVector2((Fixed)(int)p1.x, (Fixed)(int)p1.y), new FixedVector2((Fixed)(int)p2.x, (Fixed)(int)p2.y), Fixed.One);
            var crossed = new List<int>();
            // An answer of -1 lets the cast go on with the segment unclipped, so the log holds
            // each crossed proxy and the final result is -1.
            Assert.Equal(-1, tree.RayCast((inp, id) => { crossed.Add(id); return -Fixed.One; }, input, stack, false, -1));
            var hits = new HashSet<int>();
            var ambiguous = new HashSet<int>();
            foreach (var (id, f) in fat)
            {
                int r = SegmentHits(p1, p2, f);
                if (r == 1) hits.Add(id);
                else if (r == -1) ambiguous.Add(id);
            }
            // Ambiguous proxies are taken out of the tree's answer, and hits never contains them,
            // so either verdict on a near-graze is accepted.
            var crossedClear = crossed.Where(id => !ambiguous.Contains(id)).ToHashSet();
            Assert.True(hits.SetEquals(crossedClear), $"step {step}: cast differs");
            totalHits += hits.Count;
            totalQueried += expected.Count;

            // Excluding a proxy known to be hit makes the exclusion matter; -1 excludes nothing.
            int exclude = hits.Count > 0 ? hits.First() : -1;
            int first = tree.RayCast(null, input, stack, true, exclude);
            if (first >= 0)
            {
                Assert.NotEqual(exclude, first);
                // Test mode may return any crossed proxy, not necessarily the one nearest to the
                // start.
                Assert.True(hits.Contains(first) || ambiguous.Contains(first));
            }
            else if (ambiguous.Count == 0)
            {
                // A miss is right only if nothing was hit or the sole hit was the excluded one;
                // with two hits the other should have been found.
                Assert.True(hits.Count <= 1, $"step {step}: test-mode cast missed");
            }
        }
        // The random walk must really exercise hits, not only misses.
        Assert.True(totalHits > 100 && totalQueried > 100, $"{totalHits} hits, {totalQueried} found by queries");
    }

    [Fact]
    public void EdgeCases()
    {
        var stack = new Stack<int>();
        var tree = new DynamicTree<int>();
        Assert.Equal((Fixed)15 / (Fixed)100, tree.c_aabbExtension);
        bool called = false;
        // On an empty tree both walks must return without calling back, which the flag records.
        Assert.False(tree.Query(_ => called = true, Box(0, 0, 10, 10), stack, false));
        Assert.Equal(-1, tree.RayCast((_, _) => { called = true; return Fixed.One; }, new RayCastInput(new FixedVector2(0, 0), new FixedVector2(5, 5), Fixed.One), stack, true, -1));
        Assert.False(called);
        // Passing -1, the id of no proxy, must not throw.
        tree.DestroyProxy(-1);

        tree.c_aabbExtension = (Fixed)5;
        int a = tree.CreateProxy(Box(0, 0, 10, 10), 1);
        Assert.Equal((-5L, -5L, 15L, 15L), Ints(tree.GetFatAABB(a)));
        // Inside the fat box: nothing changes, whatever the displacement.
        Assert.False(tree.MoveProxy(a, Box(2, 2, 12, 12), new FixedVector2(40, 40)));
        Assert.Equal((-5L, -5L, 15L, 15L), Ints(tree.GetFatAABB(a)));
        Assert.True(tree.MoveProxy(a, Box(-10, 5, 0, 15), new FixedVector2(-10, 5)));
        // From the requested (-10, 5) to (0, 15), the margin of 5 gives (-15, 0) to (5, 20). Twice
        // the displacement (-10, 5) then moves the left side to -35 and the top to 30.
        Assert.Equal((-10L - 5 - 20, 0L, 5L, 15L + 5 + 10), Ints(tree.GetFatAABB(a)));

        // Touching boxes overlap; a query callback that says stop ends the query at once.
        int b = tree.CreateProxy(Box(100, 100, 110, 110), 2);
        var seen = new List<int>();
        Assert.False(tree.Query(id => { seen.Add(id); return false; }, Box(-100, -100, 200, 200), stack, false));
        Assert.Single(seen);
        seen.Clear();
        // The second proxy is stored as 95 to 115 on both axes, so this query meets it in the
        // single point (115, 115).
        tree.Query(id => { seen.Add(id); return true; }, Box(115, 115, 120, 120), stack, false);
        Assert.Equal(new[] { b }, seen);

        // Test-mode cast whose only hit is the excluded proxy; a zero-length segment finds the box holding it.
        var seg = new RayCastInput(new FixedVector2(90, 105), new FixedVector2(130, 105), Fixed.One);
        Assert.Equal(-1, tree.RayCast(null, seg, stack, true, b));
        Assert.Equal(b, tree.RayCast(null, seg, stack, true, -1));
        var dot = new RayCastInput(new FixedVector2(105, 105), new FixedVector2(105, 105), Fixed.One);
        Assert.Equal(b, tree.RayCast(null, dot, stack, true, -1));
        // A positive answer clips the segment; zero stops the cast.
        var calls = 0;
        Assert.Equal(-1, tree.RayCast((_, _) => { calls++; return Fixed.Zero; }, new RayCastInput(new FixedVector2(-50, 10), new FixedVector2(200, 105), Fixed.One), stack, false, -1));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void PoolGrowsAtTheNinthProxyAndIdsStay()
    {
        var tree = new DynamicTree<int> { c_aabbExtension = Fixed.Zero };
        var ids = new List<int>();
        // Eight leaves and seven inner nodes fill 15 of the 16 slots. The ninth proxy needs a leaf
        // and a new parent, 17 in all, so the pool doubles.
        for (int i = 0; i < 8; i++) ids.Add(tree.CreateProxy(Box(i * 20, 0, i * 20 + 10, 10), i));
        Assert.Equal(16, tree.NodeCapacity);
        Assert.Equal(15, tree.NodeCount);
        ids.Add(tree.CreateProxy(Box(500, 0, 510, 10), 8));
        Assert.Equal(32, tree.NodeCapacity);
        Assert.Equal(17, tree.NodeCount);
        for (int i = 0; i < ids.Count; i++)
        {
            Assert.Equal(i, tree.GetUserData(ids[i]));
            // Ids index the node pool, so growth must leave each node in its old slot; user data
            // and boxes are read back through the ids handed out before it.
            Assert.Equal(i < 8 ? (i * 20L, 0L, i * 20L + 10, 10L) : (500L, 0L, 510L, 10L), Ints(tree.GetFatAABB(ids[i])));
        }
        CheckInvariants(tree);
    }
}
