using BattleInterface;

namespace AIService;

/// <summary>A counter of units; the base counts nothing.</summary>
public class CCounterBase : ITimerHandler_
{
    protected readonly IBattleField m_oBattleField;
    protected readonly List<ICounterCondition> m_lsCondition = new();

    public CCounterBase(IBattleField field) => m_oBattleField = field;

    public virtual void UpdateCount(int nValue) { }

    public virtual void AddObserver(IEntity entity) { }

    public virtual void RemoveObserver(IEntity entity) { }

    public virtual void OnTimer(TimerInfo_ timerInfo) { }

    public virtual int GetCount() => 0;

    /// <summary>True when every condition holds; no condition holds for every unit.</summary>
    public bool CheckCondition(IEntity entity)
    {
        for (int i = 0; i < m_lsCondition.Count; i++)
            if (!m_lsCondition[i].CheckCondition(entity)) return false;
        return true;
    }
}
