using BattleInterface;
using Zorv.Base;
using Zorv.Platform;

namespace Zorv.Battle;

/// <summary>
/// A battle's report batcher. On the battle thread it sorts every report of the field into the
/// batch of its frame (and handles silent frames); on the main thread it hands the first
/// frame's reports as they arrive and at most one complete batch per update to the output sink.
/// Batches travel battle thread → main thread on the out queue and come back on the cache queue.
/// </summary>
public sealed class CBattleFrameDataMgr
{
    private ThreadQueueEx<BattleEventFrameData>? m_frameDataQueueOut;
    private ThreadQueueEx<BattleEventFrameData>? m_frameDataQueueCache;
    private BattleEventFrameData? m_curFrameData;
    private IBattleEventOutputSink? m_battleOutputSink;
    private uint m_nReportFrameIndex;
    private uint m_nSilentFrameIndex;
    private FirstFrameData? m_firstFrameData;
    private CBattle? m_battle;

    // Battle thread: once the frame path has run with a field, the first-frame path stays shut,
    // so nothing is ever added to a first-frame batch the main thread may already have dropped.
    private bool m_bFirstFrameClosed;
    // Main thread: a batch taken while the first frame was being opened; it waits for that frame.
    private BattleEventFrameData? m_heldFrameData;
    private uint m_nBattleID;
    private readonly List<IEntity> m_entityList = new();

    public bool Create(CBattle battle)
    {
        m_frameDataQueueOut = new ThreadQueueEx<BattleEventFrameData>();
        m_frameDataQueueOut.Create();
        m_frameDataQueueCache = new ThreadQueueEx<BattleEventFrameData>();
        m_frameDataQueueCache.Create();
        m_battle = battle;
        m_nBattleID = battle.GetID();
        // Without the envelope pool every delivered report would be dropped unseen; the
        // processor makes it too, but a batcher must not depend on who was created first.
        CContextProvider.Instance.CreatePool<OutputEventContext>();
        return true;
    }

    /// <summary>Main thread, once the battle thread no longer uses the batcher.</summary>
    public void Release()
    {
        ReleaseQueue(m_frameDataQueueOut);
        ReleaseQueue(m_frameDataQueueCache);
        m_frameDataQueueOut = null;
        m_frameDataQueueCache = null;
        Volatile.Read(ref m_firstFrameData)?.Release();
        Volatile.Write(ref m_firstFrameData, null);
        m_curFrameData?.Release();
        m_curFrameData = null;
        m_heldFrameData?.Release();
        m_heldFrameData = null;
        m_battle = null;
    }

    public void SetBattleEventOutputSink(IBattleEventOutputSink? sink) => Volatile.Write(ref m_battleOutputSink, sink);

    /// <summary>Sets the silent-frame end: field frames before it report nothing but knock-outs and game over.</summary>
    public void SetSkipFrameEndIndex(uint nFrameIndex) => Volatile.Write(ref m_nSilentFrameIndex, nFrameIndex);

    /// <summary>Complete batches not yet taken by the main thread.</summary>
    public int GetFrameDataCount() => (m_frameDataQueueOut?.Size() ?? 0) + (m_heldFrameData != null ? 1 : 0);

    /// <summary>Battle thread (the main thread only while the battle has no field yet).</summary>
    public void OnBattleEvent(ReportContext context)
    {
        if (m_frameDataQueueOut == null)
        {
            EngineLog.LogError("OnBattleEvent>> 战场对象已经销毁，但还收到战场事件！nBattleID=" + m_nBattleID);
            return;
        }

        IBattleField? field = m_battle!.GetBattleField();
        // A destroy report always takes the frame path: in the first-frame batch nothing would wait
        // for its delivery, the battle would be released at once and the scripts never told.
        if (field != null && !m_bFirstFrameClosed && field.GetCurFrameNo() <= 1
            && Volatile.Read(ref m_nSilentFrameIndex) == 0 && context is not DestroyFieldReportContext)
        {
            OnFirstFrameEvent(context);
            return;
        }

        if (field != null && !m_bFirstFrameClosed)
        {
            m_bFirstFrameClosed = true;
            FirstFrameData? first = Volatile.Read(ref m_firstFrameData);
            if (first != null) Volatile.Write(ref first.bFinished, true);
        }

        switch (context)
        {
            case BuildFieldReportContext:
                if (m_curFrameData == null)
                {
                    m_curFrameData = TakeFrameData();
                    m_curFrameData.FrameNo = 0;
                    m_nReportFrameIndex = 0;
                }
                m_curFrameData.QueueEventData().Push(context);
                break;
            case FrameStartReportContext start:
                m_nReportFrameIndex = start.uiFrameNum;
                m_curFrameData ??= TakeFrameData();
                m_curFrameData.FrameNo = start.uiFrameNum;
                Drop(context);
                break;
            case FrameEndReportContext:
            {
                uint silent = Volatile.Read(ref m_nSilentFrameIndex);
                if (silent != 0 && silent == m_nReportFrameIndex) NotifyAllEntityCreate();
                if (m_curFrameData != null && m_curFrameData.QueueEventData().Size() > 0)
                {
                    m_frameDataQueueOut.Push(m_curFrameData);
                    m_curFrameData = null;
                }
                Drop(context);
                break;
            }
            case DestroyFieldReportContext:
                if (m_curFrameData == null)
                {
                    m_curFrameData = TakeFrameData();
                    m_nReportFrameIndex++;
                    m_curFrameData.FrameNo = m_nReportFrameIndex;
                }
                m_curFrameData.QueueEventData().Push(context);
                m_frameDataQueueOut.Push(m_curFrameData);
                m_curFrameData = null;
                break;
            default:
                OnEventOther(context);
                break;
        }
    }

