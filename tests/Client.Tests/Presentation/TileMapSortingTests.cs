/*
 * Checks the sort that gives visible tiles their renderer order. A frame registers the tiles in
 * view, links overlapping pairs from back to front, and places them layer by layer; within a layer
 * the smaller texture id goes first, and the order rises only when the texture changes. Small
 * scenes pin exact orders, counts and listener calls, while seeded crowds are compared with a
 * simple reference walk. The sort, its registrations and its listeners are static, so only one
 * world with sorting may live at a time and a test must remove the listeners it adds.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Platform;

namespace Client.Tests.Presentation;

/// <summary>The sort's state is per process: every test that renders tiles runs in this one collection, one at a time.</summary>
[CollectionDefinition(TileMapSortingTests.Collection, DisableParallelization = true)]
public sealed class TileMapSortingCollection
{
}

[Collection(Collection)]
public class TileMapSortingTests
{
    /// <summary>
    /// A constant so that the attributes here and on TileBaseTests name the same collection; a
    /// differing string would put those tests in another collection.
    /// </summary>
    public const string Collection = "TileMapSorting";

    private static int Order(TileBase tile) => tile.GetSortingOrder();

    [Fact]
    public void OverlappingTilesAreOrderedBackToFrontAndGroupedByTexture()
    {
        using var w = new PresentationWorld();
        var t5 = PresentationWorld.NewTexture("five");
        var t9 = PresentationWorld.NewTexture("nine");
        // The expected orders rest on textures made earlier having smaller ids, so that is checked
        // first.
        Assert.True(t5.InstanceId < t9.InstanceId);

        // A behind B with different textures, then with the same.
        var a = w.Tile("A", 1, 1, 0, 0, t5);
        var b = w.Tile("B", 0.8f, 0.8f, 0, 0, t9);
        w.Frame();
        // A has the larger tile y and is drawn first. Orders begin at 1001, and the change of
        // texture takes B to 1002.
        Assert.Equal((1001, 1002), (Order(a), Order(b)));
        Assert.True(a.isRenderVisible);

        var sameA = w.Tile("sameA", 11, 11, 0, 0, t9);
        var sameB = w.Tile("sameB", 10.8f, 10.8f, 0, 0, t9);
        w.Frame();
        // Layer 1: A (5), sameA (9); layer 2: B (9), sameB (9): one order for every 9 after A.
        Assert.Equal((1001, 1002, 1002, 1002), (Order(a), Order(sameA), Order(b), Order(sameB)));
    }

    [Fact]
    public void ASeparateTileSharesItsLayerAndTheOrderOfEqualHashes()
    {
        using var w = new PresentationWorld();
        var t5 = PresentationWorld.NewTexture("five");
        var t9 = PresentationWorld.NewTexture("nine");
        var a = w.Tile("A", 1, 1, 0, 0, t5);
        var b = w.Tile("B", 0.8f, 0.8f, 0, 0, t9);
        // C overlaps neither of the others, so it has no link and joins A in the first layer. It
        // comes after A by texture, and B in the second layer continues with C's texture, so 1002
        // is kept.
        var c = w.Tile("C", 20, -20, 0, 0, t9);
        w.Frame();
        Assert.Equal((1001, 1002, 1002), (Order(a), Order(c), Order(b)));
    }

    [Fact]
    public void ACycleOfThreeIsOrderedAsOneLayerByTexture()
    {
        using var w = new PresentationWorld();
        var t1 = PresentationWorld.NewTexture("one");
        var t2 = PresentationWorld.NewTexture("two");
        var t3 = PresentationWorld.NewTexture("three");
        // The 20 x 20 picture makes the tiles overlap on screen, so the comparer is asked about
        // each pair whatever the distance between the footprints.
        var big = new Rect(-10, -5, 20, 20);
        // Long footprints that each lie behind the next.
        var a = w.Tile("A", 3, 7, 1, 6, t3, big);
        var b = w.Tile("B", 8, 0, 3, 1, t1, big);
        var c = w.Tile("C", 5, 1, 1, 4, t2, big);
        var cmp = TileBaseComparer.Instance;
        Assert.Equal((1, 1, 1), (cmp.Compare(a, b), cmp.Compare(b, c), cmp.Compare(c, a)));
        w.Frame();
        // Each tile has one tile before it, so none is free. The three share the fewest and go out
        // together by texture: B, C, A.
        Assert.Equal((1001, 1002, 1003), (Order(b), Order(c), Order(a)));
        // A tile in front of all three waits for the next layer.
        var front = w.Tile("Front", 0, 0, 0, 0, t1, big);
        w.Frame();
        Assert.Equal((1, 1, 1), (cmp.Compare(a, front), cmp.Compare(b, front), cmp.Compare(c, front)));
        // Front has the smallest texture id, yet three tiles lie before it against one for each
        // tile in the cycle, so it has to wait and gets 1004.
        Assert.Equal((1001, 1002, 1003, 1004), (Order(b), Order(c), Order(a), Order(front)));
    }

    [Fact]
    public void TheDrawListFollowsTheSort()
    {
        using var w = new PresentationWorld();
        var tex = new[] { PresentationWorld.NewTexture("a"), PresentationWorld.NewTexture("b"), PresentationWorld.NewTexture("c") };
        // Added front to back: the sort has to turn them round.
        var tiles = new List<TileBase>();
        // Neighbours in depth have different textures, so each step forward raises the order and
        // the draw list has no ties that could hide a wrong sort.
        for (int i = 0; i < 5; i++) tiles.Add(w.Tile("T" + i, 0.3f * i, 0.3f * i, 0, 0, tex[i % 3]));
        w.Frame();
        var drawn = w.Engine.DrawList().OfType<SpriteRenderer>().Select(r => r.SceneObject.Name).ToList();
        Assert.Equal(["T4", "T3", "T2", "T1", "T0"], drawn);
    }

    [Fact]
    public void RegistrationLifecycle()
    {
        using var w = new PresentationWorld();
        w.Frame();
        // Counted after a frame and used as an offset, so the test does not depend on the registry
        // starting empty.
        int baseline = TileMapSorting.RegisteredCount;
        var tex = PresentationWorld.NewTexture("t");
        var a = w.Tile("A", 1, 1, 1, 1, tex);
        var b = w.Tile("B", 3, 3, 1, 1, tex);
        w.Frame();
        Assert.Equal(baseline + 2, TileMapSorting.RegisteredCount);
        // Visible twice before a sort: still one registration.
        TileMapSorting.OnEntityViewVisible(a);
        TileMapSorting.OnEntityViewVisible(a);
        Assert.Equal(baseline + 2, TileMapSorting.RegisteredCount);

        // Destroyed: dropped at the next sort, its proxy leaves the tree.
        int inTree = TileMapSorting.QuadTree.Count;
        // The count is checked only after the next frame, because it is the sort that drops
        // destroyed tiles.
        EngineObject.DestroyNow(b.SceneObject);
        w.Frame();
        Assert.Equal(baseline + 1, TileMapSorting.RegisteredCount);
        Assert.Equal(inTree - 1, TileMapSorting.QuadTree.Count);

        // Out of view: dropped, keeps its last order; back in view: registered again.
        a.SetSortingOrder(77);
        // This ground point has tile y 0 but tile x of about 7071, which is far off to the side of
        // the view.
        a.SetPosition(5000, -5000);
        w.Frame();
        Assert.False(a.isRenderVisible);
        Assert.Equal(baseline, TileMapSorting.RegisteredCount);
        Assert.Equal(77, a.GetSortingOrder());
        a.SetPosition(1, 1);
        w.Frame();
        Assert.True(a.isRenderVisible);
        Assert.Equal(baseline + 1, TileMapSorting.RegisteredCount);
        Assert.Equal(1001, a.GetSortingOrder());
    }

    [Fact]
    public void MovedTilesAreReplacedInTheTree()
    {
        using var w = new PresentationWorld();
        var small = PresentationWorld.NewTexture("small");
        var big = PresentationWorld.NewTexture("big");
        var a = w.Tile("A", 1, 1, 0, 0, big);
        var b = w.Tile("B", 10, 10, 0, 0, small);
        w.Frame();
        // Apart: one layer, smaller hash first.
        Assert.Equal((1001, 1002), (Order(b), Order(a)));
        // B walks in front of A: now they overlap and A goes first.
        b.SetPosition(0.8f, 0.8f);
        w.Frame();
        Assert.Equal((1001, 1002), (Order(a), Order(b)));
        // And away again.
        b.SetPosition(10, 10);
        w.Frame();
        Assert.Equal((1001, 1002), (Order(b), Order(a)));
    }

    [Fact]
    public void TilesOutsideTheTreeRegionAreStillSorted()
    {
        using var w = new PresentationWorld();
        var small = PresentationWorld.NewTexture("small");
        var big = PresentationWorld.NewTexture("big");
        // Straddling the region's lower edge (camera-plane y 0): kept by the root and found by queries that reach the region.
        var behind = w.Tile("behind", 0.3f, 0.3f, 0, 0, big, new Rect(-0.5f, -0.6f, 1, 1));
        var front = w.Tile("front", 0.1f, 0.1f, 0, 0, small, new Rect(-0.5f, -0.6f, 1, 1));
        Assert.True(behind.rect.YMin < 0 && behind.rect.YMax > 0);
        // Wholly below the region: registered and sorted, but its query finds nobody.
        var farBehind = w.Tile("farBehind", -5, -5, 0, 0, big);
        var farFront = w.Tile("farFront", -5.2f, -5.2f, 0, 0, small);
        Assert.True(farBehind.rect.YMax < 0);
        w.Frame();
        Assert.True(behind.GetSortingOrder() < front.GetSortingOrder());
        // The first order handed out is 1001, so a value above 1000 shows that the sort reached
        // the tile.
        Assert.Equal(4, new[] { behind, front, farBehind, farFront }.Count(t => t.GetSortingOrder() > 1000));
        // Without a link both tiles land in the first layer, where texture decides instead of
        // depth: farFront has the smaller id and goes first.
        Assert.True(farFront.GetSortingOrder() <= farBehind.GetSortingOrder());
    }

    [Fact]
    public void ListenersRunAfterEverySortEvenWithoutTiles()
    {
        using var w = new PresentationWorld();
        int calls = 0;
        // Kept in a variable so that the same delegate can be removed again. The set is static,
        // and a listener left behind would also run in later tests.
        OnPostMapSort listener = () => calls++;
        TileMapSorting.s_hsMapSort.Add(listener);
        try
        {
            w.Frame();
            w.Frame();
            Assert.Equal(2, calls);
        }
        finally { TileMapSorting.s_hsMapSort.Remove(listener); }
    }

    [Fact]
    public void FollowersTakeTheOrderOfTheirTile()
    {
        using var w = new PresentationWorld();
        var lines = new List<string>();
        // The list is not thread-safe and a sink may be called from another thread, so both the
        // writes and the check below take the lock.
        using var sink = EngineLog.AddSink((_, text) => { lock (lines) lines.Add(text); });
        var tex = PresentationWorld.NewTexture("t");
        var back = w.Tile("Back", 1, 1, 0, 0, tex);
        var front = w.Tile("Front", 0.8f, 0.8f, 0, 0, PresentationWorld.NewTexture("u"));
        var shadow = new SceneObject("Shadow");
        shadow.Transform.SetParent(front.Transform, false);
        shadow.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex, new Rect(-0.5f, 0, 1, 1));
        // The follower has no TileBase of its own. It looks to its parent, whose order the sort
        // has already written by the time listeners run, and takes 1002 although its texture
        // matches Back's.
        shadow.AddComponent<FollowTileBaseOrder>();
        var orphan = new SceneObject("Orphan");
        orphan.Transform.SetParent(w.CameraObject.Transform, false);
        orphan.Transform.Position = Vector3.Zero;
        orphan.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex, new Rect(-0.5f, 0, 1, 1));
        orphan.AddComponent<FollowTileBaseOrder>();
        w.Frame();
        Assert.Equal(1002, Order(front));
        Assert.Equal(1002, shadow.GetComponent<SpriteRenderer>()!.SortingOrder);
        _ = back;
        lock (lines) Assert.Contains("[Orphan] lack of TileBase component in parent[Camera]!", lines);
        // Destroyed followers leave the listeners.
        int listeners = TileMapSorting.s_hsMapSort.Count;
        EngineObject.DestroyNow(orphan);
        // The orphan has no tile to follow but is still a listener, so destroying it must lower
        // the count by one.
        Assert.Equal(listeners - 1, TileMapSorting.s_hsMapSort.Count);
    }

    [Fact]
    public void ASecondSortingComponentFailsAndTheFirstStaysInCharge()
    {
        using var w = new PresentationWorld();
        var lines = new List<string>();
        using var sink = EngineLog.AddSink((_, text) => { lock (lines) lines.Add(text); });
        var first = TileMapSorting.Instance;
        Assert.NotNull(first);
        // The failure reaches the log and not the caller, so the test goes on and looks for the
        // message in the captured lines.
        new SceneObject("Other").AddComponent<TileMapSorting>();
        Assert.Same(first, TileMapSorting.Instance);
        lock (lines) Assert.Contains(lines, l => l.Contains("Duplicate TileMapSorting instance!"));
        int calls = 0;
        OnPostMapSort listener = () => calls++;
        TileMapSorting.s_hsMapSort.Add(listener);
        try
        {
            w.Frame();
            // Two sorts in one frame would call the listener twice, so a count of 1 shows that the
            // second component does not sort.
            Assert.Equal(1, calls);
        }
        finally { TileMapSorting.s_hsMapSort.Remove(listener); }
    }

    [Fact]
    public void SlicesAreEqualAndAtMostOnePerThread()
    {
        // Ranges are half open, and the size is the count divided by the threads, rounded up: 20 /
        // 8 gives 3. That fills six slices and leaves 2 items for a seventh, so the eighth thread
        // gets none.
        Assert.Equal([(0, 3), (3, 6), (6, 9), (9, 12), (12, 15), (15, 18), (18, 20)], TileMapSorting.Slices(20, 8));
        Assert.Equal([(0, 1)], TileMapSorting.Slices(1, 8));
        Assert.Empty(TileMapSorting.Slices(0, 8));
        Assert.Equal([(0, 4), (4, 8)], TileMapSorting.Slices(8, 2));
    }

    /// <summary>
    /// Builds a repeatable crowd from the seed. Positions are multiples of 0.05, so a spread of 600
    /// reaches 29.95 and a spread of 150 packs the tiles within 7.45. The random calls must keep
    /// their order and number, or the same seed gives another crowd.
    /// </summary>
    private static List<TileBase> Crowd(PresentationWorld w, int seed, int count, bool points, int spread = 600)
    {
        var random = new Random(seed);
        var textures = Enumerable.Range(0, 5).Select(i => PresentationWorld.NewTexture("c" + i)).ToArray();
        var tiles = new List<TileBase>();
        for (int i = 0; i < count; i++)
        {
            // Positive ground positions: the tree's region covers camera-plane y from 0 up.
            float x = random.Next(0, spread) * 0.05f, z = random.Next(0, spread) * 0.05f;
            // Width 0 makes a tile a point, ordered by tile y alone, so a crowd of points cannot
            // hold a cycle. It also skips one random draw, so the same seed gives a different
            // crowd with and without points.
            int width = points ? 0 : random.Next(0, 4), height = random.Next(0, 4);
            var rect = new Rect(-0.5f - random.Next(0, 10) * 0.1f, -0.3f, 1f + random.Next(0, 20) * 0.1f, 1f + random.Next(0, 30) * 0.1f);
            tiles.Add(w.Tile("T" + i, x, z, width, height, textures[random.Next(textures.Length)], rect));
        }
        return tiles;
    }

    [Fact]
    public void WorkersGiveTheSameOrderAsOneThreadAndEveryRun()
    {
        using var w = new PresentationWorld();
        var tiles = Crowd(w, 8103, 400, points: false);
        w.Frame();
        var withWorkers = tiles.Select(Order).ToArray();
        // Nothing has moved since the frame, so this run must reproduce the same numbers without
        // workers.
        TileMapSorting.Sort(useWorkers: false);
        var inline = tiles.Select(Order).ToArray();
        Assert.Equal(withWorkers, inline);
        w.Frame();
        Assert.Equal(withWorkers, tiles.Select(Order).ToArray());

        // The same fixture in a new world gives the same orders.
        w.Dispose();
        using var w2 = new PresentationWorld();
        var again = Crowd(w2, 8103, 400, points: false);
        w2.Frame();
        Assert.Equal(withWorkers, again.Select(Order).ToArray());
    }

    [Fact]
    public void EveryOverlappingPairIsDrawnBackToFront()
    {
        using var w = new PresentationWorld();
        // Points only, because in a cycle some overlapping pair has to be drawn against its
        // comparison and the check below could not hold.
        var tiles = Crowd(w, 81031, 300, points: true);
        w.Frame();
        int pairs = 0;
        foreach (var a in tiles)
            foreach (var b in tiles)
            {
                // Only the direction with a behind b passes, so each ordered pair is counted once.
                if (a == b || !a.rect.Overlaps(b.rect) || TileBaseComparer.Instance.Compare(a, b) <= 0) continue;
                pairs++;
                // Tiles with one texture may share an order even in different layers. With
                // different textures the order has changed at least once in between, so it must be
                // strictly smaller.
                if (a.GetRenderHash() == b.GetRenderHash()) Assert.True(Order(a) <= Order(b), $"{a.Name} {Order(a)} before {b.Name} {Order(b)}");
                else Assert.True(Order(a) < Order(b), $"{a.Name} {Order(a)} before {b.Name} {Order(b)}");
            }
        // Guards against a crowd with so few overlaps that the loop proves nothing.
        Assert.True(pairs > 100);
    }

    /// <summary>
    /// The orders a plain layer-by-layer walk gives: every pair of overlapping tiles compared, each layer
    /// found by looking at every unordered tile (none without a tile before it: those with the fewest),
    /// taken smallest texture first through the queue, the order rising at each change of texture.
    /// </summary>
    private static Dictionary<TileBase, int> LayerWalk(List<TileBase> tiles, out int cycleLayers)
    {
        // The tile indexes come from the sort, so the walk runs after one. Nodes are then numbered
        // by their place in this list, so the numbers fit the arrays.
        var byIndex = tiles.OrderBy(t => t.tileBaseIdx).ToList();
        int n = byIndex.Count;
        var nodes = byIndex.Select((t, i) => new TopoNode { tileBaseIdx = i, renderHash = t.GetRenderHash() }).ToArray();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (i != j && byIndex[i].rect.Overlaps(byIndex[j].rect) && TileBaseComparer.Instance.Compare(byIndex[i], byIndex[j]) > 0)
                {
                    // i lies behind j, so i must be drawn first: j goes on i's list and j's count
                    // of tiles still before it rises.
                    nodes[i].outLinkNodes.Add(j);
                    nodes[j].inNodesCount++;
                }
        var orders = new Dictionary<TileBase, int>();
        var done = new bool[n];
        // The first tile raises the order to one above the start, as long as its hash is not -1.
        // Both values live outside the loop, so a texture that carries on into the next layer
        // keeps its order.
        int order = TileMapSorting.TileStartingOrder, previous = -1;
        cycleLayers = 0;
        while (orders.Count < n)
        {
            var open = Enumerable.Range(0, n).Where(i => !done[i]).ToList();
            var layer = open.Where(i => nodes[i].inNodesCount == 0).ToList();
            if (layer.Count == 0)
            {
                cycleLayers++;
                // A cycle leaves no tile free. Taking the fewest still places at least one tile on
                // each pass, so the outer loop ends.
                int fewest = open.Min(i => nodes[i].inNodesCount);
                layer = open.Where(i => nodes[i].inNodesCount == fewest).ToList();
            }
            var queue = new PriorityQueue<TopoNode>();
            foreach (int i in layer) queue.Enqueue(nodes[i]);
            while (queue.Count() > 0)
            {
                var node = queue.Dequeue();
                foreach (int j in node.outLinkNodes)
                    if (!done[j]) nodes[j].inNodesCount--;
                if (node.renderHash != previous) order++;
                previous = node.renderHash;
                done[node.tileBaseIdx] = true;
                orders[byIndex[node.tileBaseIdx]] = order;
            }
        }
        return orders;
    }

    [Fact]
    public void OrdersAreThoseOfALayerByLayerWalk()
    {
        // The last crowd is packed tight: cycle after cycle, counts that fall while tiles wait.
        foreach (var (seed, count, points, spread) in new[] { (8104, 500, false, 600), (8105, 300, true, 600), (8106, 700, false, 600), (8107, 600, false, 150) })
        {
            using var w = new PresentationWorld();
            var tiles = Crowd(w, seed, count, points, spread);
            w.Frame();
            var expected = LayerWalk(tiles, out int cycleLayers);
            // Crowds with footprints must contain cycles, or the fewest-count rule would go
            // untested; points cannot form any.
            Assert.True(cycleLayers > 0 || points, $"seed {seed}: the crowd should hold cycles");
            if (spread < 600) Assert.True(cycleLayers > 20, $"seed {seed}: {cycleLayers} cycle layers");
            foreach (var useWorkers in new[] { true, false })
            {
                TileMapSorting.Sort(useWorkers);
                var wrong = tiles.Where(t => Order(t) != expected[t]).Select(t => $"{t.Name} {Order(t)} not {expected[t]}").Take(5).ToList();
                Assert.True(wrong.Count == 0, $"seed {seed}, workers {useWorkers}: " + string.Join(", ", wrong));
            }

            // Walkers: some tiles nudged (most stay in their tree node), some sent across the map.
            for (int round = 0; round < 2; round++)
            {
                for (int i = round; i < tiles.Count; i += 5)
                {
                    var p = tiles[i].GetPosition();
                    // Swapping x and z keeps their sum, so the tile moves to the mirrored tile x
                    // at the same depth: (10, 4) goes from tile x 4.24 to -4.24. The nudge below
                    // keeps the sum too and shifts tile x by only about 0.07.
                    if (i % 3 == 0) tiles[i].SetPosition(p.Y, p.X);
                    else tiles[i].SetPosition(p.X + 0.05f, p.Y - 0.05f);
                }
                bool useWorkers = round == 0;
                // Called directly and not through a frame, so the sort itself has to pick up the
                // moved rectangles, with workers in the first round and without them in the
                // second.
                TileMapSorting.Sort(useWorkers);
                // The reference is rebuilt from the tiles' present rectangles, so an order based
                // on an old tree position would differ from it.
                expected = LayerWalk(tiles, out _);
                var wrong = tiles.Where(t => Order(t) != expected[t]).Select(t => $"{t.Name} {Order(t)} not {expected[t]}").Take(5).ToList();
                Assert.True(wrong.Count == 0, $"seed {seed}, after moves, workers {useWorkers}: " + string.Join(", ", wrong));
            }
        }
    }
}
