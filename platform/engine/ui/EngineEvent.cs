namespace Zorv.Engine;

/// <summary>
/// A multicast event that scene data or scripts subscribe to. Listeners run in the order added; one that
/// throws is logged and the rest still run. Listeners added or removed while it is raised take effect next time.
/// </summary>
public class EngineEvent
{
    private readonly List<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action call) => m_listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => m_listeners.Remove(call);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Zorv.Platform.EngineLog.LogError($"{GetType().Name} listener failed: {e}"); }
        }
    }
}

/// <summary>A multicast event with one argument.</summary>
public class EngineEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> call) => m_listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => m_listeners.Remove(call);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T arg)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(arg); }
            catch (Exception e) { Zorv.Platform.EngineLog.LogError($"{GetType().Name} listener failed: {e}"); }
        }
    }
}
