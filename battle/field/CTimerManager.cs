/*
 * Keeps repeating and counted timers per handler and fires the due ones from OnUpdate. AddTimer
 * stamps a timer with the frame of the last finished update, OnUpdate measures the elapsed time
 * from that stamp through the battle field, and a firing moves the stamp to the current frame.
 * Handlers may add or remove timers from inside a callback, so the loop looks the handler's list
 * up again after a firing or a removal.
 */
using BattleCommon;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// Frame-driven timers in milliseconds of battle time. A timer counts from the frame of the
/// last completed update; handlers are called newest (in slot order) first, each handler's
/// timers newest first.
/// </summary>
public sealed class CTimerManager : ITimerManager_
{
    public sealed class TimerInfoEx : TimerInfo_
    {
        public uint unLastCallFrame;
        public ITimerHandler_? handler;
        public string? debugInfo;
    }

    private readonly IBattleField m_battleField;
    /// <summary>
    /// Set by the constructor and at the end of OnUpdate, so a timer added by a callback is stamped
    /// with the previous update's frame.
    /// </summary>
    private uint m_unCurFrame;
    private readonly SlotMap<ITimerHandler_, List<TimerInfoEx>> m_mapTimerHandle =
        new(ReferenceEqualityComparer.Instance);

    // Scratch copy of the handler keys for one update; kept to avoid allocating every frame.
    private readonly List<ITimerHandler_> m_updateKeys = new();

    public CTimerManager(IBattleField battleField, uint curFrame)
    {
        m_battleField = battleField;
        m_unCurFrame = curFrame;
    }

    public bool AddTimer(ITimerHandler_ handler, int timerId, int interval, string desc) =>
        AddTimer(handler, timerId, interval, -1, desc);

    public bool AddTimer(ITimerHandler_ handler, int timerId, int interval, int callCount, string desc)
    {
        // A count of -1 means no limit; otherwise at least one call and a positive interval are
        // required.
        if (callCount < -1 || callCount == 0 || interval <= 0 || handler == null) return false;

        if (m_mapTimerHandle.TryGetValue(handler, out var list))
        {
            foreach (var t in list)
                if (t.timerId == timerId) return false;
        }
        else
        {
            list = new List<TimerInfoEx>();
            m_mapTimerHandle.Add(handler, list);
        }

        list.Add(new TimerInfoEx
        {
            handler = handler,
            timerId = timerId,
            interval = interval,
            remainCount = callCount,
            unLastCallFrame = m_unCurFrame,
            debugInfo = desc,
        });
        return true;
    }

    public bool RemoveTimer(ITimerHandler_ handler, int timerId)
    {
        if (handler == null || !m_mapTimerHandle.TryGetValue(handler, out var list)) return false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (ReferenceEquals(t.handler, handler) && t.timerId == timerId)
            {
                // An emptied list stays registered until the next update drops it.
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool RemoveTimer(ITimerHandler_ handler)
    {
        if (handler == null) return false;
        return m_mapTimerHandle.Remove(handler);
    }

    public void OnUpdate()
    {
        m_updateKeys.Clear();
        m_mapTimerHandle.CopyKeysTo(m_updateKeys);

        for (int k = m_updateKeys.Count - 1; k >= 0; k--)
        {
            ITimerHandler_ handler = m_updateKeys[k];
            // A callback of a handler served earlier in this pass may have removed this one after
            // the keys were copied.
            if (!m_mapTimerHandle.TryGetValue(handler, out var list)) continue;

            bool registered = true;
            int pos = list.Count - 1;
            while (pos >= 0)
            {
                // A callback can shrink the list by several entries. If the timer at position 4 of
                // 5 removes itself and two others, pos is 3 and the count 2, so the walk goes on
                // from position 1.
                if (pos >= list.Count)
                {
                    pos = list.Count - 1;
                    if (pos < 0) break;
                }
                TimerInfoEx timer = list[pos];
                uint elapsed = m_battleField.GetCurTick(timer.unLastCallFrame);
                if (elapsed < (uint)timer.interval)
                {
                    pos--;
                    continue;
                }

                if (timer.remainCount == -1)
                {
                    // Stamped with the current frame, not the due time, so lateness is not made
                    // up: with updates 40 ms apart, a 100 ms timer fires at 120 and 240.
                    timer.unLastCallFrame = m_battleField.GetCurFrameNo();
                    handler.OnTimer(timer);
                }
                else if (timer.remainCount <= 0)
                {
                    // A used-up timer leaves one interval after its last call, without another
                    // call: count 2 and interval 100 fire at 100 and 200 and leave at 300. Until
                    // then AddTimer refuses its id for this handler.
                    list.RemoveAt(pos);
                }
                else
                {
                    timer.remainCount--;
                    timer.unLastCallFrame = m_battleField.GetCurFrameNo();
                    handler.OnTimer(timer);
                }

                // The callback may have removed or replaced the handler's registration.
                if (!m_mapTimerHandle.TryGetValue(handler, out list))
                {
                    registered = false;
                    break;
                }
                pos--;
            }

            if (registered && list!.Count == 0)
                m_mapTimerHandle.Remove(handler);
        }

        m_updateKeys.Clear();
        m_unCurFrame = m_battleField.GetCurFrameNo();
    }
}
