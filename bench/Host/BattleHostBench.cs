using BattleInterface;
using BenchmarkDotNet.Attributes;
using Zorv.Battle;

namespace Bench.Host;

/// <summary>
/// Battle frames through the host with a field that only reports (the sample battle's version
/// needs the real field): time per frame (frames per second = 1 / that) and bytes allocated per
/// frame once the pools have warmed up, with the passes on the calling thread and on the battle
/// thread. A frame here is: a command posted, the frame run, its five reports batched and delivered.
/// dotnet run -c Release --project bench -- --filter '*BattleHostBench*'
/// </summary>
[MemoryDiagnoser]
public class BattleHostBench
{
    private const int FramesPerInvoke = 1_000;
    private const uint BattleId = 1;

    private sealed class Module : IBattleFieldFactory
    {
        private readonly CReportContextManager m_reports = new();

        public Module() => m_reports.Create();

        public IBattleField? CreateBattleField(uint nBattleRoomID, uint nWorldID, uint nFieldID, uint nFieldNo, int nRandSeed,
            uint nFieldMaster, IBattleReportSink pSink) => new BenchBattleField(nFieldID, pSink, m_reports);

        public void SetGameScheme(IBattleScheme gamescheme) { }
        public void SetFileManager(IFileManager fileManager) { }
        public IReportContextManager GetReportContextManager() => m_reports;
        public bool IsMapBlockExist(uint mapID) => true;
        public void AddMapBlock(IMapBlock mapBlock, uint mapID) { }
        public void RemoveMapBlock(uint mapID) { }
    }

    /// <summary>The scripts' handler: reads what it is given, keeps nothing.</summary>
    private sealed class Sink : IBattleEventSinkEx
    {
        public long Reports;
        public long Moves;
        public void OnBattleEvent(uint nBattleID, ReportContext context)
        {
            Reports++;
            if (context is EntityMoveReportContext) Moves++;
        }
        public void OnBattleCreated(uint nBattleID, BattleID battleID) { }
        public void OnBattleDestroy(uint nBattleID) { }
        public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) { }
    }

    private CBattleProcessor m_processor = null!;
    private Sink m_sink = null!;
    private int m_frame;
    private readonly IFrameCommandContext m_command = new UseCardContext();

    [Params(false, true)]
    public bool BattleThread;

    [GlobalSetup]
    public void Setup()
    {
        m_processor = new CBattleProcessor(new Module());
        m_processor.Create(BattleThread);
        m_sink = new Sink();
        m_processor.SetBattleEventSink(m_sink);
        m_processor.CreateBattle(new BuildFieldContext { FieldID = BattleId, WorldID = 1 }, false);
        m_frame = 0;
        // frame n completes when frame n + 1 arrives: one frame is always open between invokes
        m_processor.AddBattleCommand(1, 0, BattleId, ++m_frame, m_command);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_processor.DestroyAllBattleImmediately();
        m_processor.Release();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long Frames()
    {
        long target = m_sink.Moves + FramesPerInvoke;
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            m_processor.AddBattleCommand(1, 0, BattleId, ++m_frame, m_command);
            m_processor.OnUpdate();
        }
        while (m_sink.Moves < target)
        {
            m_processor.OnUpdate();
            if (BattleThread) Thread.Yield();
        }
        return m_sink.Reports;
    }
}
