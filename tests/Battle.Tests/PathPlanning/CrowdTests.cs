/*
 * Runs whole crowds through CrowdSimulation and compares the outcomes bit by bit. Run and Mixed
 * return a hash of the final positions and velocities, used to show that repeated battles agree.
 * Crossing records a StateHash after every frame and can advance the crowd either by
 * PathFindingManager.Update or by StepByStep, a slow reference tick, so both can be compared frame
 * by frame. Its callback also lets a test inspect the agents between single steps.
 */
using FixedPoint;
using PathFinding;
using Xunit.Abstractions;

namespace Battle.Tests.PathPlanning;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// pools, the map manager and the node size are shared by the process.
/// </summary>
[Collection(PathPlanningCollection.Name)]
public class CrowdTests
{
    private readonly ITestOutputHelper _out;
    public CrowdTests(ITestOutputHelper output) => _out = output;

    /// <summary>48 x 48, a wall across x = 24 from z = 0 to 39 (a gap at the top).</summary>
    private static bool[,] WallMap()
    {
        var b = new bool[48, 48];
        for (int z = 0; z < 40; z++) b[24, z] = true;
        return b;
    }

    /// <summary>
    /// Returns the first frame, counted from 0, at which all units are near the target together, or
    /// -1 if that does not happen within maxFrames. Each frame also asserts that no unit stands on
    /// a blocked cell.
    /// </summary>
    private static (int frames, ulong hash, int maxOff) Run(ITestOutputHelper? log, int maxFrames)
    {
        var sim = new CrowdSimulation(WallMap());
        var target = new FixedVector3(4000, 0, 1000);
        for (int i = 0; i < 30; i++)
        {
            // Five rows of six units, 150 apart, on the near side of the wall; even ones go by A*,
            // odd ones by the flow field.
            var pos = new FixedVector3(500 + (i % 6) * 150, 0, 500 + (i / 6) * 150);
            sim.AddUnit(pos, target, astar: i % 2 == 0);
        }
        int arrivedAt = -1;
        for (int f = 0; f < maxFrames; f++)
        {
            sim.Step();
            foreach (var u in sim.Units) Assert.False(sim.OnBlockedCell(u), $"frame {f}: unit {u.Id} on a blocked cell at {u.position}");
            // Squared lengths are compared, so near means less than 700 from the target without
            // taking a root.
            int inside = sim.Units.Count(u => (u.position - target).SqrMagnitude < (Fixed)(700 * 700));
            if (log != null && f % 50 == 0) log.WriteLine($"frame {f}: {inside} inside; u0 {sim.Units[0].position} {sim.Units[0].AgentType}; u1 {sim.Units[1].position} {sim.Units[1].AgentType}");
            if (inside == sim.Units.Count) { arrivedAt = f; break; }
        }
        var hash = sim.PositionHash();
        sim.Release();
        return (arrivedAt, hash, 0);
    }

    /// <summary>Walkers and flyers crossing each other, then handed back to the pools.</summary>
    private static ulong Mixed(int seedShift)
    {
        // The shift moves only the starting x, giving battles that differ but have the same
        // make-up: of every three units one flies, one uses A* and one the flow field.
        var sim = new CrowdSimulation(WallMap());
        for (int i = 0; i < 12; i++)
        {
            var pos = new FixedVector3(300 + i * 300 + seedShift, 0, 4200 - (i % 3) * 200);
            var target = new FixedVector3(4400 - i * 300, 0, 300 + (i % 4) * 250);
            if (i % 3 == 0) sim.AddFlyer(pos, target);
            else sim.AddUnit(pos, target, astar: i % 3 == 1);
        }
        for (int f = 0; f < 200; f++) sim.Step();
        // The hash has to be taken before OnDisable hands the units' agents back.
        var hash = sim.PositionHash();
        foreach (var u in sim.Units) u.OnDisable();
        sim.Release();
        return hash;
    }

