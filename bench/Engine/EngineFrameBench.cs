using System.Collections;
using BenchmarkDotNet.Attributes;
using Zorv.Engine;

namespace Bench.Engine;

/// <summary>
/// One engine frame over 1,000 objects with a per-frame and a late callback each, with and
/// without a waiting task per object; steady-state frames should not allocate.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Objects = 1_000;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
        protected override void LateUpdate() => Angle *= 0.999f;
    }

    private static IEnumerator Waiting()
    {
        var wait = new WaitSeconds(0.05f);
        while (true) yield return wait;
    }

    private Zorv.Engine.Engine m_engine = null!;
    private ManualClock m_clock = null!;

    [Params(false, true)]
    public bool WithTasks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_clock = new ManualClock();
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });
        for (int i = 0; i < Objects; i++)
        {
            var s = new SceneObject("o" + i).AddComponent<Spinner>();
            if (WithTasks) s.StartTask(Waiting());
        }
        m_clock.Advance(0.016);
        m_engine.RunFrame();
    }

    [Benchmark]
    public void Frame()
    {
        m_engine.MakeCurrent();
        m_clock.Advance(1.0 / 60);
        m_engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Shutdown();
}
