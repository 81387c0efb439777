/*
 * Checks a QuadTree against simpler answers: a plain scan over a list, hand-placed items whose
 * quadrant is known, and its own live queries compared with snapshot queries. The random tests
 * keep a list beside the tree and must change both together, since that list is the reference or
 * the source of later changes. Items hold their own rectangle, so a test first writes the new
 * rectangle and then calls Move to tell the tree. Fixed seeds make every run use the same
 * rectangles.
 */
using Scene;
using Zorv.Common;
using Zorv.Engine;

namespace Client.Tests.Presentation;

public class QuadTreeTests
{
    /// <summary>
    /// Has no Equals of its own, so two items are the same only if they are one instance; Id serves
    /// to compare and sort results. Writing rect does not inform the tree.
    /// </summary>
    private sealed class Item(float x, float y, float w, float h, int id) : IQuadStorable
    {
        public Rect rect { get; set; } = new(x, y, w, h);
        public int Id { get; } = id;
        public override string ToString() => $"#{Id} {rect}";
    }

    private static List<Item> Query(QuadTree<Item> tree, Rect search)
    {
        var results = new FastList<Item>();
        tree.GetObjects(search, results);
        return results.ToList();
    }

    /// <summary>
    /// Corners fall on 0 to 99.9 in steps of 0.1, and sizes run from 0.1 to just below size,
    /// because Next leaves out its upper bound: size 4 gives 0.1 to 3.9. A search from here
    /// therefore starts inside the 128 wide roots and never lies wholly beside them, where the tree
    /// and a plain scan would differ.
    /// </summary>
    private static Rect RandomRect(Random r, float size) =>
        new(r.Next(0, 1000) * 0.1f, r.Next(0, 1000) * 0.1f, r.Next(1, (int)(size * 10)) * 0.1f, r.Next(1, (int)(size * 10)) * 0.1f);

    [Fact]
    public void QueriesMatchBruteForceThroughAddsMovesAndRemoves()
    {
        var random = new Random(8102);
        var tree = new QuadTree<Item>(0, 0, 128, 128);
        var live = new List<Item>();
        // Compares 40 fresh searches with a scan over live, which is read at call time and so must
        // match the tree's content by then.
        void Check()
        {
            for (int q = 0; q < 40; q++)
            {
                var search = RandomRect(random, 40);
                var expected = live.Where(i => search.Overlaps(i.rect)).Select(i => i.Id).OrderBy(x => x).ToList();
                var got = Query(tree, search).Select(i => i.Id).ToList();
                // Comes before the sorted comparison so that an item reported twice fails as a
                // duplicate.
                Assert.Equal(got.Count, got.Distinct().Count());
                Assert.Equal(expected, got.OrderBy(x => x).ToList());
            }
            Assert.Equal(live.Count, tree.Count);
        }
        int next = 0;
        for (int i = 0; i < 400; i++)
        {
            // Each tenth item can be up to 29.9 wide, so that large items, which fit only in high
            // nodes, are mixed with small ones.
            var rect = RandomRect(random, i % 10 == 0 ? 30 : 4);
            var item = new Item(rect.X, rect.Y, rect.Width, rect.Height, next++);
            tree.Add(item);
            live.Add(item);
        }
        Check();
        // Moves within the root, reported through Move.
        foreach (var item in live.Where((_, k) => k % 3 == 0))
        {
            // The rectangle changes first, because Move places the item by the rectangle it has at
            // that moment.
            item.rect = RandomRect(random, 6);
            Assert.True(tree.Move(item));
        }
        Check();
        // ToList fixes the choice before the loop, which removes from the list it would otherwise
        // still be enumerating.
        foreach (var item in live.Where((_, k) => k % 2 == 0).ToList())
        {
            Assert.True(tree.Remove(item));
            live.Remove(item);
        }
        Check();
        // The tree enumerates exactly its items.
        Assert.Equal(live.Select(i => i.Id).OrderBy(x => x), tree.Select(i => i.Id).OrderBy(x => x));
        // One slot more than needed, to show that CopyTo starts at the given index and leaves slot
        // 0 untouched.
        var copy = new Item[tree.Count + 1];
        tree.CopyTo(copy, 1);
        Assert.Null(copy[0]);
        Assert.Equal(live.Select(i => i.Id).OrderBy(x => x), copy.Skip(1).Select(i => i!.Id).OrderBy(x => x));
        foreach (var item in live.ToList())
        {
            tree.Remove(item);
            live.Remove(item);
        }
        Check();
        // Everything gone: the root is an empty leaf again.
        Assert.True(tree.Root.IsEmptyLeaf);
    }

