/*
 * Carries battle traffic between the main thread's callers and the battle thread. Commands go out
 * through CBattleThread; reports come back in envelopes, which registered battles push through
 * OnBattleEventOutput onto one queue during OnUpdate, and the same OnUpdate then empties that
 * queue into the event sink. A battle stays in m_lstBattles until its ready flag is seen, or moves
 * to m_lstImmediatelyDestroy to await that flag out of reach of lookups by ID. Create must run
 * before commands or reports can flow, and Release ends the thread before freeing what it works
 * on.
 */
using BattleInterface;
using Zorv.Base;
using Zorv.Platform;

namespace Zorv.Battle;

/// <summary>
/// The battle host on the main thread: creates and registers battles, posts their commands to
/// the battle thread, registers occupancy blocks, releases finished battles and, once per engine
/// frame, delivers the reports the battle thread produced to the event sink.
/// </summary>
public sealed class CBattleProcessor : IBattleProcessor, IBattleEventOutputSink
{
    private static readonly BattleID s_EmptyBattleID = new();

    private readonly IBattleFieldFactory m_battleModule;

    private IBattleEventSinkEx? m_eventSink;
    private ThreadQueueEx<OutputEventContext>? m_queueOutputEvent;
    private CBattleThread? m_battleThread;
    private List<CBattle> m_lstBattles = new();
    /// <summary>
    /// Battles already reported to the sink as destroyed, kept only until the battle thread has
    /// given them up.
    /// </summary>
    private List<CBattle> m_lstImmediatelyDestroy = new();
    private ReportContextProvider? m_ReportContextProvider;
    /// <summary>
    /// Scratch list for OnUpdate, reused between calls; it defers removals, since m_lstBattles
    /// cannot change while it is being enumerated.
    /// </summary>
    private readonly List<CBattle> m_lstCollected = new();

    /// <param name="battleModule">The battle module that makes the fields.</param>
    public CBattleProcessor(IBattleFieldFactory battleModule)
    {
        m_battleModule = battleModule;
    }

    public bool Create(bool bUseSubThread)
    {
        m_queueOutputEvent = new ThreadQueueEx<OutputEventContext>();
        m_queueOutputEvent.Create();
        m_lstBattles = new List<CBattle>();
        m_lstImmediatelyDestroy = new List<CBattle>();
        m_ReportContextProvider = new ReportContextProvider();
        m_ReportContextProvider.Create();
        // the pool is installed before the worker starts, so no field ever sees the default pool swapped out
        m_battleModule.GetReportContextManager().SetContextProvider(m_ReportContextProvider);
        CContextProvider.Instance.CreatePool<OutputEventContext>();
        m_battleThread = new CBattleThread();
        m_battleThread.SetBattleEventOutputSink(this);
        m_battleThread.Create(bUseSubThread);
        return true;
    }

    public void SetScheme(IBattleScheme scheme) => m_battleModule.SetGameScheme(scheme);

    public void SetFileManager(IFileManager fm) => m_battleModule.SetFileManager(fm);

    /// <summary>Stops the battle thread first, then releases the battles and the report pool.</summary>
    public void Release()
    {
        m_battleThread?.Release();
        m_battleThread = null;
        if (m_queueOutputEvent != null)
        {
            // Undelivered reports are handed back while the provider is still installed, because
            // ReturnEnvelope pushes them through the report manager.
            for (OutputEventContext? envelope = m_queueOutputEvent.Pop(); envelope != null; envelope = m_queueOutputEvent.Pop())
                ReturnEnvelope(envelope);
            m_queueOutputEvent.Release();
            m_queueOutputEvent = null;
        }
        // The ready flag is not checked here: with the thread stopped, nothing else is using these
        // battles.
        foreach (CBattle battle in m_lstImmediatelyDestroy) battle.Release();
        foreach (CBattle battle in m_lstBattles) battle.Release();
        m_lstImmediatelyDestroy.Clear();
        m_lstBattles.Clear();
        if (m_ReportContextProvider != null)
        {
            m_battleModule.GetReportContextManager().SetContextProvider(null!);
            m_ReportContextProvider.Release();
            m_ReportContextProvider = null;
        }
    }

