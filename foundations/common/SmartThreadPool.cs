using Zorv.Platform;

namespace Zorv.Common;

/// <summary>
/// A fixed set of worker threads running queued jobs in first-in first-out order. Workers block on
/// the one monitor while there is nothing to do. Jobs run outside the lock, concurrently.
/// </summary>
public sealed class SmartThreadPool
{
    public delegate void WaitCallback(object? state);

    public sealed class JobWorker
    {
        public WaitCallback? job;
        public object? parameter;
    }

    private readonly int m_ThreadCount;
    private readonly Thread[] m_Threads;
    private readonly Queue<JobWorker> m_JobQueue = new();
    private readonly ClassPool<JobWorker> m_JobWorkerPool = new(Clear, Clear);
    private readonly object m_JobSyncRoot = new();
    private volatile bool m_Abort;

    public SmartThreadPool(int threadCount)
    {
        m_ThreadCount = Math.Max(threadCount, 0);
        m_Threads = new Thread[m_ThreadCount];
        for (int i = 0; i < m_ThreadCount; i++)
        {
            int index = i;
            // Background threads: nothing stops the pool, and it must not keep the process alive.
            m_Threads[i] = new Thread(() => Run(index)) { IsBackground = true, Name = "SmartThreadPool " + i };
            m_Threads[i].Start();
        }
    }

    public int ThreadCount => m_ThreadCount;

    /// <summary>Queues a job and wakes one waiting worker; returns at once.</summary>
    public void QueueUserWorkItem(WaitCallback? callBack, object? state)
    {
        lock (m_JobSyncRoot)
        {
            JobWorker worker = m_JobWorkerPool.Get();
            worker.job = callBack;
            worker.parameter = state;
            m_JobQueue.Enqueue(worker);
            Monitor.Pulse(m_JobSyncRoot);
        }
    }

    /// <summary>Makes the workers leave their loop once their current job ends; queued jobs are left.</summary>
    public void Abort()
    {
        lock (m_JobSyncRoot)
        {
            m_Abort = true;
            Monitor.PulseAll(m_JobSyncRoot);
        }
    }

    private static void Clear(JobWorker worker)
    {
        worker.job = null;
        worker.parameter = null;
    }

    private void Run(int index)
    {
        _ = index;
        while (!m_Abort)
        {
            WaitCallback? job;
            object? parameter;
            lock (m_JobSyncRoot)
            {
                while (m_JobQueue.Count == 0)
                {
                    if (m_Abort) return;
                    Monitor.Wait(m_JobSyncRoot);
                }
                if (m_Abort) return;
                JobWorker worker = m_JobQueue.Dequeue();
                job = worker.job;
                parameter = worker.parameter;
                m_JobWorkerPool.Release(worker);
            }
            if (job == null) continue;
            try
            {
                job(parameter);
            }
            catch (Exception e)
            {
                // An escaping exception would end the process; log it and keep the worker.
                EngineLog.LogError("SmartThreadPool>>job failed: " + e);
            }
        }
    }
}