    /// <summary>Main thread: the first frame's reports, then at most one complete batch.</summary>
    public void OnUpdate()
    {
        if (m_frameDataQueueOut == null) return;

        FirstFrameData? first = Volatile.Read(ref m_firstFrameData);
        if (first != null)
        {
            bool finished = Volatile.Read(ref first.bFinished);
            Output(first.frameEvents.QueueEventData());
            if (!finished)
            {
                // Frame batches are queued only after the first frame is finished; waiting for the
                // flag keeps first-frame reports that are still coming ahead of them.
                return;
            }
            first.Release();
            Volatile.Write(ref m_firstFrameData, null);
        }

        BattleEventFrameData? batch = m_heldFrameData ?? m_frameDataQueueOut.Pop();
        m_heldFrameData = null;
        if (batch == null) return;
        if (Volatile.Read(ref m_firstFrameData) != null)
        {
            // The battle thread opened the first frame between the look above and the pop: its
            // reports were fired before this batch, so they go out first.
            m_heldFrameData = batch;
            return;
        }
        Output(batch.QueueEventData());
        m_frameDataQueueCache!.Push(batch);
    }

    private void OnFirstFrameEvent(ReportContext context)
    {
        if (context is FrameStartReportContext or FrameEndReportContext)
        {
            Drop(context);
            return;
        }
        FirstFrameData? first = m_firstFrameData;
        if (first == null)
        {
            first = new FirstFrameData();
            first.Create();
            Volatile.Write(ref m_firstFrameData, first);
        }
        first.frameEvents.QueueEventData().Push(context);
    }

    private void OnEventOther(ReportContext context)
    {
        uint silent = Volatile.Read(ref m_nSilentFrameIndex);
        if (m_nReportFrameIndex < silent && context is not KOReportContext && context is not GameOverReportContext)
        {
            Drop(context);
            return;
        }
        if (m_curFrameData == null)
        {
            Drop(context);
            return;
        }
        if (silent != 0 && silent == m_nReportFrameIndex)
        {
            NotifyAllEntityCreate();
            if (context is EntityCreateReportContext)
            {
                // the catch-up has just reported this unit
                Drop(context);
                return;
            }
        }
        m_curFrameData.QueueEventData().Push(context);
    }

    /// <summary>At the silent-frame end: one creation report per live entity, in entity-list order.</summary>
    private void NotifyAllEntityCreate()
    {
        if (Interlocked.Exchange(ref m_nSilentFrameIndex, 0) == 0) return;

        IBattleField? field = m_battle!.GetBattleField();
        if (m_curFrameData == null || field == null)
        {
            EngineLog.LogError("NotifyAllEntityCreate>> m_curFrameData is null or battlefield is null.");
            return;
        }
        IEntityManager? entityManager = field.GetEntityManager();
        if (entityManager == null)
        {
            EngineLog.LogError("NotifyAllEntityCreate>> IEntityManager is null.");
            return;
        }

        IReportContextManager reports = m_battle.ReportContextManager;
        IBattleMap? map = field.GetBattleMap();
        m_entityList.Clear();
        entityManager.GetAllEntity(m_entityList);
        foreach (IEntity entity in m_entityList)
        {
            var report = reports.Pop<EntityCreateReportContext>();
            CreateEntityContext? created = entity.GetCreateEntityContext();
            report.EntityType = (uint)entity.GetPropValue((int)ENTITYPROP.prop_class);
            report.EntityID = created?.EntityID ?? 0;
            report.Sid = entity.GetSID();
            report.CampID = created?.CampID ?? 0;
            report.MasterID = entity.GetMasterID();
            report.FieldNo = created?.FieldNo ?? 0;
            report.CardID = created?.CardID ?? 0;
            report.Hp = entity.GetPropValue((int)ENTITYPROP.prop_hp);
            Vector2 position = entity.GetMapUnit()?.GetPosition() ?? Vector2.ZERO;
            if (map != null) map.GetOrginPosition(position, out position);
            report.Position = position;
            m_curFrameData.QueueEventData().Push(report);
        }
        m_entityList.Clear();
    }

    private BattleEventFrameData TakeFrameData()
    {
        BattleEventFrameData? data = m_frameDataQueueCache!.Pop();
        if (data == null)
        {
            data = new BattleEventFrameData();
            data.Create();
        }
        return data;
    }

    private void Output(ThreadQueueEx<ReportContext> queue)
    {
        IBattleEventOutputSink? sink = Volatile.Read(ref m_battleOutputSink);
        while (!queue.IsEmpty())
        {
            ReportContext report = queue.Pop();
            OutputEventContext? envelope = sink != null ? CContextProvider.Instance.Pop<OutputEventContext>() : null;
            if (envelope == null)
            {
                // nobody to deliver to: the report goes straight back to its pool
                m_battle!.ReportContextManager.Push(report);
                continue;
            }
            envelope.nBattleID = m_nBattleID;
            envelope.e = report;
            sink!.OnBattleEventOutput(envelope);
        }
    }

    // Reports that are not batched go back to the pool rather than to the collector, so that a
    // running battle takes no new frame-start or frame-end record once the pool has warmed up.
    private void Drop(ReportContext context) => m_battle!.ReportContextManager.Push(context);

    private static void ReleaseQueue(ThreadQueueEx<BattleEventFrameData>? queue)
    {
        if (queue == null) return;
        for (BattleEventFrameData? data = queue.Pop(); data != null; data = queue.Pop()) data.Release();
        queue.Release();
    }
}
