/*
 * Heals the holder by amounts worked out from the effect's parameters. P(0) is the timer interval
 * and P(1) the heals left, counted down in the list itself; P(2) chooses between the two formulas
 * in AddHp.
 */
using BattleInterface;

namespace EntityService;

/// <summary>Heal over time: one heal at start, then one per timer call while heals are left.</summary>
public sealed class CEffectAddHpProperty : CEffectBase, ITimerHandler_
{
    public CEffectAddHpProperty(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        // The heal at start counts too: with P(1) at 3, one heal comes now and two by timer, and
        // the third timer call removes the timer.
        if (P(1) > 0)
        {
            m_listParam[1] = P(1) - 1;
            AddHp();
        }
        if (P(0) > 0)
            m_battleField.GetTimerManager().AddTimer(this, 0, P(0), "CEffectAddHpProperty::Start");
    }

    protected override void OnEnd()
    {
        m_battleField.GetTimerManager().RemoveTimer(this, 0);
    }

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId != 0) return;
        if (P(1) <= 0)
        {
            m_battleField.GetTimerManager().RemoveTimer(this);
            return;
        }
        m_listParam[1] = P(1) - 1;
        AddHp();
    }

    private void AddHp()
    {
        var holder = GetHolder();
        if (holder == null) return;
        var creator = GetCreator();
        // The heal was already counted down by the caller, so one skipped here is lost, not
        // postponed.
        if (creator == null && m_enBuffAddType != EnBuffAddType.CardSkill) return;

        int amount;
        if (P(2) != 0)
        {
            m_listParam[3] = Math.Max(P(3), 0);
            // P(3) is a percentage here: 5 with a maximum of 2000 hp heals 100.
            amount = holder.GetPropValue((int)ENTITYPROP.prop_max_hp) * P(3) / 100;
        }
        else
        {
            m_listParam[3] = Math.Max(P(3), 0);
            // Without a creator (card heals only) there is no attack to add.
            int attack = creator == null ? 0
                : holder.IsCreature() ? creator.GetPropValue((int)ENTITYPROP.prop_attack)
                : creator.GetPropValue((int)ENTITYPROP.prop_build_attack);
            // P(4) is in ten-thousandths of the attack: P(3) 50, attack 300 and P(4) 5000 give 50
            // + 150 = 200.
            amount = P(3) + attack * P(4) / 10000;
        }

        m_battleField.GetEntityManager().Cure(creator!, holder, amount, CureType.Effect, unchecked((int)m_nEffectID));
    }
}
