using BattleInterface;
using Zorv.Base;
using Zorv.Platform;

namespace Zorv.Battle;

/// <summary>
/// The battle worker: a command queue from the main thread, its own list of battles, and one
/// worker thread that drains the commands and runs every battle's complete frames, then waits
/// up to 200 ms unless new work arrives.
/// </summary>
public sealed class CBattleThread : IBattleEventOutputSink
{
    private const int IdleWaitMilliseconds = 200;

    private List<CBattle> m_lstBattles = new();
    private Thread? m_threadExec;
    private bool m_bThreadExecRunning;
    private IBattleEventOutputSink? m_battleOutputSink;
    private ThreadQueueEx<BattleCommandWrap>? m_queueCommand;

    // Per host rather than process-wide, so that two hosts (tests, tools) do not change each other's mode.
    private bool m_bSubThreadMode = true;

    // Wakes the worker early when the main thread posts work; the 200 ms wait is only the idle bound.
    private readonly ManualResetEventSlim m_wake = new(false);
    private readonly List<CBattle> m_lstRelease = new();

    public bool Create(bool bUseSubThread)
    {
        m_lstBattles = new List<CBattle>();
        m_queueCommand = new ThreadQueueEx<BattleCommandWrap>();
        m_queueCommand.Create();
        m_bSubThreadMode = bUseSubThread;
        if (bUseSubThread)
        {
            Volatile.Write(ref m_bThreadExecRunning, true);
            m_threadExec = new Thread(OnExec) { IsBackground = true, Name = "Battle Thread" };
            m_threadExec.Start();
        }
        return true;
    }

    /// <summary>Main thread: posts a command (or a host-internal command) for the battle thread.</summary>
    public void AddBattleCommand(uint nWorld, uint nRoomID, uint nBattleID, int nFrameNo, IFrameCommandContext context)
    {
        m_queueCommand?.Push(new BattleCommandWrap
        {
            nWorldID = nWorld,
            nRoomID = nRoomID,
            nBattleID = nBattleID,
            nFrameNo = nFrameNo,
            cmd = context,
        });
        Wake();
    }

    /// <summary>Main thread: lets an idle worker start its next pass now.</summary>
    public void Wake() => m_wake.Set();

    public void SetBattleEventOutputSink(IBattleEventOutputSink? sink) => Volatile.Write(ref m_battleOutputSink, sink);

    /// <summary>Without a worker thread, one pass runs here on the calling thread.</summary>
    public void OnUpdate()
    {
        if (!m_bSubThreadMode) RunPass();
    }

    public void OnBattleEventOutput(OutputEventContext context) => Volatile.Read(ref m_battleOutputSink)?.OnBattleEventOutput(context);

    /// <summary>Stops the worker and waits for it to end; queued commands are dropped.</summary>
    public void Release()
    {
        Volatile.Write(ref m_bThreadExecRunning, false);
        m_wake.Set();
        m_threadExec?.Join();
        m_threadExec = null;
        m_queueCommand?.Release();
        m_queueCommand = null;
        Volatile.Write(ref m_battleOutputSink, null);
        m_lstBattles.Clear();
    }

    private void OnExec()
    {
        if (!m_bSubThreadMode) return;
        while (Volatile.Read(ref m_bThreadExecRunning))
        {
            m_wake.Reset();
            RunPass();
            // An open first frame is not a reason to spin: its next command wakes the worker.
            if (Volatile.Read(ref m_bThreadExecRunning)) m_wake.Wait(IdleWaitMilliseconds);
        }
    }

    private bool RunPass()
    {
        try
        {
            return OnThreadRun();
        }
        catch (Exception e)
        {
            // Faults of single battles are handled in the pass; whatever still escapes must not stop
            // the thread that runs every other battle.
            EngineLog.LogError("Battle Thread Exception: " + e);
            return false;
        }
    }

    /// <summary>One pass; true when a battle reported pending work (its first frame is open).</summary>
    private bool OnThreadRun()
    {
        CheckImmediatelyDestroyBattle();

        ThreadQueueEx<BattleCommandWrap>? queue = m_queueCommand;
        if (queue != null)
        {
            while (!queue.IsEmpty())
            {
                BattleCommandWrap wrap = queue.Pop();
                if (wrap.cmd is CustomCommand custom) OnCustomCommand(custom);
                else if (wrap.cmd != null) OnCommand(wrap);
            }
        }

        if (m_lstBattles.Count == 0) return false;

        // Every battle runs in every pass: one battle waiting in its first frame must not hold
        // back the frames of the battles after it.
        bool pending = false;
        m_lstRelease.Clear();
        foreach (CBattle battle in m_lstBattles)
        {
            if (battle.CanRelease())
            {
                m_lstRelease.Add(battle);
                continue;
            }
            try
            {
                pending |= battle.OnExec();
            }
            catch (Exception e)
            {
                battle.OnFault(e);
            }
            if (battle.CanRelease()) m_lstRelease.Add(battle);
        }

        foreach (CBattle battle in m_lstRelease)
        {
            m_lstBattles.Remove(battle);
            battle.SetReadyRelease();
        }
        m_lstRelease.Clear();
        return pending;
    }

    private void CheckImmediatelyDestroyBattle()
    {
        foreach (CBattle battle in m_lstBattles)
        {
            if (!battle.IsDestroyImmediately() || battle.IsWaiteRelease()) continue;
            try
            {
                battle.DestroyImmediately();
            }
            catch (Exception e)
            {
                battle.OnFault(e);
            }
        }
    }

    // A battle marked for immediate destruction is already gone for the scripts: a new battle with
    // its id may be adopted, and commands for that id go to the new one.
    private CBattle? GetBattle(uint nBattleID)
    {
        foreach (CBattle battle in m_lstBattles)
        {
            if (battle.GetID() == nBattleID && !battle.IsDestroyImmediately()) return battle;
        }
        return null;
    }

    private void OnCommand(BattleCommandWrap wrap)
    {
        CBattle? battle = GetBattle(wrap.nBattleID);
        if (battle == null)
        {
            EngineLog.LogError("OnCommand>> 战场不存在，nBattleID=" + wrap.nBattleID);
            return;
        }
        battle.AddFrameCommand(wrap.nFrameNo, wrap.cmd!);
    }

    private void OnCustomCommand(CustomCommand command)
    {
        if (command.GetCustomCommandType() == CustomCommandType.AddBattleInst && command is AddBattleInstCommand add)
            HandleAddBattleInstCommand(add.battle);
        else if (command.GetCustomCommandType() == CustomCommandType.DestroyBattle && command is DestroyBattleCommand destroy)
        {
            CBattle? battle = GetBattle(destroy.context.FieldID);
            if (battle == null) EngineLog.LogError("OnCommand>> 战场不存在，nBattleID=" + destroy.context.FieldID);
            else battle.AddDestroyCommand(destroy.context);
        }
    }

    private void HandleAddBattleInstCommand(CBattle battle)
    {
        if (battle.IsRelased()) return;
        if (GetBattle(battle.GetID()) != null)
            EngineLog.LogError("HandleCreateBattleCommand>> ID为" + battle.GetID() + "的战场已经存在！");
        else
            m_lstBattles.Add(battle);
        battle.SetBattleEventOutputSink(this);
    }
}
