/*
 * Exercises PathFindingAgentBehaviour: how it switches between flow field, A* and standing still,
 * which target requests it takes, and how it collects and sorts its allies. The mode tests bring a
 * unit into a known state with NewUnit, change one condition, run a single Step and read the new
 * mode and the time of the next check. The ally tests compare the behaviour's lists with plain
 * references, ShiftingInsert for the order and AlliesByTreeWalk for the whole query, over random
 * but seeded data. The last test holds GridCellMemo against the grid's own answer while maps and
 * cell size change beneath it.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

[Collection(PathPlanningCollection.Name)]
public class BehaviourTests
{
    private sealed class Unit : PathFindingAgentBehaviour
    {
        public void SetNewTarget(FixedVector3 v) => _newTargetPos = v;
        public void SetNextRevsTime(int t) => _NextReqRevsFrameTime = t;
        /// <summary>
        /// Makes the next read of neighbours query again. Both the flag and the time have to go,
        /// because a test that does not advance the clock would otherwise get the list of the last
        /// query.
        /// </summary>
        public void ForgetAllies()
        {
            _hasUpdateNeighbours = false;
            _nextCalNeighboursTime = 0;
        }
    }

    private static FixedVector3 Cell(int x, int z) => GridFixture.Centre(new IInt2(x, z));

    /// <summary>
    /// Gives a unit that is already in the wanted mode and due for its next check. With
    /// EAgentType.none it is enabled but has neither a request nor an agent mode.
    /// </summary>
    private static (CrowdSimulation sim, Unit u) NewUnit(FixedVector3 pos, EAgentType mode, FixedVector3? astarTarget = null)
    {
        var sim = new CrowdSimulation(new bool[20, 20]);
        var u = new Unit();
        u.Init(CrowdSimulation.Data(1, pos, 200, 30, sim.Pfm, sim.MapId));
        u.OnEnable();
        u._defaultTargetPos = Cell(15, 15);
        sim.Units.Add(u);
        if (mode == EAgentType.flowFiled)
        {
            u.ChangeAgentType(EAgentType.flowFiled);
            // The behaviour and its agent hold the target separately, so both are set to the
            // default post here.
            u._targetPos = Cell(15, 15);
            u.agent!.TargetPos = Cell(15, 15);
        }
        else if (mode == EAgentType.astar)
        {
            // A* mode is entered the regular way, by a request and one step, so the unit also has
            // the search state that goes with it. Without a given target it heads for (5, 5).
            Assert.True(u.SetNewTargetPos(astarTarget ?? Cell(5, 5), false));
            sim.Step();
            Assert.Equal(EAgentType.astar, u.AgentType);
            // The step has put the next check into the future. Zero makes it due again, so the
            // test's own step really decides on a mode.
            u._nextCheckActionTime = 0;
        }
        return (sim, u);
    }

    [Theory]
    [InlineData("held", EAgentType.none, 10)]
    [InlineData("held far target", EAgentType.none, 30)]
    [InlineData("none new target", EAgentType.astar, 30)]
    [InlineData("flow new target", EAgentType.astar, 30)]
    [InlineData("astar other cell", EAgentType.astar, 30)]
    [InlineData("astar blocked", EAgentType.flowFiled, 500)]
    [InlineData("astar near", EAgentType.flowFiled, 100)]
    [InlineData("astar not near", EAgentType.astar, 100)]
    [InlineData("none no target", EAgentType.flowFiled, 100)]
    [InlineData("astar default post", EAgentType.flowFiled, 100)]
    [InlineData("flow default again", EAgentType.flowFiled, 100)]
    public void ModeTransitions(string scenario, EAgentType expected, int nextCheckIn)
    {
        CrowdSimulation sim;
        Unit u;
        var start = Cell(2, 2);
        switch (scenario)
        {
            case "held":
                (sim, u) = NewUnit(start, EAgentType.flowFiled);
                // The hold wins over the flow field the unit was in, and the next check follows
                // after 10.
                u.stopMoving = true;
                break;
            case "held far target":
                (sim, u) = NewUnit(start, EAgentType.flowFiled);
                u.stopMoving = true;
                // The hold also wins over a new request: the unit stays without a mode, but the
                // check comes after 30 instead of 10.
                u.SetNewTargetPos(Cell(9, 9), false);
                break;
            case "none new target":
                (sim, u) = NewUnit(start, EAgentType.none);
                u.SetNewTargetPos(Cell(9, 9), false);
                break;
            case "flow new target":
                (sim, u) = NewUnit(start, EAgentType.flowFiled);
                u.SetNewTargetPos(Cell(9, 9), false);
                break;
            case "astar other cell":
                (sim, u) = NewUnit(start, EAgentType.astar);
                // The blocked flag belongs to the old target. Since the new request names another
                // cell, the unit goes on with A* and the flag is cleared.
                u.pathBlocked = true;
                u.SetNewTargetPos(Cell(9, 3), false);
                break;
            case "astar blocked":
                (sim, u) = NewUnit(start, EAgentType.astar);
                u.pathBlocked = true;
                // The same cell as the blocked target, so searching again is no use: the unit
                // falls back to the flow field and its default post, and waits 500 before the next
                // check.
                u.SetNewTargetPos(Cell(5, 5), false);
                break;
            case "astar near":
                (sim, u) = NewUnit(Cell(5, 5), EAgentType.astar, Cell(5, 5));
                // MinValue stands for no request. The unit already stands in its target cell, so
                // with nothing new to do it returns to the flow field.
                u.SetNewTarget(FixedVector3.MinValue);
                break;
            case "astar not near":
                (sim, u) = NewUnit(start, EAgentType.astar);
                // Also without a request, but the target is still three cells away, so A* goes on.
                u.SetNewTarget(FixedVector3.MinValue);
                break;
            case "none no target":
                (sim, u) = NewUnit(start, EAgentType.none);
                break;
            case "astar default post":
                // A* towards the default target (as steering may leave it), not near, no A* work this check.
                (sim, u) = NewUnit(start, EAgentType.astar);
                u._targetPos = Cell(15, 15);
                u.SetNewTarget(FixedVector3.MinValue);
                u.SetNextRevsTime(1000000);
                break;
            default:
                (sim, u) = NewUnit(start, EAgentType.flowFiled);
                // Asks for the default post itself, which the flow field already serves, so no A*
                // search is started. Every other scenario has its own case, so this branch serves
                // "flow default again" alone.
                u.SetNewTargetPos(Cell(15, 15), false);
                break;
        }

        sim.Step();
        Assert.Equal(expected, u.AgentType);
        // Measured from the clock after the step, so the expected value is the pure waiting time
        // and does not depend on the steps NewUnit has run.
        Assert.Equal(nextCheckIn, u._nextCheckActionTime - sim.Pfm.CurTime);
        switch (scenario)
        {
            case "held":
                // Holding has to clear both velocities, or the unit would go on drifting with the
                // last one.
                Assert.Equal(FixedVector3.Zero, u.preVelocity);
                Assert.Equal(FixedVector3.Zero, u.velocity);
                break;
            case "astar other cell":
                Assert.Equal(Cell(9, 3), u._targetPos);
                Assert.False(u.pathBlocked);
                break;
            case "astar blocked":
            case "astar default post":
                // The fallback writes the default post into the current target and into the
                // request, so the old request cannot pull the unit back at the next check.
                Assert.Equal(Cell(15, 15), u._targetPos);
                Assert.Equal(Cell(15, 15), u.NewTargetPos);
                Assert.False(u.pathBlocked);
                break;
            case "flow default again":
                Assert.Equal(Cell(15, 15), u._targetPos);
                break;
        }
        sim.Release();
    }

    [Fact]
    public void TargetRequestsAndUnreachableCells()
    {
        var (sim, u) = NewUnit(Cell(2, 2), EAgentType.astar, Cell(7, 7));
        var map = sim.Map;
        // Any point of a cell is taken as its centre: (733, 701) lies in cell (7, 7) and becomes
        // (750, 750).
        Assert.True(u.SetNewTargetPos(new FixedVector3(733, 0, 701), false));
        Assert.Equal(Cell(7, 7), u.NewTargetPos);
        u.AddUnReachablePos(map, map.GetGridNodeId(Cell(7, 7)));
        Assert.True(u.IsUnReachable(map.GetGridNodeId(Cell(7, 7))));
        // Clears the pending request first. MinValue still being there afterwards shows that the
        // refused request left no trace.
        u.SetNewTarget(FixedVector3.MinValue);
        Assert.False(u.SetNewTargetPos(new FixedVector3(750, 0, 750), false));
        Assert.Equal(FixedVector3.MinValue, u.NewTargetPos);
        // Reporting a cell that is not the current target's clears it instead.
        u._targetPos = Cell(3, 3);
        // The current target is now (3, 3), so this report about (7, 7) does not mark the cell but
        // removes the mark set above.
        u.AddUnReachablePos(map, map.GetGridNodeId(Cell(7, 7)));
        Assert.False(u.IsUnReachable(map.GetGridNodeId(Cell(7, 7))));

        // Switching to the current mode keeps the agent.
        var agent = u.agent;
        // Building a new agent here would throw away the running path and search of the old one.
        u.ChangeAgentType(EAgentType.astar);
        Assert.Same(agent, u.agent);

        var inv = u.invMaxSpeed;
        u.ChangeMaxSpeed((Fixed)330);
        Assert.Equal((Fixed)330, u.maxSpeed);
        // 330 / 100 / 3 * 1 * 1000 is about 1100. The steps are written out in this order because
        // fixed-point division rounds, and another order could differ in the last bits.
        Assert.Equal((Fixed)330 / (Fixed)100 / (Fixed)3 * (Fixed)1 * (Fixed)1000, u.baseData.maxForce);
        // The inverse is not touched by ChangeMaxSpeed; it keeps the value from before the call.
        Assert.Equal(inv, u.invMaxSpeed);

        // Every flag given: the flow-field agent runs without avoidUnit and collisionAvoidance.
        u.ChangeAgentType(EAgentType.flowFiled);
        Assert.Equal(15, u.agent!.ActiveBoids);

        // A disabled behaviour is skipped by every step.
        u.OnDisable();
        // Disabling gives up the place in the tree (-1) and the agent, so a later step has nothing
        // to work on and must return early instead of touching either.
        Assert.Equal(-1, u.proxyId);
        Assert.Null(u.agent);
        u.MultiThreadLoop(Fixed.One, false, EAgentLoopStep.checkAction);
        Assert.Equal(EAgentType.none, u.AgentType);
        sim.Release();
    }

    [Fact]
    public void AlliesAreTheTwentyNearestOfTheSameCampAndGroup()
    {
        var sim = new CrowdSimulation(new bool[30, 30]);
        var centre = new FixedVector3(1500, 0, 1500);
        var me = new PathFindingAgentBehaviour();
        me.Init(CrowdSimulation.Data(1, centre, 200, 20, sim.Pfm, sim.MapId));
        me.OnEnable();
        sim.Units.Add(me);
        var all = new List<PathFindingAgentBehaviour>();
        for (int i = 0; i < 30; i++)
        {
            int d = 10 + 9 * i; // all within the neighbour radius 300
            var pos = centre + new FixedVector3(i % 2 == 0 ? d : -d, 0, 0);
            var data = CrowdSimulation.Data(i + 2, pos, 200, 20, sim.Pfm, sim.MapId);
            // The units at index 3 and 4 stand only 37 and 46 away. They would be close enough for
            // the list, so their absence is due to camp and group, not to distance.
            if (i == 3) data.camp = 2;
            if (i == 4) data.groupId = 1;
            var o = new PathFindingAgentBehaviour();
            o.Init(data);
            o.OnEnable();
            all.Add(o);
        }
        sim.Step();
        var n = me.neighbours;
        // 28 units qualify, so the cap of 20 takes effect. The assertions cover the count, the
        // order and the filter; which twenty are kept depends on the tree walk, which stops at the
        // twentieth it finds.
        Assert.Equal(20, n.Count);
        var d2 = me.AllyNeighboursDstSqr;
        for (int i = 1; i < d2.Count; i++) Assert.True(d2[i - 1] <= d2[i]);
        Assert.DoesNotContain(all[3], n);
        Assert.DoesNotContain(all[4], n);
        Assert.DoesNotContain(me, n);
        sim.Release();
    }

    [Fact]
    public void AUnitThatCannotMoveStaysFinite()
    {
        var sim = new CrowdSimulation(new bool[10, 10]);
        var u = sim.AddUnit(Cell(2, 2), Cell(8, 8), astar: true, speed: 0);
        // The two stand 40 apart while this one's radius is 150, so they overlap and avoidance has
        // every reason to push. With speed 0 neither may move.
        var other = sim.AddUnit(Cell(2, 2) + new FixedVector3(40, 0, 0), Cell(8, 8), astar: false, speed: 0, radius: 150);
        // A speed of 0 gives an inverse of 0, so no division by zero can reach the steering.
        Assert.Equal(Fixed.Zero, u.invMaxSpeed);
        for (int f = 0; f < 30; f++) sim.Step();
        Assert.Equal(Cell(2, 2), u.position);
        Assert.Equal(FixedVector3.Zero, u.velocity);
        Assert.Equal(Cell(2, 2) + new FixedVector3(40, 0, 0), other.position);
        sim.Release();
    }
    /// <summary>The sort as first written: append, then shift back past every farther entry.</summary>
    private static void ShiftingInsert(IAgentBehaviour agent, Fixed dstSqr, List<IAgentBehaviour> nbs, List<Fixed> d, int maxCount)
    {
        // A full list takes nothing more, not even a nearer ally. The result is therefore the
        // first maxCount arrivals in sorted order, not the nearest ones.
        if (nbs.Count >= maxCount) return;
        nbs.Add(agent);
        d.Add(dstSqr);
        int i = nbs.Count - 1;
        // The strict comparison puts an equal distance behind those already there, which keeps
        // ties in arrival order.
        while (i > 0 && dstSqr < d[i - 1])
        {
            nbs[i] = nbs[i - 1];
            d[i] = d[i - 1];
            i--;
        }
        nbs[i] = agent;
        d[i] = dstSqr;
    }

    [Fact]
    public void AlliesAreSortedByDistanceWithTiesInArrivalOrder()
    {
        // These behaviours are never initialised; they serve as distinct identities to sort.
        var a = Enumerable.Range(0, 64).Select(_ => (IAgentBehaviour)new PathFindingAgentBehaviour()).ToArray();
        // By hand: 5, 3, 5, 1, 3 arrive as A..E; ties keep arrival order; the fourth cap drops E.
        var nbs = new List<IAgentBehaviour>();
        var d = new List<Fixed>();
        int[] dist = { 5, 3, 5, 1, 3 };
        // The list grows as A, then B A, then B A C, then D B A C. It is now full, so E is dropped
        // although its 3 is less than the two 5s.
        for (int k = 0; k < dist.Length; k++) PathFindingAgentBehaviour.InsertSort(a[k], (Fixed)dist[k], nbs, d, 4);
        Assert.Equal(new[] { a[3], a[1], a[0], a[2] }, nbs);
        Assert.Equal(new Fixed[] { 1, 3, 5, 5 }, d);

        var rng = new Random(5);
        for (int round = 0; round < 2000; round++)
        {
            // Caps of 1 to 24 against up to 39 arrivals cover lists that stay short as well as
            // lists that overflow.
            int cap = rng.Next(1, 25);
            // About one round in five draws from three raw distances only, so that many of them
            // tie.
            int spread = rng.Next(1, 6) == 1 ? 3 : 1000;
            var wantN = new List<IAgentBehaviour>();
            var wantD = new List<Fixed>();
            var gotN = new List<IAgentBehaviour>();
            var gotD = new List<Fixed>();
            for (int k = 0, n = rng.Next(0, 40); k < n; k++)
            {
                var who = a[rng.Next(a.Length)];
                var dd = Fixed.FromRaw(rng.Next(spread));
                ShiftingInsert(who, dd, wantN, wantD, cap);
                PathFindingAgentBehaviour.InsertSort(who, dd, gotN, gotD, cap);
            }
            Assert.Equal(wantN, gotN);
            Assert.Equal(wantD, gotD);
        }
    }
    [Fact]
    public void TheAllyBufferSortsStablyByDistance()
    {
        var tree = new DynamicTree<PathFindingAgentBehaviour>();
        var units = Enumerable.Range(0, 24).Select(_ => new PathFindingAgentBehaviour()).ToArray();
        // The buffer stores proxy ids and needs the tree just to turn them back into units, so all
        // the boxes can be the same point.
        var ids = units.Select(u => tree.CreateProxy(new AABB(FixedVector2.Zero, FixedVector2.Zero), u)).ToArray();
        var buffer = new PathFindingAgentBehaviour.AllyBuffer();
        var nbs = new List<IAgentBehaviour>();
        var nbsD = new List<Fixed>();

        // By hand: 5, 3, 5, 1, 3 found as A..E give D, B, E, A, C.
        int[] dist = { 5, 3, 5, 1, 3 };
        for (int k = 0; k < dist.Length; k++) buffer.Add(ids[k], (Fixed)dist[k]);
        // Replaces the contents of both lists and empties the buffer, so the same three objects
        // can serve every round below.
        buffer.SortInto(tree, nbs, nbsD);
        Assert.Equal(new IAgentBehaviour[] { units[3], units[1], units[4], units[0], units[2] }, nbs);
        Assert.Equal(new Fixed[] { 1, 3, 3, 5, 5 }, nbsD);
        Assert.Equal(0, buffer.Count);

        // Against the insertion sort it replaced (an equal distance goes behind), ties of every
        // kind: few distinct values, all equal, the saturated distance, none at all.
        var rng = new Random(9);
        for (int round = 0; round < 5000; round++)
        {
            // Up to and including MaxAllies, so the full buffer is tested but never overfilled,
            // and the reference never drops an entry.
            int n = rng.Next(0, PathFindingAgentBehaviour.MaxAllies + 1);
            int kind = rng.Next(4);
            var wantN = new List<IAgentBehaviour>();
            var wantD = new List<Fixed>();
            for (int k = 0; k < n; k++)
            {
                int who = rng.Next(units.Length);
                // In the last kind the raw values stay below 90000, the square of a neighbour
                // radius of 300; the shift by 32 makes room for the fraction bits.
                var d = kind switch
                {
                    0 => Fixed.FromRaw(rng.Next(3)),
                    1 => (Fixed)7,
                    2 => rng.Next(3) == 0 ? Fixed.MaxValue : Fixed.FromRaw(rng.NextInt64(0, long.MaxValue)),
                    _ => Fixed.FromRaw(rng.NextInt64(0, 90000L << 32)),
                };
                buffer.Add(ids[who], d);
                ShiftingInsert(units[who], d, wantN, wantD, PathFindingAgentBehaviour.MaxAllies);
            }
            buffer.SortInto(tree, nbs, nbsD);
            Assert.Equal(wantN, nbs);
            Assert.Equal(wantD, nbsD);
        }
    }

    [Theory]
    [InlineData(1, 30, 40)]
    [InlineData(2, 60, 20)]
    [InlineData(3, 12, 100)]
    public void AlliesAreThoseTheTreeWalkPlacesOneByOne(int seed, int count, int step)
    {
        // A lattice of step units gives many equal distances; camps, groups and radii are mixed.
        var rng = new Random(seed);
        var sim = new CrowdSimulation(new bool[30, 30]);
        var units = new List<PathFindingAgentBehaviour>();
        for (int i = 0; i < count; i++)
        {
            // Positions fall on 13 by 13 lattice points around (1200, 1200). With a step of 20 the
            // crowd spans 240 units and fills the lists; with 100 it spans 1200 and many units are
            // out of reach.
            var pos = new FixedVector3(1200 + step * rng.Next(-6, 7), 0, 1200 + step * rng.Next(-6, 7));
            var data = CrowdSimulation.Data(i + 1, pos, 200, rng.Next(2) == 0 ? 20 : 45, sim.Pfm, sim.MapId);
            if (rng.Next(5) == 0) data.camp = 2;
            if (rng.Next(7) == 0) data.groupId = 1;
            var u = new PathFindingAgentBehaviour();
            u.Init(data);
            // All units are enabled before the first list is read, since a list made earlier would
            // miss those that join later.
            u.OnEnable();
            units.Add(u);
        }
        int full = 0;
        foreach (var me in units)
        {
            var (want, wantD) = AlliesByTreeWalk(sim, me);
            // No step has run: reading neighbours is what makes the list. Even the order of equal
            // distances must match, so the behaviour has to meet its candidates in the order of
            // the tree walk.
            Assert.Equal(want, me.neighbours);
            Assert.Equal(wantD, me.AllyNeighboursDstSqr);
            if (want.Count == 20) full++;
        }
        // The capped case (the walk stops at the twentieth) is among those checked.
        if (count >= 60) Assert.True(full > 0);
        sim.Release();
    }

    // Each ally placed on arrival, reading the candidates' objects as they stand.
    private static (List<IAgentBehaviour>, List<Fixed>) AlliesByTreeWalk(CrowdSimulation sim, PathFindingAgentBehaviour me)
    {
        // The reference for the ally query. It repeats the same box query on the manager's tree
        // but reads position, camp and group from the units themselves, so anything the behaviour
        // holds in another form must agree with them.
        var want = new List<IAgentBehaviour>();
        var wantD = new List<Fixed>();
        var p = me.position;
        var r = me.neighbourRadius;
        // The box is a coarse filter on x and z; its corners reach beyond the radius, so the exact
        // distance is still tested for each hit.
        var box = new AABB(new FixedVector2(p.x - r, p.z - r), new FixedVector2(p.x + r, p.z + r));
        sim.Pfm.DynamicTree.Query(id =>
        {
            var other = sim.Pfm.GetAgentByProxyId(id);
            // True means go on with the walk. The unit itself and members of other groups are
            // passed over and do not count towards the cap.
            if (ReferenceEquals(other, me) || other.baseData.groupId != me.baseData.groupId) return true;
            // Height counts here though the box is flat, so a unit can be inside the box and still
            // too far away.
            Fixed dSq = (other.position - me.position).SqrMagnitude;
            if (other.campId == me.campId && dSq < me.baseData.neighbourRadiusSqr) ShiftingInsert(other, dSq, want, wantD, 20);
            // False ends the walk at the twentieth ally, so units found later are left out even if
            // they are nearer.
            return want.Count < 20;
        }, box, new Stack<int>(), false);
        return (want, wantD);
    }

    [Fact]
    public void AlliesSeeEveryPlaceSetSinceTheLastQuery()
    {
        // Units are moved from outside the tick (as the move part places them), some leave and
        // others take their freed proxies; every query must see the places, camps and groups as
        // they are now.
        var rng = new Random(11);
        var sim = new CrowdSimulation(new bool[30, 30]);
        var units = new List<Unit>();
        int nextId = 1;
        Unit Join()
        {
            // Places are multiples of 50 for many equal distances, and about one unit in four
            // stands 30 higher, so that a query ignoring height would give other distances.
            var pos = new FixedVector3(1000 + 50 * rng.Next(-8, 9), rng.Next(4) == 0 ? 30 : 0, 1000 + 50 * rng.Next(-8, 9));
            var data = CrowdSimulation.Data(nextId++, pos, 200, 30, sim.Pfm, sim.MapId);
            data.camp = rng.Next(3) == 0 ? 2 : 1;
            data.groupId = (byte)(rng.Next(5) == 0 ? 1 : 0);
            var u = new Unit();
            u.Init(data);
            u.OnEnable();
            return u;
        }
        for (int i = 0; i < 50; i++) units.Add(Join());
        int checkedFull = 0, moved = 0;
        for (int round = 0; round < 40; round++)
        {
            foreach (var u in units)
            {
                if (rng.Next(3) != 0) continue;
                // Whole cells, raw steps and half a neighbour radius: ties and radius borders.
                var step = rng.Next(3) switch
                {
                    0 => new FixedVector3(50 * rng.Next(-2, 3), 0, 50 * rng.Next(-2, 3)),
                    1 => new FixedVector3(Fixed.FromRaw(rng.Next(-9, 10)), Fixed.Zero, Fixed.FromRaw(rng.Next(-9, 10))),
                    _ => new FixedVector3(150, 0, 0),
                };
                // Setting the position outside a step must be enough for the next query to see it;
                // nothing else tells the tree or the other units.
                u.position = u.position + step;
                moved++;
            }
            for (int k = rng.Next(0, 4); k > 0; k--)
            {
                int i = rng.Next(units.Count);
                // The leaving unit frees its proxy just before Join asks for one, so the newcomer
                // can get the same id. A query that kept the old unit's place, camp or group under
                // that id would now differ.
                units[i].OnDisable();
                units[i] = Join();
            }
            foreach (var u in units)
            {
                // The clock stands still in this test, so without this each unit would keep its
                // list from the round before.
                u.ForgetAllies();
                var (want, wantD) = AlliesByTreeWalk(sim, u);
                Assert.Equal(want, u.neighbours);
                Assert.Equal(wantD, u.AllyNeighboursDstSqr);
                // Counts lists with at least one ally, not lists at the cap.
                if (want.Count > 0) checkedFull++;
            }
        }
        // Guards against a run that checks next to nothing: there are 40 * 50 = 2000 comparisons,
        // and a third of the units move in each round, which makes about 667 moves.
        Assert.True(checkedFull > 500 && moved > 500);
        sim.Release();
    }

    [Fact]
    public void ACellFromTheMemoIsTheGridsCellWhateverChangedBetween()
    {
        var wide = new GridMap();
        wide.Ini(30, 20, FixedVector3.Zero, 990101, _ => false);
        var small = new GridMap();
        small.Ini(7, 9, FixedVector3.Zero, 990102, _ => false);
        var memo = new GridCellMemo();
        // By hand: (650, 850) is cell (6, 8) of 7 x 9, id 62; the same grid made 11 x 5 clamps it to (6, 4), id 50.
        var corner = new FixedVector3(650, 0, 850);
        // An id is z * width + x: 8 * 7 + 6 = 62, and after the change of size 4 * 11 + 6 = 50.
        Assert.Equal(62, memo.Of(small, corner));
        // The same object under the same map id, but with another size. A memo that compared just
        // the map and the position would still answer 62.
        small.Ini(11, 5, FixedVector3.Zero, 990102, _ => false);
        Assert.Equal(50, memo.Of(small, corner));
        small.Ini(7, 9, FixedVector3.Zero, 990102, _ => false);
        var rng = new Random(33);
        var map = wide;
        var pos = new FixedVector3(150, 0, 250);
        try
        {
            for (int step = 0; step < 6000; step++)
            {
                // The cell size changes for all maps at once. It alternates between 50 and 100.5,
                // each for 350 steps, with 100 in between; the half makes cell borders fall
                // between whole numbers.
                if (step % 700 == 350) GridMap.SetNodeSize(step % 1400 == 350 ? (Fixed)50 : Fixed.FromRaw(((long)100 << 32) + (1L << 31)));
                if (step % 700 == 0) GridMap.SetNodeSize((Fixed)100);
                // The same map object given another size.
                if (step == 3000) small.Ini(11, 5, FixedVector3.Zero, 990102, _ => false);
                // Rare switches leave runs of questions on one map, where the memo can answer from
                // what it holds, and still mix the two maps often.
                if (rng.Next(10) == 0) map = map == wide ? small : wide;
                switch (rng.Next(6))
                {
                    case 0: break; // asked again
                    // The height does not affect the cell, so the answer must stay the same for
                    // any y.
                    case 1: pos = new FixedVector3(pos.x, (Fixed)rng.Next(-500, 500), pos.z); break; // height only
                    // Moves by at most two of the smallest steps, which mostly stays in the cell
                    // but can just cross a border.
                    case 2: pos = new FixedVector3(pos.x + Fixed.FromRaw(rng.Next(-2, 3)), pos.y, pos.z); break; // a raw step
                    case 3: pos = new FixedVector3(pos.x, pos.y, pos.z + (Fixed)rng.Next(-150, 151)); break;
                    case 4: pos = new FixedVector3((Fixed)rng.Next(-300, 3500), Fixed.Zero, (Fixed)rng.Next(-300, 2500)); break; // off the grid too
                    default:
                        // Cell borders and the far ends of the value range.
                        long[] raws = { 0, -1, 1, (long)100 << 32, ((long)100 << 32) - 1, long.MaxValue, long.MinValue };
                        // The extreme values test the arithmetic as well: a memo that works out
                        // cell borders near them must not overflow into a wrong hit.
                        pos = new FixedVector3(Fixed.FromRaw(raws[rng.Next(raws.Length)]), Fixed.Zero, Fixed.FromRaw(raws[rng.Next(raws.Length)]));
                        break;
                }
                Assert.Equal(map.GetGridNodeId(pos), memo.Of(map, pos));
            }
        }
        finally
        {
            // The cell size is static, so it has to be set back even when an assertion fails;
            // otherwise later tests would run with cells of another size.
            GridMap.SetNodeSize((Fixed)100);
        }
    }
}
