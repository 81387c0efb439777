/*
 * Loads assets, whole bundles and scenes from bundle files under one folder, and hands the results
 * to callbacks. The three load methods go through WithBundle, which gets a cached or new request
 * from Request and continues once that request completes. Loads of one bundle share its request in
 * m_requests, until UnloadAssetBundle drops the entry or Request finds its bundle unloaded.
 */
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// <see cref="IScriptAssetLoader"/> straight over the engine's bundles: a bundle named "a/b" is
/// read from the file "a/b" under one folder, on first use, and stays loaded until unloaded.
/// Ready at once.
/// </summary>
public sealed class EngineScriptAssetLoader : IScriptAssetLoader
{
    private readonly string m_strFolder;
    /// <summary>
    /// Holds requests still loading as well as finished ones, so a second load of a bundle joins
    /// the first instead of opening the file again.
    /// </summary>
    private readonly Dictionary<string, BundleLoadRequest> m_requests = new(StringComparer.Ordinal);

    public EngineScriptAssetLoader(string strFolder)
    {
        ArgumentNullException.ThrowIfNull(strFolder);
        // Made absolute here, so a later change of the current directory doesn't move a relative
        // folder.
        m_strFolder = Path.GetFullPath(strFolder);
    }

    public string Folder => m_strFolder;

    public bool IsReady => true;

    /// <summary>The request of the bundle; none (with an error log) for a name that leaves the folder.</summary>
    private BundleLoadRequest? Request(string strBundle)
    {
        if (m_requests.TryGetValue(strBundle, out BundleLoadRequest? r))
        {
            // A request without a bundle also passes this test and is reused; only one whose
            // bundle was unloaded elsewhere is dropped and loaded anew.
            if (r.Bundle is not { IsLoaded: false })
                return r;
            m_requests.Remove(strBundle);
        }
        if (!BundleFormat.IsSafeEntryName(strBundle))
        {
            EngineLog.LogError($"bundle name '{strBundle}' is not a file inside the bundle folder");
            return null;
        }
        r = AssetBundle.LoadFromFileAsync(Path.Combine(m_strFolder, strBundle));
        m_requests[strBundle] = r;
        return r;
    }

    private void WithBundle(string strBundle, Action<AssetBundle?> then)
    {
        BundleLoadRequest? r = Request(strBundle);
        if (r is null)
        {
            then(null);
            return;
        }
        // The request may have finished long ago, so this relies on Completed also running
        // handlers added after completion.
        r.Completed += done => then(((BundleLoadRequest)done).Bundle is { IsLoaded: true } b ? b : null);
    }

    public void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        WithBundle(assetBundleName, bundle =>
        {
            if (bundle is null)
                return;
            // An empty name means the first asset the bundle lists; if it lists none, the empty
            // name is passed on.
            string strName = assetName.Length == 0 && bundle.GetAllAssetNames() is { Length: > 0 } names ? names[0] : assetName;
            bundle.LoadAssetAsync(strName).Completed += done =>
            {
                if (((AssetLoadRequest)done).Asset is { } asset)
                    callback(asset);
            };
        });
    }

    public void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback)
    {
        WithBundle(assetBundleName, bundle =>
        {
            if (bundle is null)
            {
                callback?.Invoke(null);
                return;
            }
            bundle.LoadAllAssetsAsync().Completed += done => callback?.Invoke(((AssetLoadRequest)done).AllAssets);
        });
    }

    public void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback)
    {
        WithBundle(assetBundleName, bundle =>
        {
            if (bundle is null)
                return;
            // An empty name picks the bundle's first scene by bare file name: "Levels/Town.unity"
            // loads "Town".
            string strLevel = levelName.Length == 0 && bundle.GetAllScenePaths() is { Length: > 0 } paths
                ? Path.GetFileNameWithoutExtension(paths[0])
                : levelName;
            SceneManager.LoadSceneAsync(strLevel, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single).Completed += _ => completeCallback?.Invoke();
        });
    }

    public void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
    {
        // A request still loading is left in place, so this call does nothing for it.
        if (!m_requests.TryGetValue(assetBundleName, out BundleLoadRequest? r) || !r.IsDone)
            return;
        m_requests.Remove(assetBundleName);
        r.Bundle?.Unload(unloadAllLoadedObjects);
    }
}
