namespace Zorv.Engine;

/// <summary>
/// An engine operation that finishes in a later frame. <see cref="IsDone"/> and the result change
/// only on the engine's thread, during a frame; a task can yield the request to wait for it.
/// </summary>
public abstract class AsyncRequest
{
    private Action<AsyncRequest>? m_completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Why the request failed; none on success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Called once when done; added after that, it is called at once.</summary>
    public event Action<AsyncRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    protected internal void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var callbacks = m_completed;
        m_completed = null;
        callbacks?.Invoke(this);
    }

    /// <summary>Advances the request once per frame; true while it still needs frames.</summary>
    internal abstract bool Pump(Engine engine);
}
