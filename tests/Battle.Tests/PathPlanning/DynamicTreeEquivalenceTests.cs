/*
 * Feeds one seeded stream of random proxies, moves, removals, box queries and segment casts to a
 * ClassicDynamicTree and a DynamicTree, and asserts that both answer alike. Each random value is
 * drawn once and handed to both trees, so a difference can come only from the trees. Coords
 * supplies the numbers in three ranges, Recorder logs a visitor's walk, and SameNodes compares the
 * two node pools slot by slot. Other tests check box separation, growth of the pool from inside a
 * callback, and the saturating doubling behind box perimeters.
 */
using Battle.Tests.PathPlanning.Reference;
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

/// <summary>
/// The tree keeps its nodes as values and walks with its own stack; every answer (ids, boxes,
/// links, callback order, first hits, clipped casts) must be that of the tree as first written.
/// </summary>
[Collection(PathPlanningCollection.Name)]
public class DynamicTreeEquivalenceTests
{
    /// <summary>
    /// Draws from the Random that the test loop also uses, so the order of calls is part of each
    /// seeded sequence. Adding or reordering a draw changes every later step of that case.
    /// </summary>
    private sealed class Coords
    {
        private readonly Random _rng;
        private readonly int _kind;
        public Coords(Random rng, int kind) { _rng = rng; _kind = kind; }

        // 0: whole units on a battle-sized field; 1: raw values with fractions; 2: near the limits,
        // where sums and differences of bounds saturate.
        public Fixed Coord() => _kind switch
        {
            0 => (Fixed)_rng.Next(-50, 1050),
            1 => Fixed.FromRaw(_rng.NextInt64(-(1L << 42), 1L << 42)),
            _ => Fixed.FromRaw(_rng.Next(4) == 0 ? _rng.NextInt64(long.MinValue / 2, long.MaxValue / 2) : _rng.NextInt64(long.MinValue, long.MaxValue)),
        };

        /// <summary>
        /// Sizes are never negative, so the upper bound in Box cannot fall below the lower one,
        /// even where the sum saturates. In kinds 0 to 2 a size may be zero, which gives a box
        /// flattened to a line or a point.
        /// </summary>
        public Fixed Size() => _kind switch
        {
            0 => (Fixed)_rng.Next(0, 80),
            1 => Fixed.FromRaw(_rng.NextInt64(0, 1L << 39)),
            _ => Fixed.FromRaw(_rng.NextInt64(0, long.MaxValue / 4)),
        };

        public AABB Box()
        {
            Fixed x = Coord(), y = Coord();
            return new AABB(new FixedVector2(x, y), new FixedVector2(x + Size(), y + Size()));
        }

        /// <summary>
        /// In kind 0 a step is at most 15 units per axis. With an extension of 15 a first move
        /// therefore stays inside the enlarged box, while with an extension of 0 nearly any step
        /// leaves it, so both outcomes of MoveProxy come up.
        /// </summary>
        public FixedVector2 Step() => _kind switch
        {
            0 => new FixedVector2(_rng.Next(-15, 16), _rng.Next(-15, 16)),
            1 => new FixedVector2(Fixed.FromRaw(_rng.NextInt64(-(1L << 37), 1L << 37)), Fixed.FromRaw(_rng.NextInt64(-(1L << 37), 1L << 37))),
            _ => new FixedVector2(Coord(), Coord()),
        };
    }

    /// <summary>
    /// Visitor for QueryStill that asks to stop on visit number stopAt, the same rule as the
    /// lambdas given to Query, so the two logs can be compared directly.
    /// </summary>
    private struct Recorder : ILeafVisitor
    {
        public readonly List<int> Seen;
        private readonly int _stopAt;
        public Recorder(int stopAt) { Seen = new List<int>(); _stopAt = stopAt; }
        public bool Visit(int proxyId)
        {
            Seen.Add(proxyId);
            return Seen.Count < _stopAt;
        }
    }

