namespace PathFinding;

/// <summary>
/// A locked stack of reusable objects. The pool never refuses and never drops an object:
/// an empty pool makes a new one.
/// </summary>
public class SingleObjectPool<T> where T : class, IResetable, new()
{
    private readonly Stack<T> m_objectStack;
    private readonly Action<T>? m_resetAction;
    private readonly Action<T>? m_onetimeInitAction;

    public SingleObjectPool(int initialBufferSize, Action<T>? resetAction = null, Action<T>? onetimeInitAction = null)
    {
        m_objectStack = new Stack<T>(Math.Max(initialBufferSize, 0));
        m_resetAction = resetAction;
        m_onetimeInitAction = onetimeInitAction;
        for (int i = 0; i < initialBufferSize; i++)
        {
            var obj = new T();
            obj.Reset();
            m_objectStack.Push(obj);
        }
    }

    /// <summary>Idle objects on the stack.</summary>
    public int Count
    {
        get { lock (m_objectStack) return m_objectStack.Count; }
    }

    public T New()
    {
        lock (m_objectStack)
        {
            if (m_objectStack.Count > 0)
            {
                // Already reset when it was stored.
                var t = m_objectStack.Pop();
                m_resetAction?.Invoke(t);
                return t;
            }
        }
        var obj = new T();
        obj.Reset();
        m_onetimeInitAction?.Invoke(obj);
        return obj;
    }

    public void Store(T? obj)
    {
        if (obj == null) return;
        obj.Reset();
        lock (m_objectStack) m_objectStack.Push(obj);
    }

    /// <summary>Stores every object of the list in its order, under one lock.</summary>
    public void StoreAll(List<T> objs)
    {
        foreach (var obj in objs) obj?.Reset();
        lock (m_objectStack)
        {
            foreach (var obj in objs)
            {
                if (obj != null) m_objectStack.Push(obj);
            }
        }
    }
}
