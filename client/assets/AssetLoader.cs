using System.Collections;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.AssetBundles;

/// <summary>The one loader of the client: starts the bundle manager, raises the ready flag, and offers callback-style loads.</summary>
public sealed class AssetLoader : BaseLoader
{
    public ThreadPriority m_BackgroundLoadingPriority = ThreadPriority.Normal;

    private static AssetLoader? ms_Instance;
    private static bool isReady;

    /// <summary>True once the manager's start-up (the manifest load) has ended.</summary>
    public static bool IsReady => isReady;

    public static AssetLoader? Instance => ms_Instance;

    protected override void Awake()
    {
        isReady = false;
        ms_Instance = this;
    }

    protected override void Start() => StartTask(StartUp());

    private IEnumerator StartUp()
    {
        yield return Initialize();
        isReady = true;
    }

    protected override void OnDestroy()
    {
        if (ms_Instance == this) ms_Instance = null;
        isReady = false;
    }

    private static AssetLoader? Require(string what)
    {
        if (ms_Instance == null || ms_Instance.IsDestroyed)
        {
            EngineLog.LogError($"AssetLoader.{what}: there is no asset loader");
            return null;
        }
        return ms_Instance;
    }

    /// <summary>Loads one asset; the callback runs in a later frame, and only when the asset was found.</summary>
    public static void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback) =>
        Require(nameof(LoadAssetAsync))?.StartTask(ms_Instance!.Load(assetBundleName, assetName, callback));

    /// <summary>Loads every asset of a bundle; the callback gets the array, or none when the load failed. Nothing happens without a loader.</summary>
    public static void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback)
    {
        if (ms_Instance == null || ms_Instance.IsDestroyed) return;
        ms_Instance.StartTask(ms_Instance.LoadAssetBundleLoadAllAssets(assetBundleName, callback));
    }

    /// <summary>Loads a scene of a bundle, then calls the callback.</summary>
    public static void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback)
    {
        var loader = Require(nameof(LoadLevelAsync));
        loader?.StartTask(LevelThenCall(loader, assetBundleName, levelName, isAdditive, completeCallback));
    }

    private static IEnumerator LevelThenCall(AssetLoader loader, string bundle, string level, bool additive, Action? complete)
    {
        yield return loader.LoadLevel(bundle, level, additive);
        complete?.Invoke();
    }

    public static void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects) =>
        AssetBundleManager.UnloadAssetBundle(assetBundleName, unloadAllLoadedObjects);

    internal static void ResetState()
    {
        ms_Instance = null;
        isReady = false;
    }
}
