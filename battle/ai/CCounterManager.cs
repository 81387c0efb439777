/*
 * Holds one list of counters per counter type and routes observers and count changes to them.
 * Create must run first, because it fills the array with lists. AddCounterObserver grows a list on
 * demand, UpdateCounter hands a value to each counter in it, and RemoveCounterObserver takes a
 * unit off.
 */
using BattleInterface;

namespace AIService;

/// <summary>The counters of a field; only <see cref="EnCounterType.MonsterID4"/> has any.</summary>
public class CCounterManager : ICounterManager
{
    private readonly List<CCounterBase>[] m_arrCounter = new List<CCounterBase>[(int)EnCounterType.Max];
    private IBattleField? m_oBattleField;

    public bool Create(IBattleField field)
    {
        m_oBattleField = field;
        for (int i = 0; i < m_arrCounter.Length; i++) m_arrCounter[i] = new List<CCounterBase>();
        return true;
    }

    public IReadOnlyList<CCounterBase> Counters(EnCounterType type) => m_arrCounter[(int)type] ?? new List<CCounterBase>();

    public virtual bool AddCounterObserver(EnCounterType type, IEntity entity)
    {
        if (type != EnCounterType.MonsterID4 || m_oBattleField == null) return false;
        var list = m_arrCounter[(int)type];
        for (int i = 0; i < list.Count; i++)
        {
            // The first counter whose conditions accept the unit takes it; a new counter is made
            // only when none does.
            if (!list[i].CheckCondition(entity)) continue;
            list[i].AddObserver(entity);
            return true;
        }
        var counter = new CEntityCounter(m_oBattleField);
        counter.AddObserver(entity);
        list.Add(counter);
        return true;
    }

    public virtual void RemoveCounterObserver(IEntity entity)
    {
        // The caller gives no type, so the lists are searched from index 1 up.
        for (int t = 1; t < m_arrCounter.Length; t++)
        {
            var list = m_arrCounter[t];
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++) list[i].RemoveObserver(entity);
        }
    }

    public virtual void UpdateCounter(EnCounterType type, int nValue)
    {
        if (type != EnCounterType.MonsterID4) return;
        var list = m_arrCounter[(int)type];
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].UpdateCount(nValue);
    }
}
