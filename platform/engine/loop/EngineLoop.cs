/*
 * Run checks the options, makes the engine current and then drives it frame by frame, headless or
 * in a Raylib window, until the engine asks to quit, the frame limit is reached or the window is
 * closed. The headless loop calls RunFrame and keeps time itself; the window loop splits the frame
 * into UpdateFrame, Render and FinishFrame around Raylib's drawing calls. Bad options, an
 * unreachable display and an engine failure come back as a failed RunResult with a reason. A
 * process-wide flag admits one window run at a time.
 */
using System.Diagnostics;
using Raylib_cs;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Engine;

/// <summary>The main loop: frames of an engine in a window, or headless.</summary>
public static class EngineLoop
{
    private static int s_windowOpen;

    /// <summary>Whether a window run is under way in this process.</summary>
    public static bool IsWindowOpen => Volatile.Read(ref s_windowOpen) == 1;

    public static RunResult Run(Engine engine, RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is < 0) return RunResult.Fail("the number of frames must be 0 or more");
        if (options.ScreenshotPath != null)
        {
            if (options.Headless) return RunResult.Fail("a screenshot needs a window: run without --headless");
            if (options.Frames is not > 0) return RunResult.Fail("a screenshot is taken after the last frame: give a number of frames");
        }
        engine.MakeCurrent();
        if (options.Headless) return RunHeadless(engine, options);
        if (!DisplayCheck.TryHoldDisplay(options.Environment, out var display, out string reason)) return RunResult.Fail(reason);
        // The display connection is let go only after RunWindow has returned, so it outlasts the
        // window.
        try { return RunWindow(engine, options); }
        finally { display?.Dispose(); }
    }

    private static RunResult RunHeadless(Engine engine, RunOptions options)
    {
        // A manual clock runs flat out, one target frame time per frame; a real clock is paced to
        // the target rate like a window.
        var manual = engine.TimeState.Clock as ManualClock;
        // Decided once from the run's own rate: a rate the game sets later changes the frame time
        // but does not switch pacing on.
        bool pace = manual == null && options.TargetFps > 0;
        int frames = 0;
        var watch = Stopwatch.StartNew();
        double due = 0;   // when the next frame may start, in seconds of the run
        while (!engine.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            // The game may change the target rate while it runs.
            double frameTime = 1.0 / DisplaySettings.EffectiveFrameRate(options.TargetFps);
            manual?.Advance(frameTime);
            engine.RunFrame();
            while (engine.TryTakeScreenshotRequest(out string shot)) EngineLog.Log($"screenshot {shot} not taken: no window");
            frames++;
            due += frameTime;
            if (pace)
            {
                // Due times add up over the run, so a late frame is made up by shorter waits. At
                // 50 frames a second the third frame is due at 0.06 s: if it ends at 0.045 s the
                // wait is 0.015 s, and past 0.06 s there is none.
                double wait = due - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return engine.Failure != null ? RunResult.Fail(engine.Failure, frames) : RunResult.Ok(frames);
    }

    /// <summary>
    /// The exchange returns the old value, so of several threads trying at once only the one that
    /// found 0 gets the window.
    /// </summary>
    internal static bool TryClaimWindow() => Interlocked.Exchange(ref s_windowOpen, 1) == 0;

    internal static void ReleaseWindow() => Volatile.Write(ref s_windowOpen, 0);

    private static RunResult RunWindow(Engine engine, RunOptions options)
    {
        // Claimed outside the try: a refused run must not reach the finally block, which would
        // clear the flag of the run that owns the window.
        if (!TryClaimWindow()) return RunResult.Fail("a window is open already: one window per process");
        int frames = 0;
        RaylibSoundOutput? audio = null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return RunResult.Fail("the window library cannot be loaded: " + e.Message);
            }
            if (!Raylib.IsWindowReady()) return RunResult.Fail("the window could not be opened");
            Input.Source = new RaylibInput();
            RaylibSurface.WindowOpened();
            if (options.Audio) audio = OpenAudio();
            var surface = new RaylibSurface();
            string? screenshotError = null;
            // -1 equals neither vsync state, so the first frame always applies one; 0 means no
            // frame cap, so SetTargetFPS is first called when a rate is asked for.
            int appliedFps = 0, appliedVSync = -1;
            while (!engine.QuitRequested && (options.Frames == null || frames < options.Frames) && !Raylib.WindowShouldClose())
            {
                ApplyDisplaySettings(options, ref appliedFps, ref appliedVSync);
                engine.UpdateFrame();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RaylibSurface.ToRaylib(options.Background));
                engine.Render(surface);
                frames++;
                // Taken before EndDrawing, while the finished frame is still in the back buffer.
                if (options.ScreenshotPath != null && frames == options.Frames)
                    screenshotError = Screenshot(options.ScreenshotPath);
                while (engine.TryTakeScreenshotRequest(out string shot))
                {
                    // A requested screenshot that fails is only logged; one named in the options
                    // fails the run.
                    string? problem = Screenshot(shot);
                    if (problem != null) EngineLog.LogError(problem);
                }
                Raylib.EndDrawing();
                engine.FinishFrame();
            }
            if (engine.Failure != null) return RunResult.Fail(engine.Failure, frames);
            if (screenshotError != null) return RunResult.Fail(screenshotError, frames);
            // An early quit by the engine ends here too: with 100 frames asked and 40 drawn there
            // is no picture, so the run fails.
            if (options.ScreenshotPath != null && frames < options.Frames)
                return RunResult.Fail($"the window closed after {frames} frames, before the screenshot", frames);
            return RunResult.Ok(frames);
        }
        finally
        {
            if (audio != null)
            {
                // Detached before it is disposed, and only while it is still the current output,
                // so one set by other code stays.
                if (SoundEngine.Current.Output == audio) SoundEngine.Current.Output = null;
                audio.Dispose();
            }
            if (Raylib.IsWindowReady())
            {
                RaylibSurface.WindowClosing();
                Raylib.CloseWindow();
            }
            // Cleared after the window is closed, so no other run can claim it while this one is
            // closing.
            Volatile.Write(ref s_windowOpen, 0);
        }
    }

    /// <summary>The audio device for the sound engine; without one its posts are not posted.</summary>
    private static RaylibSoundOutput? OpenAudio()
    {
        var audio = RaylibSoundOutput.TryOpen(out string reason);
        if (audio == null)
        {
            EngineLog.LogWarning("SoundEngine>>" + reason + ": sound events are not posted");
            return null;
        }
        SoundEngine.Current.Output = audio;
        EngineLog.Log("SoundEngine>>audio output device open");
        return audio;
    }

        /// <summary>Hands the game's display settings to the window when they changed.</summary>
    private static void ApplyDisplaySettings(RunOptions options, ref int appliedFps, ref int appliedVSync)
    {
        // EffectiveFrameRate falls back to 60, so it is asked only when a rate is set: run 60 and
        // game 30 give 30, while run 0 and game -1 give 0, no cap.
        int fps = options.TargetFps > 0 || DisplaySettings.TargetFrameRate > 0 ? DisplaySettings.EffectiveFrameRate(options.TargetFps) : 0;
        if (fps != appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            appliedFps = fps;
        }
        int vsync = DisplaySettings.VSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
    }

    /// <summary>Reads the drawn frame before it is shown: pending draw calls are flushed first.</summary>
    private static string? Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"screenshot folder for '{path}' cannot be made: {e.Message}";
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The image holds native memory, so it is unloaded even when the export fails.
        try
        {
            if (!Raylib.ExportImage(image, path)) return $"screenshot '{path}' could not be written";
        }
        finally { Raylib.UnloadImage(image); }
        EngineLog.Log($"screenshot written to {path}");
        return null;
    }
}
