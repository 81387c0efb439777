/*
 * Plays the battle_demo script through the script host and checks its outcome against the same
 * battle run directly on a field. LoadContent must fill the loader before the host starts, and the
 * static BattleManager.FieldFactory must be set by then as well. PlayUntilDone pumps frames until
 * the script reports that it is done. RunDirectly then feeds the same commands to a field of its
 * own, and the two game-over reports must agree down to the md5 digest. Two more tests cover a
 * report handler that throws and a field that cannot be created.
 */
using System.Diagnostics;
using BattleInterface;
using BattleLogic;
using EntityService;
using Client.Tests.Runtime.Host;
using ContentBuilder;
using Zorv.Script;

namespace Client.Tests.Bridges;

/// <summary>The sample battle script, through the real processor, battle thread and field.</summary>
[Collection(HostCollection.Name)]
public sealed class SampleBattleTests : IDisposable
{
    private readonly BridgeFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    private static string Script(string strName) =>
        File.ReadAllText(Path.Combine(BridgeFixture.RepoRoot(), "content", "bundles", "luascript", strName + ".lua"));

    /// <summary>
    /// Registers all the bundles the demo needs: both data sets, the map block and the AI files.
    /// The AI files are sorted ordinally so that their order does not depend on the file system.
    /// </summary>
    private void LoadContent()
    {
        m_fx.Loader.Add(GameSchemeMgr.GameSchemeAssetBundleName, GameSchemeSample.Build());
        m_fx.Loader.Add(GameSchemeMgr.BattleSchemeAssetBundleName, GameSchemeMgrTests.BattleSchemeFiles());
        m_fx.Loader.Add("maps/sample_battle", [new("sample_battle", BattleManagerTests.SampleBlock())]);
        string ai = Path.Combine(BridgeFixture.RepoRoot(), "content", "bundles", "battleai");
        m_fx.Loader.Add("battleai", Directory.GetFiles(ai).Order(StringComparer.Ordinal)
            .Select(f => new KeyValuePair<string, byte[]>(Path.GetFileName(f), File.ReadAllBytes(f))));
    }

    /// <summary>
    /// Waits in real time, because the battle advances on its own thread while the frames here
    /// collect its results; the short sleep gives that thread room. The limit of 30 seconds turns a
    /// hang into a failure that shows the logged errors. Comparing with true also covers the time
    /// when the flag is still nil.
    /// </summary>
    private void PlayUntilDone()
    {
        var sw = Stopwatch.StartNew();
        while (m_fx.Eval("Demo.state.done") is not true && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            m_fx.Frame();
            Thread.Sleep(2);
        }
        Assert.True(m_fx.Eval("Demo.state.done") is true, "the demo did not finish: " + string.Join("\n", m_fx.Errors()));
    }

    /// <summary>
    /// Keeps the reports in order of arrival for the direct run to search by type. The id setters
    /// do nothing, as the comparison uses only the reports.
    /// </summary>
    private sealed class Sink : IBattleReportSink
    {
        public readonly List<ReportContext> Reports = new();
        public void OnBattleReport(ReportContext context) => Reports.Add(context);
        public void SetFieldID(uint nFieldID) { }
        public void SetFieldNo(uint nFieldNo) { }
        public void SetBattleRoomID(uint nRoomID) { }
        public void SetWorldID(uint nWorldID) { }
    }

    private static UseCardContext Card(uint card, uint master, uint camp, uint fieldNo, int x, int y) =>
        new() { CardID = card, MasterID = master, CampID = camp, FieldNo = fieldNo, Position = new Vector2(x, y) };

    /// <summary>
    /// The field number doubles as the troop id, so the two players get troops 1 and 2.
    /// </summary>
    private static AddPlayerContext Player(uint fieldNo, uint id, uint camp) =>
        new() { FieldNo = fieldNo, PlayerID = id, CampID = camp, TroopID = fieldNo, IsCreateEntity = true };

