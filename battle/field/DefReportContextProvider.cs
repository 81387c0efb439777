namespace BattleInterface;

/// <summary>
/// The default report pool: first in first out per record kind; the report front resets what it
/// hands out. It serves until the battle host installs its own pool, but a field made on the main
/// thread and the battle thread can both reach it, so it guards its lists with one lock.
/// </summary>
public sealed class DefReportContextProvider : IReportContextProvider
{
    // Keyed by the kind's type handle: hashed and compared as a number, where a Type key costs
    // calls into the runtime for every report taken and returned.
    private readonly Dictionary<nint, Queue<ReportContext>> m_dicReportContext = new();
    private readonly Lock m_lock = new();

    public bool Create() => true;

    public void Release() { }

    public T Pop<T>() where T : ReportContext, new()
    {
        ReportContext? recycled = null;
        lock (m_lock)
        {
            if (m_dicReportContext.TryGetValue(typeof(T).TypeHandle.Value, out var queue) && queue.Count > 0)
                recycled = queue.Dequeue();
        }
        return recycled == null ? new T() : (T)recycled;
    }

    public void Push(ReportContext report)
    {
        if (report == null) return;
        lock (m_lock)
        {
            nint kind = report.GetType().TypeHandle.Value;
            if (!m_dicReportContext.TryGetValue(kind, out var queue))
            {
                queue = new Queue<ReportContext>();
                m_dicReportContext.Add(kind, queue);
            }
            queue.Enqueue(report);
        }
    }
}
