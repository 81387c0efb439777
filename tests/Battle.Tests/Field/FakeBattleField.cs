/*
 * Stands in for a battle field so that code needing an IBattleField can run without building a
 * real one. Time moves only through OnFrameStart, which advances the frame counter that the tick
 * calculation reads. Subsystems are either settable fields that the getters hand out or fixed
 * nulls, so a test supplies just the ones its subject touches. Reports and log calls end up in
 * lists for later assertions.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>A field with a frame clock, an event pool and a report list; nothing else.</summary>
internal sealed class FakeBattleField : IBattleField
{
    /// <summary>
    /// Starts at 0, so the first OnFrameStart makes it frame 1; a test may also set it directly to
    /// jump in time.
    /// </summary>
    public uint CurFrame;
    public readonly CEventContextManager EventPool = new();
    public readonly List<ReportContext> Reports = new();
    public readonly List<(int level, string text, int source)> Logs = new();
    public bool Finished;
    public IEventDispatcher? Dispatcher;
    public IBattleScheme? Scheme;
    public IBattleMap? Map;
    public IAIService? AI;
    public IEntityManager? Entities;
    /// <summary>
    /// The fixed seed makes the draws repeat from one test run to the next.
    /// </summary>
    public IRandom Random = new EntityService.CRandom(1);
    public readonly CReportContextManager ReportPool = new();
    /// <summary>When set, every fired report is also written here, next to event lines.</summary>
    public List<string>? Journal;
    /// <summary>
    /// Works only together with Journal: FireReport writes a line when both are set and otherwise
    /// just stores the report.
    /// </summary>
    public Func<ReportContext, string>? Describe;

    public FakeBattleField() => ReportPool.Create();

    public uint WorldID => 1;
    public uint FieldNo => 1;
    public void OnUpdate() { }
    public void Close() { }
    public uint GetFieldID() => 1;
    public void OnFrameStart() => CurFrame++;
    public void OnFrameEnd() { }
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) { }
    /// <summary>
    /// Null until the test assigns Entities; the "!" only quiets the compiler and checks nothing at
    /// run time.
    /// </summary>
    public IEntityManager GetEntityManager() => Entities!;
    public ISkillManager GetSkillManager() => null!;
    public IBuffManager GetBuffManager() => null!;
    public IEffectManager GetEffectManager() => null!;
    public void FireReport(ReportContext context)
    {
        // The list holds the report object itself, so a later change to that object shows here
        // too.
        Reports.Add(context);
        if (Journal != null && Describe != null) Journal.Add(Describe(context));
    }
    public IAIService GetAIService() => AI!;
    public IBattleScheme? GetGameScheme() => Scheme;
    public IFileManager GetFileManager() => null!;
    public IBattleMap? GetBattleMap() => Map;
    public IEventDispatcher GetEventDispatcher() => Dispatcher!;
    public void Log(int level, string text, int sourceType) => Logs.Add((level, text, sourceType));
    /// <summary>
    /// Milliseconds since frameNo: at frame 15, asking from frame 12 gives 3 * 100 = 300. A frameNo
    /// ahead of the clock wraps round to a huge value instead of throwing.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((CurFrame - frameNo) * GetTimePerFrame());
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => Random;
    public uint GetCurFrameNo() => CurFrame;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => null!;
    public void OnBattleTimeOut() { }
    public IReportContextManager GetReportContextManager() => ReportPool;
    public IEventContextManager GetEventContextManager() => EventPool;
    public IDamageHandler GetDamageHandler() => null!;
    public void SetFinishedFlag(bool bFinished) => Finished = bFinished;
    public bool IsFinished() => Finished;
    public ITrapManager GetTrapManager() => null!;
    public uint GetCastleID() => 1;
    public void OnlyOnePlayerOwnerCard(IEventContext context) { }
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
}

/// <summary>An event record of its own kind, so tests see exactly their own pool traffic.</summary>
internal sealed class TestEvent : IEventContext
{
    public const BattleEventType Kind = BattleEventType.Damage;
    public int Value;
    public int Resets;
    public BattleEventType GetEventType() => Kind;
    /// <summary>
    /// Value is cleared but Resets survives and counts up, which lets a test see how often a record
    /// was recycled.
    /// </summary>
    public void Reset() { Value = 0; Resets++; }
}

internal sealed class OtherTestEvent : IEventContext
{
    public BattleEventType GetEventType() => BattleEventType.Cure;
    public void Reset() { }
}
