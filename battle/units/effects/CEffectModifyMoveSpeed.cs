/*
 * Changes the holder's move speed by P(0) percent of its base and tells listeners about it.
 * ModifyMoveSpeed keeps the applied change in m_incValue, and ResetMoveSpeed takes it back from
 * the speed current at that time. Both end with FireSpeedModify.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Move speed by a signed percentage of the base speed; the end takes back what was applied.</summary>
public sealed class CEffectModifyMoveSpeed : CEffectBase
{
    private int m_incValue;

    public CEffectModifyMoveSpeed(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => ModifyMoveSpeed();

    protected override void OnEnd() => ResetMoveSpeed();

    private void ModifyMoveSpeed()
    {
        var holder = GetHolder();
        if (holder == null) return;
        int old = holder.GetPropValue((int)ENTITYPROP.prop_speed);
        // Integer division cuts toward zero: base 150 with P(0) = 15 adds 22, not 22.5.
        int speed = old + holder.GetPropValue((int)ENTITYPROP.prop_speed_base) * P(0) / 100;
        if (speed < 0) speed = 0;
        // The real change after the clamp: speed 100 with a wanted change of -150 stops at 0 and
        // stores -100, so the end returns 100.
        m_incValue = speed - old;
        holder.SetPropValue((int)ENTITYPROP.prop_speed, speed);
        m_battleField.LogLine(0, SourceType, $"ModifyMoveSpeed 实体 sid = {m_unUidBeAffected} 增加移速 {m_incValue} 当前移速 speed = {speed}");
        FireSpeedModify();
    }

    private void ResetMoveSpeed()
    {
        var holder = GetHolder();
        if (holder == null) return;
        int speed = holder.GetPropValue((int)ENTITYPROP.prop_speed) - m_incValue;
        if (speed < 0) speed = 0;
        holder.SetPropValue((int)ENTITYPROP.prop_speed, speed);
        m_battleField.LogLine(0, SourceType, $"ResetMoveSpeed 实体 sid = {m_unUidBeAffected} 还原移速 {m_incValue} 当前移速 speed = {speed}");
        FireSpeedModify();
    }

    /// <summary>
    /// The event is sent with no speed filled in, so it has to come after SetPropValue for sinks
    /// that read the property.
    /// </summary>
    private void FireSpeedModify()
    {
        var ctx = PopEvent<EntitySpeedModifyContext>();
        m_battleField.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, m_unUidBeAffected, m_battleField, ctx);
    }
}
