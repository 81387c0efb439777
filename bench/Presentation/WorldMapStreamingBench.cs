using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scene;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Bench.Presentation;

/// <summary>
/// The world-map scene in a window, its camera flown along a path that sweeps the whole map in rows
/// and back (one lap per measured iteration), with the ground streaming: chunks load ahead of the view
/// and unload behind it. The reference is the same scene and path with every chunk loaded beforehand
/// and the chunk manager stopped. Prints per lap whether 60 frames a second were held (frames over
/// 1/60 s, the slowest frame). Run under a display: xvfb-run dotnet run -c Release --project bench --
/// --filter '*WorldMapStreaming*'.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: LapFrames)]
public class WorldMapStreamingBench
{
    public const int LapFrames = 1200;
    private const float Step = 1f / 60;
    private const double FrameBudgetMs = 1000.0 / 60;
    private static readonly Color Background = new(0, 0, 0);

    // Ground points the view's centre passes (world units; the map is 12 x 12 chunks of 10): rows across
    // the map and back to the first corner.
    private static readonly Vector2[] Path =
    [
        new(10, 10), new(110, 10), new(110, 40), new(10, 40), new(10, 70), new(110, 70),
        new(110, 100), new(10, 100), new(10, 10),
    ];

    private readonly ManualClock m_clock = new();
    private Zorv.Engine.Engine m_engine = null!;
    private EngineWindow m_window = null!;
    private SceneChunkManager m_manager = null!;
    private Camera m_camera = null!;
    private Vector3 m_cameraOffset;     // camera position minus the ground point at the view's centre
    private float[] m_legStart = null!;
    private float m_pathLength;
    private int m_frame;
    private readonly Stopwatch m_watch = new();
    private readonly List<double> m_frameMs = new(LapFrames);
    private int m_chunkLoads;
    private int m_chunkUnloads;