    public bool CreateBattle(BuildFieldContext context, bool bUsereVirtual)
    {
        // Only m_lstBattles is searched, so an ID can be used again while its former battle still
        // waits in m_lstImmediatelyDestroy.
        if (FindBattle(context.FieldID) != null)
        {
            EngineLog.LogError("CreateBattle>>创建战场失败！同ID的战场已经存在，ID=" + context.FieldID);
            return false;
        }
        var battle = new CBattle(m_battleModule);
        // Succeeds without a field when the world's map block is not registered yet; SetMapBlock
        // makes the field later.
        if (!battle.Create(context, bUsereVirtual))
        {
            // The battle was never listed, so no later pass would release it.
            battle.Release();
            EngineLog.LogError("CreateBattle>>创建战场失败！ID=" + context.FieldID + ", World=" + context.WorldID
                               + ", Room=" + context.BattleRoomID + ", FieldNo=" + context.FieldNo);
            return false;
        }
        m_lstBattles.Add(battle);
        m_battleThread?.AddBattleCommand(0, 0, context.FieldID, 0, new AddBattleInstCommand(battle));
        return true;
    }

    /// <summary>
    /// Ends the battle as a destroy frame command does. The record carries no frame number; it is
    /// posted with frame number 0, which the battle takes as "after everything received so far".
    /// </summary>
    public bool DestroyBattle(DestroyFieldContext context)
    {
        // True means no more than that the request was accepted; the end itself is announced later
        // through OnBattleDestroy.
        m_battleThread?.AddBattleCommand(context.WorldID, context.BattleRoomID, context.FieldID, 0, new DestroyBattleCommand(context));
        return true;
    }

    public bool IsBattleExist(uint nBattleID) => FindBattle(nBattleID) != null;

    public void OnUpdate()
    {
        m_battleThread?.OnUpdate();
        CheckImmediatelyDestroyBattle();

        m_lstCollected.Clear();
        // Each battle adds at most one complete batch per call, so a battle with three batches
        // waiting needs three updates to deliver them.
        foreach (CBattle battle in m_lstBattles)
        {
            if (battle.IsReadyRelease()) m_lstCollected.Add(battle);
            else battle.OnUpdate();
        }
        foreach (CBattle battle in m_lstCollected)
        {
            // The index is looked up afresh because earlier removals shift the positions.
            int index = m_lstBattles.FindIndex(b => b.GetID() == battle.GetID());
            if (index >= 0)
            {
                m_lstBattles[index].Release();
                m_lstBattles.RemoveAt(index);
            }
        }
        m_lstCollected.Clear();

        if (m_queueOutputEvent == null) return;
        // No battle list is being walked by now, so a sink handler may create battles or call
        // DestroyAllBattleImmediately; the latter empties this queue, and the loop ends after the
        // current envelope.
        for (OutputEventContext? envelope = m_queueOutputEvent.Pop(); envelope != null; envelope = m_queueOutputEvent.Pop())
        {
            ReportContext? report = envelope.e;
            switch (report)
            {
                case BuildFieldReportContext:
                    OnEventBuildField(envelope.nBattleID);
                    break;
                case DestroyFieldReportContext:
                    OnEventDestroyField(envelope.nBattleID);
                    break;
                case not null:
                    OnEvent(envelope.nBattleID, report);
                    break;
            }
            // The report returns to its pool as soon as the sink is done, so a handler must copy
            // whatever it wants to keep.
            ReturnEnvelope(envelope);
        }
    }

    public void SetBattleEventSink(IBattleEventSinkEx sink) => m_eventSink = sink;

    public void AddBattleCommand(uint nWorld, uint nRoomID, uint nBattleID, int nFrameIndex, IFrameCommandContext context)
    {
        // A null command still carries its frame number: if a battle is collecting frame 5, an
        // empty command for frame 6 completes frame 5 and opens frame 6.
        context ??= new EmptyFrameContext();
        // The flag is tested first so that the trace text is built only when tracing is on.
        if (BattleTrace.Instance.HasTraceFlag(BattleTraceFlag.RecvCommand) && context.GetCommandType() != 0)
            BattleTrace.Instance.Trace(BattleTraceFlag.RecvCommand, "RecvCmd, nBattleID=" + nBattleID + ", Context=" + context);
        m_battleThread?.AddBattleCommand(nWorld, nRoomID, nBattleID, nFrameIndex, context);
    }

    public BattleID? GetBattleID(uint nBattleID) => FindBattle(nBattleID)?.GetBattleID() ?? s_EmptyBattleID;

