using System.Numerics;
using BattleInterface;
using BenchmarkDotNet.Attributes;
using Zorv.AssetBundles;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;
using Zorv.Script;
using Vector2 = System.Numerics.Vector2;

namespace Bench.Presentation;

/// <summary>
/// The scripts' battle view in a window with 200 live units walking (their move reports every
/// sixth window frame, one logic frame), against the same sprites drawn straight through the
/// window library in the same run (goal: at least 0.8 of its frame rate); and the cost of one
/// report from the battle to the view. Run under a display: xvfb-run dotnet run -c Release
/// --project bench -- --filter '*BattleView*'; or both frames in alternating blocks:
/// -- --battle-view-blocks.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BattleViewBench
{
    private const int Units = 200;
    private const float Step = 1f / 60;
    private static readonly Color Background = new(24, 24, 32);

    private readonly ManualClock m_clock = new();
    private Zorv.Engine.Engine m_engine = null!;
    private EngineWindow? m_window;
    private LuaEnv m_env = null!;
    private LuaBinding m_binding = null!;
    private List<TexturedQuad> m_quads = null!;
    private EntityMoveReportContext[] m_moves = null!;
    private BattleManager.OnBattleReportHandler m_onReport = null!;
    private LuaCallback m_tick = null!;
    private int m_frame;

    [GlobalSetup(Targets = [nameof(StraightDrawingFrame), nameof(BattleViewFrame)])]
    public void SetupWindow()
    {
        SetupView();
        m_window = EngineWindow.Open(960, 540, "battle view bench");
    }

    // The report cost needs no window.
    [GlobalSetup(Target = nameof(ReportToView))]
    public void SetupView()
    {
        Zorv.Game.Program.RegisterComponents();
        m_engine = new Zorv.Engine.Engine(new EngineSettings
        {
            Clock = m_clock,
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            PersistentDataPath = Directory.CreateTempSubdirectory("zorv-bench-").FullName,
        });
        var cameraObject = new SceneObject("MainCamera");
        cameraObject.Transform.Position = new Vector3(-9.4354f, 24.4903f, -9.4354f);
        cameraObject.Transform.Rotation = Rotation.Euler(48.59f, 45, 0);
        cameraObject.AddComponent<Camera>().OrthographicSize = 13;
        cameraObject.AddComponent<Scene.TileMapSorting>();
        new SceneObject("Animators").AddComponent<AnimateUpdate>();
        new SceneObject("AssetLoader").AddComponent<AssetLoader>();
        new SceneObject("Scripts").AddComponent<MainLoop>();
        Pump(() => AssetLoader.IsReady);

        m_env = new LuaEnv();
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
        Run("View = (function()\n" + File.ReadAllText(ScriptPath()) + "\nend)() OnReport = View.onReport Tick = View.tick");
        // Reached as the game reaches them: the reports through the battle manager's handler
        // delegate, the window frame through an update timer's callback.
        m_env.GetGlobal("OnReport");
        m_onReport = m_binding.ToDelegate<BattleManager.OnBattleReportHandler>(-1)!;
        m_env.GetGlobal("Tick");
        m_tick = m_env.ToCallback(-1)!;
        LuaNative.lua_settop(m_env.L, 0);

        // 200 swordsmen and archers of both camps in a block on either side of the river
        m_moves = new EntityMoveReportContext[Units];
        for (int i = 0; i < Units; i++)
        {
            int x = 2000 + (i % 20) * 100, y = 1000 + (i / 20) * 200;
            Report(new EntityCreateReportContext { Sid = (uint)(i + 1), EntityType = 1, EntityID = i % 3 == 0 ? 1002u : 1001u, CampID = i % 2 == 0 ? 1u : 2u, Hp = 620, Position = new BattleInterface.Vector2(x, y) });
            m_moves[i] = new EntityMoveReportContext { Sid = (uint)(i + 1), X = x, Y = y, destX = 16, destY = 0, Speed = 160 };
        }
        Pump(() => LuaTrue("(function() local n = 0 for _, u in pairs(View.state.units) do if u.anim then n = n + 1 end end return n == " + Units + " end)()"));

        // the sprites of one view frame, for the straight drawing
        var recorder = new Bench.Engine.QuadRecorder();
        m_clock.Advance(Step);
        m_engine.UpdateFrame();
        m_engine.Render(recorder);
        m_engine.FinishFrame();
        m_quads = recorder.Quads;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_window?.Dispose();
        m_env.Dispose();
        m_engine.Shutdown();
    }

    private static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "content", "bundles", "luascript", "battle_view.lua");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("battle_view.lua not found above " + AppContext.BaseDirectory);
    }

    private void Run(string code)
    {
        if (!m_env.DoString(code, "=bench", out string? error)) throw new InvalidOperationException(error);
    }

    private readonly List<int> m_answer = new();

    private bool LuaTrue(string condition)
    {
        m_answer.Clear();
        m_binding.PushAny(m_env.L, m_answer);
        m_env.SetGlobal("Answer");
        Run($"if ({condition}) then Answer:Add(1) end");
        return m_answer.Count == 1;
    }

    private void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the bench's set-up did not finish");
            m_clock.Advance(Step);
            m_engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    private void Report(ReportContext report) => m_onReport(1001u, report);

    /// <summary>The same sprites, straight through the library.</summary>
    [Benchmark(Baseline = true)]
    public void StraightDrawingFrame() => m_window!.DrawQuads(m_quads, Background);

    /// <summary>A window frame of the view: every sixth, a logic frame's move reports; walks, animation, sort, draw.</summary>
    [Benchmark]
    public void BattleViewFrame()
    {
        if (m_frame++ % 6 == 0)
        {
            // back and forth along x, a step of 16 map units per logic frame
            int dir = (m_frame / 120) % 2 == 0 ? 16 : -16;
            foreach (var m in m_moves)
            {
                m.X += dir;
                m.destX = dir;
                Report(m);
            }
        }
        if (!m_tick.Call(Step, out string? error)) throw new InvalidOperationException(error);
        m_clock.Advance(Step);
        m_window!.Frame(m_engine, Background);
    }

    /// <summary>
    /// The same two frames in alternating blocks of 120 in one process, so that the shared machine's
    /// changing load falls on both sides alike (the benchmark runner measures one side after the
    /// other): prints the median and range of raw over view frame time, and of the view's extra
    /// milliseconds. Run under a display with DOTNET_TieredCompilation=0.
    /// </summary>
    public static void RunInBlocks(int blocks)
    {
        if (blocks < 1) throw new ArgumentOutOfRangeException(nameof(blocks), "one block or more");
        const int Frames = 120;
        var bench = new BattleViewBench();
        bench.SetupWindow();
        try
        {
            for (int i = 0; i < 3 * Frames; i++)
            {
                bench.StraightDrawingFrame();
                bench.BattleViewFrame();
            }
            var ratios = new double[blocks];
            var extra = new double[blocks];
            var clock = new System.Diagnostics.Stopwatch();
            for (int k = 0; k < blocks; k++)
            {
                clock.Restart();
                for (int i = 0; i < Frames; i++) bench.StraightDrawingFrame();
                double raw = clock.Elapsed.TotalMilliseconds / Frames;
                clock.Restart();
                for (int i = 0; i < Frames; i++) bench.BattleViewFrame();
                double view = clock.Elapsed.TotalMilliseconds / Frames;
                ratios[k] = raw / view;
                extra[k] = view - raw;
            }
            Array.Sort(ratios);
            Array.Sort(extra);
            Console.WriteLine($"battle view over raw drawing, {blocks} blocks of {Frames} frames each: " +
                $"raw/view median {ratios[blocks / 2]:F3} (range {ratios[0]:F3}-{ratios[^1]:F3}), view minus raw median {extra[blocks / 2]:F3} ms a frame");
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>One report from the battle to the view: a move of a live unit through the scripts' handler.</summary>
    [Benchmark]
    public void ReportToView() => Report(m_moves[m_frame++ % Units]);
}
