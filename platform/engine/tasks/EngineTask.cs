/*
 * Runs an enumerator routine from one yielded wait to the next. Step calls MoveNext until Arm
 * turns a yielded value into a wait, recording its kind and the frame, deadline, condition,
 * request or task it depends on. TaskRunner reads that state at fixed points of the frame and
 * calls Step again when the wait is over. Nested enumerators sit on a stack whose top is the one
 * running. Finishing, failing and losing the bound object all end in Stop.
 */
using System.Collections;
using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>A running resumable task: an enumerator stepped by the engine at the waits it yields.</summary>
public sealed class EngineTask
{
    /// <summary>
    /// None holds only until the first Arm. FixedStep and EndOfFrame are judged by TaskRunner, the
    /// others by ReadyAfterUpdate.
    /// </summary>
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, Until, While, EndOfFrame, FixedStep, Request, Task }

    /// <summary>
    /// Holds at least one enumerator while the task is running between steps; Step relies on this
    /// when it peeks.
    /// </summary>
    private readonly Stack<IEnumerator> m_stack = new();
    internal WaitKind m_wait;
    internal double m_deadline;
    internal int m_yieldFrame;
    internal int m_yieldFixedStep;
    internal Func<bool>? m_condition;
    internal AsyncRequest? m_request;
    internal EngineTask? m_other;
    /// <summary>
    /// Set while the routine's code runs, so a Step reached from inside it returns at once instead
    /// of re-entering MoveNext.
    /// </summary>
    private bool m_stepping;

    internal EngineTask(IEnumerator routine, Behaviour? owner, SceneObject? boundTo)
    {
        m_stack.Push(routine);
        Owner = owner;
        BoundTo = boundTo;
    }

    public Behaviour? Owner { get; }

    /// <summary>The object whose deactivation or destruction ends the task; none for a free task.</summary>
    public SceneObject? BoundTo { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// IsRunning is cleared before the owner is told, so a second Stop during ForgetTask does
    /// nothing.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        m_stack.Clear();
        m_condition = null;
        m_request = null;
        m_other = null;
        Owner?.ForgetTask(this);
    }

    /// <summary>
    /// A destroyed owner counts even when there is no bound object, because &amp;&amp; binds
    /// tighter than ||.
    /// </summary>
    internal bool BoundObjectGone =>
        BoundTo != null && (BoundTo.IsDestroyed || !BoundTo.ActiveInHierarchy) || Owner != null && Owner.IsDestroyed;

    /// <summary>Runs the task until its next wait, or its end.</summary>
    internal void Step(Engine engine)
    {
        if (!IsRunning || m_stepping) return;
        // Also covers the first step, so a task bound to an inactive object ends before any of its
        // routine runs.
        if (BoundObjectGone) { Stop(); return; }
        m_stepping = true;
        try
        {
            while (IsRunning)
            {
                var top = m_stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    // A throw at any nesting level ends the whole task; the outer routines get no
                    // chance to catch it.
                    EngineLog.LogError($"task on '{(BoundTo != null ? BoundTo.Path : "-")}' failed: {e}");
                    Stop();
                    return;
                }
                // The routine may have stopped its own task during MoveNext, which empties the
                // stack, so Pop below would throw.
                if (!IsRunning) return;
                if (!moved)
                {
                    // When a nested routine ends, its parent continues in the same step, without
                    // losing a frame.
                    m_stack.Pop();
                    if (m_stack.Count == 0) { Stop(); return; }
                    continue;
                }
                if (Arm(engine, top.Current)) return;
            }
        }
        finally { m_stepping = false; }
    }

    /// <summary>Sets up the wait for a yielded value; false when it runs a nested enumerator now.</summary>
    private bool Arm(Engine engine, object? value)
    {
        var time = engine.TimeState;
        m_yieldFrame = time.FrameCount;
        m_condition = null;
        m_request = null;
        m_other = null;
        switch (value)
        {
            case null: m_wait = WaitKind.Frame; break;
            // At time 10 a wait of 0.5 seconds sets the deadline to 10.5; the first frame at or
            // past it resumes the task.
            case WaitSeconds ws: m_wait = WaitKind.Seconds; m_deadline = time.Time + ws.Seconds; break;
            case WaitRealSeconds wr: m_wait = WaitKind.RealSeconds; m_deadline = time.RealTimeSinceStartup + wr.Seconds; break;
            case WaitUntil wu: m_wait = WaitKind.Until; m_condition = wu.Condition; break;
            case WaitWhile ww: m_wait = WaitKind.While; m_condition = ww.Condition; break;
            case WaitFrameEnd: m_wait = WaitKind.EndOfFrame; break;
            case WaitFixedStep: m_wait = WaitKind.FixedStep; m_yieldFixedStep = time.FixedStepCount; break;
            case AsyncRequest r: m_wait = WaitKind.Request; m_request = r; break;
            case EngineTask t: m_wait = WaitKind.Task; m_other = t; break;
            case IEnumerator nested:
                m_stack.Push(nested);
                return false;
            // An unrecognised value waits one frame, as null does.
            default: m_wait = WaitKind.Frame; break;
        }
        return true;
    }

    /// <summary>Whether the wait is over, judged after the per-frame callbacks.</summary>
    internal bool ReadyAfterUpdate(TimeState time)
    {
        // Makes these waits last at least one frame: a zero-second wait yielded in frame 7 resumes
        // in frame 8 at the earliest.
        if (time.FrameCount <= m_yieldFrame) return false;
        switch (m_wait)
        {
            case WaitKind.Frame: return true;
            case WaitKind.Seconds: return time.Time >= m_deadline;
            case WaitKind.RealSeconds: return time.RealTimeSinceStartup >= m_deadline;
            // A failed request is done too, so the routine has to check Succeeded or Error itself.
            case WaitKind.Request: return m_request!.IsDone;
            case WaitKind.Task: return !m_other!.IsRunning;
            case WaitKind.Until:
            case WaitKind.While:
                bool holds;
                try { holds = m_condition!(); }
                catch (Exception e)
                {
                    EngineLog.LogError($"task wait condition on '{(BoundTo != null ? BoundTo.Path : "-")}' failed: {e}");
                    Stop();
                    // The task has just been stopped, so false keeps the caller from stepping it.
                    return false;
                }
                return m_wait == WaitKind.Until ? holds : !holds;
            default: return false;
        }
    }
}