    /// <summary>
    /// The frame tick as first written: every step a pass of its own over the agents as they stood
    /// when the step began, then the queued searches.
    /// </summary>
    private static void StepByStep(PathFindingManager pfm, int frameTime, Action<string>? afterEachStep = null)
    {
        // Update is bypassed here, so the clock and delta it would use are set by reflection.
        // Renaming either private field breaks this helper at run time.
        var t = typeof(PathFindingManager);
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var curTime = t.GetField("_curTime", flags)!;
        var deltaTime = t.GetField("_deltaTime", flags)!;
        curTime.SetValue(pfm, (int)curTime.GetValue(pfm)! + frameTime);
        var dt = (Fixed)frameTime * CustomMath.MsToSecond;
        deltaTime.SetValue(pfm, dt);
        foreach (var pm in pfm.PathManagers) pm.Reset();
        // Walks the enum by value, both ends included, so the declared order of EAgentLoopStep is
        // the order of the passes.
        for (var step = EAgentLoopStep.resetBuffData; step <= EAgentLoopStep.FinalMoveHandle; step++)
            foreach (var pm in pfm.PathManagers)
                foreach (var a in pm.Agents.ToList())
                {
                    a.MultiThreadLoop(dt, false, step);
                    afterEachStep?.Invoke($"{step} of unit {a.Id}");
                }
        // The searches run last, after every agent has finished all its steps; their results are
        // first seen by agents in the next frame.
        foreach (var pm in pfm.PathManagers) pm.Loop(dt);
        afterEachStep?.Invoke("the queue");
    }

    /// <summary>Everything of a unit a later frame builds on.</summary>
    private static ulong StateHash(CrowdSimulation sim)
    {
        ulong h = 1469598103934665603UL;
        void Mix(long v)
        {
            h ^= (ulong)v;
            h *= 1099511628211UL;
        }
        void MixV(FixedVector3 v)
        {
            Mix(v.x.RawValue);
            Mix(v.y.RawValue);
            Mix(v.z.RawValue);
        }
        foreach (var u in sim.Units)
        {
            MixV(u.position);
            MixV(u.velocity);
            MixV(u.preVelocity);
            MixV(u._targetPos);
            MixV(u.NewTargetPos);
            Mix((long)u.AgentType);
            Mix((long)u.AStarPathType);
            Mix(u.RevsAvailable);
            Mix(u._nextCheckActionTime);
            // The allies' distances (reading the allies themselves would work them out).
            Mix(u.AllyNeighboursDstSqr.Count);
            foreach (var d in u.AllyNeighboursDstSqr) Mix(d.RawValue);
            var box = sim.Pfm.DynamicTree.GetFatAABB(u.proxyId);
            Mix(box.lowerBound.x.RawValue);
            Mix(box.upperBound.y.RawValue);
            if (u.agent is AStarAgent a)
            {
                Mix(a.RunningPath.Count);
                Mix(a.TowardPathIdx);
                MixV(a.NextTarget);
                // Keeps three cases apart: no machine (0), a working one (1) and an idle one (2).
                Mix(a._asm == null ? 0 : a._asm.IsWorking ? 1 : 2);
            }
        }
        foreach (var pm in sim.Pfm.PathManagers)
        {
            Mix(pm.QueueCount);
            Mix(pm.PathId);
            Mix(pm.RevsCompleted);
        }
        return h;
    }

