/*
 * Forwards script-side asset requests to the static loader classes and keeps no state of its own,
 * so readiness, the moment of a callback and the handling of failures are decided by those
 * classes.
 */
using Zorv.AssetBundles;
using Zorv.Engine;

namespace Zorv.Script;

/// <summary><see cref="IScriptAssetLoader"/> over the client's asset loader.</summary>
public sealed class AssetLoaderScriptAssets : IScriptAssetLoader
{
    public bool IsReady => AssetLoader.IsReady;

    public void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback)
        => AssetLoader.LoadAssetAsync(assetBundleName, assetName, callback);

    public void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback)
        => AssetLoader.LoadAssetBundleLoadAllAssetsAsync(assetBundleName, callback);

    public void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback)
        => AssetLoader.LoadLevelAsync(assetBundleName, levelName, isAdditive, completeCallback);

    /// <summary>
    /// Goes to AssetBundleManager, unlike the loads above, which go through AssetLoader.
    /// </summary>
    public void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
        => AssetBundleManager.UnloadAssetBundle(assetBundleName, unloadAllLoadedObjects);
}
