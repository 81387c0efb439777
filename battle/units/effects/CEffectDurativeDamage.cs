/*
 * Deals periodic damage to the holder in the creator's name, with P(3) as the count of hits left.
 * OnStart takes the first hit and adds timer 0, OnTimer takes one more per call, and OnEnd removes
 * the timer. Both paths lower P(3) before DurativeDamage, which works out the amount, lets event
 * sinks change or stop it, and hands the rest to the entity manager.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Damage over time: one hit at start, then one per timer call while hits are left.</summary>
public sealed class CEffectDurativeDamage : CEffectBase, ITimerHandler_
{
    public CEffectDurativeDamage(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        if (P(3) > 0)
        {
            m_listParam[3] = P(3) - 1;
            DurativeDamage();
        }
        m_battleField.GetTimerManager().AddTimer(this, 0, P(2), "CEffectDurativeDamage::Start");
    }

    protected override void OnEnd()
    {
        m_battleField.GetTimerManager().RemoveTimer(this, 0);
    }

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId != 0) return;
        // With no hits left the call deals nothing and removes the timer; P(3) = 3 means one hit
        // at start, two by timer, and removal on the third call.
        if (P(3) <= 0)
        {
            m_battleField.GetTimerManager().RemoveTimer(this, 0);
            return;
        }
        m_listParam[3] = P(3) - 1;
        DurativeDamage();
    }

    private void DurativeDamage()
    {
        var target = GetHolder();
        var creator = GetCreator();
        if (target == null || creator == null) return;

        int atk = 0;
        int batk = 0;
        if (m_enBuffAddType == EnBuffAddType.EntitySkill)
        {
            atk = creator.GetPropValue((int)ENTITYPROP.prop_attack);
            batk = creator.GetPropValue((int)ENTITYPROP.prop_build_attack);
        }
        uint creatorSid = creator.GetSID();
        m_battleField.LogLine(0, SourceType, $"非皇家塔：entityCreator = {creatorSid} curAttack = {atk}");
        m_battleField.LogLine(0, SourceType, $"皇家塔：entityCreator = {creatorSid} curAttack = {batk}");
        m_battleField.LogLine(0, SourceType, $"剩余伤害次数： n = {P(3)}");

        // P(1) picks ten-thousandths of maximum HP over a flat amount plus P(6) percent of attack:
        // 2000 HP with P(4) = 500 gives 100, while P(4) = 50, attack 200 and P(6) = 30 give 110.
        int amount;
        if (target.GetPropValue((int)ENTITYPROP.prop_special_class) != 0)
            amount = P(1) != 0 ? target.GetPropValue((int)ENTITYPROP.prop_max_hp) * P(5) / 10000 : P(5) + batk * P(6) / 100;
        else
            amount = P(1) != 0 ? target.GetPropValue((int)ENTITYPROP.prop_max_hp) * P(4) / 10000 : P(4) + atk * P(6) / 100;
        if (amount < 1) return;

        var dispatcher = m_battleField.GetEventDispatcher();
        int effectId = unchecked((int)m_nEffectID);

        // The records go back to the pool at the end of each fire and keep what the sinks wrote
        // until they are handed out again, which cannot happen before they are read here.
        var prePre = PopEvent<DamagePrePreEventContext>();
        prePre.HP = amount;
        prePre.Taget = target;
        prePre.Type = DamageType.Effect;
        prePre.DamageID = effectId;
        // Fired under the creator's sid, so sinks on the attacker, such as CEffectPromoteDamageEx,
        // change HP before the target's sinks see it.
        dispatcher.FireExecute(EnEventSourceType.ENTITY, creatorSid, m_battleField, prePre);
        int hp = prePre.HP;

        var pre = PopEvent<DamagePreEventContext>();
        pre.HP = hp;
        pre.Taget = target;
        pre.IsImmunity = false;
        pre.Type = DamageType.Effect;
        pre.DamageID = effectId;
        dispatcher.FireVote(EnEventSourceType.ENTITY, target.GetSID(), m_battleField, pre);
        // The vote's result is not used; CEffectImmunityDamage answers through IsImmunity and
        // CEffectSuckDamage through HP.
        if (pre.IsImmunity || pre.HP <= 0) return;

        m_battleField.GetEntityManager().Damage(creator, target, pre.HP, DamageType.Effect, effectId);
    }
}
