/*
 * Votes on the holder's EventType_AddBuff events from OnStart to OnEnd and answers false when the
 * buff's flag overlaps the mask in P(0).
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Refuses buffs whose flag shares a bit with the mask.</summary>
public sealed class CEffectImmunityBuff : CEffectBase, IEventVoteSink
{
    public CEffectImmunityBuff(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => SubscribeVote(this, BattleEventType.EventType_AddBuff, m_unUidBeAffected);

    protected override void OnEnd() => UnSubscribeVote(this, BattleEventType.EventType_AddBuff, m_unUidBeAffected);

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not AddBuffEventContext ctx || ctx.GetEventType() != BattleEventType.EventType_AddBuff) return true;
        // One common bit is enough: mask 6 refuses flag 4 (6 & 4 = 4) and lets flag 1 through (6 &
        // 1 = 0). A mask of 0 refuses nothing.
        if ((unchecked((uint)P(0)) & ctx.BuffFlag) == 0) return true;
        m_battleField.LogLine(0, SourceType, $"OnVote 实体 sid = {uiSrcSid} 免疫该Buff，标志为{ctx.BuffFlag}");
        return false;
    }
}
