using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Entity objects waiting to be reused, oldest first.</summary>
public sealed class CEntityRecycle
{
    private Queue<IEntity>? m_lsRecycleEntity = s_queues.Take() ?? new();
    // Queues of destroyed pools, empty, with the room their battles' deaths made.
    private static readonly SpareShelf<Queue<IEntity>> s_queues = new(8);

    public void Push(IEntity entity)
    {
        if (entity == null || m_lsRecycleEntity == null) return;
        m_lsRecycleEntity.Enqueue(entity);
    }

    public IEntity? Pop()
    {
        if (m_lsRecycleEntity == null || m_lsRecycleEntity.Count == 0) return null;
        return m_lsRecycleEntity.Dequeue();
    }

    public int Count => m_lsRecycleEntity?.Count ?? 0;

    /// <summary>Destroys every pooled entity in pool order; the pool is unusable afterwards.</summary>
    public void Destroy()
    {
        if (m_lsRecycleEntity == null) return;
        foreach (var entity in m_lsRecycleEntity) entity.Destroy();
        m_lsRecycleEntity.Clear();
        s_queues.Give(m_lsRecycleEntity);
        m_lsRecycleEntity = null;
    }
}
