namespace Zorv.Engine;

/// <summary>
/// The process-wide display settings the game may change while it runs: vertical sync and the
/// target frame rate. The main loop applies them at the start of every frame.
/// </summary>
public static class DisplaySettings
{
    private static int s_vSyncCount = 1;
    private static int s_targetFrameRate = -1;

    /// <summary>0 turns vertical sync off; 1 or more waits for the display's refresh.</summary>
    public static int VSyncCount
    {
        get => Volatile.Read(ref s_vSyncCount);
        set => Volatile.Write(ref s_vSyncCount, Math.Max(0, value));
    }

    /// <summary>Frames per second the loop aims at; -1 (or 0) leaves the run's own rate.</summary>
    public static int TargetFrameRate
    {
        get => Volatile.Read(ref s_targetFrameRate);
        set => Volatile.Write(ref s_targetFrameRate, value);
    }

    /// <summary>The rate a run aims at now: the game's setting when it made one, else the run's.</summary>
    public static int EffectiveFrameRate(int runRate)
    {
        int set = TargetFrameRate;
        return set > 0 ? set : runRate > 0 ? runRate : 60;
    }
}
