using System.Collections;
using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>
/// The scene component that sets the bundle folders and starts the manager at start, and runs
/// the resumable load tasks of the callback-style entry points.
/// </summary>
public class BaseLoader : Behaviour
{
    public const string kAssetBundlesPath = "/AssetBundles/";

    public float loadTimeThreshold = 0.01f;

    protected override void Start() => StartTask(Initialize());

    /// <summary>"OSX", "Windows" or "iOS" on those platforms, "Android" on every other.</summary>
    public static string GetPlatformFolderForAssetBundles()
    {
        if (OperatingSystem.IsMacOS()) return "OSX";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsIOS()) return "iOS";
        return "Android";
    }

    /// <summary>The persistent data folder as a "file://" URL.</summary>
    public static string GetPersistentRelativeUrl() => "file://" + Zorv.Engine.Engine.Current.Settings.PersistentDataPath;

    public static string GetBasePersistentUrl() => GetPersistentRelativeUrl() + kAssetBundlesPath + GetPlatformFolderForAssetBundles() + "/";

    /// <summary>The built-in bundle folder.</summary>
    public static string GetStreamingAssetsPath() =>
        Zorv.Engine.Engine.Current.Settings.StreamingAssetsPath + kAssetBundlesPath + GetPlatformFolderForAssetBundles() + "/";

    /// <summary>The built-in bundle folder relative to the built-in content folder.</summary>
    public static string GetStreamAssetRelativePath() => kAssetBundlesPath[1..] + GetPlatformFolderForAssetBundles() + "/";

    public IEnumerator Initialize()
    {
        SceneManager.KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
        string platform = GetPlatformFolderForAssetBundles();
        AssetBundleManager.BaseDownloadingURL = GetBasePersistentUrl();
        AssetBundleManager.BaseInternalPath = GetStreamingAssetsPath();
        AssetBundleManager.loadTimeThreshold = loadTimeThreshold;
        var request = AssetBundleManager.Initialize(platform);
        yield return request;
    }

    /// <summary>Loads one asset of any type; the callback gets it only when it was found.</summary>
    public IEnumerator Load(string assetBundleName, string assetName, Action<EngineObject>? callback)
    {
        var request = AssetBundleManager.LoadAssetAsync(assetBundleName, assetName, typeof(EngineObject));
        yield return request;
        var obj = request.GetAsset<EngineObject>();
        if (obj != null) callback?.Invoke(obj);
    }

    /// <summary>Loads every asset of a bundle; the callback gets them, or none after a failure.</summary>
    public IEnumerator LoadAssetBundleLoadAllAssets(string assetBundleName, Action<EngineObject[]?>? callback)
    {
        var request = AssetBundleManager.LoadAssetBundleLoadAllAssetsAsync(assetBundleName);
        yield return request;
        callback?.Invoke(request.GetAssets<EngineObject>());
    }

    public IEnumerator LoadLevel(string assetBundleName, string levelName, bool isAdditive)
    {
        var request = AssetBundleManager.LoadLevelAsync(assetBundleName, levelName, isAdditive);
        yield return request;
    }
}