    /// <summary>The script's frame commands, written out again.</summary>
    private static IFrameCommandContext[] Commands(int frame, int nFrames) => frame switch
    {
        _ when frame == nFrames => [new BattleTimeOutContext()],
        1 => [Player(1, 1001, 1), Player(2, 1002, 2)],
        5 => [Card(101, 1001, 1, 1, 2000, 2000)],
        6 => [Card(201, 1002, 2, 2, 2000, 2000), Card(202, 1002, 2, 2, 4000, 2000)],
        8 => [Card(102, 1002, 2, 2, 4050, 2050)],
        10 => [new CardUseUpContext { bCardUseUp = true }],
        _ => [new EmptyFrameContext()],
    };

    /// <summary>The same battle straight on a field: the settings of the sample data set, the same commands.</summary>
    private static (GameOverReportContext Final, int Created) RunDirectly(IBattleScheme scheme, int nFrames)
    {
        // The scheme, the file manager and the map block are handed to the module before the field
        // is created, so they are in place when the field needs them.
        var module = new CBattleModule(CBattleFieldServices.Instance);
        module.SetGameScheme(scheme);
        module.SetFileManager(AIConfigMgr.Instance);
        var block = new CMapBlock();
        using (var reader = new BinaryReader(new MemoryStream(BattleManagerTests.SampleBlock())))
            Assert.True(block.Load(reader));
        module.AddMapBlock(block, 1);
        var sink = new Sink();
        IBattleField field = module.CreateBattleField(1, 1, 1001, 1, 20161226, 7, sink)!;
        Assert.NotNull(field);
        // Runs one frame beyond the time-out. With 30 frames, frame 30 carries the time-out
        // command and frame 31 an empty one.
        for (int f = 1; f <= nFrames + 1; f++)
        {
            field.OnFrameStart();
            // Commands gives each frame at least one command, an empty one where nothing is
            // scripted. Its time-out case is tested first, so it wins if the last frame coincides
            // with a scripted one.
            foreach (IFrameCommandContext command in Commands(f, nFrames))
                field.OnCommand(f, command);
            field.OnUpdate();
            field.OnFrameEnd();
        }
        field.Close();
        // The search comes after Close, so reports sent while closing count too. Game-over reports
        // whose realOver is not 1 are ignored, and exactly one must remain.
        var final = Assert.Single(sink.Reports.OfType<GameOverReportContext>(), r => r.realOver == 1);
        return (final, sink.Reports.OfType<EntityCreateReportContext>().Count());
    }

    [Fact]
    public void The_scripts_play_the_sample_battle_and_see_the_digest_of_the_field()
    {
        // The factory is static and outlives a test, so each test here sets its own before
        // starting the host. Sharing a collection keeps these tests from running in parallel and
        // swapping it under each other.
        BattleManager.FieldFactory = new CBattleModule(CBattleFieldServices.Instance);
        LoadContent();
        m_fx.Start(true, ("init", "Demo = require 'battle_demo' Demo.start()"), ("battle_demo", Script("battle_demo")));
        PlayUntilDone();

        Assert.Equal(true, m_fx.Eval("Demo.state.blocksLoaded"));
        Assert.Equal(1.0, m_fx.Eval("Demo.state.created"));
        Assert.Equal(1.0, m_fx.Eval("Demo.state.destroyed"));
        Assert.Equal(1.0, m_fx.Eval("Demo.state.players"));
        Assert.Equal("1 1 1001 1 0", m_fx.Eval("string.format('%d %d %d %d %d', Demo.state.battleID.world, Demo.state.battleID.room, Demo.state.battleID.field, Demo.state.battleID.fieldNo, Demo.state.battleID.map)"));
        // The length is read from the setting the script saw, so the direct run keeps in step if
        // the sample data set changes.
        double frames = (double)m_fx.Eval("Demo.state.setting.sample_battle_frames")!;
        Assert.Equal(1.0, m_fx.Eval("Demo.state.kinds.GameOver"));

        // The direct run uses the very scheme object the scripted battle loaded, which rules out a
        // difference in table data.
        var scheme = m_fx.Schemes.GetBattleScheme()!;
        (GameOverReportContext direct, int created) = RunDirectly(scheme, (int)frames);
        // Without this check the next comparison would also pass if both runs created nothing.
        Assert.True(created > 0, "the battle has units");
        Assert.Equal((double)created, m_fx.Eval("Demo.state.kinds.EntityCreate"));
        string? md5 = m_fx.Eval("Demo.state.gameOver.md5") as string;
        Assert.NotNull(md5);
        Assert.Equal(32, md5.Length);
        // The key comparison: an equal digest shows that the script, the processor and the battle
        // thread delivered the commands to the field with the same effect as direct calls. The
        // fields checked below help to locate a mismatch.
        Assert.Equal(direct.md5, md5);
        Assert.Equal((double)direct.Winner, m_fx.Eval("Demo.state.gameOver.winner"));
        Assert.Equal((double)direct.curFrameNo, m_fx.Eval("Demo.state.gameOver.frame"));
        Assert.Equal((double)direct.WinnerCastleId, m_fx.Eval("Demo.state.gameOver.castle"));
        Assert.Equal((double)direct.gameOverType, m_fx.Eval("Demo.state.gameOver.type"));
        Assert.Empty(m_fx.Errors());
    }