    /// <summary>
    /// Runs over the whole capacity, unused slots included: their parentOrNext links decide which
    /// ids later proxies get, so a difference there would show only many steps afterwards. The
    /// failure text is built only once a node differs.
    /// </summary>
    private static void SameNodes(ClassicDynamicTree<int> want, DynamicTree<int> got, int step)
    {
        Assert.Equal(want._root, got._root);
        Assert.Equal(want._nodeCount, got._nodeCount);
        Assert.Equal(want._nodeCapacity, got._nodeCapacity);
        Assert.Equal(want._freeList, got._freeList);
        for (int i = 0; i < want._nodeCapacity; i++)
        {
            var w = want._nodes[i];
            var g = got._nodes[i];
            if (w.aabb.lowerBound != g.aabb.lowerBound || w.aabb.upperBound != g.aabb.upperBound || w.userData != g.userData
                || w.parentOrNext != g.parentOrNext || w.child1 != g.child1 || w.child2 != g.child2 || w.height != g.height)
                Assert.Fail($"step {step}: node {i} differs: {w.aabb} {w.userData} {w.parentOrNext} {w.child1} {w.child2} {w.height} / "
                    + $"{g.aabb} {g.userData} {g.parentOrNext} {g.child1} {g.child2} {g.height}");
        }
    }

    /// <summary>
    /// Each row is a seed, a Coords kind and the margin in whole units that the tree adds around a
    /// proxy's box.
    /// </summary>
    [Theory]
    [InlineData(11, 0, 15)]
    [InlineData(12, 0, 0)]
    [InlineData(13, 1, 15)]
    [InlineData(14, 2, 15)]
    [InlineData(15, 2, 0)]
    public void EveryAnswerIsThatOfTheClassicTree(int seed, int kind, int extension)
    {
        var rng = new Random(seed);
        var c = new Coords(rng, kind);
        var want = new ClassicDynamicTree<int> { c_aabbExtension = (Fixed)extension };
        var got = new DynamicTree<int> { c_aabbExtension = (Fixed)extension };
        var live = new List<int>();
        // Holds the boxes as last requested, without the margin. The next move starts from these,
        // not from the enlarged box in the tree.
        var tight = new Dictionary<int, AABB>();
        // One stack serves both trees in turn, so a walk that left entries behind would disturb
        // the next one; the Assert.Empty below checks for that.
        var stack = new Stack<int>();
        int user = 0;

        for (int step = 0; step < 1200; step++)
        {
            // Four in ten steps create, four move and two destroy, so the population grows by
            // about one proxy every five steps. With fewer than three live proxies the step
            // creates one whatever was drawn.
            int op = rng.Next(10);
            if (op < 4 || live.Count < 3)
            {
                var box = c.Box();
                int id = want.CreateProxy(box, ++user);
                // Equal ids are required, not just convenient: every later call addresses both
                // trees with the single id kept in live.
                Assert.Equal(id, got.CreateProxy(box, user));
                live.Add(id);
                tight[id] = box;
            }
            else if (op < 8)
            {
                int id = live[rng.Next(live.Count)];
                var d = c.Step();
                var t = tight[id];
                // Both bounds shift by the same step, but near the limits each saturates on its
                // own, so in kind 2 a moved box may change its size.
                var moved = new AABB(t.lowerBound + d, t.upperBound + d);
                Assert.Equal(want.MoveProxy(id, moved, d), got.MoveProxy(id, moved, d));
                tight[id] = moved;
            }
            else
            {
                int at = rng.Next(live.Count);
                int id = live[at];
                live.RemoveAt(at);
                want.DestroyProxy(id);
                got.DestroyProxy(id);
            }
            SameNodes(want, got, step);

            for (int q = 0; q < 3; q++)
            {
                var box = c.Box();
                int stopAt = rng.Next(1, 12);
                var seenW = new List<int>();
                var seenG = new List<int>();
                // The callback returns false on hit number stopAt and so ends the query early. If
                // fewer boxes overlap, the log holds them all.
                bool rw = want.Query(id => { seenW.Add(id); return seenW.Count < stopAt; }, box, stack, false);
                bool rg = got.Query(id => { seenG.Add(id); return seenG.Count < stopAt; }, box, stack, false);
                Assert.Equal(rw, rg);
                Assert.Equal(seenW, seenG);
                // The walk for visitors that leave the tree alone tests children before pushing them.
                var still = new Recorder(stopAt);
                // QueryStill answers true when the visitor stopped it, hence the comparison with a
                // full log. That holds too when the stopping hit happens to be the last one.
                Assert.Equal(seenW.Count == stopAt, got.QueryStill(ref still, box));
                Assert.Equal(seenW, still.Seen);
                Assert.Equal(want.Query(null, box, stack, true), got.Query(null, box, stack, true));
                Assert.Empty(stack);

                var input = new RayCastInput(new FixedVector2(c.Coord(), c.Coord()),
                    rng.Next(8) == 0 ? new FixedVector2(c.Coord(), c.Coord()) : new FixedVector2(c.Coord(), c.Coord()),
                    rng.Next(4) == 0 ? Fixed.FromRaw(rng.NextInt64(0, Fixed.One.RawValue)) : Fixed.One);
                // An exclude of -1 leaves no proxy out, since -1 is not a valid id.
                int exclude = live.Count > 0 && rng.Next(2) == 0 ? live[rng.Next(live.Count)] : -1;
                Assert.Equal(want.RayCast(null, input, stack, true, exclude), got.RayCast(null, input, stack, true, exclude));
                Assert.Equal(want.RayCast(null, input, stack, false, exclude), got.RayCast(null, input, stack, false, exclude));

                // Callbacks that go on, clip the segment to a fraction, or stop it, by turns.
                int mode = rng.Next(3);
                // Each entry pairs the id with the raw maxFraction the callback was given, so
                // comparing the logs checks the visiting order and also how far the segment had
                // been clipped at each call.
                var castW = new List<(int, long)>();
                var castG = new List<(int, long)>();
                // The answer depends only on the log's length and on values fixed for this round,
                // so two trees that visit in the same order get the same answers. In mode 1 the
                // first call clips to a half and the second to a third; in mode 2 the fraction
                // stays a few raw units below one until call number stopAt returns zero.
                Fixed Answer(List<(int, long)> log, RayCastInput inp, int id)
                {
                    log.Add((id, inp.maxFraction.RawValue));
                    int k = log.Count;
                    return mode switch
                    {
                        0 => -Fixed.One,
                        1 => Fixed.FromRaw(Fixed.One.RawValue / (k + 1)),
                        _ => k >= stopAt ? Fixed.Zero : Fixed.FromRaw(Fixed.One.RawValue - k),
                    };
                }
                bool test = rng.Next(2) == 0;
                Assert.Equal(want.RayCast((inp, id) => Answer(castW, inp, id), input, stack, test, exclude),
                    got.RayCast((inp, id) => Answer(castG, inp, id), input, stack, test, exclude));
                Assert.Equal(castW, castG);
            }
        }
        // Guards the test itself: with few proxies left, the comparisons above would have run on
        // trees too small to mean much.
        Assert.True(live.Count > 20);
    }