    [Fact]
    public void PlacementFollowsContainmentAndSplitsOnTheThirdItem()
    {
        var tree = new QuadTree<Item>(0, 0, 100, 100);
        var a = new Item(10, 10, 5, 5, 1);
        var b = new Item(60, 10, 5, 5, 2);
        tree.Add(a);
        tree.Add(b);
        // Two items still fit in an undivided root; the third Add below splits it.
        Assert.False(tree.Root.HasChildren);
        Assert.Equal(2, tree.Root.OwnCount);
        // Covers 45 to 55 on both axes and so crosses the centre at 50. No child can contain it
        // and the root keeps it, while a and b move down to the top-left and top-right children.
        var straddle = new Item(45, 45, 10, 10, 3);
        tree.Add(straddle);
        Assert.True(tree.Root.HasChildren);
        Assert.Equal(1, tree.Root.OwnCount);
        Assert.Equal(1, tree.Root.ChildTL!.OwnCount);
        Assert.Equal(1, tree.Root.ChildTR!.OwnCount);
        // A rectangle equal to a child's goes into it; a zero-size one at the centre into the first child.
        var whole = new Item(50, 50, 50, 50, 4);
        tree.Add(whole);
        Assert.Equal(1, tree.Root.ChildBR!.OwnCount);
        // The point (50, 50) lies on the corner shared by all four children, so the order in which
        // they are tried decides.
        var dot = new Item(50, 50, 0, 0, 5);
        tree.Add(dot);
        Assert.Equal(2, tree.Root.ChildTL!.OwnCount);
        // One in the root, two top left, one top right and one bottom right.
        Assert.Equal(5, tree.Root.Count);
        // Duplicates are refused and change nothing.
        Assert.Throws<ArgumentException>(() => tree.Add(a));
        // The tree's count and the one summed up by the root are checked separately, so a refused
        // Add may leave neither changed.
        Assert.Equal(5, tree.Count);
        Assert.Equal(5, tree.Root.Count);
    }

    [Fact]
    public void ItemsOutsideTheRootAndEdgeCases()
    {
        var tree = new QuadTree<Item>(0, 0, 100, 100);
        var outside = new Item(200, 200, 5, 5, 1);
        tree.Add(outside);
        tree.Add(new Item(10, 10, 5, 5, 2));
        tree.Add(new Item(70, 70, 5, 5, 3));
        tree.Add(new Item(20, 70, 5, 5, 4));
        // Four items are enough to split the root, so the queries below run on a divided tree.
        Assert.True(tree.Root.HasChildren);
        // Kept by the root; a search that misses the root's region does not find it, even around it.
        Assert.Empty(Query(tree, new Rect(150, 150, 100, 100)));
        // A search that holds the whole root returns everything, the outside item too.
        Assert.Equal(4, Query(tree, new Rect(-1, -1, 102, 102)).Count);
        // Rectangles that only share an edge do not overlap.
        Assert.Empty(Query(tree, new Rect(15, 10, 5, 5)));
        // The search starts at 14.9 and the item ends at 15, an overlap of 0.1.
        Assert.Single(Query(tree, new Rect(14.9f, 10, 5, 5)));
        // No result list: nothing happens.
        tree.GetObjects(new Rect(0, 0, 50, 50), null);

        // An item that moves out of the root stays where it was and Move says so.
        var inner = Query(tree, new Rect(69, 69, 2, 2)).Single();
        // This is the item at (70, 70), found by the small search around its corner.
        inner.rect = new Rect(500, 500, 1, 1);
        Assert.True(tree.Move(inner));
        Assert.Contains(inner, tree);

        // An item never added gets false from Remove and Move, not an exception.
        var stranger = new Item(1, 1, 1, 1, 9);
        Assert.False(tree.Remove(stranger));
        Assert.False(tree.Move(stranger));
        Assert.DoesNotContain(stranger, tree);
    }