    [Fact]
    public void A_report_handler_that_fails_is_logged_and_the_battle_plays_on()
    {
        BattleManager.FieldFactory = new CBattleModule(CBattleFieldServices.Instance);
        LoadContent();
        // The handler is installed after Demo.start(), so it is the one in place for the reports
        // that follow. It counts before it throws, which makes Failures the number of calls, not
        // of completed ones.
        m_fx.Start(true, ("init", """
            Demo = require 'battle_demo'
            Demo.start()
            Failures = 0
            CS.Zorv.Script.BattleManager.GetInstance().onBattleReport = function(id, report)
              Failures = Failures + 1
              error("handler broke")
            end
            """), ("battle_demo", Script("battle_demo")));
        PlayUntilDone();
        Assert.Equal(1.0, m_fx.Eval("Demo.state.destroyed"));
        var failures = (double)m_fx.Eval("Failures")!;
        Assert.True(failures > 0);
        // One log entry per failing call: an error is neither swallowed nor logged twice, and it
        // does not stop later reports from reaching the handler.
        Assert.Equal((int)failures, m_fx.Errors().Count(e => e.StartsWith("BattleManager.OnBattleEvent>>") && e.Contains("handler broke")));
    }

    [Fact]
    public void Without_a_field_the_scripts_learn_that_the_battle_was_not_created()
    {
        // A module whose fields cannot be made: the real services without the AI service.
        BattleManager.FieldFactory = new CBattleModule(new NoAIFieldServices());
        LoadContent();
        m_fx.Start(true, ("init", "Demo = require 'battle_demo' Demo.start()"), ("battle_demo", Script("battle_demo")));
        // The script must reach its done state even though no battle starts; otherwise this would
        // run into the time limit.
        PlayUntilDone();
        Assert.Equal(0.0, m_fx.Eval("Demo.state.created"));
        // Looks for this error among those logged, so that further errors caused by the failed
        // creation do not matter.
        Assert.Contains(m_fx.Errors(), e => e.StartsWith("CreateBattle>>创建战场失败！ID=1001"));
    }

    /// <summary>
    /// Passes each request to the real services except the AI service. The null returned for that
    /// one is what makes the module fail to create a field.
    /// </summary>
    private sealed class NoAIFieldServices : IBattleFieldServices
    {
        private static readonly CBattleFieldServices Real = CBattleFieldServices.Instance;
        public IFrameCommandManager? NewFrameManager(IBattleField field) => Real.NewFrameManager(field);
        public IAIService? NewAIService(IBattleField field) => null;
        public ISkillManager? NewSkillManager(IBattleField field) => Real.NewSkillManager(field);
        public IDamageHandler? NewDamageHandler(IBattleField field) => Real.NewDamageHandler(field);
        public ITrapManager? NewTrapManager(IBattleField field) => Real.NewTrapManager(field);
        public IEntityPartFactory NewEntityParts(IBattleField field) => Real.NewEntityParts(field);
        public IComponent? NewEntityEventComponent(IBattleField field) => Real.NewEntityEventComponent(field);
        public IComponent? NewSpeedUpComponent(IBattleField field) => Real.NewSpeedUpComponent(field);
        public IComponent? NewBarrierComponent(IBattleField field) => Real.NewBarrierComponent(field);
    }
}
