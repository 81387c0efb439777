/*
 * Checks that the search flags an agent reports always match the machine it holds.
 * AssertFlagsAsTheMachine works out the expected flags from the machine. One test applies it after
 * each step of a fixed script, the other after each of thousands of seeded random changes. All
 * agents are checked after every change, because several can hold the same machine and a change
 * made through one must reach the others.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the classes that share
/// this name from running at the same time.
/// </summary>
[Collection(PathPlanningCollection.Name)]
public class SearchFlagsTests
{
    /// <summary>What the agent's flags must say, read from the machine it holds.</summary>
    internal static void AssertFlagsAsTheMachine(AStarAgent a, string where)
    {
        var m = a._asm;
        // An agent without a machine must report neither flag.
        bool working = m != null && m.IsWorking;
        bool waits = m != null && m.IsWorking && !m.InQueue;
        Assert.True(working == a.SearchWorking, $"{where}: working {working}, agent says {a.SearchWorking}");
        Assert.True(waits == a.SearchWaitsForQueue, $"{where}: waits {waits}, agent says {a.SearchWaitsForQueue}");
        // An agent counts as finding a path while it still has points to walk, even if no search
        // is running.
        Assert.Equal(a.RunningPath.Count > 0 || working, a.IsFindingPath());
    }

    private static void AssertAll(AStarAgent[] agents, string where)
    {
        for (int i = 0; i < agents.Length; i++) AssertFlagsAsTheMachine(agents[i], $"{where}, agent {i}");
    }

    [Fact]
    public void TheFlagsFollowEveryHandOver()
    {
        // 6 x 3, a wall with a gap: a search from (0,0) to (5,0) takes more than one slice of one.
        var f = new GridFixture(
            "S.#..T",
            "..#...",
            "......");
        var map = f.Map();
        var a = new AStarAgent();
        var b = new AStarAgent();
        var agents = new[] { a, b };
        var m1 = PathManager.TakeMachine(a, map);
        var m2 = PathManager.TakeMachine(b, map);
        var start = GridFixture.Centre(f.S);
        int from = map.GetIdx(f.S.x, f.S.y), to = map.GetIdx(f.T.x, f.T.y);

        // The steps build on each other, so their order matters and none can be moved or dropped
        // alone. The two booleans are what the first agent must report after the step; the second
        // is checked only against its machine.
        var steps = new (string name, Action act, bool aWorks, bool aWaits)[]
        {
            ("holds an idle machine", () => a._asm = m1, false, false),
            ("its search starts", () => m1.StartSearch(from, to, false, start, 1), true, true),
            ("queued", () => m1.InQueue = true, true, false),
            ("one slice of two expansions", () => { m1.MaxRevolutions = 1; m1.RunAStar(); }, true, false),
            ("out of the queue", () => m1.InQueue = false, true, true),
            ("held twice", () => a._asm = m1, true, true),
            ("runs to its end", () => { m1.MaxRevolutions = 100; m1.RunAStar(); }, false, false),
            ("restarted, finishing in the slice it starts", () => m1.StartSearch(from, map.GetIdx(1, 1), true, start, 2), false, false),
            ("restarted", () => m1.StartSearch(from, to, false, start, 3), true, true),
            ("another agent holds it too", () => b._asm = m1, true, true),
            ("stopped by hand", () => m1.IsWorking = false, false, false),
            ("restarted for both", () => m1.StartSearch(from, to, false, start, 4), true, true),
            ("the first lets go", () => a._asm = null, false, false),
            ("the first takes a machine of its own", () => { a._asm = m2; m2.StartSearch(from, to, false, start, 5); }, true, true),
            ("the old one, still held by the second, goes back to the pool", () => m1.Reset(), true, true),
            ("a direct path cancels the first's search", () => a.AddDirectNode(start, GridFixture.Centre(new IInt2(0, 2))), false, false),
            ("the second's machine is queued", () => m1.InQueue = true, false, false),
            ("the second takes the first's old machine", () => b._asm = m2, false, false),
            ("and restarts it", () => m2.StartSearch(from, to, false, start, 6), false, false),
            ("the first takes it as well", () => a._asm = m2, true, true),
            ("the first is reset mid-search", () => a.Reset(), false, false),
        };
        foreach (var (name, act, aWorks, aWaits) in steps)
        {
            act();
            AssertAll(agents, name);
            // The values worked out by hand catch what the comparison with the machine cannot: a
            // machine and an agent that agree on a wrong state.
            Assert.True(aWorks == a.SearchWorking, $"{name}: worked out by hand, working {aWorks}");
            Assert.True(aWaits == a.SearchWaitsForQueue, $"{name}: worked out by hand, waits {aWaits}");
        }
        // The second kept the machine the first was reset off, and saw the reset stop it.
        Assert.Same(m2, b._asm);
        Assert.False(b.SearchWorking);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFlagsAreTheMachinesAfterAnyMixOfChanges(int seed)
    {
        var f = new GridFixture(9, 9, new Random(seed), 20);
        // Every search below starts from (0,0), so that cell is kept open whatever the random map
        // puts there.
        f.Blocked[0, 0] = f.Blocked[8, 8] = false;
        var map = f.Map();
        // A different seed from the map's, so the operations do not replay the numbers that placed
        // the walls.
        var rng = new Random(seed * 7919);
        // With four agents and three machines, assignments soon leave some machines shared and
        // some agents with none.
        var agents = Enumerable.Range(0, 4).Select(_ => new AStarAgent()).ToArray();
        var machines = Enumerable.Range(0, 3).Select(i => PathManager.TakeMachine(agents[i], map)).ToArray();
        int id = 0;
        for (int op = 0; op < 4000; op++)
        {
            var a = agents[rng.Next(agents.Length)];
            var m = machines[rng.Next(machines.Length)];
            switch (rng.Next(9))
            {
                case 0: a._asm = m; break;
                case 1: a._asm = null; break;
                // Sets the flag with no search behind it, so the agents must follow the property
                // itself and not only the search calls.
                case 2: m.IsWorking = rng.Next(2) == 0; break;
                case 3: m.InQueue = rng.Next(2) == 0; break;
                case 4:
                    // Searches that finish at once, run out in a few slices, or end on the cap.
                    m.StartSearch(map.GetIdx(0, 0), map.GetIdx(rng.Next(9), rng.Next(9)), rng.Next(3) == 0, FixedVector3.Zero, id++);
                    break;
                case 5:
                    // The limit may be 0, so a slice that is allowed no expansion comes up too.
                    m.MaxRevolutions = rng.Next(4);
                    m.RunAStar();
                    break;
                case 6:
                    // As the pool does on a store and a take: a machine keeps no memory of its goal.
                    var goal = m.Goal;
                    var storage = m.Storage;
                    // Goal and storage are read out before the reset and handed back through Ini.
                    // The new owner is drawn at random and need not be an agent that holds this
                    // machine.
                    m.Reset();
                    m.Ini(a, goal, storage, map);
                    break;
                case 7: a.Reset(); break;
                default: a.AddDirectNode(FixedVector3.Zero, new FixedVector3(150, 0, 150)); break;
            }
            // The seed and the operation number in the message are enough to replay a failure.
            AssertAll(agents, $"seed {seed}, change {op}");
        }
    }
}
