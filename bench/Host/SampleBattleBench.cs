using BattleInterface;
using BattleLogic;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Zorv.Battle;
using Zorv.Game;

namespace Bench.Host;

/// <summary>
/// The sample battle (content/battles/sample_battle.json, 4 to 16 units on the field) headless on
/// the real field through the battle processor: time per battle frame (battle frames per second =
/// 1 / that) and bytes allocated per frame once the battle has warmed up, i.e. after its first
/// frames have filled the pools and both garrisons and the first card plays are on the field. An
/// operation is one frame sent, run and its reports delivered; each iteration plays 1000 frames
/// after the warm-up frames on a new battle, all of them before its game over (checked at set-up),
/// and destroys it outside the measurement. With the battle thread the allocations of both threads
/// count. Larger battles: BattleSizeBench.
/// dotnet run -c Release --project bench -- --filter '*SampleBattleBench*'
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SampleBattleBench
{
    private const int WarmUpFrames = 100;
    private const int MeasuredFrames = 1_000;

    private sealed class Handler : IBattleEventSinkEx
    {
        public long Reports;
        public bool Destroyed;
        public void OnBattleEvent(uint nBattleID, ReportContext context) => Reports++;
        public void OnBattleCreated(uint nBattleID, BattleID battleID) { }
        public void OnBattleDestroy(uint nBattleID) => Destroyed = true;
        public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) { }
    }

    private SampleBattleFile m_file = null!;
    private SampleBattleContent m_content = null!;
    private CBattleProcessor m_processor = null!;
    private Handler m_handler = null!;
    private readonly EmptyFrameContext m_empty = new();

    [Params(false, true)]
    public bool BattleThread;

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentFolder();
        m_file = SampleBattleFile.Load(Path.Combine(content, "battles", "sample_battle.json"));
        m_content = new SampleBattleContent
        {
            Scheme = BattleContentSources.Scheme(content),
            Map = BattleContentSources.Map(content, "sample_battle"),
            AIFiles = new ContentFileManager(BattleContentSources.AIFiles(content)),
        };
        // Frames past the game over would time a battle that has nothing left to do.
        var played = SampleBattle.Run(m_file, m_content, new CBattleModule(CBattleFieldServices.Instance));
        if (!played.Success) throw new InvalidOperationException("the sample battle does not play: " + played.Failure);
        if (played.GameOverFrame <= WarmUpFrames + MeasuredFrames)
            throw new InvalidOperationException($"the sample battle ends at frame {played.GameOverFrame}: the bench measures frames up to {WarmUpFrames + MeasuredFrames}");
    }

    [IterationSetup]
    public void StartBattle()
    {
        m_handler = new Handler();
        m_processor = new CBattleProcessor(new CBattleModule(CBattleFieldServices.Instance));
        m_processor.Create(BattleThread);
        m_processor.SetBattleEventSink(m_handler);
        m_processor.SetScheme(m_content.Scheme);
        m_processor.SetFileManager(m_content.AIFiles);
        m_processor.SetMapBlock(m_file.World, m_content.Map);
        m_processor.CreateBattle(new BuildFieldContext
        {
            BattleRoomID = m_file.Room, WorldID = m_file.World, FieldID = m_file.BattleId,
            FieldNo = m_file.FieldNo, RandSeed = m_file.Seed, MasterID = m_file.Master,
        }, true);
        for (int frame = 1; frame <= WarmUpFrames; frame++) Send(frame);
        // frame n runs once frame n + 1 arrives: the warm-up's last frame runs inside the measurement
        while (m_processor.GetBattleFrameIndex(m_file.BattleId) < WarmUpFrames - 1)
        {
            m_processor.OnUpdate();
            Thread.Yield();
        }
        Thread.Sleep(20);
        for (int i = 0; i < WarmUpFrames + 10; i++) m_processor.OnUpdate();
    }

    [IterationCleanup]
    public void EndBattle()
    {
        m_processor.DestroyBattle(new DestroyFieldContext { BattleRoomID = m_file.Room, WorldID = m_file.World, FieldID = m_file.BattleId });
        while (!m_handler.Destroyed)
        {
            m_processor.OnUpdate();
            if (BattleThread) Thread.Yield();
        }
        m_processor.DestroyAllBattleImmediately();
        m_processor.Release();
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public long Frames()
    {
        for (int frame = WarmUpFrames + 1; frame <= WarmUpFrames + MeasuredFrames; frame++)
        {
            Send(frame);
            m_processor.OnUpdate();
        }
        // The battle thread may still be behind: the measurement ends when it has run them all.
        while (m_processor.GetBattleFrameIndex(m_file.BattleId) < WarmUpFrames + MeasuredFrames - 1)
        {
            m_processor.OnUpdate();
            if (BattleThread) Thread.Yield();
        }
        m_processor.OnUpdate();
        return m_handler.Reports;
    }

    private void Send(int frame)
    {
        IReadOnlyList<IFrameCommandContext> commands = m_file.CommandsOf(frame);
        if (commands.Count == 0) m_processor.AddBattleCommand(m_file.World, m_file.Room, m_file.BattleId, frame, m_empty);
        foreach (IFrameCommandContext command in commands)
            m_processor.AddBattleCommand(m_file.World, m_file.Room, m_file.BattleId, frame, command);
    }

    internal static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }
}
