/*
 * Checks how pooled search objects are given back and reused. The release test gives one path
 * manager machines in different states of ownership, then compares the pool sizes before and after
 * Release. The other test seeds the node pool with leftover counts and looks at the cell a blocked
 * search falls back to. The pools are static and shared by the whole process, so sizes are
 * compared as differences and the class belongs to a collection that runs alone.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

/// <summary>Tests that count the process-wide pools: battles other tests play would take from them meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PathPlanningPoolsAlone
{
    public const string Name = "Path planning pools, alone";
}

[Collection(PathPlanningPoolsAlone.Name)]
public class PoolReleaseTests
{
    /// <summary>
    /// Wires a unit by hand: the behaviour's Init, the agent's Init, the link back through b.agent,
    /// and only then the manager learns of the unit.
    /// </summary>
    private static (PathFindingAgentBehaviour b, AStarAgent a) AStarUnit(CrowdSimulation sim, int id)
    {
        var b = new PathFindingAgentBehaviour();
        b.Init(CrowdSimulation.Data(id, GridFixture.Centre(new IInt2(id, 0)), 200, 20, sim.Pfm, sim.MapId));
        b.enabled = false;
        var a = new AStarAgent();
        a.Init(b, Fixed.Zero, sim.Map, 63);
        b.agent = a;
        sim.Pfm.AddAgent(b);
        return (b, a);
    }

    [Fact]
    public void ReleaseReturnsTheFieldsSearchesToThePoolsOnceAndLeavesOthersAlone()
    {
        var blocked = new bool[80, 80];
        // These are the three neighbours of the corner (79,79), so a search for it can expand
        // cells but cannot arrive.
        blocked[78, 79] = blocked[78, 78] = blocked[79, 78] = true;
        var sim = new CrowdSimulation(blocked);
        var pm = sim.Pfm.PathManagers[0];
        var far = GridFixture.Centre(new IInt2(79, 79));

        // Queued with no agent (its agent gave it up); queued and held by its agent; held only.
        var orphan = PathManager.TakeMachine(null, sim.Map);
        pm.StartFindingPath(orphan, GridFixture.Centre(new IInt2(1, 0)), far, false);
        Assert.True(pm.Enqueue(orphan));
        var (_, queuedOwner) = AStarUnit(sim, 2);
        pm.CreateAstarPath(queuedOwner, GridFixture.Centre(new IInt2(2, 0)), far, sim.Map);
        Assert.True(pm.Enqueue(queuedOwner._asm!));
        var (_, holder) = AStarUnit(sim, 3);
        pm.CreateAstarPath(holder, GridFixture.Centre(new IInt2(3, 0)), far, sim.Map);
        // An agent still pointing at a machine that now serves another agent.
        var (_, stale) = AStarUnit(sim, 4);
        var foreign = PathManager.TakeMachine(new AStarAgent(), sim.Map);
        pm.StartFindingPath(foreign, GridFixture.Centre(new IInt2(4, 0)), far, false);
        stale._asm = foreign;
        // Held in locals because Release sets the agents' _asm to null, while the checks after it
        // still need these objects.
        var released = new[] { orphan, queuedOwner._asm!, holder._asm! };
        var storages = released.Select(m => (GridAStarStorage)m.Storage!).ToList();
        foreach (var m in released) m.RunAStar();
        Assert.All(storages, st => Assert.True(st.NodeCount > 0));

        // Read after the set-up has taken its own objects, so the difference of 3 measures Release
        // alone; returning the foreign machine too would make it 4.
        int machines = PathManager.PathPool.Count, idleStorages = PathManager.StoragePool.Count, goals = PathManager.GoalPool.Count;
        sim.Pfm.Release();
        Assert.Equal(0, pm.QueueCount);
        Assert.Equal(machines + 3, PathManager.PathPool.Count);
        Assert.Equal(idleStorages + 3, PathManager.StoragePool.Count);
        Assert.Equal(goals + 3, PathManager.GoalPool.Count);
        Assert.All(released, m => Assert.Null(m.Goal));
        Assert.All(storages, st => Assert.Equal(0, st.NodeCount));
        Assert.Null(queuedOwner._asm);
        Assert.Null(holder._asm);
        Assert.True(foreign.IsWorking);
        Assert.NotNull(foreign.Goal);

        // Nothing is returned twice.
        sim.Pfm.Release();
        Assert.Equal(idleStorages + 3, PathManager.StoragePool.Count);
        foreign.IsWorking = false;
        pm.ClearFinishedPath(foreign);
        sim.Release();
    }
    [Fact]
    public void ASearchFallsBackToTheSameCellWhateverCountItsPooledNodesCarry()
    {
        // A walled corridor: the search takes (0,0)..(4,0) and the deepest, (4,0), is the fall-back.
        var f = new GridFixture("S....#T");
        var map = f.Map();
        int Closest(int stale)
        {
            // Nodes come back from a search of some earlier battle still holding its counts.
            var pool = GridAStarStorage.GridNodesPool;
            var held = new List<GridNode>();
            for (int i = 0; i < 16; i++)
            {
                // All sixteen nodes are taken before one is stored. Taking and storing in turn
                // could hand out the same node each time and mark only that one.
                var n = pool.New();
                n.PreviousCount = stale;
                held.Add(n);
            }
            foreach (var n in held) pool.Store(n);
            var storage = new GridAStarStorage();
            storage.Ini();
            var goal = new GridAStarGoal();
            var m = new AStarMachine();
            m.Ini(null, goal, storage, map);
            m.StartSearch(map.GetIdx(0, 0), map.GetIdx(6, 0), false, GridFixture.Centre(f.S), 1);
            // The map has seven cells, so 100 expansions let the search run out of cells instead
            // of stopping at its limit.
            m.AddToMaxRevolutions(100);
            m.RunAStar();
            Assert.False(m.IsWorking);
            int closest = goal.ClosestNodeToTarget?.NodeID ?? -1;
            storage.Reset();
            return closest;
        }

        // 7 is more than the four steps to (4,0), and the two extremes would decide a comparison
        // that read a leftover count.
        foreach (int stale in new[] { 0, 7, int.MaxValue - 1, int.MinValue })
            Assert.Equal(map.GetIdx(4, 0), Closest(stale));
    }
}
