/*
 * Picks Damage as the event the base class subscribes to and leaves the type check, logging and
 * removal to RemoveOnEvent.
 */
using BattleInterface;

namespace EntityService;

/// <summary>Ends the buff when its holder takes damage.</summary>
public sealed class CEndConditionBeAttacked : CEndCondition
{
    protected override BattleEventType EventType => BattleEventType.Damage;

    public override void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext) =>
        RemoveOnEvent(uiSrcSid, oEventContext, " 受到伤害，移除buff");
}
