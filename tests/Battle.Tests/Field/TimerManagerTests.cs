using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

public class TimerManagerTests
{
    private sealed class Handler : ITimerHandler_
    {
        public readonly string Name;
        public readonly List<string> Log;
        public Action<TimerInfo_>? OnCall;
        public int Calls;

        public Handler(string name, List<string> log) { Name = name; Log = log; }

        public void OnTimer(TimerInfo_ info)
        {
            Calls++;
            Log?.Add($"{Name}{info.timerId}");
            OnCall?.Invoke(info);
        }
    }

    // Drives frames the way the field does: the frame number advances, work of the frame runs,
    // the timer step comes last.
    private sealed class Rig
    {
        public readonly FakeBattleField Field = new();
        public readonly CTimerManager Timers;
        public readonly List<string> Log = new();
        public readonly List<(uint frame, string call)> Fired = new();
        private readonly Dictionary<uint, List<Action>> m_before = new();

        public Rig() => Timers = new CTimerManager(Field, Field.CurFrame);

        public Handler H(string name) => new(name, Log);

        public void Before(uint frame, Action a)
        {
            if (!m_before.TryGetValue(frame, out var l)) m_before[frame] = l = new List<Action>();
            l.Add(a);
        }

        public void RunTo(uint last)
        {
            while (Field.CurFrame < last)
            {
                Field.CurFrame++;
                if (m_before.TryGetValue(Field.CurFrame, out var actions))
                    foreach (var a in actions) a();
                int mark = Log.Count;
                Timers.OnUpdate();
                for (int i = mark; i < Log.Count; i++) Fired.Add((Field.CurFrame, Log[i]));
            }
        }

        public string FramesOf(string call) =>
            string.Join(' ', Fired.Where(f => f.call == call).Select(f => f.frame));

        public string CallsIn(uint frame) =>
            string.Join(' ', Fired.Where(f => f.frame == frame).Select(f => f.call));
    }

    // interval, call count, frame added (0: during creation), expected firing frames up to frame 20.
    [Theory]
    [InlineData(250, -1, 10u, "12 15 18")]
    [InlineData(100, -1, 5u, "5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20")]
    [InlineData(300, -1, 5u, "7 10 13 16 19")]
    [InlineData(150, -1, 5u, "6 8 10 12 14 16 18 20")]
    [InlineData(100, -1, 0u, "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20")]
    [InlineData(1, 3, 4u, "4 5 6")]
    [InlineData(200, 2, 1u, "2 4")]
    [InlineData(2000, -1, 0u, "20")]
    public void FiringFrames(int interval, int count, uint addFrame, string expected)
    {
        var rig = new Rig();
        var h = rig.H("h");
        if (addFrame == 0) Assert.True(rig.Timers.AddTimer(h, 1, interval, count, "t"));
        else rig.Before(addFrame, () => Assert.True(rig.Timers.AddTimer(h, 1, interval, count, "t")));
        rig.RunTo(20);
        Assert.Equal(expected, rig.FramesOf("h1"));
    }

    [Fact]
    public void RefusedTimersChangeNothing()
    {
        var rig = new Rig();
        var h = rig.H("h");
        Assert.False(rig.Timers.AddTimer(h, 1, 100, 0, "d"));
        Assert.False(rig.Timers.AddTimer(h, 1, 0, "d"));
        Assert.False(rig.Timers.AddTimer(h, 1, -5, "d"));
        Assert.False(rig.Timers.AddTimer(h, 1, 100, -2, "d"));
        Assert.False(rig.Timers.AddTimer(null!, 1, 100, "d"));
        Assert.False(rig.Timers.RemoveTimer(h, 1));
        Assert.False(rig.Timers.RemoveTimer(h));
        Assert.True(rig.Timers.AddTimer(h, 1, 100, 5, "d"));
        Assert.False(rig.Timers.AddTimer(h, 1, 300, "other"));   // id taken; first timer unchanged
        rig.RunTo(3);
        Assert.Equal("1 2 3", rig.FramesOf("h1"));
    }

    [Fact]
    public void CallCountLimitAndTheIdStaysTakenUntilRemoval()
    {
        var rig = new Rig();
        var h = rig.H("h");
        var other = rig.H("o");
        var results = new List<string>();
        // The probe handler takes the older slot, so it is visited after h in frame 5 and tries
        // the id right after h's only call.
        rig.Before(5, () => Assert.True(rig.Timers.AddTimer(other, 9, 100, 1, "probe")));
        rig.Before(5, () => Assert.True(rig.Timers.AddTimer(h, 1, 100, 1, "once")));
        other.OnCall = _ => results.Add("5 after call: " + rig.Timers.AddTimer(h, 1, 100, "again"));
        rig.Before(6, () => results.Add("6 before step: " + rig.Timers.AddTimer(h, 1, 100, "again")));
        rig.RunTo(6);
        Assert.Equal("5", rig.FramesOf("h1"));
        // In frame 6 the spent timer goes without a call and h leaves the map; a new add then works.
        rig.Before(7, () => results.Add("7: " + rig.Timers.AddTimer(h, 1, 100, 2, "again")));
        rig.RunTo(10);
        Assert.Equal(new[] { "5 after call: False", "6 before step: False", "7: True" }, results);
        Assert.Equal("5 7 8", rig.FramesOf("h1"));
        Assert.False(rig.Timers.RemoveTimer(h));   // gone after its spent step in frame 9
    }

