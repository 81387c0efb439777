/*
 * Runs a timer while the effect is active and grants cards to its holder on each tick. OnStart may
 * grant once at once and then registers timer 1 with the field's timer manager; OnTimer passes its
 * ticks to DoCallCard, and OnEnd removes this handler from the manager. With P(1) at zero or
 * below, OnStart does neither.
 */
using BattleInterface;

namespace EntityService;

/// <summary>Grants cards on a timer, optionally one at once.</summary>
public sealed class CEffectTimesCallCard : CEffectBase, ITimerHandler_
{
    public CEffectTimesCallCard(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        // P(6) only decides whether a grant comes before the timer is added; at zero or below, the
        // first one waits for a tick.
        if (P(1) > 0 && P(6) > 0) DoCallCard();
        if (P(1) > 0)
            m_battleField.GetTimerManager().AddTimer(this, 1, P(0), P(1), "CEffectTimesCallCard::Start");
    }

    protected override void OnEnd() => m_battleField.GetTimerManager().RemoveTimer(this);

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId == 1) DoCallCard();
    }

    public void DoCallCard()
    {
        var holder = GetHolder();
        // Without a holder this tick grants nothing, but the timer keeps running.
        if (holder == null) return;
        GrantCard(holder, "DoCallCard", " 定时器_添加卡牌 cardID = ", 1, 2);
    }
}
