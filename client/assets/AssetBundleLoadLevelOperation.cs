/*
 * Update is polled until the bundle is ready, then starts a single scene request and leaves the
 * manager's in-progress list. IsDone and progress read that request afterwards. An operation made
 * by Failed skips these steps: it carries its error from the start and is done at the first check.
 */
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.AssetBundles;

/// <summary>Loads a scene of a bundle once the bundle and its dependencies are loaded.</summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    private readonly string m_AssetBundleName;
    private string m_LevelName;
    private readonly bool m_IsAdditive;
    private string? m_DownloadingError;
    private SceneLoadRequest? m_Request;
    private bool m_errorLogged;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName ?? "";
        m_IsAdditive = isAdditive;
    }

    internal static AssetBundleLoadLevelOperation Failed(string bundleName, string levelName, string error) =>
        new(bundleName, levelName, false) { m_DownloadingError = error };

    public override float progress => m_Request?.Progress ?? 0f;

    public override bool Update()
    {
        if (m_Request != null) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle?.m_AssetBundle == null) return m_DownloadingError == null;
        if (m_LevelName.Length == 0)
        {
            var paths = bundle.m_AssetBundle.GetAllScenePaths();
            // The scene is requested by its bare name: a first path of "a/b/Town.unity" gives
            // "Town". Without paths the name stays empty.
            if (paths.Length > 0) m_LevelName = Path.GetFileNameWithoutExtension(paths[0]);
        }
        m_Request = SceneManager.LoadSceneAsync(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        return false;
    }

    public override bool IsDone()
    {
        // The request outranks the error: a failed dependency leaves both set, and the scene load
        // then decides when this is done.
        if (m_Request != null) return m_Request.IsDone;
        if (m_DownloadingError != null)
        {
            if (!m_errorLogged) { m_errorLogged = true; EngineLog.LogError(m_DownloadingError); }
            return true;
        }
        return false;
    }
}