    /// <summary>Two camps of walkers (by A* and by flow field) and flyers crossing through the gap.</summary>
    private static List<ulong> Crossing(bool stepByStep, int frames, Action<CrowdSimulation, string>? afterEachStep = null)
    {
        var sim = new CrowdSimulation(WallMap());
        for (int i = 0; i < 36; i++)
        {
            // Even units start on the left and head right, odd ones the reverse. Every sixth unit
            // flies; of the rest, those with i divisible by 3 follow the flow field. Speeds run
            // from 150 to 270 and radii from 25 to 45.
            bool left = i % 2 == 0;
            var pos = new FixedVector3(left ? 600 + (i % 5) * 120 : 4100 - (i % 5) * 120, 0, 800 + (i / 2) * 170);
            var target = new FixedVector3(left ? 4200 : 500, 0, 600 + (i % 7) * 400);
            if (i % 6 == 5) sim.AddFlyer(pos, target);
            else sim.AddUnit(pos, target, astar: i % 3 != 0, speed: 150 + (i % 4) * 40, radius: 25 + (i % 3) * 10);
        }
        var hashes = new List<ulong>();
        for (int f = 0; f < frames; f++)
        {
            // Every so often a fifth of the crowd is held (as a refused move holds a unit), then sent on.
            int group = (f / 40) % 5;
            for (int i = group; i < sim.Units.Count; i += 5)
            {
                var u = sim.Units[i];
                if (f % 40 == 10)
                {
                    u.stopMoving = true;
                    u._nextCheckActionTime = 0;
                    u._frameOffset = 20;
                    u.preVelocity = FixedVector3.Zero;
                    u.velocity = FixedVector3.Zero;
                }
                else if (f % 40 == 30)
                {
                    u.stopMoving = false;
                    u.SetNewTargetPos(u._targetPos, false);
                }
            }
            // The hold and release above come before the tick in both modes, so both start each
            // frame from the same input. The callback is used only in the step-by-step mode.
            if (stepByStep) StepByStep(sim.Pfm, 100, afterEachStep == null ? null : where => afterEachStep(sim, $"frame {f}, {where}"));
            else sim.Pfm.Update(100);
            hashes.Add(StateHash(sim));
        }
        foreach (var u in sim.Units) u.OnDisable();
        sim.Release();
        return hashes;
    }

    [Fact]
    public void TheThreePassTickLeavesEveryFrameAsTheEightPassTick()
    {
        var want = Crossing(stepByStep: true, 400);
        var got = Crossing(stepByStep: false, 400);
        // Comparing frame by frame names the first frame that diverges, not just a differing end.
        for (int f = 0; f < want.Count; f++) Assert.True(want[f] == got[f], $"frame {f} differs");
        // The crowd did meet and move: not a tick that leaves nothing to compare.
        Assert.True(want.Distinct().Count() > 300);
    }

    [Fact]
    public void EveryStepSeesTheSearchesAsTheirMachinesStand()
    {
        // Units held and sent on swap their agents mid-search; searches queue, finish and restart.
        int checkedAgents = 0;
        Crossing(stepByStep: true, 300, (sim, where) =>
        {
            foreach (var u in sim.Units)
            {
                // Flyers and flow field walkers have no search to check.
                if (u.agent is not AStarAgent a) continue;
                SearchFlagsTests.AssertFlagsAsTheMachine(a, where);
                if (a._asm != null) checkedAgents++;
            }
        });
        // Guards against an empty pass: at least one agent must have held a machine when it was
        // checked.
        Assert.True(checkedAgents > 0);
    }

    [Fact]
    public void ABattleDoesNotDependOnTheBattlesRunBeforeIt()
    {
        // The agent, machine, goal, storage and node pools are process-wide.
        ulong first = Mixed(0);
        // These two battles take and return pooled objects in a different pattern, so state left
        // behind in them would show up in the last run.
        Mixed(37);
        Mixed(-55);
        Assert.Equal(first, Mixed(0));
    }

    [Fact]
    public void ThirtyUnitsPassTheWallAndRunsAgree()
    {
        var first = Run(_out, 1500);
        Assert.True(first.frames >= 0, "not every unit reached the target area");
        _out.WriteLine($"all inside after {first.frames} frames");
        // The second run only drops the logging; it must arrive at the same frame with the same
        // position and velocity bits.
        var second = Run(null, 1500);
        Assert.Equal(first.frames, second.frames);
        Assert.Equal(first.hash, second.hash);
    }
}
