/*
 * Raises the holder's maximum HP by a flat amount or a percentage of its base, and leaves current
 * HP as it is. PromoteHpMax stores the raise in m_incValue; ResetHpMax subtracts it and then
 * removes HP that no longer fits.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Maximum HP raised; at the end HP above the restored maximum is taken as damage.</summary>
public sealed class CEffectPromoteHpMax : CEffectBase
{
    private int m_incValue;

    public CEffectPromoteHpMax(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => PromoteHpMax();

    protected override void OnEnd() => ResetHpMax();

    private void PromoteHpMax()
    {
        var holder = GetHolder();
        if (holder == null) return;
        if (P(0) != 0)
        {
            // Percentages below 0 count as 0, written back so that P(1) yields the limited value;
            // a flat P(1) may be negative.
            m_listParam[1] = Math.Max(P(1), 0);
            m_incValue = holder.GetPropValue((int)ENTITYPROP.prop_max_hp_base) * P(1) / 100;
        }
        else
        {
            m_incValue = P(1);
        }
        holder.SetPropValue((int)ENTITYPROP.prop_max_hp, holder.GetPropValue((int)ENTITYPROP.prop_max_hp) + m_incValue);
        m_battleField.LogLine(0, SourceType, $"PromoteHpMax 实体 sid = {m_unUidBeAffected} 增加最大血量 {m_incValue}");
    }

    private void ResetHpMax()
    {
        var holder = GetHolder();
        if (holder == null) return;
        int maxHp = holder.GetPropValue((int)ENTITYPROP.prop_max_hp) - m_incValue;
        holder.SetPropValue((int)ENTITYPROP.prop_max_hp, maxHp);
        m_battleField.LogLine(0, SourceType, $"ResetHpMax 实体 sid = {m_unUidBeAffected} 还原最大血量 {m_incValue}");
        int hp = holder.GetPropValue((int)ENTITYPROP.prop_hp);
        // With a maximum of 1200, a raise of 200 and HP 1100, the maximum returns to 1000 and the
        // holder deals 100 to itself. No DamagePre vote is fired here.
        if (hp > maxHp)
            m_battleField.GetEntityManager().Damage(holder, holder, hp - maxHp, DamageType.Effect, -1);
    }
}