    [Theory]
    [InlineData(21, 0)]
    [InlineData(22, 1)]
    [InlineData(23, 2)]
    public void CastsThroughATreeThatStandsStillAnswerAsTheClassicOne(int seed, int kind)
    {
        // Long runs of casts between changes: the cast reads the copy in walk order, and every
        // change must drop it (a kept copy answers with boxes and links the tree no longer has).
        var rng = new Random(seed);
        var c = new Coords(rng, kind);
        var want = new ClassicDynamicTree<int> { c_aabbExtension = Fixed.Zero };
        var got = new DynamicTree<int> { c_aabbExtension = Fixed.Zero };
        var live = new List<int>();
        var tight = new Dictionary<int, AABB>();
        var stack = new Stack<int>();
        int user = 0, hits = 0;
        for (int round = 0; round < 30; round++)
        {
            // Round 0 makes 150 changes to build a sizeable tree; later rounds make one to five,
            // so each batch of casts follows a small change. The count is drawn once, in the
            // initializer.
            for (int k = round == 0 ? 150 : rng.Next(1, 6); k > 0; k--)
            {
                int op = rng.Next(3);
                if (op == 0 || live.Count < 10)
                {
                    var box = c.Box();
                    int id = want.CreateProxy(box, ++user);
                    Assert.Equal(id, got.CreateProxy(box, user));
                    live.Add(id);
                    tight[id] = box;
                }
                else if (op == 1)
                {
                    int id = live[rng.Next(live.Count)];
                    var d = c.Step();
                    var moved = new AABB(tight[id].lowerBound + d, tight[id].upperBound + d);
                    Assert.Equal(want.MoveProxy(id, moved, d), got.MoveProxy(id, moved, d));
                    tight[id] = moved;
                }
                else
                {
                    int at = rng.Next(live.Count);
                    want.DestroyProxy(live[at]);
                    got.DestroyProxy(live[at]);
                    live.RemoveAt(at);
                }
            }
            for (int q = 0; q < 400; q++)
            {
                // Segments of every length, some clipped (a skipped exclusion restores the whole one).
                var p1 = new FixedVector2(c.Coord(), c.Coord());
                // One segment in three is a single step long; the others join two independent
                // points.
                var p2 = rng.Next(3) == 0 ? p1 + c.Step() : new FixedVector2(c.Coord(), c.Coord());
                var input = new RayCastInput(p1, p2, rng.Next(4) == 0 ? Fixed.FromRaw(rng.NextInt64(0, Fixed.One.RawValue)) : Fixed.One);
                // A removal needs at least ten live proxies and leaves nine, so live is never
                // empty here.
                int exclude = rng.Next(2) == 0 ? live[rng.Next(live.Count)] : -1;
                int w = want.RayCast(null, input, stack, true, exclude);
                Assert.Equal(w, got.RayCast(null, input, stack, true, exclude));
                // With neither test mode nor a callback, the cast reports -1 even when the call
                // before it found a hit.
                Assert.Equal(-1, got.RayCast(null, input, stack, false, exclude));
                if (w >= 0) hits++;
            }
        }
        // One comparison at the end suffices for the pools, since a difference made in an earlier
        // round would carry on into ids or links. The -1 marks that no single step is meant.
        SameNodes(want, got, -1);
        Assert.True(hits > 100);
    }

