/*
 * Changes the holder's attack speed by P(0) percent of its base and undoes that at the end.
 * ModifyAttackSpeed stores the change it really made in m_incValue, and ResetAttackSpeed subtracts
 * it from whatever the speed is by then. Changes made by other effects in between therefore stay
 * in place.
 */
using BattleInterface;
using BattleLogic;
using FixedPoint;

namespace EntityService;

/// <summary>Attack speed by a signed percentage of the base attack speed, in Fixed arithmetic.</summary>
public sealed class CEffectModifyAttackSpeed : CEffectBase
{
    private Fixed m_incValue = Fixed.Zero;

    public CEffectModifyAttackSpeed(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => ModifyAttackSpeed();

    protected override void OnEnd() => ResetAttackSpeed();

    private void ModifyAttackSpeed()
    {
        var holder = GetHolder();
        if (holder == null) return;
        Fixed current = holder.GetAttackSpeed();
        Fixed inc = holder.GetAttackSpeedBase() * new Fixed(P(0)) / new Fixed(100);
        Fixed speed = current + inc;
        if (speed < Fixed.Zero) speed = Fixed.Zero;
        // Taken after the clamp: at speed 1 with base 4 and P(0) = -50 the wanted change is -2,
        // but the speed stops at 0 and -1 is stored, so the end gives back 1.
        m_incValue = speed - current;
        holder.SetAttackSpeed(speed);
        m_battleField.LogLine(0, SourceType, $"ModifyAttackSpeed 实体 sid = {m_unUidBeAffected} 增加攻速 {m_incValue} 当前攻速 attack_speed = {speed}");
    }

    private void ResetAttackSpeed()
    {
        var holder = GetHolder();
        if (holder == null) return;
        Fixed speed = holder.GetAttackSpeed() - m_incValue;
        if (speed < Fixed.Zero) speed = Fixed.Zero;
        holder.SetAttackSpeed(speed);
        m_battleField.LogLine(0, SourceType, $"ResetAttackSpeed 实体 sid = {m_unUidBeAffected} 还原攻速 {m_incValue} 当前攻速 attack_speed = {speed}");
    }
}
