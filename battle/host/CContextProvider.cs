using System.Collections.Concurrent;
using Zorv.Platform;

namespace Zorv.Battle;

/// <summary>
/// The process-wide envelope pool, one free list per envelope type. The host uses it on its main
/// thread; the lists are still safe from any thread, so two hosts (tests) cannot corrupt them.
/// </summary>
public sealed class CContextProvider
{
    private static readonly Lazy<CContextProvider> s_instance = new(() => new CContextProvider());

    private readonly ConcurrentDictionary<Type, ConcurrentQueue<Context>> m_dicQueue = new();

    private CContextProvider()
    {
    }

    public static CContextProvider Instance => s_instance.Value;

    public bool CreatePool<T>() where T : Context, new()
    {
        m_dicQueue.TryAdd(typeof(T), new ConcurrentQueue<Context>());
        return true;
    }

    /// <summary>A pooled or new T; none, with an error line, for a type whose pool was never created.</summary>
    public T? Pop<T>() where T : Context, new()
    {
        if (!m_dicQueue.TryGetValue(typeof(T), out var queue))
        {
            EngineLog.LogError("CContextProvider.Pop>> 没有创建对应的队列，Type=" + typeof(T).Name);
            return null;
        }
        return queue.TryDequeue(out var context) ? (T)context : new T();
    }

    public void Push(Context context)
    {
        if (context == null) return;
        Type type = context.GetType();
        if (!m_dicQueue.TryGetValue(type, out var queue))
        {
            EngineLog.LogError("CContextProvider.Push>> 没有创建对应的队列，Type=" + type.Name);
            return;
        }
        queue.Enqueue(context);
    }
}
