/*
 * Times event fires, vote fires and timer updates against a stub battle field, so that little
 * besides the dispatcher, the record pool and the timer manager is measured. Setup subscribes the
 * sinks and adds the timers once; the benchmark methods then run on that same state, and the frame
 * counter carries on from one invocation to the next. The sinks only count their calls, and
 * KernelField supplies the record pool and a clock driven by its frame number.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Steady-state cost of the battle kernel: event fires through the dispatcher with the record
/// taken from and returned to the pool, and timer-manager frames. Both should allocate nothing.
/// dotnet run -c Release --project bench -- --filter '*BattleKernelBench*'
/// </summary>
[MemoryDiagnoser]
public class BattleKernelBench
{
    /// <summary>
    /// Each constant is both a loop bound and the OperationsPerInvoke of its benchmark, so results
    /// read per fire or per frame; changing one use without the other would falsify them.
    /// </summary>
    private const int Fires = 10_000;
    private const int Frames = 1_000;

    private readonly KernelField m_field = new();
    private readonly CEventDispatcher m_dispatcher = new();
    /// <summary>
    /// Built in Setup because its constructor takes m_field, which a field initializer cannot refer
    /// to.
    /// </summary>
    private CTimerManager m_timers = null!;

    private sealed class Sink : IEventExecuteSink, IEventVoteSink, ITimerHandler_
    {
        public int Count;
        public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context) => Count++;
        /// <summary>
        /// Agreeing every time keeps each vote on the passing path.
        /// </summary>
        public bool OnVote(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context) { Count++; return true; }
        public void OnTimer(TimerInfo_ timerInfo) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        // Eight all-source sinks and eight sinks of particular units, as a busy damage event has.
        for (int i = 0; i < 16; i++)
        {
            var sink = new Sink();
            // Sink implements both sink interfaces, so the cast selects the overload. Source 0
            // stands for all sources; sinks 8 to 15 listen to the unit whose ID equals their
            // index.
            m_dispatcher.Subscribe((IEventExecuteSink)sink, (int)BattleEventType.Damage, EnEventSourceType.ENTITY, i < 8 ? 0u : (uint)i);
            m_dispatcher.Subscribe((IEventVoteSink)sink, (int)BattleEventType.DamagePre, EnEventSourceType.ENTITY, i < 8 ? 0u : (uint)i);
        }
        m_timers = new CTimerManager(m_field, 0);
        for (int i = 0; i < 200; i++)
        {
            var handler = new Sink();
            // The periods cycle through 100, 200, 300, 400 and 500, 40 handlers each (i = 7 gives
            // 300), so timers fall due on different frames instead of all together.
            m_timers.AddTimer(handler, 1, 100 * (1 + i % 5), "bench");
            // A period of 250 is no multiple of the 100 ms frame, so these timers come due between
            // two frames.
            m_timers.AddTimer(handler, 2, 250, "bench");
        }
    }

    [Benchmark(OperationsPerInvoke = Fires)]
    public void FireExecute()
    {
        for (int i = 0; i < Fires; i++)
        {
            var record = m_field.Events.Pop<DamageEventContext>();
            // The mask cycles the source through 0 to 15 (i = 21 gives 5), 625 fires each. Unit 9
            // reaches the eight all-source sinks and its own, unit 3 only the eight.
            m_dispatcher.FireExecute(EnEventSourceType.ENTITY, (uint)(i & 15), m_field, record);
        }
    }

    [Benchmark(OperationsPerInvoke = Fires)]
    public bool FireVote()
    {
        bool passed = true;
        for (int i = 0; i < Fires; i++)
        {
            var record = m_field.Events.Pop<DamagePreEventContext>();
            // The &= operator does not short-circuit, so the vote is fired on every pass whatever
            // came before; returning the result keeps the work from being optimized away.
            passed &= m_dispatcher.FireVote(EnEventSourceType.ENTITY, (uint)(i & 15), m_field, record);
        }
        return passed;
    }

    /// <summary>One timer step of 400 timers on 200 handlers, per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void TimerFrames()
    {
        for (int i = 0; i < Frames; i++)
        {
            // The clock is derived from Frame, so it must advance before the update; otherwise no
            // time would pass for the timers.
            m_field.Frame++;
            m_timers.OnUpdate();
        }
    }

    private sealed class KernelField : IBattleField
    {
        public uint Frame;
        public readonly CEventContextManager Events = new();

        public uint WorldID => 0;
        public uint FieldNo => 0;
        public void OnUpdate() { }
        public void Close() { }
        public uint GetFieldID() => 0;
        public void OnFrameStart() { }
        public void OnFrameEnd() { }
        public void OnCommand(int nFrameIndex, IFrameCommandContext context) { }
        public IEntityManager GetEntityManager() => null!;
        public ISkillManager GetSkillManager() => null!;
        public IBuffManager GetBuffManager() => null!;
        public IEffectManager GetEffectManager() => null!;
        public void FireReport(ReportContext context) { }
        public IAIService GetAIService() => null!;
        public IBattleScheme? GetGameScheme() => null;
        public IFileManager GetFileManager() => null!;
        public IBattleMap? GetBattleMap() => null;
        public IEventDispatcher GetEventDispatcher() => null!;
        public void Log(int level, string text, int sourceType) { }
        /// <summary>
        /// Milliseconds since frameNo, at the same 100 per frame that GetTimePerFrame returns; keep
        /// the two equal. Frame 12 against 10 gives 200. The unsigned difference also survives a
        /// wrap of the counter: frame 1 against 4294967295 is 2 frames, again 200.
        /// </summary>
        public uint GetCurTick(uint frameNo) => unchecked((Frame - frameNo) * 100);
        public uint GetFieldMaster() => 0;
        public IRandom GetRandom() => null!;
        public uint GetCurFrameNo() => Frame;
        public uint GetTimePerFrame() => 100;
        public ITimerManager_ GetTimerManager() => null!;
        public void OnBattleTimeOut() { }
        public IReportContextManager GetReportContextManager() => null!;
        public IEventContextManager GetEventContextManager() => Events;
        public IDamageHandler GetDamageHandler() => null!;
        public void SetFinishedFlag(bool bFinished) { }
        public bool IsFinished() => false;
        public ITrapManager GetTrapManager() => null!;
        public uint GetCastleID() => 0;
        public void OnlyOnePlayerOwnerCard(IEventContext context) { }
        public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
    }
}
