/*
 * Picks EntityDie as the event to wait for; RemoveOnEvent then removes the buff with INVALID_UID
 * as the remover.
 */
using BattleInterface;

namespace EntityService;

/// <summary>Ends the buff when its holder dies.</summary>
public sealed class CEndConditionDie : CEndCondition
{
    protected override BattleEventType EventType => BattleEventType.EntityDie;

    public override void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext) =>
        RemoveOnEvent(uiSrcSid, oEventContext, " 死亡，移除buff");
}
