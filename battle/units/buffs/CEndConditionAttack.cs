using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Ends the buff when its holder uses a skill; the holder counts as the remover.</summary>
public sealed class CEndConditionAttack : CEndCondition
{
    protected override BattleEventType EventType => BattleEventType.UseSkill;

    public override void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (m_battleField == null || oEventContext == null || oEventContext.GetEventType() != BattleEventType.UseSkill) return;
        if (m_buffPart == null || m_buff == null) return;
        Close();
        m_battleField.LogLine(0, 1, $"OnExecute 实体 sid = {uiSrcSid} 触发主动攻击，移除buff");
        m_buffPart.Remove(m_buff, uiSrcSid);
    }
}
