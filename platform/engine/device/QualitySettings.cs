namespace Zorv.Engine;

/// <summary>
/// The display quality the game may choose. The renderer has one quality level; what can change
/// is vertical sync.
/// </summary>
public static class QualitySettings
{
    /// <summary>0 turns vertical sync off; 1 or more waits for the display's refresh.</summary>
    public static int VSyncCount
    {
        get => DisplaySettings.VSyncCount;
        set => DisplaySettings.VSyncCount = value;
    }
}
