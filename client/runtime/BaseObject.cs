using Zorv.Common;

namespace Zorv.Script;

/// <summary>
/// A script object: called every frame, at every fixed step or after the per-frame callbacks
/// through up to three Lua functions, with timers on its own clock (the sum of the per-frame
/// deltas it received). It is in a tick list of <see cref="ObjectManager"/> only while something
/// needs that tick. Main thread only.
/// </summary>
public class BaseObject
{
    /// <summary>Takes the time since the timer was added or last fired and returns the next period; negative stops it.</summary>
    public delegate float TimerCallback(float elapsed);

    /// <summary>One timer of a script object; records are pooled across all objects.</summary>
    public sealed class Timer : IComparable<Timer>
    {
        /// <summary>The last id handed out, across all script objects; the first id is 2.</summary>
        public static int maxTimerID = 1;

        public float triggerTime;
        public float lastUpdateTime;
        public int timerID;
        public TimerCallback? func;

        public int CompareTo(Timer? other)
        {
            if (other is null || triggerTime > other.triggerTime)
                return 1;
            return triggerTime < other.triggerTime ? -1 : 0;
        }

        public void Dispose() => func = null;
    }

    private bool m_IsDestroyed;
    private bool m_IsUpdating;
    private bool m_IsNeedFrameUpdate;
    private int m_UpdateFlag;
    private LuaCallback? m_FixedUpdateTimer;
    private LuaCallback? m_UpdateTimer;
    private LuaCallback? m_LateUpdateTimer;
    private float m_LastTime;

    private static readonly ClassPool<Timer> ms_TimerPool = new(null, t => t.func = null);
    private static readonly ClassPool<FastList<Timer>> ms_TimerQueuePool = new(null, q =>
    {
        for (int i = 0; i < q.Count; i++)
            ms_TimerPool.Release(q[i]);
        q.Clear();
    });

    private FastList<Timer>? m_TimerQueue;

    public BaseObject()
    {
        m_TimerQueue = ms_TimerQueuePool.Get();
    }

    /// <summary>Whether <see cref="Dispose"/> was called.</summary>
    public bool IsDestroyed => m_IsDestroyed;

    /// <summary>The object's clock in seconds.</summary>
    public float LastTime => m_LastTime;

    // ---- registration

    private void RegisterUpdateEvent(UPDATE_FLAG flag, TRIGGER_TYPE type)
    {
        if ((m_UpdateFlag & (int)flag) != 0)
            return;
        ObjectManager manager = ObjectManager.Instance
            ?? throw new InvalidOperationException("there is no script-object manager: the main loop is not running");
        manager.RegisterTrigger(type, this);
        m_UpdateFlag |= (int)flag;
    }

    private void UnregisterUpdateEvent(UPDATE_FLAG flag, TRIGGER_TYPE type)
    {
        if ((m_UpdateFlag & (int)flag) == 0)
            return;
        m_UpdateFlag &= ~(int)flag;
        // Without a manager the lists are gone already: nothing is left to leave.
        ObjectManager.Instance?.UnregisterTrigger(type, this);
    }

    // ---- Lua functions

    /// <summary>Replaces the function called every frame with the frame's delta; none removes it.</summary>
    public void SetUpdateTimer(LuaCallback? func) => SetFunction(ref m_UpdateTimer, func, UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);

    /// <summary>Replaces the function called at every fixed step with the fixed delta; none removes it.</summary>
    public void SetFixedUpdateTimer(LuaCallback? func) => SetFunction(ref m_FixedUpdateTimer, func, UPDATE_FLAG.UPDATE_FLAG_FIXEDUPDATE, TRIGGER_TYPE.TRIGGER_TYPE_FIXEDUPDATE);

    /// <summary>Replaces the function called after the per-frame callbacks; none removes it.</summary>
    public void SetLateUpdateTimer(LuaCallback? func) => SetFunction(ref m_LateUpdateTimer, func, UPDATE_FLAG.UPDATE_FLAG_LATEDUPDATE, TRIGGER_TYPE.TRIGGER_TYPE_LATEDUPDATE);

    private void SetFunction(ref LuaCallback? slot, LuaCallback? func, UPDATE_FLAG flag, TRIGGER_TYPE type)
    {
        if (slot is not null)
        {
            UnregisterUpdateEvent(flag, type);
            if (!ReferenceEquals(slot, func))
                slot.Release();
        }
        slot = func;
        if (func is not null)
            RegisterUpdateEvent(flag, type);
    }

    // ---- timers

