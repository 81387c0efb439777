using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Map;

public class CKdTreeTests
{
    private static IMapUnit Add(CBattleMap map, int x, int y, uint sid)
    {
        IMapUnit u = map.AddUnit(new Vector2(x, y))!;
        u.SetEntity(new MapTestEntity(sid));
        return u;
    }

    private static uint Sid(IMapUnit u) => ((MapTestEntity)u.GetEntity()!).Sid;

    private static int Dist2(IMapUnit u, Vector2 q)
    {
        Vector2 p = u.GetPosition();
        return (p.x - q.x) * (p.x - q.x) + (p.y - q.y) * (p.y - q.y);
    }

    // A seeded fixture: 500 units on a 60 x 40 tile map, many sharing tiles and coordinates.
    private static (CBattleMap map, List<IMapUnit> units) RandomFixture(int seed, int count = 500)
    {
        var rng = new Random(seed);
        var map = CBattleMapTests.MakeMap(60, 40);
        var units = new List<IMapUnit>();
        for (int i = 0; i < count; i++)
        {
            // Every fifth unit lands on a coarse lattice to make equal coordinates and distances common.
            int x = i % 5 == 0 ? rng.Next(0, 30) * 200 : rng.Next(0, 6000);
            int y = i % 5 == 0 ? rng.Next(0, 20) * 200 : rng.Next(0, 4000);
            units.Add(Add(map, x, y, (uint)i + 1));
        }
        return (map, units);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NearestAndNNearestAgreeWithBruteForce(int seed)
    {
        var (map, units) = RandomFixture(seed);
        var rng = new Random(seed * 7919);
        EntityFilterDelegate oddOut = e => e.GetSID() % 2 == 1;
        var result = new List<IMapUnit>();
        for (int q = 0; q < 300; q++)
        {
            Vector2 c = new(rng.Next(-500, 6500), rng.Next(-500, 4500));
            int range = q % 3 == 0 ? 0 : rng.Next(1, 1500);
            EntityFilterDelegate? filter = q % 2 == 0 ? null : oddOut;
            var kept = units.Where(u => filter == null || !filter(u.GetEntity()!)).ToList();
            var sorted = kept.Select(u => Dist2(u, c)).OrderBy(d => d).ToList();

            IMapUnit? one = map.GetNearestUnit(c, range, filter);
            bool inRange = range <= 0 || range * range >= sorted[0];
            if (!inRange)
                Assert.Null(one);
            else
            {
                Assert.NotNull(one);
                Assert.Equal(sorted[0], Dist2(one, c));
                Assert.True(filter == null || !filter(one.GetEntity()!));
            }

            int n = 1 + q % 12;
            bool any = map.GetNearestUnit(c, range, filter, result, n);
            var expected = sorted.Take(n).Where(d => range == 0 || range * range >= d).ToList();
            Assert.Equal(expected, result.Select(u => Dist2(u, c)).ToList());
            Assert.Equal(expected.Count > 0, any);
            Assert.Equal(result.Count, result.Distinct().Count());
        }
    }

    // The search bounded by the range must give the very units (not just equal distances) of the
    // plain search, ties included, since the first unit met among equals is the answer.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RangeBoundedSearchGivesTheSameUnitsAsThePlainOne(int seed)
    {
        var (map, _) = RandomFixture(seed, seed == 6 ? 1200 : 500);
        var rng = new Random(seed * 104729);
        EntityFilterDelegate oddOut = e => e.GetSID() % 2 == 1;
        EntityFilterDelegate mostOut = e => e.GetSID() % 7 != 0;
        var plain = new List<IMapUnit>();
        var bounded = new List<IMapUnit>();
        for (int q = 0; q < 600; q++)
        {
            // Lattice points as centres make equal distances common.
            Vector2 c = q % 4 == 0 ? new(rng.Next(0, 30) * 200 + 100, rng.Next(0, 20) * 200)
                                   : new(rng.Next(-500, 6500), rng.Next(-500, 4500));
            int range = (q % 5) switch { 0 => 0, 1 => -rng.Next(1, 800), 2 => 200 * rng.Next(1, 8), _ => rng.Next(1, 2500) };
            EntityFilterDelegate? filter = (q % 3) switch { 0 => null, 1 => oddOut, _ => mostOut };

            Assert.Same(map.GetNearestUnit(c, range, filter), map.GetNearestUnit(c, range, filter, true, null));

            int n = 1 + q % 12;
            bool anyPlain = map.GetNearestUnit(c, range, filter, plain, n);
            bool anyBounded = map.GetNearestUnit(c, range, filter, bounded, n, true, null);
            Assert.Equal(anyPlain, anyBounded);
            Assert.Equal(plain, bounded);
        }
    }

    private static void MoveALittle(CBattleMap map, IMapUnit u, Random rng, int step)
    {
        Vector2 to = new(Math.Clamp(u.GetPosition().x + rng.Next(-step, step + 1), 0, 5999),
            Math.Clamp(u.GetPosition().y + rng.Next(-step, step + 1), 0, 3999));
        Assert.True(map.MoveUnitAdaptable(u, ref to, true));
    }

    // A filter that notes the first unit it takes that has a mark, within a cap measured as the AI
    // measures (the integer root of a 32-bit square). Meeting the units up to the first noted, within
    // the cap's bound, must note the unit the plain search notes, for one unit and for lists, on a
    // fresh tree and on one whose units moved or were removed after the build.
    [Theory]
    [InlineData(7, "fresh")]
    [InlineData(8, "fresh")]
    [InlineData(9, "moving")]
    [InlineData(10, "removing")]
    public void MeetingUnitsNotesTheUnitThePlainSearchNotesFirst(int seed, string change)
    {
        var (map, units) = RandomFixture(seed, 800);
        var bySid = units.ToDictionary(Sid);
        var rng = new Random(seed * 31);
        var list = new List<IMapUnit>();
        int notedSomething = 0, notedNothing = 0;
        for (int q = 0; q < 2400; q++)
        {
            if (q % 50 == 0)
            {
                map.InvalidateKdTree();
                map.GetNearestUnit(Vector2.ZERO, 0, null);
            }
            if (change == "moving")
                MoveALittle(map, units[rng.Next(units.Count)], rng, 80);
            if (change == "removing" && q % 8 == 0)
            {
                int gone = rng.Next(units.Count);
                Assert.True(map.RemoveUnit(units[gone]));
                units.RemoveAt(gone);
            }
            Vector2 c = q % 4 == 0 ? units[rng.Next(units.Count)].GetPosition() : new(rng.Next(-500, 6500), rng.Next(-500, 4500));
            // Only a tree as built bounds what a search may leave out.
            if (change == "fresh") Assert.True(map.SplitsBoundSearches(c));
            if (change == "moving") Assert.False(map.SplitsBoundSearches(c));
            int cap = (q % 4) switch { 0 => -1, 1 => rng.Next(0, 300), 2 => 200 * rng.Next(1, 6), _ => rng.Next(0, 3000) };
            int mark = (q % 5) switch { 0 => 3, 1 => 11, 2 => 37, _ => 97 };
            uint taken = q % 2 == 0 ? 2u : 5u;
            uint noted = 0;
            int asked = 0;
            EntityFilterDelegate filter = e =>
            {
                asked++;
                if (e.GetSID() % taken == 1) return true;
                Vector2 p = bySid[e.GetSID()].GetPosition();
                int dx = p.x - c.x, dy = p.y - c.y;
                if (noted == 0 && e.GetSID() % mark == 0 && (int)Math.Sqrt(unchecked(dx * dx + dy * dy)) <= cap)
                    noted = e.GetSID();
                return false;
            };
            int n = q % 3 == 0 ? 1 : 1 + q % 9;
            if (n == 1) map.GetNearestUnit(c, 0, filter);
            else map.GetNearestUnit(c, 0, filter, list, n);
            uint plainNoted = noted;
            int plainAsked = asked;

            noted = 0;
            asked = 0;
            long bound = cap < 0 ? -1 : ((long)cap + 1) * (cap + 1);
            if (bound >= 0)
                map.MeetNearestUnits(c, filter, n, bound, () => noted != 0);
            Assert.Equal(plainNoted, noted);
            Assert.True(asked <= plainAsked);
            if (noted != 0) notedSomething++;
            else notedNothing++;
        }
        // The fixture exercises both outcomes.
        Assert.True(notedSomething > 50 && notedNothing > 50, $"{notedSomething} noted, {notedNothing} not");
    }

    // Searches told that the filter refuses a camp leave that camp's subtrees out; they must answer
    // with the very units of the plain searches and let a noting filter take the same units in the
    // same order, on a fresh tree and on one whose units moved, were removed or were added since
    // (churn: one removed and one added between two searches, the count unchanged).
    [Theory]
    [InlineData(11, "fresh")]
    [InlineData(12, "fresh")]
    [InlineData(13, "moving")]
    [InlineData(14, "removing")]
    [InlineData(15, "adding")]
    [InlineData(16, "churn")]
    public void SearchesLeavingARefusedCampOutAnswerAsThePlainOnes(int seed, string change)
    {
        var rng = new Random(seed);
        var map = CBattleMapTests.MakeMap(60, 40);
        var units = new List<IMapUnit>();
        uint next = 1;
        IMapUnit AddOne()
        {
            // Camps 1 to 3 holding mostly their own third of the map, a few strays and units
            // without a creation record; a lattice makes ties common.
            uint sid = next++;
            int x = sid % 5 == 0 ? rng.Next(0, 30) * 200 : rng.Next(0, 6000);
            int y = sid % 5 == 0 ? rng.Next(0, 20) * 200 : rng.Next(0, 4000);
            uint? camp = sid % 31 == 0 ? null : sid % 29 == 0 ? (uint)rng.Next(1, 4) : (uint)(1 + x / 2000);
            IMapUnit u = map.AddUnit(new Vector2(x, y))!;
            u.SetEntity(new MapTestEntity(sid, camp));
            return u;
        }
        for (int i = 0; i < 800; i++)
            units.Add(AddOne());
        var bySid = units.ToDictionary(Sid);
        var plain = new List<IMapUnit>();
        var leaving = new List<IMapUnit>();
        var takenPlain = new List<uint>();
        var takenLeaving = new List<uint>();
        long askedPlain = 0, askedLeaving = 0;
        for (int q = 0; q < 1500; q++)
        {
            if (q % 50 == 0)
            {
                map.InvalidateKdTree();
                map.GetNearestUnit(Vector2.ZERO, 0, null);
            }
            if (change == "moving")
                MoveALittle(map, units[rng.Next(units.Count)], rng, 80);
            if ((change == "removing" || change == "churn") && q % 6 == 0)
            {
                int gone = rng.Next(units.Count);
                Assert.True(map.RemoveUnit(units[gone]));
                units.RemoveAt(gone);
            }
            if ((change == "adding" && q % 6 == 3) || (change == "churn" && q % 6 == 0))
            {
                IMapUnit u = AddOne();
                units.Add(u);
                bySid[Sid(u)] = u;
            }
            Vector2 c = q % 4 == 0 ? units[rng.Next(units.Count)].GetPosition() : new(rng.Next(-500, 6500), rng.Next(-500, 4500));
            int range = (q % 5) switch { 0 => 0, 1 => -rng.Next(1, 800), 2 => 200 * rng.Next(1, 8), _ => rng.Next(1, 2500) };
            uint refused = (q % 4) switch { 0 => 1, 1 => 2, 2 => 3, _ => 9 };
            uint other = q % 3 == 0 ? 2u : 5u;
            int n = q % 3 == 0 ? 1 : 1 + q % 9;
            bool Refuses(IEntity e) => e.GetCreateEntityContext()?.CampID == refused || e.GetSID() % other == 1;
            EntityFilterDelegate pure = Refuses;

            Assert.Same(map.GetNearestUnit(c, range, pure), map.GetNearestUnit(c, range, pure, false, refused));
            Assert.Same(map.GetNearestUnit(c, range, pure, true, null), map.GetNearestUnit(c, range, pure, true, refused));
            Assert.Equal(map.GetNearestUnit(c, range, pure, plain, n), map.GetNearestUnit(c, range, pure, leaving, n, false, refused));
            Assert.Equal(plain, leaving);
            Assert.Equal(map.GetNearestUnit(c, range, pure, plain, n, true, null), map.GetNearestUnit(c, range, pure, leaving, n, true, refused));
            Assert.Equal(plain, leaving);

            // A filter that notes the first marked unit within a cap: it must take the same units in
            // the same order, in the plain walk and in the walk meeting the units within the cap.
            int cap = rng.Next(0, 3000);
            int mark = q % 2 == 0 ? 11 : 37;
            uint noted = 0;
            List<uint> taken = takenPlain;
            bool asking = false;
            EntityFilterDelegate noting = e =>
            {
                if (e.GetCreateEntityContext()?.CampID == refused)
                {
                    if (asking) askedLeaving++;
                    else askedPlain++;
                }
                if (Refuses(e)) return true;
                taken.Add(e.GetSID());
                Vector2 p = bySid[e.GetSID()].GetPosition();
                int dx = p.x - c.x, dy = p.y - c.y;
                if (noted == 0 && e.GetSID() % mark == 0 && (int)Math.Sqrt(unchecked(dx * dx + dy * dy)) <= cap)
                    noted = e.GetSID();
                return false;
            };
            long bound = ((long)cap + 1) * (cap + 1);
            foreach (bool meet in new[] { false, true })
            {
                takenPlain.Clear();
                takenLeaving.Clear();
                noted = 0;
                taken = takenPlain;
                asking = false;
                if (meet) map.MeetNearestUnits(c, noting, n, bound, () => noted != 0);
                else if (n == 1) map.GetNearestUnit(c, 0, noting);
                else map.GetNearestUnit(c, 0, noting, plain, n);
                uint notedPlain = noted;
                noted = 0;
                taken = takenLeaving;
                asking = true;
                if (meet) map.MeetNearestUnits(c, noting, n, bound, () => noted != 0, refused);
                else if (n == 1) map.GetNearestUnit(c, 0, noting, false, refused);
                else map.GetNearestUnit(c, 0, noting, leaving, n, false, refused);
                Assert.Equal(notedPlain, noted);
                Assert.Equal(takenPlain, takenLeaving);
            }
        }
        // Most units of the refused camps were left out rather than asked about while the nodes
        // hold the units they were built over (after a removal they name the next unit in the list).
        Assert.True(askedPlain > 1000, $"refused camp asked {askedPlain} times plain");
        if (change is "fresh" or "moving" or "adding")
            Assert.True(askedLeaving < askedPlain / 2, $"refused camp asked {askedLeaving} times leaving out, {askedPlain} plain");
        else
            Assert.True(askedLeaving < askedPlain, $"refused camp asked {askedLeaving} times leaving out, {askedPlain} plain");
    }

    // The build's sort leaves equal keys in the order of the textbook heap sort that swaps at every
    // step (which of them becomes a median decides answers); inputs from all keys equal to nearly
    // all distinct, and already sorted or reversed runs as a parent's sort hands its halves on.
    [Theory]
    [InlineData(0, 1, "random")]
    [InlineData(1, 1, "random")]
    [InlineData(2, 1, "random")]
    [InlineData(3, 2, "random")]
    [InlineData(7, 2, "random")]
    [InlineData(64, 1, "random")]
    [InlineData(64, 3, "random")]
    [InlineData(257, 5, "random")]
    [InlineData(1000, 40, "random")]
    [InlineData(1000, 1_000_000, "random")]
    [InlineData(500, 7, "sorted")]
    [InlineData(500, 7, "reversed")]
    public void TheBuildSortOrdersEqualKeysAsTheSwappingHeapSort(int size, int keyRange, string shape)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var rng = new Random(seed * 7919 + size);
            int[] keys = Enumerable.Range(0, size).Select(_ => rng.Next(0, keyRange)).ToArray();
            if (shape == "sorted") Array.Sort(keys);
            if (shape == "reversed") { Array.Sort(keys); Array.Reverse(keys); }
            int[] idx = Enumerable.Range(0, size).Select(i => 3 * i + 1).ToArray();
            int[] refKeys = (int[])keys.Clone(), refIdx = (int[])idx.Clone();

            CKdTree.HeapSort(keys, idx);
            SwappingHeapSort(refKeys, refIdx);

            Assert.Equal(refIdx, idx);
            Assert.Equal(refKeys, keys);
            for (int i = 1; i < size; i++)
                Assert.True(keys[i - 1] <= keys[i]);
        }
    }

    // The split rule's means and variances divide by the unit count in Fixed; the build takes the
    // quotient by one 64-bit division of the raw value. Truncation is towards zero (raw -1 / 2 is
    // 0, not -1), and the saturated sums of a range far off divide without overflow.
    [Theory]
    [InlineData(7L << 32, 2, 15032385536L)]          // 7 / 2 = 3.5
    [InlineData(-(7L << 32), 2, -15032385536L)]      // -3.5
    [InlineData(1L, 2, 0L)]                          // 2^-33 truncates to 0
    [InlineData(-1L, 2, 0L)]                         // towards zero, not down
    [InlineData(-3L, 2, -1L)]
    [InlineData(10L << 32, 3, 14316557653L)]         // 3.333...: 42949672960 / 3 = 14316557653.33
    [InlineData(long.MaxValue, 3, 3074457345618258602L)]
    [InlineData(long.MinValue, 2, -4611686018427387904L)]
    [InlineData(long.MinValue, 4096, -2251799813685248L)]
    [InlineData(5L << 32, 1, 5L << 32)]
    public void TheSplitRuleDividesByTheCountAsFixedDoes(long raw, int size, long expectedRaw)
    {
        var value = FixedPoint.Fixed.FromRaw(raw);
        Assert.Equal(expectedRaw, CKdTree.DivideBySize(value, size).RawValue);
        Assert.Equal((value / new FixedPoint.Fixed(size)).RawValue, CKdTree.DivideBySize(value, size).RawValue);
    }

    // The split rule's sum of squared deviations, taken in one pass from the sum and the sum of
    // squares, is the Fixed sum of Fixed squares: hand-worked small sets (0, 10, 20: 200; 0, 1:
    // 0.25 + 0.25 = 2^31 raw; 0, 0, 1: mean 1/3 truncated and each raw square rounded down),
    // negative coordinates, and spreads whose Fixed sum saturates.
    [Theory]
    [InlineData(new[] { 0, 10, 20 }, 200L << 32)]
    [InlineData(new[] { 0, 1 }, 1L << 31)]
    [InlineData(new[] { 7 }, 0L)]
    [InlineData(new[] { -5, -5, -5, -5 }, 0L)]
    [InlineData(new[] { -3, 3 }, 18L << 32)]
    [InlineData(new[] { 0, 0, 1 }, 2863311530L)]         // 2/3 below the exact 2863311530.67
    [InlineData(new[] { -1000000, 1000000, 999999, -999999, 0 }, long.MaxValue)]
    [InlineData(new[] { 1048575, -1048575, 1048575 }, long.MaxValue)]
    [InlineData(new[] { 46340, 0 }, 4611496936787148800L)] // 2 * 23170^2, just fits
    public void TheSplitRulesSquaresSumAsTheFixedLoop(int[] coords, long expectedRaw)
    {
        long sum = 0, sumOfSquares = 0;
        foreach (int c in coords)
        {
            sum += c;
            sumOfSquares += (long)c * c;
        }
        var mean = CKdTree.DivideBySize(new FixedPoint.Fixed(sum), coords.Length);
        var loop = FixedPoint.Fixed.Zero;
        foreach (int c in coords)
        {
            var d = new FixedPoint.Fixed(c) - mean;
            loop += d * d;
        }
        var pass = CKdTree.SumOfSquaredDeviations(sum, sumOfSquares, coords.Length, mean);
        Assert.Equal(expectedRaw, pass.RawValue);
        Assert.Equal(loop.RawValue, pass.RawValue);
    }

    private static void SwappingHeapSort(int[] key, int[] idx)
    {
        void Swap(int a, int b)
        {
            (key[a], key[b]) = (key[b], key[a]);
            (idx[a], idx[b]) = (idx[b], idx[a]);
        }
        void Sift(int root, int size)
        {
            while (true)
            {
                int child = 2 * root + 1;
                if (child >= size) return;
                if (child + 1 < size && key[child] < key[child + 1]) child++;
                if (key[root] >= key[child]) return;
                Swap(root, child);
                root = child;
            }
        }
        for (int i = key.Length / 2 - 1; i >= 0; i--)
            Sift(i, key.Length);
        for (int end = key.Length - 1; end > 0; end--)
        {
            Swap(0, end);
            Sift(0, end);
        }
    }

    // While no unit was added, removed or moved since the build the walks read the build's copy of
    // the positions: the answers must be those read from the units, and every kind of change the
    // map makes must end that (a move within a tile, to another tile, a slide along a blocked
    // tile within the tile, an add, a removal).
    [Theory]
    [InlineData("none")]
    [InlineData("moved within its tile")]
    [InlineData("moved to another tile")]
    [InlineData("slid within its tile")]
    [InlineData("added")]
    [InlineData("removed")]
    public void WalksReadTheBuildsPositionsOnlyWhileNoUnitChanged(string change)
    {
        var rng = new Random(31);
        var map = CBattleMapTests.MakeMap(60, 40, null, (1, 2));
        var units = new List<IMapUnit>();
        for (int i = 0; i < 400; i++)
        {
            int x = i % 4 == 0 ? rng.Next(0, 30) * 200 : rng.Next(0, 6000);
            int y = i % 4 == 0 ? rng.Next(0, 20) * 200 : rng.Next(0, 4000);
            units.Add(Add(map, x, y, (uint)i + 1));
        }
        IMapUnit mover = Add(map, 120, 150, 1000);
        units.Add(mover);
        map.GetNearestUnit(Vector2.ZERO, 0, null);
        Assert.True(map.KdTree.UnitsAsBuilt);

        Vector2 to;
        switch (change)
        {
            case "moved within its tile":
                to = new Vector2(170, 110);
                Assert.True(map.MoveUnitAdaptable(mover, ref to, false));
                break;
            case "moved to another tile":
                to = new Vector2(2500, 1500);
                Assert.True(map.MoveUnitAdaptable(mover, ref to, true));
                break;
            case "slid within its tile":
                // The diagonal step ends on the blocked tile (1, 2): the unit slides along x only.
                to = new Vector2(190, 250);
                Assert.True(map.MoveUnitAdaptable(mover, ref to, false));
                Assert.Equal(new Vector2(190, 150), mover.GetPosition());
                break;
            case "added":
                units.Add(Add(map, 3000, 2000, 2000));
                break;
            case "removed":
                Assert.True(map.RemoveUnit(units[7]));
                break;
        }
        bool asBuilt = map.KdTree.UnitsAsBuilt;
        Assert.Equal(change == "none", asBuilt);

        EntityFilterDelegate pure = e => e.GetSID() % 3 == 0;
        var fromBuild = new List<IMapUnit>();
        var fromUnits = new List<IMapUnit>();
        for (int q = 0; q < 400; q++)
        {
            Vector2 c = q % 3 == 0 ? units[rng.Next(units.Count)].GetPosition() : new(rng.Next(0, 6000), rng.Next(0, 4000));
            int range = q % 4 == 0 ? 0 : rng.Next(1, 1500);
            int n = 1 + q % 6;
            IMapUnit? one = map.GetNearestUnit(c, range, pure, true, null);
            map.GetNearestUnit(c, range, pure, fromBuild, n, true, null);
            map.KdTree.UnitsAsBuilt = false;
            Assert.Same(map.GetNearestUnit(c, range, pure), one);
            map.GetNearestUnit(c, range, pure, fromUnits, n);
            Assert.Equal(fromUnits, fromBuild);
            map.KdTree.UnitsAsBuilt = asBuilt;
        }
    }

    [Fact]
    public void ThreeUnitsInARowSplitOnX()
    {
        var map = CBattleMapTests.MakeMap(5, 5);
        Add(map, 20, 50, 3);
        Add(map, 0, 50, 1);
        Add(map, 10, 50, 2);
        Assert.NotNull(map.GetNearestUnit(Vector2.ZERO, 0, null)); // builds
        CKdTree tree = map.KdTree;
        Assert.Equal(2u, Sid(tree.GetUnitByIndex(1)));
        Assert.Equal(1u, Sid(tree.GetUnitByIndex(2)));
        Assert.Equal(3u, Sid(tree.GetUnitByIndex(3)));
    }

    [Fact]
    public void EqualDistancesKeepTheUnitMetFirst()
    {
        var map = CBattleMapTests.MakeMap(5, 5);
        Add(map, 110, 100, 1);
        Add(map, 90, 100, 2);
        // Sorted by x the root is (110, 100) and its left child (90, 100); from (100, 100) the walk
        // goes left first, so (90, 100) is met first and the root, equally near, does not replace it.
        Assert.Equal(2u, Sid(map.GetNearestUnit(new Vector2(100, 100), 0, null)!));
        var result = new List<IMapUnit>();
        Assert.True(map.GetNearestUnit(new Vector2(100, 100), 0, null, result, 2));
        Assert.Equal(new uint[] { 2, 1 }, result.Select(Sid).ToArray());
        Assert.True(map.GetNearestUnit(new Vector2(100, 100), 0, null, result, 1));
        Assert.Equal(new uint[] { 2 }, result.Select(Sid).ToArray());
    }

    [Fact]
    public void TiesOnALatticeAreTheSameOnEveryRun()
    {
        // Every query point lies equally far from four units, so the answer depends only on the
        // build's order among equal coordinates. Pinned: a change here changes battles.
        var map = CBattleMapTests.MakeMap(12, 12);
        uint sid = 1;
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                Add(map, x * 100, y * 100, sid++);
        var answers = new List<uint>();
        var result = new List<IMapUnit>();
        for (int q = 0; q < 9; q += 2)
        {
            Vector2 c = new(q * 100 + 50, (8 - q) * 100 + 50);
            answers.Add(Sid(map.GetNearestUnit(c, 0, null)!));
            map.GetNearestUnit(c, 0, null, result, 4);
            answers.AddRange(result.Select(Sid));
        }
        Assert.Equal(PinnedLatticeAnswers, answers.ToArray());
    }

    private static readonly uint[] PinnedLatticeAnswers =
        [81, 81, 91, 92, 82, 73, 73, 64, 63, 74, 45, 45, 46, 56, 55, 37, 37, 38, 28, 27, 9, 9, 10, 19, 20];

    [Fact]
    public void RangeRules()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        Add(map, 100, 100, 1);
        Add(map, 130, 100, 2);
        Add(map, 100, 150, 3);
        Vector2 q = new(100, 100);
        Assert.Equal(1u, Sid(map.GetNearestUnit(Vector2.ZERO, 0, null)!));
        Assert.Equal(1u, Sid(map.GetNearestUnit(Vector2.ZERO, -1, null)!));
        Assert.Null(map.GetNearestUnit(Vector2.ZERO, 100, null));

        var result = new List<IMapUnit>();
        // The third nearest lies 50 away, outside 40: two units.
        Assert.True(map.GetNearestUnit(q, 40, null, result, 3));
        Assert.Equal(new uint[] { 1, 2 }, result.Select(Sid).ToArray());
        // A negative range limits the n-unit query by its size.
        Assert.True(map.GetNearestUnit(q, -40, null, result, 3));
        Assert.Equal(new uint[] { 1, 2 }, result.Select(Sid).ToArray());
        // Candidates out of range still take their places among the count.
        Assert.False(map.GetNearestUnit(new Vector2(900, 900), 10, null, result, 3));
        Assert.Empty(result);

        Assert.Null(map.GetNearestUnit(q, 0, _ => true));
        result.Add(map.AllUnits[0]);
        Assert.False(map.GetNearestUnit(q, 0, _ => true, result, 3));
        Assert.Empty(result);
    }

    [Fact]
    public void TreeIsRebuiltOnlyWhenMarkedStale()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        IMapUnit a = Add(map, 500, 500, 1);
        Assert.Same(a, map.GetNearestUnit(Vector2.ZERO, 0, null));

        // Added after the build and not marked stale: index 1 is in no node.
        IMapUnit b = Add(map, 100, 100, 2);
        Assert.Same(a, map.GetNearestUnit(Vector2.ZERO, 0, null));
        map.InvalidateKdTree();
        Assert.Same(b, map.GetNearestUnit(Vector2.ZERO, 0, null));

        // Moving keeps the old structure but reads the current position.
        Vector2 dest = new(150, 150);
        Assert.True(map.MoveUnitAdaptable(b, ref dest, false));
        Assert.Same(b, map.GetNearestUnit(new Vector2(160, 160), 0, null));
    }

    [Fact]
    public void AnEmptyBuildLeavesTheRootAsAllocated()
    {
        // A build over no units resets node 0 only; the root keeps its first state, which names
        // list index 0 with no children, so a unit added afterwards is that root.
        var map = CBattleMapTests.MakeMap(10, 10);
        Assert.Null(map.GetNearestUnit(Vector2.ZERO, 0, null));
        IMapUnit a = Add(map, 500, 500, 1);
        Add(map, 100, 100, 2);
        Assert.Same(a, map.GetNearestUnit(Vector2.ZERO, 0, null));
    }

    // List [U0 (20,0), U1 (0,0), U2 (10,0), U3 (30,0)] splits on x (no spread in y): sorted
    // 1, 2, 0, 3, so node 1 = index 0 (x 20), node 2 = index 2 (x 10, one left child),
    // node 4 = index 1 (x 0), node 3 = index 3 (x 30).
    private static (CBattleMap map, IMapUnit[] u) RowOfFour()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        IMapUnit[] u = [Add(map, 20, 0, 10), Add(map, 0, 0, 11), Add(map, 10, 0, 12), Add(map, 30, 0, 13)];
        Assert.Same(u[1], map.GetNearestUnit(new Vector2(1, 0), 0, null)); // builds
        return (map, u);
    }

    [Fact]
    public void ARemovalLeavesTheTreeIndexingTheShortenedList()
    {
        var (map, u) = RowOfFour();
        Assert.True(map.RemoveUnit(u[1]));
        // The list is now [U0, U2, U3]: node 2 (index 2) names U3, node 4 (index 1) U2, and
        // node 3 (index 3) lies past the end, so it holds no unit.
        CKdTree tree = map.KdTree;
        Assert.Same(u[0], tree.GetUnitByIndex(1));
        Assert.Same(u[3], tree.GetUnitByIndex(2));
        Assert.Same(u[2], tree.GetUnitByIndex(4));

        // From (29, 0): root U0 (x 20 < 29) -> node 3 first: nothing there; U0 at 81; 81 < 81 is
        // false, so node 2: its left child U2 at 361 goes behind, then U3 at 1 in front.
        var result = new List<IMapUnit>();
        Assert.True(map.GetNearestUnit(new Vector2(29, 0), 0, null, result, 4));
        Assert.Equal([u[3], u[0], u[2]], result);
        Assert.Same(u[3], map.GetNearestUnit(new Vector2(29, 0), 0, null));
        // The removed unit is in no answer, even from where it stood.
        Assert.Same(u[2], map.GetNearestUnit(new Vector2(1, 0), 0, null));

        // A unit added now takes index 3: node 3 names it.
        IMapUnit u4 = Add(map, 25, 0, 14);
        Assert.Same(u4, map.GetNearestUnit(new Vector2(26, 0), 0, null));

        // Every node past the end: the walk still ends, with nothing found.
        Assert.True(map.RemoveUnit(u[0]));
        Assert.True(map.RemoveUnit(u[2]));
        Assert.True(map.RemoveUnit(u[3]));
        Assert.True(map.RemoveUnit(u4));
        Assert.Null(map.GetNearestUnit(new Vector2(26, 0), 0, null));
        Assert.False(map.GetNearestUnit(new Vector2(26, 0), 0, null, result, 2));
        Assert.Empty(result);

        map.InvalidateKdTree();
        IMapUnit back = Add(map, 70, 70, 15);
        map.InvalidateKdTree();
        Assert.Same(back, map.GetNearestUnit(Vector2.ZERO, 0, null));
    }

    [Fact]
    public void AMovedUnitCanHideBehindASplitLine()
    {
        // [B (10,0), A (20,0), C (30,0)]: root A, left B, right C. B then walks to (50, 0).
        var map = CBattleMapTests.MakeMap(10, 10);
        IMapUnit b = Add(map, 10, 0, 1);
        Add(map, 20, 0, 2);
        IMapUnit c = Add(map, 30, 0, 3);
        Assert.NotNull(map.GetNearestUnit(Vector2.ZERO, 0, null));
        Vector2 dest = new(50, 0);
        Assert.True(map.MoveUnitAdaptable(b, ref dest, false));
        // From (45, 0): right first, C at 225; A at 625; 225 < (45 - 20)^2 prunes the left side,
        // where B now stands 5 away.
        Assert.Same(c, map.GetNearestUnit(new Vector2(45, 0), 0, null));
    }

    [Fact]
    public void TheRangeBoundedSearchAnswersAsThePlainOneAfterUnitsMoved()
    {
        // [B (10,0), A (20,0)]: root A (x 20), its left child B. B then walks to (60, 0).
        var map = CBattleMapTests.MakeMap(10, 10);
        IMapUnit b = Add(map, 10, 0, 1);
        Add(map, 20, 0, 2);
        Assert.NotNull(map.GetNearestUnit(Vector2.ZERO, 0, null));
        Vector2 dest = new(60, 0);
        Assert.True(map.MoveUnitAdaptable(b, ref dest, false));
        // From (60, 0) with range 10: the root A (1600) is the first result and 1600 < 40^2 is
        // false, so the walk goes on to B at 0. A search starting from the range would have
        // stopped at the root.
        Vector2 q = new(60, 0);
        Assert.Same(b, map.GetNearestUnit(q, 10, null));
        Assert.Same(b, map.GetNearestUnit(q, 10, null, true, null));
        var result = new List<IMapUnit>();
        Assert.True(map.GetNearestUnit(q, 10, null, result, 2, true, null));
        Assert.Equal([b], result);
        Assert.True(map.GetNearestUnit(q, -10, null, result, 2, true, null));
        Assert.Equal([b], result);
    }

    [Fact]
    public void MoreUnitsThanTheCapacityGrowTheTreeAndLogOnce()
    {
        var field = new MapTestField();
        var map = CBattleMapTests.MakeMap(20, 20, field);
        var rng = new Random(5);
        for (int i = 0; i < CKdTree.DEFAULT_MAX_ELEMENTS + 10; i++)
            Add(map, rng.Next(0, 2000), rng.Next(0, 2000), (uint)i + 1);
        Vector2 q = new(777, 1234);
        IMapUnit? found = map.GetNearestUnit(q, 0, null);
        Assert.NotNull(found);
        Assert.Equal(map.AllUnits.Min(u => Dist2(u, q)), Dist2(found, q));
        Assert.Equal((2, "battlemap k-d tree buffer too small4106", 0), field.Logs.Single());
        map.InvalidateKdTree();
        Assert.NotNull(map.GetNearestUnit(q, 0, null));
        Assert.Single(field.Logs);

        // The tree on its own still refuses a build over its capacity.
        var tree = new CKdTree();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => tree.Build(map.AllUnits));
        Assert.Contains("battlemap k-d tree buffer too small4106", e.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(1000)]
    [InlineData(2047)]
    [InlineData(2048)]
    [InlineData(3071)]
    [InlineData(4095)]
    [InlineData(4096)]
    public void NodeIndicesStayWithinTheDefaultBuffers(int count)
    {
        var units = new List<IMapUnit>();
        var map = new CBattleMap(null);
        for (int i = 0; i < count; i++)
        {
            var u = new CMapUnit(map);
            u.SetPosition(new Vector2(i * 7 % 1000, i * 13 % 1000));
            units.Add(u);
        }
        var tree = new CKdTree();
        Assert.Equal(8190, tree.MAX_TREE_NODE_NUM);
        Assert.True(tree.Build(units));
        KdNode.CheckPoint cp = default;
        Assert.True(tree.FindNearestOld(new Vector2(3, 3), ref cp, null));
    }

    [Fact]
    public void SquaredDistancesAreFormedIn32Bits()
    {
        // (46341, 46341) from the origin: 2 * 2147488281 wraps to 9266, nearer than 1000^2.
        // Spread in x 22670.5^2 < in y 23170.5^2: split on y, so the far unit is the root, the
        // near one its left child; (0 - 46341)^2 wraps negative and prunes nothing.
        var map = new CBattleMap(null);
        var far = new CMapUnit(map);
        far.SetPosition(new Vector2(46341, 46341));
        var near = new CMapUnit(map);
        near.SetPosition(new Vector2(1000, 0));
        var tree = new CKdTree();
        Assert.True(tree.Build(new List<IMapUnit> { far, near }));

        KdNode.CheckPoint one = default;
        Assert.True(tree.FindNearestOld(Vector2.ZERO, ref one, null));
        Assert.Same(far, tree.GetUnitByIndex(one.iNodeIdx));
        Assert.Equal(9266, one.nDistancePow2);

        var many = new List<KdNode.CheckPoint>();
        Assert.True(tree.FindNearest(Vector2.ZERO, null, many, 2));
        Assert.Equal(new IMapUnit[] { far, near }, many.Select(c => tree.GetUnitByIndex(c.iNodeIdx)).ToArray());
        Assert.Equal(new[] { 9266, 1000000 }, many.Select(c => c.nDistancePow2).ToArray());
    }

    [Fact]
    public void RangesSquareIn32Bits()
    {
        // 46341^2 wraps to -2147479015: no unit is in that range.
        var map = CBattleMapTests.MakeMap(10, 10);
        Add(map, 100, 100, 1);
        Assert.Null(map.GetNearestUnit(Vector2.ZERO, 46341, null));
        Assert.Null(map.GetNearestUnit(Vector2.ZERO, 46341, null, true, null));
        var result = new List<IMapUnit>();
        Assert.False(map.GetNearestUnit(Vector2.ZERO, 46341, null, result, 1));
        Assert.False(map.GetNearestUnit(Vector2.ZERO, 46341, null, result, 1, true, null));
        Assert.NotNull(map.GetNearestUnit(Vector2.ZERO, 46340, null));
        Assert.NotNull(map.GetNearestUnit(Vector2.ZERO, 46340, null, true, null));
    }
}
