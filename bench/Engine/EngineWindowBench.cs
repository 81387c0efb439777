using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Bench.Engine;

/// <summary>
/// 5,000 sprites of eight textures in a window: one engine frame (visibility pass, draw order,
/// every sprite through the camera) against the same quads drawn straight through the window
/// library in the same run (goal: at least 0.8 of its frame rate, that is a Ratio of 1.25 or
/// less), with one sorting order for all and with varied orders as the render-order sort gives
/// them. Run under a display: xvfb-run dotnet run -c Release --project bench -- --filter '*EngineWindowBench*'.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class EngineWindowBench
{
    private const int Sprites = 5_000;
    private static readonly Color Background = new(24, 24, 32);

    [Params(false, true)]
    public bool VariedOrders { get; set; }

    private readonly ManualClock m_clock = new();
    private Zorv.Engine.Engine m_engine = null!;
    private EngineWindow m_window = null!;
    private List<TexturedQuad> m_quads = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().OrthographicSize = 5.4f;
        var random = new Random(5000);
        var textures = new Texture[8];
        for (int t = 0; t < textures.Length; t++)
        {
            var pixels = new byte[32 * 32 * 4];
            for (int p = 0; p < pixels.Length; p += 4) (pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]) = ((byte)(t * 30), (byte)(p % 255), (byte)(255 - t * 30), 255);
            textures[t] = new Texture("bench-" + t, 32, 32, pixels);
        }
        for (int i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject("S" + i);
            obj.Transform.Position = new Vector3(random.Next(-900, 900) * 0.01f, random.Next(-500, 500) * 0.01f, 0);
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite(textures[random.Next(textures.Length)], new Rect(-0.16f, -0.16f, 0.32f, 0.32f));
            if (VariedOrders) sprite.SortingOrder = 1000 + random.Next(0, 2000);
        }
        var recorder = new Bench.Engine.QuadRecorder();
        m_clock.Advance(1.0 / 60);
        m_engine.UpdateFrame();
        m_engine.Render(recorder);
        m_engine.FinishFrame();
        m_quads = recorder.Quads;
        if (m_quads.Count != Sprites) throw new InvalidOperationException($"{m_quads.Count} of {Sprites} sprites drawn");
        m_window = EngineWindow.Open(960, 540, "engine window bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_window.Dispose();
        m_engine.Shutdown();
    }

    /// <summary>The same quads, in the engine's draw order, straight through the library.</summary>
    [Benchmark(Baseline = true)]
    public void StraightDrawingFrame() => m_window.DrawQuads(m_quads, Background);

    [Benchmark]
    public void EngineFrame()
    {
        m_clock.Advance(1.0 / 60);
        m_window.Frame(m_engine, Background);
    }
}
