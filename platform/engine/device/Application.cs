namespace Zorv.Engine;

/// <summary>The running program: its platform, its folders, its frame rate, and quitting.</summary>
public static class Application
{
    /// <summary>A desktop build: the operating system it runs on.</summary>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether an engine runs on this thread.</summary>
    public static bool IsPlaying => Engine.CurrentOrNull != null;

    /// <summary>The writable folder of the thread's engine (the default one without an engine).</summary>
    public static string PersistentDataPath => (Engine.CurrentOrNull?.Settings ?? s_defaults).PersistentDataPath;

    /// <summary>The read-only content folder of the thread's engine (the default one without an engine).</summary>
    public static string StreamingAssetsPath => (Engine.CurrentOrNull?.Settings ?? s_defaults).StreamingAssetsPath;

    /// <summary>Frames per second the main loop aims at; -1 leaves the run's own rate.</summary>
    public static int TargetFrameRate
    {
        get => DisplaySettings.TargetFrameRate;
        set => DisplaySettings.TargetFrameRate = value;
    }

    /// <summary>Asks the thread's engine to stop after this frame; without an engine nothing happens.</summary>
    public static void Quit() => Engine.CurrentOrNull?.Quit();

    private static readonly EngineSettings s_defaults = new();
}
