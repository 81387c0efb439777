/*
 * Subscribes to the holder's Move vote at start and unsubscribes at end; in between, OnVote
 * answers false to each move and logs it.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Root: vetoes the unit's own moves; direct placement does not vote.</summary>
public sealed class CEffectCannotMove : CEffectBase, IEventVoteSink
{
    public CEffectCannotMove(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => SubscribeVote(this, BattleEventType.Move, m_unUidBeAffected);

    protected override void OnEnd() => UnSubscribeVote(this, BattleEventType.Move, m_unUidBeAffected);

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        // Returning true means no objection, so a null context or another event type passes.
        if (oEventContext == null || oEventContext.GetEventType() != BattleEventType.Move) return true;
        m_battleField.LogLine(0, SourceType, $"OnVote 实体 sid = {uiSrcSid} 被定身，无法移动");
        return false;
    }
}
