namespace Zorv.Script;

/// <summary>The asset loader the Lua host and <see cref="IOSystem"/> use; the program picks it at start.</summary>
public static class ScriptAssets
{
    /// <summary>The platform folder of the built-in bundles.</summary>
    public const string PlatformFolder = "Android";

    private static IScriptAssetLoader? s_loader;

    /// <summary>
    /// The loader; without one set, the engine's bundles under the program's
    /// "StreamingAssets/AssetBundles/Android" folder.
    /// </summary>
    public static IScriptAssetLoader Loader
    {
        get => s_loader ??= new EngineScriptAssetLoader(DefaultFolder);
        set => s_loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "AssetBundles", PlatformFolder);
}
