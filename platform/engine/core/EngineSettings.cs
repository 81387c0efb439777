namespace Zorv.Engine;

/// <summary>How an engine is set up.</summary>
public sealed class EngineSettings
{
    /// <summary>The real-time source; a <see cref="ManualClock"/> gives exact, repeatable frames.</summary>
    public IEngineClock? Clock { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    public float MaximumDeltaTime { get; init; } = 1f / 3f;

    /// <summary>Scene files by build index (index 0 is the boot scene).</summary>
    public IReadOnlyList<string> BuildScenes { get; init; } = [];

    /// <summary>The writable folder the program keeps downloaded data in (patches, bundles).</summary>
    public string PersistentDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "PersistentData");

    /// <summary>The read-only content folder shipped with the program (its built-in assets).</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
}
