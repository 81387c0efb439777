using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.UI;

/// <summary>
/// Hands every message of the engine log to a callback while it lives. Only messages logged on its engine's
/// thread reach it (the callback may be a script function), and none that the callback itself logs; a
/// callback that fails is logged and the logging goes on.
/// </summary>
public sealed class LogMessageReceiver : Behaviour
{
    public delegate void OnLogMessageReceive(string condition, string stackTrace, EngineLogLevel type);

    public OnLogMessageReceive? onRecive;
    private IDisposable? m_sink;
    private int m_thread;
    private bool m_bDelivering;

    protected override void Start()
    {
        m_thread = Environment.CurrentManagedThreadId;
        m_sink ??= EngineLog.AddSink(Receive);
    }

    protected override void OnDestroy()
    {
        m_sink?.Dispose();
        m_sink = null;
    }

    private void Receive(EngineLogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId != m_thread || m_bDelivering || onRecive == null) return;
        m_bDelivering = true;
        try { onRecive(text, "", level); }
        // A failing callback must not fail the code that logged.
        catch (Exception e) { EngineLog.LogError("LogMessageReceiver: the callback failed: " + e.Message); }
        finally { m_bDelivering = false; }
    }
}
