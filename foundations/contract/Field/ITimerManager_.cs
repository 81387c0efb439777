namespace BattleInterface;

/// <summary>A field's frame-tick timers; intervals in milliseconds of battle time.</summary>
public interface ITimerManager_ : IFrame
{
    /// <summary>A timer that fires without end.</summary>
    bool AddTimer(ITimerHandler_ handler, int timerId, int interval, string description);

    /// <summary>A timer that fires callCount times (-1 without end).</summary>
    bool AddTimer(ITimerHandler_ handler, int timerId, int interval, int callCount, string description);

    bool RemoveTimer(ITimerHandler_ handler, int timerId);

    bool RemoveTimer(ITimerHandler_ handler);
}