    [Fact]
    public void SeparationIsTheBoxHelpersFormula()
    {
        var rng = new Random(77);
        for (int i = 0; i < 20000; i++)
        {
            // The new Coords wraps the same Random, so the sequence goes on and only the kind
            // changes, by turns 0, 1 and 2.
            var c = new Coords(rng, i % 3);
            var box = c.Box();
            var p1 = new FixedVector2(c.Coord(), c.Coord());
            var v = CustomMath.Cross(Fixed.One, (new FixedVector2(c.Coord(), c.Coord()) - p1).Normalized);
            var absV = CustomMath.Abs(v);
            var pc = p1 - box.GetCenter();
            var h = box.GetExtents();
            // Distance of the box centre from the line along v, less the reach of the box in that
            // direction. With centre (0, 0), extents (2, 1), p1 (0, 5) and v (0, 1) it is 5 - 1 =
            // 4; a positive result means the line misses the box.
            Fixed want = FixedMath.Abs(v.x * pc.x + v.y * pc.y) - (absV.x * h.x + absV.y * h.y);
            Assert.Equal(want, DynamicTree<int>.Separation(in box, p1, v, absV));
        }
    }

    [Fact]
    public void ACallbackThatAddsProxiesSeesTheTreeAsTheClassicOneDoes()
    {
        // Proxies made from inside a walk grow the node pool (a new array) under the walk.
        var want = new ClassicDynamicTree<int> { c_aabbExtension = Fixed.Zero };
        var got = new DynamicTree<int> { c_aabbExtension = Fixed.Zero };
        var stack = new Stack<int>();
        // Seven proxies take 13 nodes of a pool of 16, so the second one added during the query
        // below, the ninth in all, needs 17 and forces the growth in mid-walk.
        for (int i = 0; i < 7; i++)
        {
            var box = new AABB(new FixedVector2(i * 30, 0), new FixedVector2(i * 30 + 20, 20));
            Assert.Equal(want.CreateProxy(box, i), got.CreateProxy(box, i));
        }
        var all = new AABB(new FixedVector2(-1000, -1000), new FixedVector2(1000, 1000));
        var seenW = new List<int>();
        var seenG = new List<int>();
        AABB Made(int k) => new(new FixedVector2(-k * 25, 40), new FixedVector2(-k * 25 + 20, 60));
        // The first five visits each add a proxy inside the queried area, giving 12 leaves and 23
        // nodes. The count limit also bounds the walk, which could otherwise keep meeting boxes it
        // has just caused.
        want.Query(id => { seenW.Add(id); if (seenW.Count < 6) want.CreateProxy(Made(seenW.Count), 100); return true; }, all, stack, false);
        got.Query(id => { seenG.Add(id); if (seenG.Count < 6) got.CreateProxy(Made(seenG.Count), 100); return true; }, all, stack, false);
        Assert.Equal(32, got.NodeCapacity);
        Assert.Equal(seenW, seenG);

        var seg = new RayCastInput(new FixedVector2(-900, 10), new FixedVector2(500, 10), Fixed.One);
        // These boxes lie across the segment at y = 10, left of the earlier ones, so the cast can
        // meet them as well. The seven original boxes already ensure enough additions to pass 32
        // nodes.
        AABB OnLine(int k) => new(new FixedVector2(-k * 25 - 300, 0), new FixedVector2(-k * 25 - 280, 20));
        var castW = new List<int>();
        var castG = new List<int>();
        want.RayCast((_, id) => { castW.Add(id); if (castW.Count < 12) want.CreateProxy(OnLine(castW.Count), 200); return -Fixed.One; }, seg, stack, false, -1);
        got.RayCast((_, id) => { castG.Add(id); if (castG.Count < 12) got.CreateProxy(OnLine(castG.Count), 200); return -Fixed.One; }, seg, stack, false, -1);
        Assert.Equal(64, got.NodeCapacity);
        Assert.Equal(castW, castG);
        Assert.Equal(want._nodeCapacity, got._nodeCapacity);
    }

