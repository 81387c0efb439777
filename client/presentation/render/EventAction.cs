namespace Zorv.Render;

/// <summary>Handlers of one frame event, called in the order they were bound.</summary>
public sealed class EventAction
{
    private readonly List<Action<EventParameter>> m_handlers = new();

    public int Count => m_handlers.Count;

    public void AddListener(Action<EventParameter> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_handlers.Add(handler);
    }

    public void RemoveListener(Action<EventParameter> handler) => m_handlers.Remove(handler);

    public void Invoke(EventParameter parameter)
    {
        // A snapshot: a handler may bind or unbind others.
        var handlers = m_handlers.ToArray();
        foreach (var h in handlers) h(parameter);
    }
}
