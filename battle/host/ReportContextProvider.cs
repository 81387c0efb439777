using System.Collections.Concurrent;
using BattleInterface;

namespace Zorv.Battle;

/// <summary>
/// The report pool the host installs behind the battle module's report front. The battle thread
/// takes reports for the fields it runs while the main thread returns delivered ones and takes
/// reports for fields it creates, so each kind's free list is a concurrent queue. The map of
/// lists is built in <see cref="Create"/> and only read until <see cref="Release"/>.
/// </summary>
public sealed class ReportContextProvider : IReportContextProvider
{
    // Keyed by the kind's type handle: hashed and compared as a number, where a Type key costs
    // calls into the runtime for every report taken and returned.
    private readonly Dictionary<nint, ConcurrentQueue<ReportContext>> m_dicContextQueue = new();

    public bool Create()
    {
        Add<AddBuffReportContext>();
        Add<BuildFieldReportContext>();
        Add<CureReportContext>();
        Add<DamageReportContext>();
        Add<DestroyFieldReportContext>();
        Add<EntityCreateReportContext>();
        Add<EntityDieReportContext>();
        Add<EntityInterruptSkillReportContext>();
        Add<EntityMoveReportContext>();
        Add<EntityUseSkillReportContext>();
        Add<FrameEndReportContext>();
        Add<FrameStartReportContext>();
        Add<GameOverReportContext>();
        Add<KOReportContext>();
        Add<LogReportContext>();
        Add<RemoveBuffReportContext>();
        Add<SkillCreateBulletReportContext>();
        Add<SkillMoveReportContext>();
        Add<UseCardReportContext>();
        Add<EntityStopMoveReportContext>();
        return true;
    }

    /// <summary>Only once no thread uses the pool any more: drops every free report.</summary>
    public void Release()
    {
        foreach (var queue in m_dicContextQueue.Values) queue.Clear();
        m_dicContextQueue.Clear();
    }

    /// <summary>A free T, or a new one (also for a kind without a list). The report front resets it.</summary>
    public T Pop<T>() where T : ReportContext, new()
    {
        if (m_dicContextQueue.TryGetValue(typeof(T).TypeHandle.Value, out var queue) && queue.TryDequeue(out var context))
            return (T)context;
        return new T();
    }

    /// <summary>A kind without a list is not kept.</summary>
    public void Push(ReportContext context)
    {
        if (context == null) return;
        if (m_dicContextQueue.TryGetValue(context.GetType().TypeHandle.Value, out var queue))
            queue.Enqueue(context);
    }

    /// <summary>Free reports of a kind (tests and diagnostics).</summary>
    public int FreeCount(Type kind) => m_dicContextQueue.TryGetValue(kind.TypeHandle.Value, out var queue) ? queue.Count : 0;

    private void Add<T>() where T : ReportContext
    {
        m_dicContextQueue.Add(typeof(T).TypeHandle.Value, new ConcurrentQueue<ReportContext>());
    }
}
