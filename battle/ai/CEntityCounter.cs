using BattleInterface;

namespace AIService;

/// <summary>
/// Counts the units of one camp that observe it and tells each of them the count whenever it
/// changes. Changes are announced by a 1 ms timer, so all changes of one frame make one
/// announcement at the end of that frame's update.
/// </summary>
public sealed class CEntityCounter : CCounterBase
{
    private readonly List<uint> m_lsEntitySid = new();

    public CEntityCounter(IBattleField field) : base(field) { }

    public override void AddObserver(IEntity entity)
    {
        uint sid = entity.GetSID();
        if (m_lsEntitySid.Contains(sid)) return;
        m_lsEntitySid.Add(sid);
        if (m_lsCondition.Count == 0)
        {
            var camp = new CCounterConditionCamp();
            camp.SetParam(0, unchecked((int)(entity.GetCreateEntityContext()?.CampID ?? 0)));
            m_lsCondition.Add(camp);
        }
        // Refused while one is pending; that one covers this change too.
        m_oBattleField.GetTimerManager()?.AddTimer(this, 0, 1, 1, "AddObserver");
    }

    public override void RemoveObserver(IEntity entity)
    {
        if (!m_lsEntitySid.Remove(entity.GetSID())) return;
        m_oBattleField.GetTimerManager()?.AddTimer(this, 0, 1, 1, "RemoveObserver");
    }

    public override void OnTimer(TimerInfo_ timerInfo)
    {
        m_oBattleField.GetTimerManager()?.RemoveTimer(this);
        var manager = m_oBattleField.GetEntityManager();
        if (manager == null) return;
        // A handler may leave the counter; the walk follows the live list.
        for (int i = 0; i < m_lsEntitySid.Count; i++)
        {
            var unit = manager.GetEntity(m_lsEntitySid[i]);
            if (unit?.GetPart(1) is IAIPart ai) ai.FireAIEvent("Event_CounterUpdate", GetCount());
        }
    }

    public override int GetCount() => m_lsEntitySid.Count;

    public int ObserverCount => m_lsEntitySid.Count;
}
