/*
 * Checks what an agent does with search results: how a finished path becomes its RunningPath, how
 * a failure marks the target unreachable, and how steering picks way points and gathers obstacle
 * circles. Rig builds a CrowdSimulation from a blocked grid, and Join wires a behaviour and an
 * agent into its manager by hand, so a test chooses the moment of every search, move and delivery.
 * DeliverFullPath and Delivered both run a search to its end or budget and then hand the machine
 * over. The expected cells are worked out on the grid, and each simulation is released at the end
 * of its test.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

[Collection(PathPlanningCollection.Name)]
public class AStarAgentTests
{
    /// <summary>
    /// Opens the way-point index and the circle gathering to the tests, so that a window can be set
    /// up and a gathering run without a whole steering step.
    /// </summary>
    private sealed class Agent : AStarAgent
    {
        public int Toward
        {
            get => _towardPathIdx;
            set => _towardPathIdx = value;
        }

        public void Gather(FixedVector3 pos) => GatherCircles(pos);
    }

    /// <summary>
    /// Centre of a cell. With cells 100 wide, Cell(1, 1) lies at x 150, z 150.
    /// </summary>
    private static FixedVector3 Cell(int x, int z) => GridFixture.Centre(new IInt2(x, z));

    private static (CrowdSimulation sim, PathFindingAgentBehaviour b, Agent a) Rig(bool[,] blocked, FixedVector3 pos)
    {
        var sim = new CrowdSimulation(blocked);
        var (b, a) = Join(sim, 1, pos);
        return (sim, b, a);
    }

    /// <summary>
    /// Several agents can join the same simulation under different ids; they then share its
    /// manager, which EachGatheringStartsFromItsOwnCirclesThoughAManagersUnitsShareTheList depends
    /// on.
    /// </summary>
    private static (PathFindingAgentBehaviour b, Agent a) Join(CrowdSimulation sim, int id, FixedVector3 pos)
    {
        var b = new PathFindingAgentBehaviour();
        b.Init(CrowdSimulation.Data(id, pos, 200, 20, sim.Pfm, sim.MapId));
        b.enabled = false; // only the manager's clock runs
        var a = new Agent();
        a.Init(b, Fixed.Zero, sim.Map, 63);
        b.agent = a;
        sim.Pfm.AddAgent(b);
        return (b, a);
    }

    /// <summary>A finished full search from the agent's cell to target, delivered to the agent.</summary>
    private static void DeliverFullPath(CrowdSimulation sim, PathFindingAgentBehaviour b, Agent a, FixedVector3 from, FixedVector3 target)
    {
        var pm = b.pathManager!;
        // The search starts at from and not at the behaviour's position, so a test can move the
        // agent between the request and the delivery.
        pm.CreateAstarPath(a, from, target, sim.Map);
        var m = a._asm!;
        // One slice must finish the search. Without the raised budget a run stops after a few
        // expansions, and the machine would still be working when it is handed over.
        m.AddToMaxRevolutions(2500);
        m.RunAStar();
        Assert.False(m.IsWorking);
        pm.ProcessFinishedPath(m, EPathType.fullPath, false);
    }

    [Fact]
    public void AFullResultOnAnEmptyPathBecomesTheSimplifiedRunningPath()
    {
        var (sim, b, a) = Rig(new bool[12, 12], Cell(1, 1));
        a.TargetPos = Cell(9, 1);
        DeliverFullPath(sim, b, a, b.position, Cell(9, 1));
        // Straight along x: only the end points stay; index 0 the target side.
        Assert.Equal(new[] { Cell(9, 1), Cell(1, 1) }, a.RunningPath);
        // The nine cells from x 1 to x 9 have 8 as their last index, although RunningPath itself
        // holds two points here.
        Assert.Equal(8, a.Toward); // the full path's last index, clamped at the next way-point update
        Assert.Null(a._asm);
        Assert.False(b.pathBlocked);
        sim.Release();
    }

    [Fact]
    public void AFullResultIsCutWhereTheAgentStandsNow()
    {
        var (sim, b, a) = Rig(new bool[12, 12], Cell(1, 1));
        a.TargetPos = Cell(9, 1);
        b.position = Cell(3, 1); // walked on while the search ran
        // The search still runs from (1, 1), so its path holds (1, 1) and (2, 1), which the agent
        // has already left behind. The running path has to begin at (3, 1) instead.
        DeliverFullPath(sim, b, a, Cell(1, 1), Cell(9, 1));
        Assert.Equal(new[] { Cell(9, 1), Cell(3, 1) }, a.RunningPath);
        sim.Release();
    }

    [Fact]
    public void AFailedFullSearchMarksTheTargetUnreachable()
    {
        var blocked = new bool[8, 8];
        // The wall spans the whole height at x 4, so the search from x 1 uses up its side of the
        // grid without meeting the target at x 6.
        for (int z = 0; z < 8; z++) blocked[4, z] = true;
        var (sim, b, a) = Rig(blocked, Cell(1, 1));
        // A cell is kept as unreachable while it is the behaviour's current target; reporting
        // another cell clears the mark. So _targetPos has to name the searched cell before the
        // delivery.
        b._targetPos = Cell(6, 1);
        a.TargetPos = Cell(6, 1);
        DeliverFullPath(sim, b, a, b.position, Cell(6, 1));
        Assert.True(b.pathBlocked);
        Assert.Empty(a.RunningPath);
        Assert.True(b.IsUnReachable(sim.Map.GetGridNodeId(Cell(6, 1))));
        sim.Release();
    }

    [Fact]
    public void QuickSearchTowardsAWalledInTargetFails()
    {
        var blocked = new bool[30, 30];
        // Blocks the eight cells around (20, 20) and leaves the target itself open, so the failure
        // comes from the missing way in and not from a blocked target cell.
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
            if (dx != 0 || dz != 0) blocked[20 + dx, 20 + dz] = true;
        var (sim, b, a) = Rig(blocked, Cell(1, 1));
        b._targetPos = Cell(20, 20);
        var pm = b.pathManager!;
        // Read before the request, because a quick search that fails at once still uses up one
        // path id.
        int ids = pm.PathId;
        Assert.Equal(EPathReturnStatus.fail, pm.FindQuickPath(a, 0, b.position, Cell(20, 20), sim.Map, false));
        Assert.True(b.IsUnReachable(sim.Map.GetGridNodeId(Cell(20, 20))));
        Assert.Null(a._asm);
        Assert.Equal(ids + 1, pm.PathId);
        sim.Release();
    }

    [Fact]
    public void WayPointWindowAndWaiting()
    {
        var blocked = new bool[30, 30];
        var (sim, b, a) = Rig(blocked, Cell(10, 1));
        var path = a.RunningPath;
        // Point i lies at (29 - i, 1 or 2), with index 0 on the target side: point 3 is (26, 2),
        // point 5 is (24, 2) and point 7 is (22, 2).
        for (int i = 0; i < 20; i++) path.Add(Cell(29 - i, 1 + (i % 2))); // a zigzag, no straight runs
        a.TargetPos = Cell(29, 1);
        a.Toward = 5;
        // From (26, 6) the lines to points 3 (26, 2) and 4 (25, 1) cross the blocked cell (26, 4);
        // the line to point 5 (24, 2) passes beside it. The window 3 to 7 is tested from 3 upward.
        blocked[26, 4] = true;
        sim.Map.AddObstacle(26, 4);
        b.position = Cell(26, 6);
        a.SetDesiredPosOrVelocity(Fixed.One, null, false);
        Assert.Equal(5, a.Toward);

        // Within 200 ms nothing changes, not even the reached flag.
        a.Toward = 9;
        // This is the target itself, so an update that really ran would set ReachedTarget. The
        // flag staying false shows that the call was skipped, and so does the index staying at 9.
        b.position = Cell(29, 1);
        a.SetDesiredPosOrVelocity(Fixed.One, null, false);
        Assert.Equal(9, a.Toward);
        Assert.False(a.ReachedTarget);

        // Every point of the window hidden: the path is cleared and the agent holds its place.
        blocked[25, 5] = blocked[26, 5] = blocked[27, 5] = true;
        // The three cells lie right beside the agent's cell, between it and the path. Even the
        // line to point 7 at (22, 2), an exact diagonal, runs through (25, 5).
        for (int x = 25; x <= 27; x++) sim.Map.AddObstacle(x, 5);
        // Moves the clock past the 200 ms wait; otherwise the next call would change nothing, as
        // above.
        sim.Pfm.Update(300);
        a.Toward = 5;
        b.position = Cell(26, 6);
        a.SetDesiredPosOrVelocity(Fixed.One, null, false);
        Assert.Empty(a.RunningPath);
        Assert.Equal(b.position, a.NextTarget);
        sim.Release();
    }

    [Fact]
    public void StartCellWalkabilityNearnessAndTheCircleCap()
    {
        var blocked = new bool[6, 6];
        blocked[1, 1] = true;
        var (sim, b, a) = Rig(blocked, Cell(1, 1));
        // The start cell counts as walkable for the agent even when the map says it is blocked, so
        // an agent standing inside a blocked cell can still leave it.
        a.StartPos = Cell(1, 1);
        Assert.True(a.IsWalkable(1, 1, false));
        Assert.False(sim.Map.IsWalkable(1, 1, false));
        // A negative x lies outside the grid, and such a position is not walkable.
        Assert.False(a.IsPosWalkable(new FixedVector3(-5, 0, 50)));

        a.RunningPath.Add(Cell(2, 1));
        Assert.False(a.IsNearTargetPos()); // the next cell does not count
        a.RunningPath[0] = Cell(1, 1);
        Assert.True(a.IsNearTargetPos());

        // With a single obstacle in the tree the root is that obstacle's own leaf, so it can be
        // passed to the callback as a hit.
        sim.Map.AddObstacle(1, 1);
        var proxy = sim.Map.ObstacleTree!.Root;
        // Fills the list to its cap of 21. The callback then adds nothing and returns false, which
        // ends the tree query.
        for (int i = 0; i < 21; i++) a.CircleObstacles.Add(new CircleObstacleAngleData(new FixedVector2(i, 0), Fixed.One));
        Assert.False(a.ObstacleRayCastCallback(proxy));
        Assert.Equal(21, a.CircleObstacles.Count);
        // With 20 circles there is room for one more: the callback adds it and returns true,
        // although the list is now full. The stop comes with the following hit.
        a.CircleObstacles.RemoveAt(0);
        Assert.True(a.ObstacleRayCastCallback(proxy));
        Assert.Equal(21, a.CircleObstacles.Count);
        sim.Release();
    }

    [Fact]
    public void EachGatheringStartsFromItsOwnCirclesThoughAManagersUnitsShareTheList()
    {
        var blocked = new bool[8, 8];
        blocked[1, 1] = true;
        var sim = new CrowdSimulation(blocked);
        sim.Map.AddObstacle(1, 1);
        var (_, first) = Join(sim, 1, Cell(5, 5));
        var (_, second) = Join(sim, 2, Cell(2, 1));
        // The first unit's gathering stopped at the cap: 21 circles far from the second unit.
        for (int i = 0; i < 21; i++) first.CircleObstacles.Add(new CircleObstacleAngleData(new FixedVector2(600, 600), Fixed.One));

        second.Gather(Cell(2, 1));
        // Only the blocked cell next to it, not one of the first unit's circles (nor a capped query).
        var only = Assert.Single(second.CircleObstacles);
        Assert.Equal(EBlockType.obstacle, only._blockType);
        Assert.Equal(new FixedVector2(150, 150), only._center);

        // An agent outside any manager keeps a list of its own.
        var loose = new Agent();
        Assert.Empty(loose.CircleObstacles);
        sim.Release();
    }

    public static IEnumerable<object[]> DeliveredPaths()
    {
        string[] Open(int w, int h) => Enumerable.Repeat(new string('.', w), h).ToArray();
        // A row's index is z and a character's index is x. This wall stands at x 4 and leaves one
        // gap, at (4, 0).
        var wall = new[] { "..........", "....#.....", "....#.....", "....#.....", "....#....." };
        // The target corner is a closed pocket of four open cells, (4, 3) to (5, 4).
        var walledIn = new[] { "......", "......", "...###", "...#..", "...#.." };
        // (4,2) is reached from (3,1) only across the corners (4,1) and (3,2).
        var cornered = new[] { "......", "....##", "...#.#", "...###" };
        // type, rows, start, target, budget, where the agent stands when it is delivered
        yield return new object[] { "quick, run out", EPathType.quickPath, Open(12, 6), 1, 1, 10, 4, 2500, 1, 1 };
        // A budget of 6 allows seven expansions, so the path is delivered from a search that has
        // not reached its target.
        yield return new object[] { "quick, stopped short behind a wall", EPathType.quickPath, wall, 1, 1, 8, 1, 6, 1, 1 };
        yield return new object[] { "quick, stopped after turning back at the wall", EPathType.quickPath, wall, 1, 3, 8, 3, 14, 1, 3 };
        yield return new object[] { "full, the agent stands on it", EPathType.fullPath, wall, 1, 1, 8, 1, 2500, 2, 2 };
        // The agent is moved to (1, 4) for the delivery, away from the way that leads from (1, 1)
        // through the gap.
        yield return new object[] { "full, the agent walked off it", EPathType.fullPath, wall, 1, 1, 8, 1, 2500, 1, 4 };
        yield return new object[] { "full, walled in", EPathType.fullPath, walledIn, 0, 0, 5, 4, 2500, 0, 0 };
        yield return new object[] { "quick, walled in", EPathType.quickPath, walledIn, 0, 0, 5, 4, 2500, 0, 0 };
        yield return new object[] { "full, only across blocked corners", EPathType.fullPath, cornered, 3, 1, 4, 2, 2500, 3, 1 };
        yield return new object[] { "splice", EPathType.splicePath, wall, 2, 3, 7, 0, 2500, 2, 3 };
        yield return new object[] { "full, start on the target", EPathType.fullPath, Open(4, 4), 2, 2, 2, 2, 2500, 2, 2 };
        yield return new object[] { "quick, a thousand cells dearer than the cost cap", EPathType.quickPath, Open(1005, 1), 0, 0, 1004, 0, 2500, 0, 0 };
    }

    /// <summary>
    /// Runs one search and hands it straight to the agent. With throughNodes the goal's CurrentNode
    /// is read and assigned back to itself; that is no idle statement, since the two variants
    /// compared by the theory differ in nothing else.
    /// </summary>
    private static (Agent a, PathFindingAgentBehaviour b, CrowdSimulation sim) Delivered(bool throughNodes, EPathType type, string[] rows,
        int sx, int sz, int tx, int tz, int budget, int ax, int az)
    {
        var f = new GridFixture(rows);
        var (sim, b, a) = Rig(f.Blocked, Cell(sx, sz));
        b._targetPos = Cell(tx, tz);
        a.TargetPos = Cell(tx, tz);
        var pm = b.pathManager!;
        var m = PathManager.TakeMachine(a, sim.Map);
        a._asm = m;
        pm.StartFindingPath(m, Cell(sx, sz), Cell(tx, tz), false);
        m.MaxRevolutions = budget;
        m.RunAStar();
        // The goal as a search without cells leaves it: its current and closest nodes made once.
        if (throughNodes) m.Goal!.CurrentNode = m.Goal.CurrentNode;
        // Moved after the search has run, so that the start of the search and the place of
        // delivery can differ.
        b.position = Cell(ax, az);
        a.PathFindingFinished(m, type, false);
        return (a, b, sim);
    }

    [Theory]
    [MemberData(nameof(DeliveredPaths))]
    public void APathReadFromTheCellsIsThePathOfTheirNodes(string name, EPathType type, string[] rows, int sx, int sz, int tx, int tz, int budget, int ax, int az)
    {
        var (want, wb, wsim) = Delivered(true, type, rows, sx, sz, tx, tz, budget, ax, az);
        // Each variant gets a simulation of its own, so marks and paths left by the first cannot
        // leak into the second.
        var (got, gb, gsim) = Delivered(false, type, rows, sx, sz, tx, tz, budget, ax, az);
        Assert.True(want.RunningPath.SequenceEqual(got.RunningPath), $"{name}: running path");
        Assert.True(want.FullPath.SequenceEqual(got.FullPath), $"{name}: full path");
        Assert.True(want.Toward == got.Toward, $"{name}: toward");
        Assert.True(wb.pathBlocked == gb.pathBlocked, $"{name}: blocked");
        // Both maps are built from the same rows, so a node id taken from one names the same cell
        // in the other.
        int t = wsim.Map.GetGridNodeId(Cell(tx, tz));
        Assert.True(wb.IsUnReachable(t) == gb.IsUnReachable(t), $"{name}: unreachable");
        // A few by hand.
        switch (name)
        {
            case "full, walled in":
            case "full, only across blocked corners":
                Assert.True(gb.pathBlocked, name);
                Assert.Empty(got.RunningPath);
                break;
            case "full, start on the target":
                // A search that ends where it began still gives a path of one point, not an empty
                // one.
                Assert.Equal(new[] { Cell(2, 2) }, got.RunningPath);
                break;
            case "quick, a thousand cells dearer than the cost cap":
                // 1004 straight steps of 100 reach the target at 100400, past the cap of 100000.
                Assert.True(gb.pathBlocked);
                Assert.Empty(got.RunningPath);
                break;
            case "quick, run out":
                // Straight to the target's row first, then along it: diagonal steps cost more.
                Assert.Equal(Cell(10, 4), got.RunningPath[0]);
                Assert.Equal(Cell(1, 1), got.RunningPath[^1]);
                Assert.Equal(10, got.RunningPath.Count);
                break;
        }
        wsim.Release();
        gsim.Release();
    }
}
