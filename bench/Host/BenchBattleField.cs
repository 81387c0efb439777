/*
 * Stands in for a battle field where only the flow of reports matters. Each report it creates is
 * popped from the pool passed in, filled and handed to the sink at once; the field keeps no
 * reference and returns nothing to the pool itself. OnFrameStart advances the frame number that
 * the later calls of that frame report, so it has to come first. The simulation services are null
 * or do nothing.
 */
using BattleCommon;
using BattleInterface;

namespace Bench.Host;

/// <summary>
/// A field that reports like a busy one without simulating anything: per frame a frame start,
/// three damage reports per command, one move report from its update and a frame end, all taken
/// from the shared report pool.
/// </summary>
internal sealed class BenchBattleField : IBattleField
{
    private readonly uint m_id;
    private readonly IBattleReportSink m_sink;
    private readonly IReportContextManager m_reports;
    private uint m_frame;
    private bool m_closed;

    /// <summary>
    /// Reports the build from inside the constructor, so the sink has to be ready before the caller
    /// gets the field back.
    /// </summary>
    public BenchBattleField(uint id, IBattleReportSink sink, IReportContextManager reports)
    {
        m_id = id;
        m_sink = sink;
        m_reports = reports;
        var build = m_reports.Pop<BuildFieldReportContext>();
        build.FieldID = id;
        m_sink.OnBattleReport(build);
    }

    public uint WorldID => 1;
    public uint FieldNo => 1;

    /// <summary>
    /// Exactly one move per update: BattleHostBench counts move reports to tell how many frames
    /// have been delivered, so more or fewer would end its wait at the wrong frame.
    /// </summary>
    public void OnUpdate()
    {
        var move = m_reports.Pop<EntityMoveReportContext>();
        move.Sid = 1;
        move.X = (int)m_frame;
        m_sink.OnBattleReport(move);
    }

    public void Close()
    {
        if (m_closed) return;
        // Set before reporting, so that a repeated or nested Close sends no second destroy report.
        m_closed = true;
        var destroy = m_reports.Pop<DestroyFieldReportContext>();
        destroy.nFieldID = m_id;
        m_sink.OnBattleReport(destroy);
    }

    public uint GetFieldID() => m_id;

    public void OnFrameStart()
    {
        // The count starts at 0, so the first frame reports as 1.
        m_frame++;
        var start = m_reports.Pop<FrameStartReportContext>();
        start.uiFrameNum = m_frame;
        m_sink.OnBattleReport(start);
    }

    public void OnFrameEnd()
    {
        var end = m_reports.Pop<FrameEndReportContext>();
        end.uiFrameNum = m_frame;
        m_sink.OnBattleReport(end);
    }

    /// <summary>
    /// The load grows with the commands: two in a frame give six damage reports. HP only carries
    /// the frame index, no health is tracked.
    /// </summary>
    public void OnCommand(int nFrameIndex, IFrameCommandContext context)
    {
        for (int i = 0; i < 3; i++)
        {
            var damage = m_reports.Pop<DamageReportContext>();
            damage.AttackerSid = 1;
            damage.TargetSid = 2;
            damage.HP = nFrameIndex;
            m_sink.OnBattleReport(damage);
        }
    }

    /// <summary>
    /// Code that uses one of these null services would fail, so this field only suits callers that
    /// stay with frames, commands and reports.
    /// </summary>
    public IEntityManager GetEntityManager() => null!;
    public ISkillManager GetSkillManager() => null!;
    public IBuffManager GetBuffManager() => null!;
    public IEffectManager GetEffectManager() => null!;
    public void FireReport(ReportContext context) => m_sink.OnBattleReport(context);
    public IAIService GetAIService() => null!;
    public IBattleScheme? GetGameScheme() => null;
    public IFileManager GetFileManager() => null!;
    public IBattleMap? GetBattleMap() => null;
    public IEventDispatcher GetEventDispatcher() => null!;
    public void Log(int level, string text, int sourceType) { }
    /// <summary>
    /// Frames since frameNo times the 100 of GetTimePerFrame: at frame 12, frameNo 10 gives 200. A
    /// frameNo ahead of the current frame wraps to a huge value, not a negative one.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((m_frame - frameNo) * 100);
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => null!;
    public uint GetCurFrameNo() => m_frame;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => null!;
    public void OnBattleTimeOut() { }
    public IReportContextManager GetReportContextManager() => m_reports;
    public IEventContextManager GetEventContextManager() => null!;
    public IDamageHandler GetDamageHandler() => null!;
    /// <summary>
    /// The flag is dropped and IsFinished stays false, so the battle runs until its owner closes
    /// it.
    /// </summary>
    public void SetFinishedFlag(bool bFinished) { }
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => null!;
    public uint GetCastleID() => 1;
    public void OnlyOnePlayerOwnerCard(IEventContext context) { }
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
}
