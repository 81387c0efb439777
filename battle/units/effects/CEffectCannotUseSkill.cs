/*
 * Subscribes to the holder's UseSkill vote at start and unsubscribes at end; in between, OnVote
 * answers false to each skill use and logs it.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Silence: vetoes the unit's skill uses.</summary>
public sealed class CEffectCannotUseSkill : CEffectBase, IEventVoteSink
{
    public CEffectCannotUseSkill(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => SubscribeVote(this, BattleEventType.UseSkill, m_unUidBeAffected);

    protected override void OnEnd() => UnSubscribeVote(this, BattleEventType.UseSkill, m_unUidBeAffected);

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        // A null context or any other event type gets true, leaving those votes unaffected.
        if (oEventContext == null || oEventContext.GetEventType() != BattleEventType.UseSkill) return true;
        m_battleField.LogLine(0, SourceType, $"OnVote 实体 sid = {uiSrcSid} 被封魔，无法使用技能");
        return false;
    }
}
