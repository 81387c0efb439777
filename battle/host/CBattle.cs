using BattleInterface;
using Zorv.Platform;

namespace Zorv.Battle;

/// <summary>
/// One battle as the host sees it: its field, the grouping of its frame commands by the server's
/// frame number, the running of complete frames, the intake of the field's reports, and its part
/// of the release handshake. Created and released on the main thread; commands, execution and
/// report intake run on the battle thread.
/// </summary>
public sealed class CBattle : IBattle, IBattleReportSink
{
    private readonly IBattleFieldFactory m_battleModule;

    private CBattleFrameDataMgr? m_battleFrameDataMgr;
    private IBattleField? m_battleField;
    private Queue<BattleFrameCommandData>? m_queueFrameData;
    private BattleFrameCommandData? m_curFrameData;
    private bool m_bWaiteRelease;
    private bool m_bReadyRelease;
    private Dictionary<uint, BattlePlayerContext>? m_dicPlayerContext;
    private BattleID m_battleID = new();
    private uint m_masterID;
    private BuildFieldContext m_context = new();
    private bool m_bReleased;
    private int m_curFrameIndex;
    private bool m_isDestroyImmediately;
    private FirstFrameCommandData? m_firstFrameData;
    private BuildFieldReportContext? m_buildFieldReportContext;

    // Battle thread only: the number of the last frame that took a command (0 before any).
    private int m_lastFrameNo;
    private readonly Stack<BattleFrameCommandData> m_freeFrameData = new();

    public CBattle(IBattleFieldFactory battleModule)
    {
        m_battleModule = battleModule;
    }

    /// <summary>The shared report pool front of the battle module.</summary>
    internal IReportContextManager ReportContextManager => m_battleModule.GetReportContextManager();

    // ---- main thread ----

    public bool Create(BuildFieldContext context, bool bUseVirtual)
    {
        m_context = new BuildFieldContext
        {
            BattleRoomID = context.BattleRoomID,
            WorldID = context.WorldID,
            FieldID = context.FieldID,
            FieldNo = context.FieldNo,
            RandSeed = context.RandSeed,
            CampID = context.CampID,
            MasterID = context.MasterID,
        };
        m_battleFrameDataMgr = new CBattleFrameDataMgr();
        m_battleFrameDataMgr.Create(this);
        m_dicPlayerContext = new Dictionary<uint, BattlePlayerContext>();
        m_battleID = new BattleID
        {
            nFieldID = context.FieldID,
            nWorldID = context.WorldID,
            nFieldNo = context.FieldNo,
            nRoomID = context.BattleRoomID,
        };
        m_masterID = context.MasterID;
        if (m_battleModule.IsMapBlockExist(context.WorldID) && !CreateBattleField(m_context, bUseVirtual))
        {
            Volatile.Write(ref m_battleField, null);
            return false;
        }
        m_queueFrameData = new Queue<BattleFrameCommandData>();
        return true;
    }

    /// <summary>Makes the field unless the battle has one; the field's BuildField report is held for the battle thread.</summary>
    public bool CreateBattleField(BuildFieldContext context, bool bUseVirtual)
    {
        if (Volatile.Read(ref m_battleField) != null) return false;
        IBattleField? field = m_battleModule.CreateBattleField(context.BattleRoomID, context.WorldID, context.FieldID,
            context.FieldNo, context.RandSeed, m_masterID, this);
        if (field == null) return false;
        Volatile.Write(ref m_battleField, field);
        return true;
    }

    /// <summary>Delivery of the battle's reports (main thread).</summary>
    public void OnUpdate()
    {
        if (IsDestroyImmediately() || IsReadyRelease()) return;
        m_battleFrameDataMgr?.OnUpdate();
    }

    public void AddPlayer(BattlePlayerContext context)
    {
        if (m_dicPlayerContext == null) return;
        if (!m_dicPlayerContext.TryAdd(context.nCastleID, context))
            EngineLog.LogError("AddPlayer>> the field has in battle aready. fieldno=" + context.nCastleID);
    }

    public void SetDestroyImmediately() => Volatile.Write(ref m_isDestroyImmediately, true);

    public void SetSilentFrameEndIndex(uint nFrameIndex) => m_battleFrameDataMgr?.SetSkipFrameEndIndex(nFrameIndex);

