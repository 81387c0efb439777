/*
 * Counts the SuckDamage events that CEffectSuckDamage fires on the holder, and grants cards when
 * m_nSuckCount reaches P(1).
 */
using BattleInterface;

namespace EntityService;

/// <summary>Grants cards each time the holder's shields have absorbed enough hits.</summary>
public sealed class CEffectSuckDamageCallCard : CEffectBase, IEventExecuteSink
{
    private int m_nSuckCount;

    public CEffectSuckDamageCallCard(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        if (P(2) > 0) SubscribeExecute(this, BattleEventType.SuckDamage, m_unUidBeAffected);
    }

    protected override void OnEnd() => UnSubscribeExecute(this, BattleEventType.SuckDamage, m_unUidBeAffected);

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not SuckDamageEventContext ctx || ctx.GetEventType() != BattleEventType.SuckDamage) return;
        var holder = GetHolder();
        if (holder == null) return;
        if (ctx.Sid != m_unUidBeAffected) return;
        // P(0) limits the count to one shield effect id; 0 accepts any shield of the holder.
        if (P(0) != 0 && ctx.EffectID != unchecked((uint)P(0))) return;
        m_nSuckCount++;
        if (m_nSuckCount >= P(1))
        {
            // Cleared before the grant, so counting starts over: with P(1) = 3, hits 3 and 6 grant
            // cards.
            m_nSuckCount = 0;
            GrantCard(holder, "OnExecute", " 吸收伤害_添加卡牌 cardID = ", 2, 3);
        }
        // Checked on each counted hit, so the sink leaves the event once P(2) is no longer
        // positive.
        if (P(2) <= 0) UnSubscribeExecute(this, BattleEventType.SuckDamage, m_unUidBeAffected);
    }
}
