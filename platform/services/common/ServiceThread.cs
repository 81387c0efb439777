using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>
/// The thread a platform service answers on: its callbacks run there, one at a time, in the order
/// they were posted, never on the caller's thread. A failing callback is logged and the thread goes on.
/// </summary>
public sealed class ServiceThread : IDisposable
{
    private readonly string m_strName;
    private readonly Queue<Action> m_queue = new();
    private readonly object m_lock = new();
    private Thread? m_thread;
    private int m_iBusy;
    private bool m_bStop;

    public ServiceThread(string strName) => m_strName = strName;

    /// <summary>Whether the calling thread is this service's thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == m_thread;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_lock)
        {
            if (m_bStop)
                return;
            if (m_thread == null)
            {
                m_thread = new Thread(Run) { IsBackground = true, Name = m_strName };
                m_thread.Start();
            }
            m_queue.Enqueue(action);
            m_iBusy++;
            Monitor.PulseAll(m_lock);
        }
    }

    /// <summary>Waits until everything posted so far has run; false on time-out.</summary>
    public bool WaitIdle(int iTimeoutMs = 5000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(iTimeoutMs);
        lock (m_lock)
        {
            while (m_iBusy > 0)
            {
                int iLeft = (int)(deadline - DateTime.UtcNow).TotalMilliseconds;
                if (iLeft <= 0 || !Monitor.Wait(m_lock, iLeft))
                    return m_iBusy == 0;
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            Action action;
            lock (m_lock)
            {
                while (m_queue.Count == 0 && !m_bStop)
                    Monitor.Wait(m_lock);
                if (m_queue.Count == 0)
                    return;
                action = m_queue.Dequeue();
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogError(m_strName + ">>callback failed: " + e.Message);
            }
            lock (m_lock)
            {
                m_iBusy--;
                Monitor.PulseAll(m_lock);
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_bStop = true;
            Monitor.PulseAll(m_lock);
        }
    }
}