    /// <summary>
    /// Main thread, after the battle thread gave the battle up (or ended). Does not close the field;
    /// a field that was never closed (dropped before the battle thread got to it) is disposed, which
    /// reports nothing but gives back the process-wide path-planning and AI resources it holds, so
    /// that they cannot reach a later battle.
    /// </summary>
    public void Release()
    {
        Volatile.Write(ref m_bReleased, true);
        IBattleField? field = Interlocked.Exchange(ref m_battleField, null);
        if (field is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.LogError("Battle Exception on release, nBattleID=" + GetID() + ": " + e);
            }
        }
        m_battleFrameDataMgr?.Release();
        m_battleFrameDataMgr = null;
        m_queueFrameData?.Clear();
        m_queueFrameData = null;
        m_curFrameData = null;
        m_firstFrameData?.listCmdContext.Clear();
        m_firstFrameData = null;
        m_buildFieldReportContext = null;
        m_freeFrameData.Clear();
    }

    public uint GetID() => m_context.FieldID;

    public uint GetWorld() => m_context.WorldID;

    public BattleID GetBattleID() => m_battleID;

    public IBattleField? GetBattleField() => Volatile.Read(ref m_battleField);

    /// <summary>The server frame number of the queued frame that started last.</summary>
    public int GetCurFrameIndex() => Volatile.Read(ref m_curFrameIndex);

    public bool IsRelased() => Volatile.Read(ref m_bReleased);

    public bool IsReadyRelease() => Volatile.Read(ref m_bReadyRelease);

    public bool IsDestroyImmediately() => Volatile.Read(ref m_isDestroyImmediately);

    internal bool IsWaiteRelease() => Volatile.Read(ref m_bWaiteRelease);

    internal BuildFieldContext Context => m_context;

    internal int PlayerCount => m_dicPlayerContext?.Count ?? 0;

    /// <summary>Complete report batches not yet delivered.</summary>
    internal int FrameDataCount => m_battleFrameDataMgr?.GetFrameDataCount() ?? 0;

    // ---- battle thread ----

    /// <summary>Groups a command into its frame. A frame is complete when a command of another
    /// frame number arrives or when it takes a destroy command; frame-0 commands make the first frame.</summary>
    public void AddFrameCommand(int nFrameNo, IFrameCommandContext context)
    {
        if (IsWaiteRelease() || IsDestroyImmediately()) return;

        if (nFrameNo == 0)
        {
            m_firstFrameData ??= new FirstFrameCommandData();
            m_firstFrameData.listCmdContext.Add(context);
            return;
        }

        if (m_firstFrameData != null) m_firstFrameData.bFinished = true;
        if (m_curFrameData != null && m_curFrameData.nFrameIndex != nFrameNo) CloseCurrentFrame();
        if (m_curFrameData == null)
        {
            m_curFrameData = m_freeFrameData.Count > 0 ? m_freeFrameData.Pop() : new BattleFrameCommandData();
            m_curFrameData.nFrameIndex = nFrameNo;
        }
        m_curFrameData.listCmdContext.Add(context);
        m_lastFrameNo = nFrameNo;
        if (context.GetCommandType() == FrameCommandType.FrameCommandType_DestroyField) CloseCurrentFrame();
    }

    /// <summary>The scripts' destroy, which carries no frame number: it ends the frame being
    /// collected, or forms a frame of its own after the last one, as a destroy frame command would.</summary>
    public void AddDestroyCommand(DestroyFieldContext context)
    {
        int frameNo = m_curFrameData?.nFrameIndex ?? unchecked(m_lastFrameNo + 1);
        AddFrameCommand(frameNo == 0 ? 1 : frameNo, context);
    }

    /// <summary>Runs every complete frame. True while the first frame is still open.</summary>
    public bool OnExec()
    {
        IBattleField? field = Volatile.Read(ref m_battleField);
        if (field == null) return false;

        BuildFieldReportContext? build = m_buildFieldReportContext;
        if (build != null)
        {
            m_buildFieldReportContext = null;
            m_battleFrameDataMgr!.OnBattleEvent(build);
        }

        if (IsWaiteRelease() || IsDestroyImmediately())
        {
            DiscardFrames();
            return false;
        }

        bool destroyMet = false;
        FirstFrameCommandData? first = m_firstFrameData;
        if (first != null)
        {
            if (!first.bStarted)
            {
                field.OnFrameStart();
                first.bStarted = true;
            }
            // A destroy among the first frame's commands is passed on like any other command.
            foreach (IFrameCommandContext command in first.listCmdContext)
                ExecuteCommand(field, 1, command);
            first.listCmdContext.Clear();
            if (!first.bFinished) return true;
            field.OnUpdate();
            field.OnFrameEnd();
            m_firstFrameData = null;
        }

        while (m_queueFrameData!.Count > 0)
        {
            BattleFrameCommandData frame = m_queueFrameData.Dequeue();
            if (!destroyMet)
            {
                Volatile.Write(ref m_curFrameIndex, frame.nFrameIndex);
                field.OnFrameStart();
                foreach (IFrameCommandContext command in frame.listCmdContext)
                {
                    if (command.GetCommandType() == FrameCommandType.FrameCommandType_DestroyField)
                    {
                        destroyMet = true;
                        break;
                    }
                    ExecuteCommand(field, frame.nFrameIndex, command);
                }
                field.OnUpdate();
                field.OnFrameEnd();
            }
            Recycle(frame);
        }

        if (destroyMet)
        {
            CloseField();
            return false;
        }
        return m_queueFrameData.Count > 0;
    }

    /// <summary>Field intake; on the battle thread, or on the main thread while the field is being made.</summary>
    public void OnBattleReport(ReportContext context)
    {
        if (IsWaiteRelease()) return;
        switch (context)
        {
            case DestroyFieldReportContext:
                SetWaiteRelease();
                m_battleFrameDataMgr?.OnBattleEvent(context);
                break;
            case BuildFieldReportContext build:
                m_buildFieldReportContext = build;
                break;
            case EntityCreateReportContext create:
            {
                IBattleMap? map = Volatile.Read(ref m_battleField)?.GetBattleMap();
                if (map != null)
                {
                    map.GetOrginPosition(create.Position, out Vector2 origin);
                    create.Position = origin;
                }
                m_battleFrameDataMgr?.OnBattleEvent(context);
                break;
            }
            default:
                m_battleFrameDataMgr?.OnBattleEvent(context);
                break;
        }
    }

    /// <summary>For a battle marked for immediate destruction: whether it was closed; otherwise whether it
    /// waits for release with no frame queued and no batch undelivered.</summary>
    public bool CanRelease()
    {
        if (IsDestroyImmediately()) return IsWaiteRelease();
        if (!IsWaiteRelease()) return false;
        DiscardFrames();
        return (m_queueFrameData == null || m_queueFrameData.Count == 0)
               && (m_battleFrameDataMgr == null || m_battleFrameDataMgr.GetFrameDataCount() == 0);
    }

    public void DestroyImmediately()
    {
        try
        {
            Volatile.Read(ref m_battleField)?.Close();
        }
        finally
        {
            SetWaiteRelease();
            DiscardFrames();
        }
    }

    /// <summary>The battle takes no command and no report any more. Queued frames are dropped on the battle thread.</summary>
    public void SetWaiteRelease() => Volatile.Write(ref m_bWaiteRelease, true);

    public void SetReadyRelease() => Volatile.Write(ref m_bReadyRelease, true);

    public void SetBattleEventOutputSink(IBattleEventOutputSink sink) => m_battleFrameDataMgr?.SetBattleEventOutputSink(sink);

    /// <summary>
    /// An exception escaped the battle's frames. The battle ends as if it had been destroyed: its
    /// field is closed when it still can be, and a destroy report is made when the field did not
    /// fire one, so the scripts hear of the end and the battle is released.
    /// </summary>
    internal void OnFault(Exception exception)
    {
        EngineLog.LogError("Battle Exception, nBattleID=" + GetID() + ": " + exception);
        if (!IsWaiteRelease() && !IsDestroyImmediately())
        {
            try
            {
                Volatile.Read(ref m_battleField)?.Close();
            }
            catch (Exception closeException)
            {
                EngineLog.LogError("Battle Exception on close, nBattleID=" + GetID() + ": " + closeException);
            }
        }
        if (!IsWaiteRelease())
        {
            try
            {
                OnBattleReport(new DestroyFieldReportContext { nFieldID = GetID() });
            }
            catch (Exception reportException)
            {
                EngineLog.LogError("Battle Exception on destroy report, nBattleID=" + GetID() + ": " + reportException);
            }
        }
        SetWaiteRelease();
        m_firstFrameData = null;
        m_curFrameData = null;
        DiscardFrames();
    }

    // ---- IBattleReportSink: the battle already knows its identity ----

    public void SetFieldID(uint nFieldID) { }

    public void SetFieldNo(uint nFieldNo) { }

    public void SetBattleRoomID(uint nRoomID) { }

    public void SetWorldID(uint nWorldID) { }

    private void CloseField()
    {
        Volatile.Read(ref m_battleField)?.Close();
        // a field that fired no destroy report still has to end
        if (!IsWaiteRelease()) OnBattleReport(new DestroyFieldReportContext { nFieldID = GetID() });
    }

    private void ExecuteCommand(IBattleField field, int nFrameNo, IFrameCommandContext command)
    {
        if (command.GetCommandType() == FrameCommandType.FrameCommandType_System) return;
        if (BattleTrace.Instance.HasTraceFlag(BattleTraceFlag.ExeCommand))
            BattleTrace.Instance.Trace(BattleTraceFlag.ExeCommand, "ExeCmd, nBattleID=" + m_battleID.nFieldID + ", Context=" + command);
        field.OnCommand(nFrameNo, command);
    }

    private void CloseCurrentFrame()
    {
        m_queueFrameData!.Enqueue(m_curFrameData!);
        m_curFrameData = null;
    }

    private void DiscardFrames()
    {
        if (m_queueFrameData == null) return;
        while (m_queueFrameData.Count > 0) Recycle(m_queueFrameData.Dequeue());
    }

    private void Recycle(BattleFrameCommandData frame)
    {
        frame.listCmdContext.Clear();
        m_freeFrameData.Push(frame);
    }
}
