namespace Zorv.Engine;

/// <summary>How <see cref="EngineLoop.Run"/> runs an engine.</summary>
public sealed class RunOptions
{
    /// <summary>Run without a window even when a display exists.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; none runs until the window closes or the engine quits.</summary>
    public int? Frames { get; init; }

    /// <summary>After the last frame, write the window's picture to this PNG file (needs a window and <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = 960;
    public int Height { get; init; } = 540;
    public string Title { get; init; } = "Zorv";
    public int TargetFps { get; init; } = 60;
    public Color Background { get; init; } = new(24, 24, 32);

    /// <summary>Open the audio output device with the window and give it to the sound engine while the window runs.</summary>
    public bool Audio { get; init; }

    /// <summary>The environment to look for a display in; the process's by default.</summary>
    public Func<string, string?>? Environment { get; init; }
}

/// <summary>How a run ended.</summary>
public sealed record RunResult(bool Success, int Frames, string? Error)
{
    public static RunResult Ok(int frames) => new(true, frames, null);
    public static RunResult Fail(string error, int frames = 0) => new(false, frames, error);
}