    [Fact]
    public void RemovingTheLastItemsCollapsesEmptyLeavesUpwards()
    {
        var tree = new QuadTree<Item>(0, 0, 128, 128);
        var top = new Item(70, 70, 50, 50, 0);
        // Spans 70 to 120 and so belongs to the bottom-right child, which starts at 64; it keeps
        // the root divided while the other corner empties.
        tree.Add(top);
        // Three items deep in the top-left corner make a chain of subdivisions.
        var deep = new List<Item> { new(1, 1, 1, 1, 1), new(3, 3, 1, 1, 2), new(5, 1, 1, 1, 3) };
        foreach (var item in deep) tree.Add(item);
        Assert.True(tree.Root.HasChildren);
        Assert.True(tree.Root.ChildTL!.HasChildren);
        foreach (var item in deep) tree.Remove(item);
        // The top-left child is a leaf again but still exists, because the root keeps its children
        // while one of them holds top.
        Assert.False(tree.Root.ChildTL!.HasChildren);
        tree.Remove(top);
        Assert.False(tree.Root.HasChildren);
        Assert.Equal(0, tree.Root.Count);
        // A collapsed root must still take items, and Clear must bring it back to the same empty
        // state.
        tree.Add(top);
        tree.Clear();
        Assert.Empty(tree);
        Assert.True(tree.Root.IsEmptyLeaf);
    }

