using System.Diagnostics;
using BattleInterface;
using BattleLogic;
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

    private void LoadContent()
    {
        m_fx.Loader.Add(GameSchemeMgr.GameSchemeAssetBundleName, GameSchemeSample.Build());
        m_fx.Loader.Add(GameSchemeMgr.BattleSchemeAssetBundleName, GameSchemeMgrTests.BattleSchemeFiles());
        m_fx.Loader.Add("maps/sample_battle", [new("sample_battle", BattleManagerTests.SampleBlock())]);
    }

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

    private sealed class Sink : IBattleReportSink
    {
        public readonly List<ReportContext> Reports = new();
        public void OnBattleReport(ReportContext context) => Reports.Add(context);
        public void SetFieldID(uint nFieldID) { }
        public void SetFieldNo(uint nFieldNo) { }
        public void SetBattleRoomID(uint nRoomID) { }
        public void SetWorldID(uint nWorldID) { }
    }

    /// <summary>The same battle straight on a field: the settings of the sample data set, one command a frame.</summary>
    private static GameOverReportContext RunDirectly(IBattleScheme scheme, int nFrames)
    {
        var reports = new CReportContextManager();
        reports.Create();
        var sink = new Sink();
        var field = new CBattleField(new SampleFieldServices());
        Assert.True(field.Create(1, 1, 1001, 1, 20161226, 7, sink, reports, new CEventContextManager()));
        field.SetGameScheme(scheme);
        var block = new CMapBlock();
        using (var reader = new BinaryReader(new MemoryStream(BattleManagerTests.SampleBlock())))
            Assert.True(block.Load(reader));
        field.CreateBattleMap(block);
        for (int f = 1; f <= nFrames + 1; f++)
        {
            field.OnFrameStart();
            field.OnCommand(f, f == nFrames ? new BattleTimeOutContext() : new EmptyFrameContext());
            field.OnUpdate();
            field.OnFrameEnd();
        }
        field.Close();
        return Assert.Single(sink.Reports.OfType<GameOverReportContext>(), r => r.md5 != GameOverReportContext.INTERIM_MD5);
    }

    [Fact]
    public void The_scripts_play_the_sample_battle_and_see_the_digest_of_the_field()
    {
        BattleManager.FieldFactory = new CBattleModule(new SampleFieldServices());
        LoadContent();
        m_fx.Start(true, ("init", "Demo = require 'battle_demo' Demo.start()"), ("battle_demo", Script("battle_demo")));
        PlayUntilDone();

        Assert.Equal(true, m_fx.Eval("Demo.state.blocksLoaded"));
        Assert.Equal(1.0, m_fx.Eval("Demo.state.created"));
        Assert.Equal(1.0, m_fx.Eval("Demo.state.destroyed"));
        Assert.Equal(1.0, m_fx.Eval("Demo.state.players"));
        double frames = (double)m_fx.Eval("Demo.state.setting.sample_battle_frames")!;
        Assert.Equal(1.0, m_fx.Eval("Demo.state.kinds.GameOver"));

        var scheme = m_fx.Schemes.GetBattleScheme()!;
        GameOverReportContext direct = RunDirectly(scheme, (int)frames);
        string? md5 = m_fx.Eval("Demo.state.gameOver.md5") as string;
        Assert.NotNull(md5);
        Assert.Equal(32, md5.Length);
        Assert.Equal(direct.md5, md5);
        Assert.Equal((double)direct.Winner, m_fx.Eval("Demo.state.gameOver.winner"));
        Assert.Equal((double)direct.curFrameNo, m_fx.Eval("Demo.state.gameOver.frame"));
        Assert.Equal((double)GameOverComponent.GAME_OVER_TIME_OUT, m_fx.Eval("Demo.state.gameOver.type"));
        Assert.Empty(m_fx.Errors());
    }

    [Fact]
    public void Without_a_field_the_scripts_learn_that_the_battle_was_not_created()
    {
        // The process's own module, whose fields cannot be made while the AI service is missing.
        LoadContent();
        m_fx.Start(true, ("init", "Demo = require 'battle_demo' Demo.start()"), ("battle_demo", Script("battle_demo")));
        PlayUntilDone();
        Assert.Equal(0.0, m_fx.Eval("Demo.state.created"));
        Assert.Contains(m_fx.Errors(), e => e.StartsWith("CreateBattle>>创建战场失败！ID=1001"));
    }
}
