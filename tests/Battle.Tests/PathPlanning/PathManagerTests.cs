/*
 * Drives PathManager by hand and checks how many search revolutions it charges, when a machine
 * leaves its queue and when that machine is returned to the pool, for which a null Goal is the
 * sign. The tests share WalledMap, where a search for the far corner can end only at its cap of
 * 2501 revolutions; Queued starts and enqueues such a search. Model predicts the charge of
 * successive frames, which is compared with Reset followed by Loop. The last test runs whole
 * PathFindingManager ticks instead, with StepLog agents recording the order of their steps.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

// Looks at machines just handed back to the pools, which a battle played meanwhile could take.
[Collection(PathPlanningPoolsAlone.Name)]
public class PathManagerTests
{
    /// <summary>An open 80 x 80 grid whose far corner cell is walled in: every search there runs to the cap.</summary>
    private static GridMap WalledMap()
    {
        var rows = new string[80];
        for (int z = 0; z < 80; z++)
        {
            var row = new char[80];
            for (int x = 0; x < 80; x++) row[x] = '.';
            rows[z] = new string(row);
        }
        var f = new GridFixture(rows);
        // These are the three neighbours of (79, 79), the diagonal one included. The corner itself
        // stays open, so a search aimed at it is not ruled out by a blocked goal and has to use up
        // its revolutions.
        f.Blocked[78, 79] = f.Blocked[78, 78] = f.Blocked[79, 78] = true;
        return f.Map();
    }

    private static AStarMachine Queued(PathManager pm, GridMap map, int startX)
    {
        var m = PathManager.TakeMachine(null, map);
        pm.StartFindingPath(m, GridFixture.Centre(new IInt2(startX, 0)), GridFixture.Centre(new IInt2(79, 79)), false);
        Assert.True(pm.Enqueue(m));
        return m;
    }

    /// <summary>The accounting written out: round robin, a slice of budget + 1, budget + 1 after each slice below 400.</summary>
    private static List<int> Model(int machines, int frames)
    {
        // Budgets and totals outlive a frame, so a machine resumes with the slice size it had
        // reached. One machine takes slices of 9, 10, ... 30 in the first frame: 399 after the
        // slice of 29 is still below 400, so the slice of 30 runs too and the frame charges 429.
        var budget = Enumerable.Repeat(8, machines).ToList();
        var total = Enumerable.Repeat(0, machines).ToList();
        var queue = new Queue<int>(Enumerable.Range(0, machines));
        var charged = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            int revs = 0;
            while (queue.Count > 0 && revs < 400)
            {
                int i = queue.Dequeue();
                // The second term clips the last slice so that a total ends at exactly 2501. A
                // single machine has 2175 after five frames; the sixth charges 67 + 68 + 69 + 70
                // and then only the 52 left, 326 in all, and later frames charge 0.
                int slice = Math.Min(budget[i] + 1, 2501 - total[i]);
                total[i] += slice;
                revs += slice;
                if (total[i] < 2501)
                {
                    if (budget[i] < 400) budget[i]++;
                    queue.Enqueue(i);
                }
            }
            charged.Add(revs);
        }
        return charged;
    }

    /// <summary>
    /// The third number is the first frame's charge worked out by hand, which checks Model itself;
    /// 0 skips that check. For three machines, ten rounds with slices of 9 to 18 give 3 * 135 =
    /// 405.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 8, 429)]
    [InlineData(3, 6, 405)]
    [InlineData(7, 5, 0)]
    public void RevolutionAccounting(int machines, int frames, int firstFrame)
    {
        var map = WalledMap();
        var pm = new PathManager();
        var ms = Enumerable.Range(0, machines).Select(i => Queued(pm, map, i)).ToList();
        var expected = Model(machines, frames);
        if (firstFrame > 0) Assert.Equal(firstFrame, expected[0]);

        for (int f = 0; f < frames; f++)
        {
            // The expected numbers are per frame, so the count has to go back to zero before each
            // Loop. The queue and the machines' budgets must survive the Reset, or the second
            // frame would differ from the model.
            pm.Reset();
            Assert.Equal(0, pm.RevsCompleted);
            pm.Loop(Fixed.Zero);
            Assert.Equal(expected[f], pm.RevsCompleted);
            // A frame stops starting slices at 400; only the last one may cross the line.
            if (pm.QueueCount > 0) Assert.True(pm.RevsCompleted >= 400);
        }
        foreach (var m in ms)
        {
            // A machine that reached its cap has left the queue, so only those still working are
            // checked. Their budget began at 8 and grew by at least one slice, hence the lower
            // bound of 9.
            if (m.IsWorking)
            {
                Assert.True(m.InQueue);
                Assert.InRange(m.MaxRevolutions, 9, 400);
            }
        }
    }

    [Fact]
    public void FinishedSearchesLeaveTheQueueAndGoBackToThePools()
    {
        var map = WalledMap();
        var pm = new PathManager();
        // A short reachable search finishes in its first slice and is delivered at once.
        var quick = PathManager.TakeMachine(null, map);
        pm.StartFindingPath(quick, GridFixture.Centre(new IInt2(0, 0)), GridFixture.Centre(new IInt2(3, 0)), false);
        var slow = Queued(pm, map, 5);
        Assert.True(pm.Enqueue(quick));
        // A machine already in the queue is refused, so the count below stays at two.
        Assert.False(pm.Enqueue(quick));
        Assert.Equal(2, pm.QueueCount);

        // Abandoned while queued: taken off when it reaches the head, and returned.
        slow.IsWorking = false;
        pm.Loop(Fixed.Zero);
        Assert.Equal(0, pm.QueueCount);
        Assert.False(slow.InQueue);
        Assert.Null(slow.Goal);
        Assert.False(quick.InQueue);
        Assert.Null(quick.Goal);
        // The slow machine was at the head but no longer working, so it adds nothing; the three
        // revolutions are those of the quick search.
        Assert.Equal(3, pm.RevsCompleted);
    }

    [Fact]
    public void SearchIdsCountEveryStartedSearch()
    {
        var map = WalledMap();
        var pm = new PathManager();
        var m = PathManager.TakeMachine(null, map);
        pm.StartFindingPath(m, GridFixture.Centre(new IInt2(0, 0)), GridFixture.Centre(new IInt2(9, 9)), false);
        Assert.Equal(0, m.SearchId);
        Assert.Equal(8, m.MaxRevolutions);
        Assert.True(pm.FindSplicePath(m, GridFixture.Centre(new IInt2(0, 0)), GridFixture.Centre(new IInt2(2, 2)), true));
        Assert.Equal(1, m.SearchId);
        Assert.Equal(16, pm.RevsCompleted);
        // This attempt gives up after 17 revolutions of its own and leaves RevsCompleted at the 16
        // charged by the successful splice before it.
        Assert.False(pm.FindSplicePath(m, GridFixture.Centre(new IInt2(0, 0)), GridFixture.Centre(new IInt2(40, 40)), false));
        Assert.Equal(17, m.RevsCurrentRun);
        Assert.Equal(16, pm.RevsCompleted);
        // The first start and both splices took one number each, the failed splice too. The quick
        // path below gets its answer without leaving a machine on the agent and takes no number.
        Assert.Equal(3, pm.PathId);

        var agent = new AStarAgent();
        Assert.Equal(EPathReturnStatus.ok, pm.FindQuickPath(agent, 0, new FixedVector3(10, 0, 10), new FixedVector3(90, 0, 90), map, false));
        Assert.Null(agent._asm);
        Assert.Equal(3, pm.PathId);
    }

    [Fact]
    public void PriorityPathRunsToTheEndAtOnceAndChargesNothing()
    {
        var map = WalledMap();
        var pm = new PathManager();
        var agent = new AStarAgent();
        pm.CreateAstarPath(agent, GridFixture.Centre(new IInt2(0, 0)), GridFixture.Centre(new IInt2(79, 79)), map);
        // Kept in a local because DoPriorityPath clears the agent's reference, while the machine
        // has to be inspected afterwards.
        var m = agent._asm!;
        Assert.True(m.IsWorking);
        Assert.True(pm.Enqueue(m));
        pm.DoPriorityPath(agent);
        Assert.False(m.IsWorking);
        // The search ran to its cap in one call, past both the starting budget of 8 and the frame
        // limit of 400.
        Assert.Equal(2501, m.TotalRevs);
        Assert.Null(agent._asm);
        Assert.Equal(0, pm.RevsCompleted);
        // Still queued: returned to the pools when it reaches the head.
        Assert.NotNull(m.Goal);
        pm.Loop(Fixed.Zero);
        Assert.Null(m.Goal);
        Assert.Equal(0, pm.RevsCompleted);
    }

    private sealed class StepLog : PathFindingAgentBehaviour
    {
        public readonly List<(int, EAgentLoopStep)> Log;
        private readonly int _n;

        public StepLog(int n, List<(int, EAgentLoopStep)> log)
        {
            _n = n;
            // The agents are given the same list, so it records the order of steps across agents
            // and not just within one.
            Log = log;
        }

        public override void MultiThreadLoop(Fixed deltaTime, bool bSkipBoids, EAgentLoopStep eStep)
        {
            Assert.Equal(CustomMath.MsToSecond * (Fixed)100, deltaTime);
            Log.Add((_n, eStep));
        }
    }

    [Fact]
    public void TheTickRunsEachStepForEveryAgentThenRefreshClearsTheQueue()
    {
        var pfm = new PathFindingManager((Fixed)100);
        // 0.15 has no exact binary form, so the expected value repeats the division and
        // multiplication in the same order instead of being written as 15.
        Assert.Equal((Fixed)15 / (Fixed)100 * (Fixed)100, pfm.DynamicTree.c_aabbExtension);
        var log = new List<(int, EAgentLoopStep)>();
        var agents = Enumerable.Range(0, 3).Select(i => new StepLog(i, log)).ToList();
        foreach (var a in agents) pfm.AddAgent(a);
        Assert.All(agents, a => Assert.True(a.proxyId >= 0));
        // Removed before the first tick, so agent 1 must not appear in the log at all.
        pfm.RemoveAgent(agents[1]);
        Assert.Equal(-1, agents[1].proxyId);
        Assert.Null(agents[1].pathManager);

        pfm.Update(100);
        pfm.Update(100);
        Assert.Equal(200, pfm.CurTime);
        // Three passes over the agents; in each an agent takes the pass's steps in a row.
        var passes = new[]
        {
            (EAgentLoopStep.resetBuffData, EAgentLoopStep.checkAvailabelRevs),
            (EAgentLoopStep.findPath, EAgentLoopStep.CalculateVelocity),
            (EAgentLoopStep.FinalMoveHandle, EAgentLoopStep.FinalMoveHandle),
        };
        var frame = new List<(int, EAgentLoopStep)>();
        foreach (var (first, last) in passes)
            foreach (int n in new[] { 0, 2 })
                for (var s = first; s <= last; s++) frame.Add((n, s));
        // Two agents times eight steps. The loops above walk the enum's values, so without this
        // count a step added inside a pass would slip into the expectation unnoticed.
        Assert.Equal(16, frame.Count);
        Assert.Equal(frame.Concat(frame), log);
        Assert.Equal(0, pfm.TaskCount);

        var map = WalledMap();
        var pm = pfm.PathManagers[0];
        var ms = Enumerable.Range(0, 2).Select(i => Queued(pm, map, i)).ToList();
        pfm.RefreshAllPath();
        Assert.Equal(0, pm.QueueCount);
        Assert.All(ms, m => Assert.False(m.InQueue));
        // Enqueue refuses a machine still marked as queued, so success here shows that the refresh
        // left these machines fit to be queued again.
        Assert.All(ms, m => Assert.True(pm.Enqueue(m)));
    }
}
