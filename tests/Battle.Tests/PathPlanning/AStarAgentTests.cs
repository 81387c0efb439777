using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

[Collection(PathPlanningCollection.Name)]
public class AStarAgentTests
{
    private sealed class Agent : AStarAgent
    {
        public int Toward
        {
            get => _towardPathIdx;
            set => _towardPathIdx = value;
        }

        public void Gather(FixedVector3 pos) => GatherCircles(pos);
    }

    private static FixedVector3 Cell(int x, int z) => GridFixture.Centre(new IInt2(x, z));

    private static (CrowdSimulation sim, PathFindingAgentBehaviour b, Agent a) Rig(bool[,] blocked, FixedVector3 pos)
    {
        var sim = new CrowdSimulation(blocked);
        var (b, a) = Join(sim, 1, pos);
        return (sim, b, a);
    }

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
        pm.CreateAstarPath(a, from, target, sim.Map);
        var m = a._asm!;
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
        DeliverFullPath(sim, b, a, Cell(1, 1), Cell(9, 1));
        Assert.Equal(new[] { Cell(9, 1), Cell(3, 1) }, a.RunningPath);
        sim.Release();
    }

    [Fact]
    public void AFailedFullSearchMarksTheTargetUnreachable()
    {
        var blocked = new bool[8, 8];
        for (int z = 0; z < 8; z++) blocked[4, z] = true;
        var (sim, b, a) = Rig(blocked, Cell(1, 1));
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
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
            if (dx != 0 || dz != 0) blocked[20 + dx, 20 + dz] = true;
        var (sim, b, a) = Rig(blocked, Cell(1, 1));
        b._targetPos = Cell(20, 20);
        var pm = b.pathManager!;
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
        b.position = Cell(29, 1);
        a.SetDesiredPosOrVelocity(Fixed.One, null, false);
        Assert.Equal(9, a.Toward);
        Assert.False(a.ReachedTarget);

        // Every point of the window hidden: the path is cleared and the agent holds its place.
        blocked[25, 5] = blocked[26, 5] = blocked[27, 5] = true;
        for (int x = 25; x <= 27; x++) sim.Map.AddObstacle(x, 5);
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
        a.StartPos = Cell(1, 1);
        Assert.True(a.IsWalkable(1, 1, false));
        Assert.False(sim.Map.IsWalkable(1, 1, false));
        Assert.False(a.IsPosWalkable(new FixedVector3(-5, 0, 50)));

        a.RunningPath.Add(Cell(2, 1));
        Assert.False(a.IsNearTargetPos()); // the next cell does not count
        a.RunningPath[0] = Cell(1, 1);
        Assert.True(a.IsNearTargetPos());

        sim.Map.AddObstacle(1, 1);
        var proxy = sim.Map.ObstacleTree!.Root;
        for (int i = 0; i < 21; i++) a.CircleObstacles.Add(new CircleObstacleAngleData(new FixedVector2(i, 0), Fixed.One));
        Assert.False(a.ObstacleRayCastCallback(proxy));
        Assert.Equal(21, a.CircleObstacles.Count);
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
}
