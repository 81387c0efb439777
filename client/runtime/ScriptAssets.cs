namespace Zorv.Script;

/// <summary>The asset loader the Lua host and <see cref="IOSystem"/> use: the client's asset loader unless another is set.</summary>
public static class ScriptAssets
{
    private static IScriptAssetLoader s_loader = new AssetLoaderScriptAssets();

    public static IScriptAssetLoader Loader
    {
        get => s_loader;
        set => s_loader = value ?? throw new ArgumentNullException(nameof(value));
    }
}