    [Fact]
    public void HandlerOrderFollowsSlotsAndTimersNewestFirst()
    {
        var rig = new Rig();
        Handler h1 = rig.H("a"), h2 = rig.H("b"), h3 = rig.H("c"), h4 = rig.H("d");
        rig.Timers.AddTimer(h1, 1, 100, "");
        rig.Timers.AddTimer(h1, 2, 100, "");
        rig.Timers.AddTimer(h2, 1, 100, "");
        rig.Timers.AddTimer(h3, 1, 100, "");
        rig.RunTo(1);
        Assert.Equal("c1 b1 a2 a1", rig.CallsIn(1));
        rig.Before(2, () =>
        {
            rig.Timers.RemoveTimer(h2);          // frees b's slot
            rig.Timers.AddTimer(h4, 1, 100, ""); // d takes it: a, d, c
        });
        rig.RunTo(2);
        Assert.Equal("c1 d1 a2 a1", rig.CallsIn(2));
    }

    [Fact]
    public void AnEmptiedHandlerKeepsItsSlotUntilTheNextUpdate()
    {
        var rig = new Rig();
        Handler a = rig.H("a"), b = rig.H("b"), c = rig.H("c");
        rig.Timers.AddTimer(a, 1, 100, "");
        rig.Timers.AddTimer(b, 1, 100, "");
        Assert.True(rig.Timers.RemoveTimer(a, 1));
        rig.Timers.AddTimer(c, 1, 100, "");    // a still holds slot 0, so c goes after b
        rig.RunTo(1);
        Assert.Equal("c1 b1", rig.CallsIn(1));
        rig.Before(2, () => rig.Timers.AddTimer(a, 1, 100, ""));   // a was dropped; it takes its freed slot 0 again
        rig.RunTo(2);
        Assert.Equal("c1 b1 a1", rig.CallsIn(2));
    }

    [Fact]
    public void ChangesFromInsideCallbacks()
    {
        // Removing a handler not yet visited skips it.
        var rig = new Rig();
        Handler a = rig.H("a"), b = rig.H("b");
        rig.Timers.AddTimer(b, 1, 100, "");
        rig.Timers.AddTimer(a, 1, 100, "");
        a.OnCall = _ => rig.Timers.RemoveTimer(b);
        rig.RunTo(2);
        Assert.Equal("a1", rig.CallsIn(1));
        Assert.Equal("a1", rig.CallsIn(2));

        // Removing two of its own older timers: the walk goes on from the current last timer.
        rig = new Rig();
        a = rig.H("a");
        for (int id = 1; id <= 4; id++) rig.Timers.AddTimer(a, id, 100, "");
        a.OnCall = info =>
        {
            if (info.timerId == 4) { rig.Timers.RemoveTimer(a, 1); rig.Timers.RemoveTimer(a, 2); }
        };
        rig.RunTo(2);
        // Position 2 is past the end: the walk resumes at timer 4 (just called, not due) and
        // still reaches timer 3.
        Assert.Equal("a4 a3", rig.CallsIn(1));
        Assert.Equal("a4 a3", rig.CallsIn(2));

        // A timer added to a handler still to be visited fires in this very update; one added to
        // the handler being walked does not; a handler new in this update waits.
        rig = new Rig();
        Handler late = rig.H("l"), walker = rig.H("w"), fresh = rig.H("f");
        rig.Timers.AddTimer(late, 1, 100, "");
        rig.Timers.AddTimer(walker, 1, 100, "");
        walker.OnCall = info =>
        {
            if (info.timerId != 1 || rig.Field.CurFrame != 1) return;
            rig.Timers.AddTimer(late, 2, 100, "");
            rig.Timers.AddTimer(walker, 2, 100, "");
            rig.Timers.AddTimer(fresh, 1, 100, "");
        };
        rig.RunTo(2);
        Assert.Equal("w1 l2 l1", rig.CallsIn(1));
        Assert.Equal("f1 w2 w1 l2 l1", rig.CallsIn(2));

        // A callback that removes its own handler ends that handler's walk.
        rig = new Rig();
        a = rig.H("a");
        rig.Timers.AddTimer(a, 1, 100, "");
        rig.Timers.AddTimer(a, 2, 100, "");
        a.OnCall = _ => rig.Timers.RemoveTimer(a);
        rig.RunTo(2);
        Assert.Equal("a2", rig.CallsIn(1));
        Assert.Equal("", rig.CallsIn(2));
    }

    [Fact]
    public void SteadyStateTicksAllocateNothing()
    {
        var field = new FakeBattleField();
        var timers = new CTimerManager(field, field.CurFrame);
        var handlers = new Handler[8];
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i] = new Handler("h", null!);
            timers.AddTimer(handlers[i], 1, 100 * (i + 1), "");
            timers.AddTimer(handlers[i], 2, 250, "");
        }
        for (int i = 0; i < 20; i++) { field.CurFrame++; timers.OnUpdate(); }
        // The least of a few rounds: a round may catch a one-off runtime allocation (code being
        // re-compiled mid-loop); a steady-state allocation shows in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 5 && least != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++) { field.CurFrame++; timers.OnUpdate(); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(handlers[0].Calls >= 2000);
    }
}
