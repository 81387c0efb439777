using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>What ends a buff early: one execute event of the holder. Subscribed by Create, unsubscribed by Close.</summary>
public abstract class CEndCondition : IEventExecuteSink
{
    protected IBattleField? m_battleField;
    protected CBuffPart? m_buffPart;
    protected CBuff? m_buff;
    protected bool m_bCreate;

    // The subscription is kept by the SID it was made with, so Close finds it again whatever the part holds then.
    private uint m_unSubscribedSid;

    protected abstract BattleEventType EventType { get; }

    public bool Create(IBattleField? battleField, CBuffPart? buffPart, CBuff? buff)
    {
        if (battleField == null || buffPart == null || buff == null) return false;
        if (m_bCreate) return true;
        var master = buffPart.GetMaster();
        var dispatcher = battleField.GetEventDispatcher();
        if (master == null || dispatcher == null) return false;

        m_battleField = battleField;
        m_buffPart = buffPart;
        m_buff = buff;
        m_bCreate = true;
        m_unSubscribedSid = master.GetSID();
        dispatcher.Subscribe(this, (int)EventType, EnEventSourceType.ENTITY, m_unSubscribedSid);
        return true;
    }

    public void Close()
    {
        if (!m_bCreate || m_battleField == null) return;
        m_bCreate = false;
        m_battleField.GetEventDispatcher()?.UnSubscribe(this, (int)EventType, EnEventSourceType.ENTITY, m_unSubscribedSid);
    }

    public abstract void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext);

    /// <summary>The death and damage conditions: a wrong event type is logged and keeps the buff.</summary>
    protected void RemoveOnEvent(uint uiSrcSid, IEventContext? oEventContext, string text)
    {
        var actual = oEventContext?.GetEventType();
        if (m_battleField == null || actual != EventType)
        {
            m_battleField.LogLine(1, 1, $"OnExecute 实体 sid = {uiSrcSid} 执行类型不对，需要类型 {EventType}，实际类型 {(actual?.ToString() ?? "null")}");
            return;
        }
        if (m_buffPart == null || m_buff == null) return;
        m_battleField.LogLine(0, 1, $"OnExecute 实体 sid = {uiSrcSid}{text}");
        m_buffPart.Remove(m_buff, BattleCommon.DGlobalGame.INVALID_UID);
    }
}
