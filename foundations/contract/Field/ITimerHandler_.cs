/*
 * Receives the ticks of timers registered through ITimerManager_ by handler and timer id.
 */
namespace BattleInterface;

public interface ITimerHandler_
{
    void OnTimer(TimerInfo_ timerInfo);
}