    private void Open(bool streaming)
    {
        Zorv.Game.Program.RegisterComponents();
        if (!Zorv.Game.BuildList.TryRead(System.IO.Path.Combine(AppContext.BaseDirectory, "scenes"), out var scenes, out string problem))
            throw new InvalidOperationException(problem);
        m_engine = new Zorv.Engine.Engine(new EngineSettings
        {
            Clock = m_clock,
            BuildScenes = scenes,
            StreamingAssetsPath = StreamingAssets(),
            PersistentDataPath = Directory.CreateTempSubdirectory("zorv-bench-").FullName,
        });
        m_engine.Scenes.LoadFailed += reason => throw new InvalidOperationException("the world map failed to load: " + reason);
        m_window = EngineWindow.Open(960, 540, "world map streaming bench");
        if (!m_engine.Scenes.LoadScene("worldmap")) throw new InvalidOperationException("the world map cannot be loaded");
        // the scripts switch the chunk manager on
        Pump(() => SceneChunkManager.Instance != null);
        m_manager = SceneChunkManager.Instance!;
        m_camera = Camera.Main ?? throw new InvalidOperationException("the world map has no main camera");
        if (!streaming)
        {
            // every chunk in range, then no more checks: the whole ground stays loaded
            m_manager.LoadingRange = m_manager.DeloadingRange = 100;
            Pump(() => m_manager.chunkToLoad.Count == 0 && m_manager.chunkLoaded.Count == m_manager.index.Count && m_manager.GetLoadingProgress() > 100.99f);
            m_manager.StopAllTasks();
        }
        else Pump(() => m_manager.chunkToLoad.Count == 0 && m_manager.GetLoadingProgress() > 100.99f);

        var centre = SceneChunkManager.Ground(m_camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)));
        m_cameraOffset = m_camera.Transform.Position - new Vector3(centre.X, 0, centre.Z);
        m_legStart = new float[Path.Length];
        for (int i = 1; i < Path.Length; i++) m_legStart[i] = m_legStart[i - 1] + Vector2.Distance(Path[i - 1], Path[i]);
        m_pathLength = m_legStart[^1];
        Console.WriteLine($"// world map {(streaming ? "streaming" : "all loaded")}: {m_manager.chunkLoaded.Count} of {m_manager.index.Count} chunks loaded at the start");
    }

    [GlobalSetup(Target = nameof(AllChunksLoaded))]
    public void SetupAllLoaded() => Open(false);

    [GlobalSetup(Target = nameof(Streaming))]
    public void SetupStreaming() => Open(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        m_window.Dispose();
        m_engine.Shutdown();
    }

    [IterationSetup]
    public void StartLap()
    {
        m_frame = 0;
        m_frameMs.Clear();
        m_chunkLoads = m_chunkUnloads = 0;
    }

    [IterationCleanup]
    public void EndLap()
    {
        if (m_frameMs.Count == 0) return;
        m_frameMs.Sort();
        int over = m_frameMs.Count(ms => ms > FrameBudgetMs);
        double mean = m_frameMs.Average();
        Console.WriteLine($"// lap: {m_frameMs.Count} frames, mean {mean:F2} ms ({1000 / mean:F0} fps), 99th {m_frameMs[(int)(m_frameMs.Count * 0.99)]:F2} ms, " +
                          $"slowest {m_frameMs[^1]:F2} ms, {over} over 1/60 s, chunk loads {m_chunkLoads}, unloads {m_chunkUnloads}: 60 fps {(over == 0 ? "held" : "not held")}");
    }

    private Vector2 PathPoint(float distance)
    {
        distance %= m_pathLength;
        int leg = 1;
        while (leg < Path.Length - 1 && m_legStart[leg] < distance) leg++;
        float t = (distance - m_legStart[leg - 1]) / (m_legStart[leg] - m_legStart[leg - 1]);
        return Vector2.Lerp(Path[leg - 1], Path[leg], t);
    }

    private void Frame()
    {
        var p = PathPoint(m_pathLength * m_frame / LapFrames);
        m_frame++;
        int loadedBefore = m_manager.chunkLoaded.Count, toUnloadBefore = m_manager.chunkToUnload.Count;
        m_watch.Restart();
        m_camera.Transform.Position = new Vector3(p.X, 0, p.Y) + m_cameraOffset;
        m_clock.Advance(Step);
        m_window.Frame(m_engine, Background);
        m_watch.Stop();
        m_frameMs.Add(m_watch.Elapsed.TotalMilliseconds);
        if (m_manager.chunkLoaded.Count > loadedBefore) m_chunkLoads += m_manager.chunkLoaded.Count - loadedBefore;
        if (m_manager.chunkToUnload.Count < toUnloadBefore) m_chunkUnloads += toUnloadBefore - m_manager.chunkToUnload.Count;
    }

    // The bench's own build holds the bundles; a measuring run starts from a copy beside it without them.
    private static string StreamingAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = System.IO.Path.Combine(dir.FullName, "StreamingAssets");
            if (Directory.Exists(System.IO.Path.Combine(p, "AssetBundles"))) return p;
        }
        throw new DirectoryNotFoundException("no StreamingAssets with bundles above " + AppContext.BaseDirectory);
    }

    private void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(45);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the bench's set-up did not finish: " + (SceneChunkManager.Instance is { } m ? $"{m.chunkToLoad.Count} to load, {m.chunkLoaded.Count} loaded, {m.chunkToUnload.Count} to unload, progress {m.GetLoadingProgress()}" : "no chunk manager"));
            m_clock.Advance(Step);
            m_window.Frame(m_engine, Background);
        }
    }

    /// <summary>One window frame along the lap with every chunk loaded and no streaming.</summary>
    [Benchmark(Baseline = true)]
    public void AllChunksLoaded() => Frame();

    /// <summary>One window frame along the lap with the ground streaming around the view.</summary>
    [Benchmark]
    public void Streaming() => Frame();
}
