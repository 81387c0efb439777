using FixedPoint;
using PathFinding;
using Xunit.Abstractions;

namespace Battle.Tests.PathPlanning;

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

    private static (int frames, ulong hash, int maxOff) Run(ITestOutputHelper? log, int maxFrames)
    {
        var sim = new CrowdSimulation(WallMap());
        var target = new FixedVector3(4000, 0, 1000);
        for (int i = 0; i < 30; i++)
        {
            var pos = new FixedVector3(500 + (i % 6) * 150, 0, 500 + (i / 6) * 150);
            sim.AddUnit(pos, target, astar: i % 2 == 0);
        }
        int arrivedAt = -1;
        for (int f = 0; f < maxFrames; f++)
        {
            sim.Step();
            foreach (var u in sim.Units) Assert.False(sim.OnBlockedCell(u), $"frame {f}: unit {u.Id} on a blocked cell at {u.position}");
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
        var sim = new CrowdSimulation(WallMap());
        for (int i = 0; i < 12; i++)
        {
            var pos = new FixedVector3(300 + i * 300 + seedShift, 0, 4200 - (i % 3) * 200);
            var target = new FixedVector3(4400 - i * 300, 0, 300 + (i % 4) * 250);
            if (i % 3 == 0) sim.AddFlyer(pos, target);
            else sim.AddUnit(pos, target, astar: i % 3 == 1);
        }
        for (int f = 0; f < 200; f++) sim.Step();
        var hash = sim.PositionHash();
        foreach (var u in sim.Units) u.OnDisable();
        sim.Release();
        return hash;
    }

    [Fact]
    public void ABattleDoesNotDependOnTheBattlesRunBeforeIt()
    {
        // The agent, machine, goal, storage and node pools are process-wide.
        ulong first = Mixed(0);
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
        var second = Run(null, 1500);
        Assert.Equal(first.frames, second.frames);
        Assert.Equal(first.hash, second.hash);
    }
}
