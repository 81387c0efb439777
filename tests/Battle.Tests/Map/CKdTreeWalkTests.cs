/*
 * Runs seeded random searches against CKdTree and demands two things of each: the same answer as a
 * second way of searching, and the same sequence of unit ids put to the filter. In the first
 * theory the second way is RecursiveWalk, run on the very tree under test; in the second it is a
 * twin map fed identical units and changes. The filters write each id they see into a list, so the
 * order of visits can be compared as well as the result. The closing tests check LastNodeIndex by
 * arithmetic alone, without a map.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Map;

// The tree's walks keep their own stack over the nodes; the recursive walks they replaced are kept
// here as the reference. Both must ask the filter about the same units in the same order and give
// the same answers, ties included, on fresh trees and on trees whose units moved, were removed or
// were added since the build. A unit of the refused camp, which the filter refuses without side
// effects, is not asked about.
public class CKdTreeWalkTests
{
    /// <summary>
    /// One instance serves one query. The wanted mask has to come from the same tree's CampsWanted
    /// for the same refused camp, and a bound of long.MaxValue means no bound. Callers start each
    /// walk at node 1, the root.
    /// </summary>
    private sealed class RecursiveWalk(CKdTree tree, Vector2 q, EntityFilterDelegate? filter, long bound, ulong wanted, uint? refused)
    {
        /// <summary>
        /// A unit without a creation record yields a null camp, which equals no camp number, so it
        /// is not refused here.
        /// </summary>
        private bool Refused(IMapUnit unit) => refused is uint camp && unit.GetEntity()?.GetCreateEntityContext()?.CampID == camp;

        private IMapUnit? UnitOfNode(KdNode node)
        {
            int idx = node.iDataIdx;
            // The cast to uint turns a negative index into a huge one, so a single comparison
            // rejects both negative and past-the-end indices.
            return (uint)idx < (uint)tree.Units.Count ? tree.Units[idx] : null;
        }

        /// <summary>
        /// While UnitsAsBuilt holds, the position recorded at the build is used; otherwise the
        /// unit's current one. The walks measure both the distance and the split from this point.
        /// </summary>
        private Vector2 PositionOf(int idx, IMapUnit unit) => tree.UnitsAsBuilt ? tree.BuiltPosition(idx) : unit.GetPosition();

        /// <summary>
        /// Orders the children by the side of the splitting line q lies on; a q exactly on the line
        /// counts as left. With p.x = 100 and q.x = 130 on the x axis, split is 30 and the right
        /// child is near.
        /// </summary>
        private static (int Near, int Far, int Split) NearFar(KdNode node, Vector2 p, Vector2 q)
        {
            int axis = node.GetSplitMode();
            int pk = axis == KdNode.SPLIT_AXIS_X ? p.x : p.y;
            int qk = axis == KdNode.SPLIT_AXIS_X ? q.x : q.y;
            int split = unchecked(qk - pk);
            return pk < qk ? (node.GetRightChild(), node.GetLeftChild(), split) : (node.GetLeftChild(), node.GetRightChild(), split);
        }

        /// <summary>
        /// The wrap is part of the expected result: a difference of 50,000 on one axis alone
        /// squares to 2,500,000,000, which becomes -1,794,967,296 and so ranks as nearer than any
        /// positive distance.
        /// </summary>
        private static int DistancePow2(Vector2 a, Vector2 b)
        {
            int dx = unchecked(a.x - b.x);
            int dy = unchecked(a.y - b.y);
            return unchecked(dx * dx + dy * dy);
        }

        /// <summary>
        /// Goes near side, node, far side, and that order decides which of several equally distant
        /// units wins. The result must come in with iNodeIdx set to INVALID_NODE, which stands for
        /// nothing found yet.
        /// </summary>
        public void VisitOne(int i, ref KdNode.CheckPoint result)
        {
            // A subtree holding none of the wanted camps is left out whole, so the filter hears of
            // none of its units.
            if ((tree.NodeAt(i).uCamps & wanted) == 0)
                return;
            KdNode node = tree.NodeAt(i);
            IMapUnit? unit = UnitOfNode(node);
            // Without a unit there is no position to choose a near side or to prune by, so both
            // children are walked, left first.
            if (unit == null)
            {
                if (node.GetLeftChild() != KdNode.INVALID_NODE)
                    VisitOne(node.GetLeftChild(), ref result);
                if (node.GetRightChild() != KdNode.INVALID_NODE)
                    VisitOne(node.GetRightChild(), ref result);
                return;
            }
            Vector2 p = PositionOf(node.iDataIdx, unit);
            var (near, far, split) = NearFar(node, p, q);
            if (near != KdNode.INVALID_NODE)
                VisitOne(near, ref result);
            // A refused unit is neither asked about nor taken, yet its position still splits the
            // space for the far-side test below.
            if (Refused(unit))
            {
            }
            else if (bound == long.MaxValue)
            {
                // Without a bound the filter is asked before any distance is compared, so even
                // units too far away to win appear in the log. The strict comparison keeps the
                // first of equal distances.
                if (filter == null || !filter(unit.GetEntity()!))
                {
                    int dist = DistancePow2(p, q);
                    if (result.iNodeIdx == KdNode.INVALID_NODE || dist < result.nDistancePow2)
                        result = new KdNode.CheckPoint(i, dist);
                }
            }
            else
            {
                int dist = DistancePow2(p, q);
                // With a bound the distance is tested first, so the filter hears only of units
                // that could win. The first unit may lie exactly on the bound, which lets a bound
                // of 0 find a unit at q; later ones must be strictly closer.
                if ((result.iNodeIdx == KdNode.INVALID_NODE ? dist <= bound : dist < result.nDistancePow2)
                    && (filter == null || !filter(unit.GetEntity()!)))
                    result = new KdNode.CheckPoint(i, dist);
            }
            // Until something is found the bound itself limits the search. Equality still enters
            // the far side: a best of 900 with a split of 30 goes on, a best of 899 stops.
            long best = result.iNodeIdx != KdNode.INVALID_NODE ? result.nDistancePow2 : bound;
            if (best < unchecked(split * split))
                return;
            if (far != KdNode.INVALID_NODE)
                VisitOne(far, ref result);
        }

        /// <summary>
        /// Keeps list sorted by rising distance and no longer than nFindNum, visiting in the same
        /// order as VisitOne.
        /// </summary>
        public void VisitMany(int i, List<KdNode.CheckPoint> list, int nFindNum)
        {
            if ((tree.NodeAt(i).uCamps & wanted) == 0)
                return;
            KdNode node = tree.NodeAt(i);
            IMapUnit? unit = UnitOfNode(node);
            if (unit == null)
            {
                if (node.GetLeftChild() != KdNode.INVALID_NODE)
                    VisitMany(node.GetLeftChild(), list, nFindNum);
                if (node.GetRightChild() != KdNode.INVALID_NODE)
                    VisitMany(node.GetRightChild(), list, nFindNum);
                return;
            }
            Vector2 p = PositionOf(node.iDataIdx, unit);
            var (near, far, split) = NearFar(node, p, q);
            if (near != KdNode.INVALID_NODE)
                VisitMany(near, list, nFindNum);
            int dist = DistancePow2(p, q);
            // Without a bound every unit reached that is not refused goes to the filter, even when
            // the list is full. With one, the unit must be within it and either find room or be
            // strictly closer than the last entry.
            bool take = !Refused(unit) && (bound == long.MaxValue
                || (dist <= bound && (list.Count < nFindNum || (list.Count > 0 && dist < list[^1].nDistancePow2))));
            if (take && (filter == null || !filter(unit.GetEntity()!)))
            {
                // The new entry goes before the first strictly greater distance, so ties keep
                // visiting order. A 9 arriving at 4, 9, 9 lands at index 3, and is cut off again
                // if only three are wanted.
                int at = list.Count;
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k].nDistancePow2 > dist)
                    {
                        at = k;
                        break;
                    }
                }
                list.Insert(at, new KdNode.CheckPoint(i, dist));
                if (list.Count > nFindNum)
                    list.RemoveAt(list.Count - 1);
            }
            // Two separate reasons end the walk here: a full list whose worst entry is nearer than
            // the splitting line, or a bound that does not reach the line, however few units the
            // list holds.
            int split2 = unchecked(split * split);
            if ((list.Count == nFindNum && list[^1].nDistancePow2 < split2) || bound < split2)
                return;
            if (far != KdNode.INVALID_NODE)
                VisitMany(far, list, nFindNum);
        }

        /// <summary>
        /// Returns true once stop says so, and each caller passes that straight up, so no further
        /// unit is asked about. Only distances are kept, since they are needed for pruning alone.
        /// The filter must not be null.
        /// </summary>
        public bool VisitMeet(int i, List<int> taken, int nFindNum, Func<bool> stop)
        {
            if ((tree.NodeAt(i).uCamps & wanted) == 0)
                return false;
            KdNode node = tree.NodeAt(i);
            IMapUnit? unit = UnitOfNode(node);
            if (unit == null)
            {
                if (node.GetLeftChild() != KdNode.INVALID_NODE && VisitMeet(node.GetLeftChild(), taken, nFindNum, stop))
                    return true;
                return node.GetRightChild() != KdNode.INVALID_NODE && VisitMeet(node.GetRightChild(), taken, nFindNum, stop);
            }
            Vector2 p = PositionOf(node.iDataIdx, unit);
            var (near, far, split) = NearFar(node, p, q);
            if (near != KdNode.INVALID_NODE && VisitMeet(near, taken, nFindNum, stop))
                return true;
            int dist = DistancePow2(p, q);
            // Unlike VisitMany, a full list does not spare a unit the filter: anything within the
            // bound is asked about.
            if (!Refused(unit) && dist <= bound && !filter!(unit.GetEntity()!))
            {
                int at = taken.Count;
                for (int k = 0; k < taken.Count; k++)
                {
                    if (taken[k] > dist)
                    {
                        at = k;
                        break;
                    }
                }
                taken.Insert(at, dist);
                if (taken.Count > nFindNum)
                    taken.RemoveAt(taken.Count - 1);
                // Asked only after a unit was accepted, even if its distance was trimmed off again
                // just above.
                if (stop())
                    return true;
            }
            int split2 = unchecked(split * split);
            if ((taken.Count == nFindNum && taken[^1] < split2) || bound < split2)
                return false;
            return far != KdNode.INVALID_NODE && VisitMeet(far, taken, nFindNum, stop);
        }
    }

    private static void Step(CBattleMap map, IMapUnit u, Random rng, int step)
    {
        // The upper end of Next is exclusive, so step + 1 makes the offset run evenly from -step
        // to step.
        Vector2 to = u.GetPosition() + new Vector2(rng.Next(-step, step + 1), rng.Next(-step, step + 1));
        map.MoveUnitAdaptable(u, ref to, true);
    }

    private static CBattleMap WideMap()
    {
        // The 40 x 25 block must match the map size divided by the tile size: 400,000 / 10,000 and
        // 250,000 / 10,000.
        var block = new CMapBlock();
        Assert.True(block.Init(40, 25));
        var map = new CBattleMap(new MapTestField());
        Assert.True(map.LoadMap(Vector2.ZERO, 400_000, 250_000, 10_000, 10_000, block));
        return map;
    }

    /// <summary>
    /// Each of the 1200 queries is put to FindNearestOld, FindNearest and Meet, and each time to
    /// the matching recursive walk over the unchanged tree.
    /// </summary>
    [Theory]
    [InlineData(21, "fresh", 700)]
    [InlineData(22, "fresh", 5)]
    [InlineData(23, "moving", 700)]
    [InlineData(24, "removing", 700)]
    [InlineData(25, "adding", 300)]
    [InlineData(26, "far apart", 400)]
    [InlineData(27, "dense", 300)]
    [InlineData(28, "five camps", 500)]
    public void TheWalksAskAndAnswerAsTheRecursiveOnes(int seed, string change, int count)
    {
        // Units, changes and queries all draw from this one generator, so adding or moving a draw
        // changes everything after it in that case.
        var rng = new Random(seed);
        // 60 x 40 tiles of 100; "far apart" spreads the units over 40 x 25 tiles of 10,000, so that
        // squared distances wrap in 32 bits; "dense" packs them into 40 x 40 units of length, so
        // that squared distances one apart are common.
        bool far = change == "far apart", dense = change == "dense";
        var map = far ? WideMap() : CBattleMapTests.MakeMap(60, 40);
        int w = far ? 400_000 : dense ? 40 : 6000, h = far ? 250_000 : dense ? 40 : 4000;
        // The margin lets query points fall outside the area where units are placed; reach sets
        // the scale of the shorter bounds.
        int margin = dense ? 5 : 500, reach = dense ? 40 : 1500;
        var units = new List<IMapUnit>();
        uint next = 1;
        IMapUnit AddOne()
        {
            // A coarse lattice for every third unit makes equal coordinates and distances common;
            // three camps (or five) and some units without a creation record.
            uint sid = next++;
            int x = sid % 3 == 0 ? rng.Next(0, 30) * (w / 30) : rng.Next(0, w);
            int y = sid % 3 == 0 ? rng.Next(0, 20) * (h / 20) : rng.Next(0, h);
            uint? camp = sid % 17 == 0 ? null : (uint)(1 + sid % (change == "five camps" ? 5u : 3u));
            IMapUnit u = map.AddUnit(new Vector2(x, y))!;
            u.SetEntity(new MapTestEntity(sid, camp));
            return u;
        }
        for (int i = 0; i < count; i++)
            units.Add(AddOne());
        CKdTree tree = map.KdTree;
        var asked = new List<uint>();
        var askedRef = new List<uint>();
        var many = new List<KdNode.CheckPoint>();
        var manyRef = new List<KdNode.CheckPoint>();
        var taken = new List<int>();
        int answered = 0;
        for (int q = 0; q < 1200; q++)
        {
            // The test invalidates the tree only here, so the changing cases pile up as many as 40
            // moves, or 8 removals or additions, before the next time.
            if (q % 40 == 0)
            {
                map.InvalidateKdTree();
                map.SplitsBoundSearches(Vector2.ZERO);
            }
            if (change == "moving")
                Step(map, units[rng.Next(units.Count)], rng, 150);
            // At least one unit stays, because the draws below index into the list.
            if (change == "removing" && q % 5 == 0 && units.Count > 1)
            {
                int gone = rng.Next(units.Count);
                Assert.True(map.RemoveUnit(units[gone]));
                units.RemoveAt(gone);
            }
            if (change == "adding" && q % 5 == 0)
                units.Add(AddOne());
            // Every third query sits exactly on a unit, which gives distance 0 and lets the bound
            // of 0 find something.
            Vector2 c = q % 3 == 0 ? units[rng.Next(units.Count)].GetPosition() : new(rng.Next(-margin, w + margin), rng.Next(-margin, h + margin));
            // The factors stop at 46,340, whose square 2,147,395,600 still fits a signed 32-bit
            // integer, so every bound but the unlimited one does too.
            long bound = (q % 4) switch
            {
                0 => long.MaxValue,
                1 => 0,
                2 => (long)rng.Next(0, reach) * rng.Next(0, reach),
                _ => (long)rng.Next(0, 46341) * rng.Next(0, 46341),
            };
            // Camp 9 is given to no unit, so it covers refusing a camp that is absent; null
            // refuses none.
            uint? refused = (q % 5) switch { 0 => 1u, 1 => 2u, 2 => 9u, _ => null };
            uint other = q % 2 == 0 ? 2u : 7u;
            int n = 1 + q % 7;
            uint mark = (uint)(5 + q % 11);
            List<uint> into = asked;
            // True means the unit is refused. When refused is null, the comparison also holds for
            // a unit without a creation record, since null equals null. The lambda captures the
            // variable into rather than its list, so reassigning it before each search redirects
            // the log.
            EntityFilterDelegate filter = e =>
            {
                into.Add(e.GetSID());
                return e.GetSID() % other == 1 || e.GetCreateEntityContext()?.CampID == refused;
            };
            // Taken after this query's changes, so that the mask fits the tree as it is searched;
            // only the reference walks use it.
            ulong wanted = tree.CampsWanted(refused);

            asked.Clear();
            askedRef.Clear();
            // The two start differently on purpose of the comparison below: after a miss oneRef is
            // still INVALID_NODE with distance 0, and the tree must leave an equal value in one.
            KdNode.CheckPoint one = default, oneRef = new(KdNode.INVALID_NODE, 0);
            into = asked;
            bool found = tree.FindNearestOld(c, ref one, filter, bound, refused);
            into = askedRef;
            new RecursiveWalk(tree, c, filter, bound, wanted, refused).VisitOne(1, ref oneRef);
            Assert.Equal(oneRef.iNodeIdx != KdNode.INVALID_NODE, found);
            Assert.Equal(oneRef, one);
            Assert.Equal(askedRef, asked);
            if (found) answered++;

            asked.Clear();
            askedRef.Clear();
            many.Clear();
            manyRef.Clear();
            into = asked;
            tree.FindNearest(c, filter, many, n, bound, refused);
            into = askedRef;
            new RecursiveWalk(tree, c, filter, bound, wanted, refused).VisitMany(1, manyRef, n);
            Assert.Equal(manyRef, many);
            Assert.Equal(askedRef, asked);

            // The meeting walk ends at the first unit taken whose id is a multiple of the mark.
            foreach (List<uint> list in new[] { asked, askedRef })
            {
                list.Clear();
                into = list;
                // Zero is a multiple of every mark, but VisitMeet asks stop only after an
                // acceptance, when last holds a real id of 1 or more. With mark 5, accepting 3, 8
                // and 10 ends the walk at 10.
                uint last = 0;
                EntityFilterDelegate noting = e =>
                {
                    bool refuses = filter(e);
                    if (!refuses) last = e.GetSID();
                    return refuses;
                };
                Func<bool> stop = () => last % mark == 0;
                if (list == asked)
                    tree.Meet(c, noting, n, bound, stop, refused);
                else
                {
                    taken.Clear();
                    new RecursiveWalk(tree, c, noting, bound, wanted, refused).VisitMeet(1, taken, n, stop);
                }
            }
            // Meet hands back nothing that is used here, so the order of questions, and where it
            // breaks off, is the whole comparison.
            Assert.Equal(askedRef, asked);
        }
        // Guards against a run in which nearly all searches miss and the comparisons prove little.
        Assert.True(answered > 300, $"{answered} searches found a unit");
    }

    // A build works out only the root; the rest of a node's tree is worked out when a walk first
    // enters it. The reference is a twin map whose tree is worked out whole right after each build,
    // as the tree was always built: the same searches on both ask the filter about the same units
    // in the same order and give the same answers, and once worked out whole the nodes are the same.
    [Theory]
    [InlineData(31, "fresh", 700)]
    [InlineData(32, "fresh", 6)]
    [InlineData(33, "moving", 500)]
    [InlineData(34, "removing", 500)]
    [InlineData(35, "adding", 200)]
    [InlineData(36, "dense", 300)]
    [InlineData(37, "five camps", 400)]
    public void TreesWorkedOutAsWalksEnterThemAnswerAsTreesBuiltWhole(int seed, string change, int count)
    {
        var rng = new Random(seed);
        bool dense = change == "dense";
        // Index 0 is the map whose tree is worked out whole, index 1 the one left to its walks;
        // the arrays below follow the same numbering.
        var maps = new[] { CBattleMapTests.MakeMap(60, 40), CBattleMapTests.MakeMap(60, 40) };
        var units = new[] { new List<IMapUnit>(), new List<IMapUnit>() };
        int w = dense ? 40 : 6000, h = dense ? 40 : 4000, reach = dense ? 40 : 1500;
        uint next = 1;
        // The position and camp are drawn once and given to both maps. Drawing inside the loop
        // would make the twins differ.
        void AddOne()
        {
            uint sid = next++;
            int x = sid % 3 == 0 ? rng.Next(0, 30) * (w / 30) : rng.Next(0, w);
            int y = sid % 3 == 0 ? rng.Next(0, 20) * (h / 20) : rng.Next(0, h);
            uint? camp = sid % 17 == 0 ? null : (uint)(1 + sid % (change == "five camps" ? 5u : 3u));
            for (int m = 0; m < 2; m++)
            {
                IMapUnit u = maps[m].AddUnit(new Vector2(x, y))!;
                u.SetEntity(new MapTestEntity(sid, camp));
                units[m].Add(u);
            }
        }
        for (int i = 0; i < count; i++)
            AddOne();
        // These references are used across every later invalidation, so the test relies on each
        // map keeping the same CKdTree object.
        CKdTree whole = maps[0].KdTree, lazy = maps[1].KdTree;
        var asked = new[] { new List<uint>(), new List<uint>() };
        var many = new[] { new List<KdNode.CheckPoint>(), new List<KdNode.CheckPoint>() };
        int answered = 0;
        for (int q = 0; q < 1000; q++)
        {
            if (q % 50 == 0)
            {
                // The comparison expands the lazy tree fully, so it is made just before that tree
                // is thrown away. At q = 0 nothing has been searched yet.
                if (q > 0)
                    AssertSameNodes(whole, lazy);
                foreach (CBattleMap map in maps)
                {
                    map.InvalidateKdTree();
                    map.SplitsBoundSearches(Vector2.ZERO);
                }
                // Has to come before this round's moves, removals and additions, so that the whole
                // tree is worked out from the units as they stood at the build.
                whole.ExpandAll();
            }
            // A node read before any walk entered it (with its parents) is worked out then.
            if (q % 50 == 1 || q % 50 == 7)
            {
                // Indices run from 1 to 127. In the six-unit case most of them lie past the last
                // node, which is 6, and are read all the same.
                for (int k = 0; k < 3; k++)
                    lazy.NodeAt(rng.Next(1, 128));
            }
            // One index picks the same unit in both lists, which holds only while units are added
            // and removed in step.
            int pick = rng.Next(units[0].Count);
            if (change == "moving")
            {
                var to = units[0][pick].GetPosition() + new Vector2(rng.Next(-150, 151), rng.Next(-150, 151));
                for (int m = 0; m < 2; m++)
                {
                    // The destination goes in by reference, so each map gets its own copy and a
                    // change made by the first cannot reach the second.
                    var dest = to;
                    maps[m].MoveUnitAdaptable(units[m][pick], ref dest, true);
                }
            }
            if (change == "removing" && q % 5 == 0 && units[0].Count > 1)
            {
                for (int m = 0; m < 2; m++)
                {
                    Assert.True(maps[m].RemoveUnit(units[m][pick]));
                    units[m].RemoveAt(pick);
                }
            }
            if (change == "adding" && q % 5 == 0)
                AddOne();
            Vector2 c = q % 3 == 0 ? units[0][rng.Next(units[0].Count)].GetPosition() : new(rng.Next(-500, w + 500), rng.Next(-500, h + 500));
            long bound = (q % 4) switch
            {
                0 => long.MaxValue,
                1 => 0,
                2 => (long)rng.Next(0, reach) * rng.Next(0, reach),
                _ => (long)rng.Next(0, 46341) * rng.Next(0, 46341),
            };
            // Unlike the first theory, camp 3 is refused as well, so with three camps each of them
            // takes its turn.
            uint? refused = (q % 6) switch { 0 => 1u, 1 => 2u, 2 => 3u, 3 => 9u, _ => null };
            uint other = q % 2 == 0 ? 2u : 7u;
            int n = 1 + q % 7;
            uint mark = (uint)(5 + q % 11);
            var one = new KdNode.CheckPoint[2];
            var found = new bool[2];
            for (int m = 0; m < 2; m++)
            {
                CKdTree tree = maps[m].KdTree;
                List<uint> into = asked[m];
                into.Clear();
                EntityFilterDelegate filter = e =>
                {
                    into.Add(e.GetSID());
                    return e.GetSID() % other == 1 || e.GetCreateEntityContext()?.CampID == refused;
                };
                found[m] = tree.FindNearestOld(c, ref one[m], filter, bound, refused);
                // Ids start at 1, so 0 marks where one search ends. Without it, 5, 7 then 9 would
                // look the same as 5 then 7, 9.
                into.Add(0);
                many[m].Clear();
                tree.FindNearest(c, filter, many[m], n, bound, refused);
                into.Add(0);
                uint last = 0;
                EntityFilterDelegate noting = e =>
                {
                    bool refuses = filter(e);
                    if (!refuses) last = e.GetSID();
                    return refuses;
                };
                tree.Meet(c, noting, n, bound, () => last % mark == 0, refused);
            }
            Assert.Equal(found[0], found[1]);
            Assert.Equal(one[0], one[1]);
            Assert.Equal(many[0], many[1]);
            Assert.Equal(asked[0], asked[1]);
            if (found[0]) answered++;
        }
        AssertSameNodes(whole, lazy);
        Assert.True(answered > 200, $"{answered} searches found a unit");
    }

    /// <summary>
    /// Compares in two passes: first what the build settles, with only the low three trait bits,
    /// then the camps and all the trait bits once both trees have refreshed them. It changes both
    /// trees, so it belongs just before a rebuild or at the end of a test.
    /// </summary>
    private static void AssertSameNodes(CKdTree whole, CKdTree lazy)
    {
        lazy.ExpandAll();
        var reached = new List<int>();
        // Children of node i sit at 2i and 2i + 1. The whole tree's child flags lead the way, and
        // the masked trait bits are compared before descending.
        void Reach(int i)
        {
            reached.Add(i);
            KdNode a = whole.NodeAt(i), b = lazy.NodeAt(i);
            Assert.Equal((a.iDataIdx, a.iCurNode, a.iBuiltX, a.iBuiltY, a.iTraitBits & 7), (b.iDataIdx, b.iCurNode, b.iBuiltX, b.iBuiltY, b.iTraitBits & 7));
            if (a.HasLeftChild())
                Reach(2 * i);
            if (a.HasRightChild())
                Reach(2 * i + 1);
        }
        Reach(1);
        // Camps and boxes read afresh over both whole trees.
        whole.OnUnitsAddedOrRemoved();
        lazy.OnUnitsAddedOrRemoved();
        Assert.Equal(whole.CampsWanted(null), lazy.CampsWanted(null));
        // Goes over the indices gathered above, so both passes cover the same nodes.
        foreach (int i in reached)
        {
            KdNode a = whole.NodeAt(i), b = lazy.NodeAt(i);
            Assert.Equal((a.uCamps, a.iOwnCamp, a.iTraitBits), (b.uCamps, b.iOwnCamp, b.iTraitBits));
        }
    }

    // The last index of a tree over n units, worked out by hand for small trees (a node over s
    // units has s / 2 units on its left and the rest less one on its right), and against the
    // largest index a plain recursion over the splits reaches.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(12, 14)]
    [InlineData(15, 15)]
    [InlineData(16, 16)]
    public void TheLastNodeIndexIsTheDeepestLevelsLast(int n, int expected)
    {
        // For n = 5 the root has two units on each side; node 3 then holds two and puts its one
        // child on the left, at 6. So the last index can exceed the number of units.
        Assert.Equal(expected, CKdTree.LastNodeIndex(n));
    }

    [Fact]
    public void TheLastNodeIndexIsTheLargestASplitReaches()
    {
        static int Largest(int i, int size)
        {
            if (size <= 1)
                return i;
            // A node over two units has half = 1 and rest = 0: only a left child. The 0 returned
            // for the missing right side loses to any real index.
            int half = size / 2, rest = size - half - 1;
            return Math.Max(Largest(2 * i, half), rest >= 1 ? Largest(2 * i + 1, rest) : 0);
        }
        for (int n = 1; n <= 5000; n++)
            Assert.Equal(Largest(1, n), CKdTree.LastNodeIndex(n));
    }
}