    /// <summary>Adds a timer that first fires <paramref name="cycle"/> seconds of object time from now; 0 when there is no function.</summary>
    public int AddTimer(float cycle, TimerCallback? func)
    {
        if (func is null)
            return 0;
        FastList<Timer> queue = m_TimerQueue
            ?? throw new InvalidOperationException("the script object was disposed: it has no timers any more");
        Timer timer = ms_TimerPool.Get();
        timer.triggerTime = m_LastTime + cycle;
        timer.lastUpdateTime = m_LastTime;
        timer.func = func;
        timer.timerID = ++Timer.maxTimerID;
        queue.Add(timer);
        RegisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);
        return timer.timerID;
    }

    /// <summary>Stops the timer with that id; it leaves the queue when the next tick reaches it.</summary>
    public void RemoveTimer(int nTimerID)
    {
        if (nTimerID == 0 || m_TimerQueue is null)
            return;
        for (int i = 0; i < m_TimerQueue.Count; i++)
        {
            if (m_TimerQueue[i].timerID == nTimerID)
            {
                m_TimerQueue[i].timerID = 0;
                return;
            }
        }
    }

    /// <summary>Keeps the object in the per-frame list from now on, without functions or timers.</summary>
    public void StartFrameUpdate()
    {
        m_IsNeedFrameUpdate = true;
        RegisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);
    }

    // ---- ticks

    public virtual void FixedUpdate(float fixedDeltaTime)
    {
        if (m_IsDestroyed)
        {
            ClearAllUpdateTimers();
            return;
        }
        m_IsUpdating = true;
        if (m_FixedUpdateTimer is not null)
            CallFunction(m_FixedUpdateTimer, fixedDeltaTime);
        else
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_FIXEDUPDATE, TRIGGER_TYPE.TRIGGER_TYPE_FIXEDUPDATE);
        m_IsUpdating = false;
    }

    public virtual void Update(float deltaTime)
    {
        if (m_IsDestroyed)
        {
            ClearAllUpdateTimers();
            return;
        }
        m_IsUpdating = true;
        m_LastTime += deltaTime;
        float clock = m_LastTime;
        if (m_UpdateTimer is not null)
            CallFunction(m_UpdateTimer, deltaTime);

        FastList<Timer>? queue = m_TimerQueue;
        if (queue is not null)
        {
            int count = queue.Count;
            int index = 0;
            while (index < count)
            {
                Timer timer = queue[index];
                if (timer.timerID == 0 || timer.func is null)
                {
                    queue.RemoveAtSwap(index);
                    ms_TimerPool.Release(timer);
                    count--;
                    continue;
                }
                if (clock >= timer.triggerTime)
                {
                    float r = timer.func(clock - timer.lastUpdateTime);
                    if (r >= 0)
                    {
                        timer.triggerTime = clock + r;
                        timer.lastUpdateTime = clock;
                    }
                    else
                    {
                        timer.timerID = 0;
                    }
                }
                index++;
            }
        }

        if (m_UpdateTimer is null && (m_TimerQueue is null || m_TimerQueue.Count == 0) && !m_IsNeedFrameUpdate)
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);
        m_IsUpdating = false;
    }

    public virtual void LateUpdate()
    {
        if (m_IsDestroyed)
        {
            ClearAllUpdateTimers();
            return;
        }
        m_IsUpdating = true;
        if (m_LateUpdateTimer is not null)
        {
            if (!m_LateUpdateTimer.Call(out string? strError))
                throw new LuaScriptException(strError ?? "Lua error");
        }
        else
        {
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_LATEDUPDATE, TRIGGER_TYPE.TRIGGER_TYPE_LATEDUPDATE);
        }
        m_IsUpdating = false;
    }

    /// <summary>A Lua error leaves the tick (and the manager's walk) as an exception carrying the Lua traceback.</summary>
    private static void CallFunction(LuaCallback fn, float fArg)
    {
        if (!fn.Call(fArg, out string? strError))
            throw new LuaScriptException(strError ?? "Lua error");
    }

    /// <summary>Ends the object: at once, or at its next tick when called from inside one of its own ticks.</summary>
    public virtual void Dispose()
    {
        if (!m_IsUpdating)
            ClearAllUpdateTimers();
        m_IsDestroyed = true;
    }

    /// <summary>Releases the functions and the timers and leaves every tick list.</summary>
    protected void ClearAllUpdateTimers()
    {
        if (m_LateUpdateTimer is not null)
        {
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_LATEDUPDATE, TRIGGER_TYPE.TRIGGER_TYPE_LATEDUPDATE);
            m_LateUpdateTimer.Release();
            m_LateUpdateTimer = null;
        }
        if (m_UpdateTimer is not null)
        {
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);
            m_UpdateTimer.Release();
            m_UpdateTimer = null;
        }
        if (m_FixedUpdateTimer is not null)
        {
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_FIXEDUPDATE, TRIGGER_TYPE.TRIGGER_TYPE_FIXEDUPDATE);
            m_FixedUpdateTimer.Release();
            m_FixedUpdateTimer = null;
        }
        if (m_TimerQueue is not null)
        {
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);
            ms_TimerQueuePool.Release(m_TimerQueue);
            m_TimerQueue = null;
        }
        if (m_IsNeedFrameUpdate)
            UnregisterUpdateEvent(UPDATE_FLAG.UPDATE_FLAG_UPDATE, TRIGGER_TYPE.TRIGGER_TYPE_UPDATE);
        m_UpdateFlag = 0;
    }
}