    public void AddPlayer(BattlePlayerContext context)
    {
        FindBattle(context.nBattleID)?.AddPlayer(context);
        m_eventSink?.OnBattlePlayerUpdate(context.nBattleID, context.nCastleID);
    }

    public void SetMapBlock(uint nMapID, IMapBlock mapBlock)
    {
        if (mapBlock == null)
        {
            m_battleModule.RemoveMapBlock(nMapID);
            return;
        }
        // The block is registered before the loop because the fields made there are built on it.
        m_battleModule.AddMapBlock(mapBlock, nMapID);
        foreach (CBattle battle in m_lstBattles)
        {
            // CreateBattleField refuses a battle that already has a field, so only battles created
            // before their block arrived gain one.
            if (battle.Context.WorldID == nMapID) battle.CreateBattleField(battle.Context, false);
        }
        // A new field leaves a BuildField report in its battle, which the battle thread has to
        // pick up in OnExec.
        m_battleThread?.Wake();
    }

    public int GetBattleFrameIndex(uint nBattleID) => FindBattle(nBattleID)?.GetCurFrameIndex() ?? 0;

    public IBattle? GetBattle(uint nBattleID) => FindBattle(nBattleID);

    public void DestroyAllBattleImmediately()
    {
        if (m_lstBattles.Count == 0) return;
        foreach (CBattle battle in m_lstBattles)
        {
            m_lstImmediatelyDestroy.Add(battle);
            // From here the battle ignores new commands and delivers no more reports.
            battle.SetDestroyImmediately();
        }
        if (m_queueOutputEvent != null)
        {
            for (OutputEventContext? envelope = m_queueOutputEvent.Pop(); envelope != null; envelope = m_queueOutputEvent.Pop())
                ReturnEnvelope(envelope);
        }
        // The sink is told directly, as these battles' own destroy reports will not be delivered.
        // Handlers can still find the battles by ID, but must not add any while the list is being
        // walked.
        foreach (CBattle battle in m_lstBattles) m_eventSink?.OnBattleDestroy(battle.GetID());
        m_lstBattles.Clear();
        m_battleThread?.Wake();
    }

    public void SetSilentFrameEnd(uint nBattleID, uint nSilentFrameEnd) => FindBattle(nBattleID)?.SetSilentFrameEndIndex(nSilentFrameEnd);

    /// <summary>
    /// Queues instead of calling the sink, because battles call this while OnUpdate is walking
    /// m_lstBattles.
    /// </summary>
    public void OnBattleEventOutput(OutputEventContext context) => m_queueOutputEvent?.Push(context);

    /// <summary>Battles waiting in the immediate-destruction list (tests and diagnostics).</summary>
    internal int ImmediatelyDestroyCount => m_lstImmediatelyDestroy.Count;

    private void CheckImmediatelyDestroyBattle()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = m_lstImmediatelyDestroy.Count - 1; i >= 0; i--)
        {
            CBattle battle = m_lstImmediatelyDestroy[i];
            // Releasing earlier would take the field and queues away while the battle thread may
            // still be using them; the battle is looked at again next update.
            if (!battle.IsReadyRelease()) continue;
            battle.Release();
            m_lstImmediatelyDestroy.RemoveAt(i);
        }
    }

    private void OnEventBuildField(uint nBattleID) => m_eventSink?.OnBattleCreated(nBattleID, GetBattleID(nBattleID)!);

    private void OnEventDestroyField(uint nBattleID)
    {
        m_eventSink?.OnBattleDestroy(nBattleID);
        // the battle's last batch is out: the battle thread can give it up now rather than after its idle wait
        m_battleThread?.Wake();
    }

    private void OnEvent(uint nBattleID, ReportContext report) => m_eventSink?.OnBattleEvent(nBattleID, report);

    /// <summary>The report goes back to the report pool, the envelope to the envelope pool.</summary>
    private void ReturnEnvelope(OutputEventContext envelope)
    {
        if (envelope.e != null) m_battleModule.GetReportContextManager().Push(envelope.e);
        // Cleared before pooling so that a reused envelope does not point at a report already
        // handed back.
        envelope.e = null;
        CContextProvider.Instance.Push(envelope);
    }

    private CBattle? FindBattle(uint nBattleID)
    {
        foreach (CBattle battle in m_lstBattles)
        {
            if (battle.GetID() == nBattleID) return battle;
        }
        return null;
    }
}
