/*
 * Rewrites the HP of the holder's DamagePrePre events from OnStart to OnEnd when the target's
 * defense type matches the mask in P(0).
 */
using BattleInterface;

namespace EntityService;

/// <summary>Raises the holder's damage against targets of the chosen defense types, before shields see it.</summary>
public sealed class CEffectPromoteDamageEx : CEffectBase, IEventExecuteSink
{
    public CEffectPromoteDamageEx(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => SubscribeExecute(this, BattleEventType.DamagePrePre, m_unUidBeAffected);

    protected override void OnEnd() => UnSubscribeExecute(this, BattleEventType.DamagePrePre, m_unUidBeAffected);

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not DamagePrePreEventContext ctx || ctx.GetEventType() != BattleEventType.DamagePrePre) return;
        if (uiSrcSid != m_unUidBeAffected || ctx.Taget == null) return;
        if ((ctx.Taget.GetPropValue((int)ENTITYPROP.prop_defenseType) & P(0)) == 0) return;
        // HP 90 with P(1) = 25 becomes 90 * 125 / 100 = 112. Several such effects compound because
        // each starts from the HP left by the one before: 100 with 10 percent twice gives 110,
        // then 121.
        ctx.HP = ctx.HP * (P(1) + 100) / 100;
    }
}
