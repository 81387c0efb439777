/*
 * Checks how engine tasks, written as iterators, and delayed calls are tied to scene objects and
 * to the clock. Each test builds a TestEngine, starts tasks through a Host component or the
 * engine's own task list, then steps frames of a given length and compares what the routines
 * logged. Tasks run to their first wait as soon as they start, so the engine must exist and the
 * log must be ready before the start call.
 */
using System.Collections;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class TaskTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Endless on purpose, so that only the engine can end it; the list then shows in which frames
    /// it was resumed, starting with the frame of the start call.
    /// </summary>
    private static IEnumerator Ticker(List<int> ticks)
    {
        for (int i = 0; ; i++)
        {
            ticks.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void TaskBoundToAnObjectStopsWhenTheObjectIsDisabledAndDoesNotComeBack()
    {
        var t = new TestEngine();
        var obj = new SceneObject("runner");
        var host = obj.AddComponent<Host>();
        var ticks = new List<int>();
        var task = host.StartTask(Ticker(ticks))!;
        Assert.Equal([0], ticks); // runs to its first wait at once
        t.Frames(3);
        Assert.Equal([0, 1, 2, 3], ticks);

        // Deactivating ends the task at once, before a frame runs, and activating again does not
        // revive it, so the list stays at four entries through five more frames.
        obj.SetActive(false);
        Assert.False(task.IsRunning);
        t.Frames(3);
        obj.SetActive(true);
        t.Frames(2);
        Assert.Equal([0, 1, 2, 3], ticks);

        // Starting on an inactive object gives null instead of a task, and the routine does not
        // run even to its first wait.
        var off = new SceneObject("off");
        var offHost = off.AddComponent<Host>();
        off.SetActive(false);
        Assert.Null(offHost.StartTask(Ticker(ticks)));
    }

    [Fact]
    public void TaskOfADisabledComponentKeepsRunningButEndsWithTheObjectsDestruction()
    {
        var t = new TestEngine();
        var obj = new SceneObject("runner");
        var host = obj.AddComponent<Host>();
        var ticks = new List<int>();
        var task = host.StartTask(Ticker(ticks))!;
        host.Enabled = false;
        t.Frames(2);
        Assert.Equal(3, ticks.Count);
        // Destroy takes effect late in the next frame: the ticks of frames 0, 1 and 2 are followed
        // by a fourth in frame 3, then the task ends and the frame after adds none.
        EngineObject.Destroy(obj);
        t.Frame();
        Assert.False(task.IsRunning);
        t.Frame();
        Assert.Equal(4, ticks.Count);
    }

    [Fact]
    public void WaitsResumeAtTheRightFrame()
    {
        var t = new TestEngine(fixedStep: 0.1f);
        var host = new SceneObject("w").AddComponent<Host>();
        var events = new List<string>();
        bool flag = false;

        IEnumerator Nested()
        {
            events.Add("nested " + Time.FrameCount);
            yield return null;
            events.Add("nested done " + Time.FrameCount);
        }

        IEnumerator Routine()
        {
            yield return new WaitSeconds(0.25f);
            events.Add($"seconds {Time.FrameCount}");
            // The condition is polled once a frame: it is false in frame 4, and the flag set
            // between frames is seen in frame 5.
            yield return new WaitUntil(() => flag);
            events.Add($"until {Time.FrameCount}");
            yield return Nested();
            events.Add($"after nested {Time.FrameCount}");
            yield return WaitFrameEnd.Instance;
            events.Add($"frame end {Time.FrameCount}");
            yield return WaitFixedStep.Instance;
            events.Add($"fixed {Time.FrameCount} {Time.DeltaTime}");
            yield return new WaitRealSeconds(0.5f);
            events.Add($"real {Time.FrameCount}");
        }

        host.StartTask(Routine());
        t.Frames(2, 0.1);        // time 0.2: not yet
        Assert.Empty(events);
        t.Frame(0.1);            // frame 3, time 0.3
        Assert.Equal(["seconds 3"], events);
        t.Frame(0.01);
        flag = true;
        t.Frame(0.01);           // frame 5: until, then the nested task runs at once
        Assert.Equal(["seconds 3", "until 5", "nested 5"], events);
        t.Frame(0.01);           // frame 6: nested ends, parent goes on in the same frame, then at frame end
        Assert.Equal(["nested done 6", "after nested 6", "frame end 6"], events.Skip(3));
        t.Frame(0.01);           // no fixed step yet (time 0.34, next step at 0.4)
        Assert.Equal(6, events.Count);
        t.Frame(0.1);            // frame 8: one fixed step
        Assert.Equal("fixed 8 0.1", events[6]);

        Time.TimeScale = 0;      // real-time waits ignore the scale
        t.Frames(4, 0.1);
        Assert.Equal(7, events.Count);
        // The real-time wait began in frame 8 at 0.44 s and ends at 0.94 s. Frame 12 reaches 0.84
        // s and this one 0.95 s; the extra 0.01 keeps float rounding from deciding the result.
        t.Frame(0.11);
        Assert.Equal("real 13", events[7]);
    }

    [Fact]
    public void TimeScaleScalesDeltaButNotRealTime()
    {
        var t = new TestEngine();
        t.Frame(0.1);
        Time.TimeScale = 0.5f;
        t.Frame(0.1);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Scaled time is 0.1 + 0.1 × 0.5 = 0.15 s, while real time is 0.1 + 0.1 = 0.2 s.
        Assert.Equal(0.15f, Time.TimeSinceStartup, 5);
        Assert.Equal(0.2f, Time.RealTimeSinceStartup, 5);
        Time.TimeScale = 0;
        t.Frame(0.1);
        Assert.Equal(0f, Time.DeltaTime);
        t.Frame(5.0);             // a stall is capped for scaled time
        Time.TimeScale = 1;
        t.Frame(5.0);
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void DelayedCallsFireOnceOnScaledTimeAndCanBeCancelled()
    {
        var t = new TestEngine();
        var host = new SceneObject("calls").AddComponent<Host>();
        var fired = new List<string>();
        host.CallLater("A", 0.5f, () => fired.Add("A@" + Time.FrameCount));
        host.CallLater("B", 0.5f, () => fired.Add("B"));
        Assert.True(host.IsCallPending("A"));
        host.CancelCall("B");
        Assert.False(host.IsCallPending("B"));
        // Four frames reach 0.4 s, short of the 0.5 s delay; the fifth reaches it.
        t.Frames(4, 0.1);
        Assert.Empty(fired);
        t.Frame(0.1);
        Assert.Equal(["A@5"], fired);
        Assert.False(host.IsCallPending());
        t.Frames(10, 0.1);
        Assert.Single(fired);

        host.CallLater("C", 0.1f, () => fired.Add("C"));
        // Destroying the object drops its pending call C, which would otherwise fire within the
        // 0.3 s that follow.
        EngineObject.DestroyNow(host.SceneObject);
        t.Frames(3, 0.1);
        Assert.Single(fired);
    }

    [Fact]
    public void FreeTaskWaitsForARequestAndAnotherTask()
    {
        var t = new TestEngine();
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            order.Add("inner");
        }
        var inner = t.Engine.Tasks.Run(Inner());
        var bound = new SceneObject("bound");
        t.Engine.Tasks.Run(Outer(), bound);
        IEnumerator Outer()
        {
            // Yielding a task handle waits for that task to finish. Inner resumes in frames 1 and
            // 2 and logs in the second, so its entry has to come first.
            yield return inner;
            order.Add("outer");
        }
        t.Frames(4);
        Assert.Equal(["inner", "outer"], order);
        Assert.Equal(0, t.Engine.Tasks.RunningCount);
    }
}
