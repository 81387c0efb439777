/*
 * Counts the holder's uses of skill P(0) and grants cards when the count reaches P(1), after which
 * counting starts again. OnStart subscribes to UseSkill events of m_unUidBeAffected only while
 * P(2) is positive, OnExecute filters and counts them, and OnEnd unsubscribes.
 */
using BattleInterface;

namespace EntityService;

/// <summary>Grants cards each time the holder has used one skill often enough.</summary>
public sealed class CEffectUseSkillCallCard : CEffectBase, IEventExecuteSink
{
    private int m_nUseSkillCount;

    public CEffectUseSkillCallCard(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        if (P(2) > 0) SubscribeExecute(this, BattleEventType.UseSkill, m_unUidBeAffected);
    }

    protected override void OnEnd() => UnSubscribeExecute(this, BattleEventType.UseSkill, m_unUidBeAffected);

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not UseSkillEventContext ctx || ctx.GetEventType() != BattleEventType.UseSkill) return;
        var holder = GetHolder();
        if (holder == null) return;
        // The sign is tested before the cast because a negative P(0) would turn into a large
        // unsigned ID: -1 would compare as 4294967295.
        if (P(0) < 0 || ctx.SkillID != (uint)P(0)) return;
        m_nUseSkillCount++;
        // With P(1) = 3 the third matching use resets the count and grants; with P(1) at 1 or
        // below every matching use does.
        if (m_nUseSkillCount >= P(1))
        {
            m_nUseSkillCount = 0;
            GrantCard(holder, "OnExecute", " 技能累积_添加卡牌 cardID = ", 2, 3);
        }
        // P(2) is read again after the grant, so the subscription ends as soon as the condition
        // OnStart required no longer holds.
        if (P(2) <= 0) UnSubscribeExecute(this, BattleEventType.UseSkill, m_unUidBeAffected);
    }
}
