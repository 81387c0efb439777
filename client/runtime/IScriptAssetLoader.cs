using Zorv.Engine;

namespace Zorv.Script;

/// <summary>
/// What the Lua host and the scripts' asset calls need of the asset loader: its ready flag and
/// callback-style loads. Callbacks run on the main thread in a later frame.
/// </summary>
public interface IScriptAssetLoader
{
    /// <summary>True once the loader can serve bundles.</summary>
    bool IsReady { get; }

    /// <summary>Loads one asset; the callback runs only when the asset was found.</summary>
    void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback);

    /// <summary>Loads every asset of a bundle; the callback gets them in bundle order, or none when the load failed.</summary>
    void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback);

    /// <summary>Loads a scene of a bundle, then calls the callback.</summary>
    void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback);

    void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects);
}
