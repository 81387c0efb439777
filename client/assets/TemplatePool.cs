using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Base;

/// <summary>The pool of copies of one template object that is already in memory.</summary>
public sealed class TemplatePool<T> where T : EngineObject
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly Action<T, TemplatePool<T>>? m_ActionOnAdd;
    private readonly Action<T, TemplatePool<T>>? m_ActionOnRemove;
    private T? m_Template;

    /// <summary>Objects this pool made and has not destroyed.</summary>
    public int countAll { get; private set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    public TemplatePool(T template, Action<T>? actionOnGet, Action<T>? actionOnRelease,
        Action<T, TemplatePool<T>>? actionOnAdd, Action<T, TemplatePool<T>>? actionOnRemove)
    {
        m_Template = template ?? throw new ArgumentNullException(nameof(template));
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_ActionOnAdd = actionOnAdd;
        m_ActionOnRemove = actionOnRemove;
    }

    /// <summary>A parked object, or a new copy (kept across scene loads).</summary>
    public T Get()
    {
        T obj;
        if (m_Stack.Count > 0) obj = m_Stack.Pop();
        else
        {
            if (EngineObject.IsGone(m_Template)) throw new InvalidOperationException("the pool's template is gone");
            obj = EngineObject.Instantiate(m_Template);
            if (obj is SceneObject so) SceneManager.KeepAcrossLoads(so);
            countAll++;
        }
        m_ActionOnAdd?.Invoke(obj, this);
        m_ActionOnGet?.Invoke(obj);
        return obj;
    }

    /// <summary>Takes an object back: parks it, or with <paramref name="destroy"/> destroys it.</summary>
    public void Release(T element, bool destroy)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            EngineLog.LogError(ObjectPool<T>.DoubleReleaseError);
        m_ActionOnRemove?.Invoke(element, this);
        if (destroy)
        {
            EngineObject.Destroy(element);
            countAll--;
        }
        else
        {
            m_ActionOnRelease?.Invoke(element);
            m_Stack.Push(element);
        }
    }

    /// <summary>Destroys the parked objects; true (and the template dropped) when none is out.</summary>
    public bool Clear()
    {
        countAll -= m_Stack.Count;
        while (m_Stack.Count > 0)
        {
            var obj = m_Stack.Pop();
            m_ActionOnRemove?.Invoke(obj, this);
            EngineObject.Destroy(obj);
        }
        if (countActive != 0) return false;
        m_Template = null;
        return true;
    }
}