    [Fact]
    public void ConcurrentQueriesGiveTheSameResults()
    {
        var random = new Random(81021);
        var tree = new QuadTree<Item>(0, 0, 128, 128);
        for (int i = 0; i < 2000; i++)
        {
            var r = RandomRect(random, 5);
            tree.Add(new Item(r.X, r.Y, r.Width, r.Height, i));
        }
        var searches = Enumerable.Range(0, 200).Select(_ => RandomRect(random, 20)).ToArray();
        // Worked out on one thread before the parallel part starts. The ids are not sorted, so the
        // parallel queries must also return them in the same order.
        var expected = searches.Select(s => Query(tree, s).Select(i => i.Id).ToArray()).ToArray();
        var failures = 0;
        Parallel.For(0, 8, _ =>
        {
            // Each worker fills its own list; only the tree is shared, and nothing changes it
            // during the loop.
            var results = new FastList<Item>();
            for (int k = 0; k < searches.Length; k++)
            {
                results.Clear();
                tree.GetObjects(searches[k], results);
                // Several workers may count at once, so the increment is atomic, and the assertion
                // waits until all have finished.
                if (!results.Select(i => i.Id).SequenceEqual(expected[k])) Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }

    /// <summary>
    /// Sorted, because live and snapshot queries need to agree on the items but not on their order.
    /// </summary>
    private static List<int> Ids(FastList<Item> results) => results.Select(i => i.Id).OrderBy(x => x).ToList();

    [Fact]
    public void SnapshotQueriesFindTheSameItemsAsLiveOnes()
    {
        var random = new Random(81022);
        var tree = new QuadTree<Item>(0, 0, 128, 128);
        var items = new List<Item>();
        int next = 0;
        void Add(Rect r)
        {
            // The running number keeps ids unique across all later adds, including those after the
            // clear.
            var item = new Item(r.X, r.Y, r.Width, r.Height, next++);
            tree.Add(item);
            items.Add(item);
        }
        // Crowds along the root's centre lines (one long run per node), small and large items,
        // items outside the root, zero-size ones, touching ones and ones that are not numbers.
        for (int i = 0; i < 600; i++) Add(new Rect(63 + random.Next(0, 20) * 0.1f, random.Next(0, 1270) * 0.1f, random.Next(1, 30) * 0.1f, random.Next(1, 30) * 0.1f));
        // With y from 63 to 64.9 and heights up to 2.9, many of these cross the centre line at 64,
        // such as 63.5 with height 1, and stay in the root.
        for (int i = 0; i < 600; i++) Add(new Rect(random.Next(0, 1270) * 0.1f, 63 + random.Next(0, 20) * 0.1f, random.Next(1, 30) * 0.1f, random.Next(1, 30) * 0.1f));
        for (int i = 0; i < 600; i++) Add(RandomRect(random, i % 20 == 0 ? 60 : 4));
        // Near 60, neighbouring floats are about 0.000004 apart, so 60 + 1e-7 is 60 again and that
        // item's edges coincide. Negative plus positive infinity is not a number, so that item has
        // no usable right edge.
        foreach (var r in new[]
        {
            new Rect(200, 200, 5, 5), new Rect(-50, 10, 20, 20), new Rect(64, 64, 0, 0), new Rect(10, 10, 0, 0),
            new Rect(20, 20, 5, 5), new Rect(25, 20, 5, 5), new Rect(float.NaN, 5, 5, 5), new Rect(5, float.NaN, 5, 5),
            new Rect(5, 5, float.NaN, 5), new Rect(float.NegativeInfinity, 40, float.PositiveInfinity, 2),
            new Rect(-1e30f, 50, 2e30f, 1), new Rect(60, 60, 1e-7f, 1e-7f),
        }) Add(r);

        // Turned into an array once, so that each stage below repeats the same searches; a lazy
        // sequence would draw new random ones every time.
        var searches = Enumerable.Range(0, 300).Select(k => RandomRect(random, k % 3 == 0 ? 3 : 30)).Concat(
        [
            new Rect(-1, -1, 130, 130), new Rect(0, 0, 128, 128), new Rect(150, 150, 100, 100), new Rect(30, 20, 5, 5),
            new Rect(20, 20, 5, 5), new Rect(64, 64, 0, 0), new Rect(float.NaN, 0, 10, 10), new Rect(0, 0, float.PositiveInfinity, 10),
            new Rect(60, 60, 1e-6f, 1e-6f), new Rect(64.05f, 0, 0.01f, 128), new Rect(0, 64.05f, 128, 0.01f),
        ]).ToArray();
        var live = new FastList<Item>();
        var snapshot = new FastList<Item>();
        // The live query is the reference here. The message names the stage and the search that
        // differ.
        void Check(string when)
        {
            foreach (var search in searches)
            {
                live.Clear();
                snapshot.Clear();
                tree.GetObjects(search, live);
                tree.GetObjectsInSnapshot(search, snapshot);
                Assert.True(Ids(live).SequenceEqual(Ids(snapshot)), $"{when}: {search}");
                Assert.Equal(snapshot.Count, snapshot.Distinct().Count());
            }
        }
        tree.RefreshRects();
        Check("after a refresh");
        // Makes sure that at least one search finds more than 20 items, so the agreement is not
        // just between short or empty lists.
        Assert.Contains(true, searches.Select(s => { live.Clear(); tree.GetObjects(s, live); return live.Count > 20; }));

        // Moves and removals after the snapshot: the queries ask the items again.
        foreach (var item in items.Where((_, k) => k % 7 == 0))
        {
            // No refresh follows these moves, so the rectangles stored in the snapshot are out of
            // date when Check runs.
            item.rect = RandomRect(random, 6);
            tree.Move(item);
        }
        Check("after moves");
        // The removed items stay in the list, so later stages also call Move and Remove on items
        // the tree no longer holds; the result is ignored there.
        foreach (var item in items.Where((_, k) => k % 5 == 0)) tree.Remove(item);
        Check("after removals");
        tree.RefreshRects();
        Check("after the next refresh");

        // A refresh of the changed nodes only, after each kind of change.
        var changes = new (string Name, Action Change)[]
        {
            // Nudges small enough that most items stay in their node.
            ("nudges in place", () => { foreach (var item in items.Where((_, k) => k % 3 == 0)) { item.rect = new Rect(item.rect.X + 0.05f, item.rect.Y - 0.05f, item.rect.Width, item.rect.Height); tree.Move(item); } }),
            ("moves across nodes", () => { foreach (var item in items.Where((_, k) => k % 7 == 1)) { item.rect = RandomRect(random, 6); tree.Move(item); } }),
            ("removals that empty leaves", () => { foreach (var item in items.Where((_, k) => k % 4 == 2).ToList()) { tree.Remove(item); items.Remove(item); } }),
            ("adds that split leaves", () => { for (int i = 0; i < 300; i++) Add(RandomRect(random, 2)); }),
            ("clear", () => { tree.Clear(); items.Clear(); }),
            ("refill", () => { for (int i = 0; i < 200; i++) Add(RandomRect(random, 5)); }),
            ("nothing", () => { }),
        };
        // The order counts: each change starts from what the one before left behind, so the refill
        // works on a cleared tree and the last entry refreshes with no change pending.
        foreach (var (name, change) in changes)
        {
            change();
            // Runs before each Check, so the queries are tested on a snapshot that was renewed in
            // part, not on one left stale as above.
            tree.RefreshChangedRects();
            Check("changed nodes refreshed after " + name);
        }
    }
}
