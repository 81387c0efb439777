/*
 * Counts the holder's EntityMurder events in m_nKillNumCount between OnStart and OnEnd, and grants
 * cards when the count reaches P(0).
 */
using BattleInterface;

namespace EntityService;

/// <summary>Grants cards each time the holder has killed enough units.</summary>
public sealed class CEffectKillTargetNumCallCard : CEffectBase, IEventExecuteSink
{
    private int m_nKillNumCount;

    public CEffectKillTargetNumCallCard(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        if (P(1) > 0) SubscribeExecute(this, BattleEventType.EntityMurder, m_unUidBeAffected);
    }

    protected override void OnEnd() => UnSubscribeExecute(this, BattleEventType.EntityMurder, m_unUidBeAffected);

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not EntityMurderEventContext ctx || ctx.GetEventType() != BattleEventType.EntityMurder) return;
        var holder = GetHolder();
        if (holder == null) return;
        // A kill whose ctx.Sid no longer resolves to an entity is not counted.
        if (m_battleField.GetEntityManager().GetEntity(ctx.Sid) == null) return;
        m_nKillNumCount++;
        // With P(0) = 3 the third counted kill grants and the count starts again from 0; with P(0)
        // at 0 or below each counted kill grants.
        if (m_nKillNumCount >= P(0))
        {
            GrantCard(holder, "OnExecute", " 累积杀死怪物_添加卡牌 cardID = ", 1, 2);
            m_nKillNumCount = 0;
        }
        if (P(1) <= 0) UnSubscribeExecute(this, BattleEventType.EntityMurder, m_unUidBeAffected);
    }
}
