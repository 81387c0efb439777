using BattleInterface;

namespace BattleLogic;

/// <summary>
/// Event record pool: first in first out per record kind, reset when taken, so a record keeps
/// what the sinks wrote into it until it is handed out again. Battle thread only.
/// </summary>
public sealed class CEventContextProvider
{
    // Keyed by the kind's type handle: hashed and compared as a number, where a Type key costs
    // calls into the runtime for every record taken and returned.
    private readonly Dictionary<nint, Queue<IEventContext>> m_dicEventContext = new();

    public T Pop<T>() where T : class, IEventContext, new()
    {
        if (m_dicEventContext.TryGetValue(typeof(T).TypeHandle.Value, out var queue) && queue.Count > 0)
        {
            IEventContext recycled = queue.Dequeue();
            recycled.Reset();
            return (T)recycled;
        }
        return new T();
    }

    public void Push(IEventContext context)
    {
        if (context == null) return;
        nint kind = context.GetType().TypeHandle.Value;
        if (!m_dicEventContext.TryGetValue(kind, out var queue))
        {
            queue = new Queue<IEventContext>();
            m_dicEventContext.Add(kind, queue);
        }
        queue.Enqueue(context);
    }
}
