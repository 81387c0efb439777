using Zorv.Engine;

namespace Platform.Tests.Engine;

/// <summary>An engine on a manual clock: every frame takes exactly the time given.</summary>
internal sealed class TestEngine
{
    public ManualClock Clock { get; } = new();
    public Zorv.Engine.Engine Engine { get; }

    public TestEngine(float fixedStep = 0.02f, IReadOnlyList<string>? buildScenes = null)
    {
        Engine = new Zorv.Engine.Engine(new EngineSettings { Clock = Clock, FixedDeltaTime = fixedStep, BuildScenes = buildScenes ?? [] });
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until the request is done (bundle reads run on workers).</summary>
    public T Await<T>(T request) where T : AsyncRequest
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("request not done in 10 s");
            Frame();
            if (!request.IsDone) Thread.Sleep(1);
        }
        return request;
    }
}
