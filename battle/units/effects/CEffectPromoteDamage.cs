/*
 * Raises prop_attack and prop_build_attack of the holder and lowers them again at the end. The two
 * are handled alike and apart: P(0) and P(1) rule the first, P(2) and P(3) the second.
 * PromoteDamage stores the amounts in m_incValue and m_incValueBulid, and ResetDamage subtracts
 * exactly these.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Attack and building attack raised by flat amounts or percentages of their bases.</summary>
public sealed class CEffectPromoteDamage : CEffectBase
{
    private int m_incValue;
    private int m_incValueBulid;

    public CEffectPromoteDamage(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => PromoteDamage();

    protected override void OnEnd() => ResetDamage();

    private void PromoteDamage()
    {
        var holder = GetHolder();
        if (holder == null) return;
        if (P(0) != 0)
        {
            // A negative percentage is raised to 0 in the list itself, since the next line reads
            // it again through P(1). The flat branch has no such limit and can lower the attack.
            m_listParam[1] = Math.Max(P(1), 0);
            // Base 80 with P(1) = 25 adds 20; base 30 adds 7, as the fraction is cut off.
            m_incValue = holder.GetPropValue((int)ENTITYPROP.prop_attack_base) * P(1) / 100;
        }
        else
        {
            m_incValue = P(1);
        }
        holder.SetPropValue((int)ENTITYPROP.prop_attack, holder.GetPropValue((int)ENTITYPROP.prop_attack) + m_incValue);

        if (P(2) != 0)
        {
            m_listParam[3] = Math.Max(P(3), 0);
            m_incValueBulid = holder.GetPropValue((int)ENTITYPROP.prop_build_attack_base) * P(3) / 100;
        }
        else
        {
            m_incValueBulid = P(3);
        }
        holder.SetPropValue((int)ENTITYPROP.prop_build_attack, holder.GetPropValue((int)ENTITYPROP.prop_build_attack) + m_incValueBulid);
        m_battleField.LogLine(0, SourceType, $"PromoteDamage 实体 sid = {m_unUidBeAffected} 增加生物类型攻击力： {m_incValue} 增加皇家塔攻击力： {m_incValueBulid}");
    }

    private void ResetDamage()
    {
        var holder = GetHolder();
        if (holder == null) return;
        holder.SetPropValue((int)ENTITYPROP.prop_attack, holder.GetPropValue((int)ENTITYPROP.prop_attack) - m_incValue);
        holder.SetPropValue((int)ENTITYPROP.prop_build_attack, holder.GetPropValue((int)ENTITYPROP.prop_build_attack) - m_incValueBulid);
        m_battleField.LogLine(0, SourceType, $"ResetDamage 实体 sid = {m_unUidBeAffected} 还原生物类型攻击力： {m_incValue} 还原皇家塔类型攻击力： {m_incValueBulid}");
    }
}
