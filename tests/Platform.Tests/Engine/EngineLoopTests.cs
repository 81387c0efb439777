/*
 * Runs the engine loop through its options and checks the returned result: success, frames run and
 * error text. Headless runs end by frame count or by a quit from a behaviour. Window runs are
 * refused before any frame when the display is unusable, with the environment lookup passed in so
 * that the real variables don't decide the outcome.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class EngineLoopTests
{
    [Fact]
    public void HeadlessRunStopsAfterTheFramesAskedOrWhenTheEngineQuits()
    {
        var t = new TestEngine();
        var r = EngineLoop.Run(t.Engine, new RunOptions { Headless = true, Frames = 5 });
        Assert.Equal(RunResult.Ok(5), r);
        Assert.Equal(5, Time.FrameCount);
        Assert.Equal(5f / 60f, Time.TimeSinceStartup, 5); // a manual clock moves one frame time per frame

        // No frame limit is given here, so only the behaviour's Quit ends the loop. The frame that
        // calls Quit still counts, hence 3.
        var quitter = new SceneObject("q").AddComponent<Quitter>();
        r = EngineLoop.Run(t.Engine, new RunOptions { Headless = true });
        Assert.True(r.Success);
        Assert.Equal(3, r.Frames);
    }

    private sealed class Quitter : Behaviour
    {
        private int m_frames;
        protected override void Update()
        {
            // The full name is needed because inside this namespace plain Engine resolves to the
            // namespace Platform.Tests.Engine.
            if (++m_frames == 3) Zorv.Engine.Engine.Current.Quit();
        }
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void DisplayIsFoundInDisplayOrWaylandDisplay(string? display, string? wayland, bool expected)
    {
        // Other names give null, so an unexpected lookup behaves like an unset variable.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env));
    }

    [Theory]
    [InlineData(null, null, "no display: neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData(":77", null, "the display ':77' cannot be opened")]
    public void WindowRunWithoutAUsableDisplayFailsWithAClearMessageAndRunsNoFrame(string? display, string? wayland, string expected)
    {
        // Opening a window on such a display would crash the process; the check must come first.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        var t = new TestEngine();
        var r = EngineLoop.Run(t.Engine, new RunOptions { Frames = 3, Environment = Env });
        Assert.False(r.Success);
        Assert.Equal(0, r.Frames);
        Assert.Contains(expected, r.Error);
        Assert.Contains("--headless", r.Error);
        // Read from this engine's own time state, which confirms that no frame ran, independently
        // of the count in the result.
        Assert.Equal(0, t.Engine.TimeState.FrameCount);
    }

    [Fact]
    public void ScreenshotNeedsAWindowAndAFrameCount()
    {
        var t = new TestEngine();
        Assert.Contains("needs a window", EngineLoop.Run(t.Engine, new RunOptions { Headless = true, Frames = 1, ScreenshotPath = "x.png" }).Error);
        // Neither Headless nor Environment is set, so the missing frame count must be reported
        // even on a machine without a display.
        Assert.Contains("give a number of frames", EngineLoop.Run(t.Engine, new RunOptions { ScreenshotPath = "x.png" }).Error);
    }
}
