/*
 * Holds the engine's tasks and steps those whose wait is over at three points: after a fixed step,
 * after the update and at frame end. Start adds a task and runs it at once to its first wait. The
 * resume loops fix the count beforehand and go by index, so tasks started meanwhile can be
 * appended without breaking them. Ended tasks stay listed until the frame-end sweep.
 */
using System.Collections;

namespace Zorv.Engine;

/// <summary>The engine's resumable tasks, resumed at the waits they yield.</summary>
public sealed class TaskRunner
{
    private readonly Engine m_engine;
    private readonly List<EngineTask> m_tasks = new();

    internal TaskRunner(Engine engine) => m_engine = engine;

    public int RunningCount
    {
        get
        {
            // Ended tasks may still be listed, so the list's Count would be too high.
            int n = 0;
            foreach (var t in m_tasks) if (t.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a task that is not owned by a component; bound to an object, it ends when that object is deactivated or destroyed.</summary>
    public EngineTask Run(IEnumerator routine, SceneObject? boundTo = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new EngineTask(routine, null, boundTo);
        Start(task);
        return task;
    }

    internal void Start(EngineTask task)
    {
        m_tasks.Add(task);
        task.Step(m_engine);
    }

    internal void ResumeAfterFixedStep()
    {
        int steps = m_engine.TimeState.FixedStepCount;
        int n = m_tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_tasks[i];
            if (t.IsRunning && t.m_wait == EngineTask.WaitKind.FixedStep && steps > t.m_yieldFixedStep) t.Step(m_engine);
        }
    }

    internal void ResumeAfterUpdate()
    {
        var time = m_engine.TimeState;
        int n = m_tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_tasks[i];
            if (!t.IsRunning) continue;
            // Tested before ReadyAfterUpdate, so a wait condition is not called once its object is
            // gone.
            if (t.BoundObjectGone) { t.Stop(); continue; }
            if (t.ReadyAfterUpdate(time)) t.Step(m_engine);
        }
    }

    internal void ResumeAtFrameEnd()
    {
        int n = m_tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_tasks[i];
            // Each listed task is visited once, so one that yields WaitFrameEnd again waits for
            // the next call.
            if (t.IsRunning && t.m_wait == EngineTask.WaitKind.EndOfFrame) t.Step(m_engine);
        }
        m_tasks.RemoveAll(t => !t.IsRunning);
    }

    internal void StopAll()
    {
        foreach (var t in m_tasks.ToArray()) t.Stop();
        m_tasks.Clear();
    }
}