    [Fact]
    public void DoublingIsTheProductWithTwoOnTheWholeRange()
    {
        // Twice this is 2^63, one more than long.MaxValue, so it is the first positive input that
        // saturates. Its negative doubles exactly to long.MinValue, and saturation on that side
        // begins one further down.
        const long half = 1L << 62;
        // (raw in, raw out): exact doubles up to the ends of the range, saturation past them.
        var cases = new (long, long)[]
        {
            (0, 0), (1, 2), (-1, -2), (3L << 31, 3L << 32),
            (half - 1, long.MaxValue - 1), (half, long.MaxValue), (long.MaxValue, long.MaxValue),
            (-half, long.MinValue), (-half - 1, long.MinValue), (long.MinValue, long.MinValue),
        };
        foreach (var (raw, want) in cases)
        {
            Assert.Equal(want, AABB.Twice(Fixed.FromRaw(raw)).RawValue);
            Assert.Equal(want, (CustomMath.Two * Fixed.FromRaw(raw)).RawValue);
        }

        var rng = new Random(7);
        for (int i = 0; i < 200_000; i++)
        {
            // Choosing the bit width first spreads the inputs over all magnitudes; a uniform draw
            // would give almost only huge ones. Flipping the sign on odd turns lets +2^62 occur,
            // which the exclusive upper bound would rule out.
            int bits = rng.Next(1, 64);
            long raw = rng.NextInt64(-(1L << (bits - 1)), 1L << (bits - 1)) * (i % 2 == 0 ? 1 : -1);
            var x = Fixed.FromRaw(raw);
            Assert.Equal((CustomMath.Two * x).RawValue, AABB.Twice(x).RawValue);
        }

        // A 3 by 4.5 box: 15 round; a box spanning the whole range saturates.
        var box = new AABB(new FixedVector2(-1, 2), new FixedVector2((Fixed)2, (Fixed)13 / (Fixed)2));
        Assert.Equal((Fixed)15, box.GetPerimeter());
        // The width alone already exceeds the range, so the subtraction, the sum and the doubling
        // must all clamp rather than wrap to a negative perimeter.
        var huge = new AABB(new FixedVector2(Fixed.MinValue, Fixed.Zero), new FixedVector2(Fixed.MaxValue, Fixed.One));
        Assert.Equal(Fixed.MaxValue, huge.GetPerimeter());
    }
}
