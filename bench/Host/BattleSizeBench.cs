using BattleInterface;
using BattleLogic;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Zorv.Game;

namespace Bench.Host;

/// <summary>
/// The battle frame at three sizes: bench/Battles/bench_battle_50, _200 and _1000, the sample content
/// with about 50, 200 and 1000 units on the field at once, played straight on a field. Each
/// iteration starts a new battle, plays it until every unit is on the field and 20 frames more,
/// then times 100 frames. An operation is one unit's share of a frame (a frame divided by the
/// nominal unit count), so the Ratio column against the 50-unit battle says how flat the cost per
/// unit stays, and the allocated bytes are per unit and frame. Frames per second at N units:
/// 1 / (N x time). LogReports=False plays the battles with the field's log reports off (every other
/// report the same), where a warm frame should make no garbage. Like the game's host, which keeps one
/// battle module and its report and event pools for every battle it plays, all iterations share one
/// module, so an iteration's battle starts with the pools the earlier ones filled.
/// dotnet run -c Release --project bench -- --filter '*BattleSizeBench*'
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BattleSizeBench
{
    private const int MeasuredFrames = 100;
    private const int SettleFrames = 20;

    private sealed class Sink : IBattleReportSink
    {
        public long Reports;
        // Handed back to the pool after the frame, as the host does after delivery.
        public readonly List<ReportContext> Frame = new();
        public void OnBattleReport(ReportContext context)
        {
            Reports++;
            Frame.Add(context);
        }
        public void SetFieldID(uint nFieldID) { }
        public void SetFieldNo(uint nFieldNo) { }
        public void SetBattleRoomID(uint nRoomID) { }
        public void SetWorldID(uint nWorldID) { }
    }

    private SampleBattleContent m_content = null!;
    private readonly Dictionary<int, SampleBattleFile> m_files = new();
    private CBattleModule m_module = null!;
    private IBattleField m_field = null!;
    private SampleBattleFile m_file = null!;
    private int m_nextFrame;
    private readonly Sink m_sink = new();

    [Params(true, false)]
    public bool LogReports { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        string repo = RepoFolder();
        string content = Path.Combine(repo, "content");
        m_content = new SampleBattleContent
        {
            Scheme = BattleContentSources.Scheme(content),
            Map = BattleContentSources.Map(content, "sample_battle"),
            AIFiles = new ContentFileManager(BattleContentSources.AIFiles(content)),
        };
        foreach (int n in new[] { 50, 200, 1000 })
            m_files[n] = SampleBattleFile.Load(Path.Combine(repo, "bench", "Battles", $"bench_battle_{n}.json"));
        m_module = new CBattleModule(CBattleFieldServices.Instance);
        m_module.SetGameScheme(m_content.Scheme);
        m_module.SetFileManager(m_content.AIFiles);
    }

    [IterationSetup(Target = nameof(Units50))] public void Start50() => Start(50);
    [IterationSetup(Target = nameof(Units200))] public void Start200() => Start(200);
    [IterationSetup(Target = nameof(Units1000))] public void Start1000() => Start(1000);

    [IterationCleanup]
    public void End() => m_field.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = MeasuredFrames * 50)]
    public long Units50() => Play(MeasuredFrames);

    [Benchmark(OperationsPerInvoke = MeasuredFrames * 200)]
    public long Units200() => Play(MeasuredFrames);

    [Benchmark(OperationsPerInvoke = MeasuredFrames * 1000)]
    public long Units1000() => Play(MeasuredFrames);

    private void Start(int units)
    {
        m_file = m_files[units];
        m_module.AddMapBlock(m_content.Map, m_file.World);
        m_field = m_module.CreateBattleField(m_file.Room, m_file.World, m_file.BattleId, m_file.FieldNo, m_file.Seed, m_file.Master, m_sink)!;
        ((CBattleField)m_field).LogReportsOn = LogReports;
        int lastSpawn = 1;
        for (int f = 1; f < m_file.LastFrame; f++)
            if (m_file.CommandsOf(f).Count > 0) lastSpawn = f;
        m_nextFrame = 1;
        Play(lastSpawn + SettleFrames);
        if (m_nextFrame + MeasuredFrames >= m_file.LastFrame)
            throw new InvalidOperationException("the battle file ends before the measured frames");
    }

    private long Play(int frames)
    {
        for (int i = 0; i < frames; i++, m_nextFrame++)
        {
            m_field.OnFrameStart();
            foreach (IFrameCommandContext command in m_file.CommandsOf(m_nextFrame))
                m_field.OnCommand(m_nextFrame, command);
            m_field.OnUpdate();
            m_field.OnFrameEnd();
            IReportContextManager pool = m_field.GetReportContextManager();
            foreach (ReportContext report in m_sink.Frame)
                pool.Push(report);
            m_sink.Frame.Clear();
        }
        return m_sink.Reports;
    }

    private static string RepoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }
}
