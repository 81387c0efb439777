using Zorv.Platform;

namespace Zorv.Common;

/// <summary>
/// A stack pool of reusable objects with actions run on every take and every return. Not
/// synchronised: an owner shared between threads guards it with its own lock.
/// </summary>
public class ClassPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    /// <summary>How many objects the pool has made.</summary>
    public int countAll { get; private set; }

    public ClassPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
        }
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>
    /// Returns an object to the pool. Releasing the object that is already on top of the pool is
    /// refused with an error log; an earlier double release is not detected.
    /// </summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            EngineLog.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
