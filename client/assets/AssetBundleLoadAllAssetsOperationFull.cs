/*
 * Works in two stages. The manager's per-frame pass calls Update until the bundle is ready and the
 * asset request starts, then drops the operation from its list. From then on IsDone reads the
 * request itself, and GetAssets has a result only once that request finishes.
 */
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.AssetBundles;

/// <summary>Loads every asset of a bundle once the bundle and its dependencies are loaded.</summary>
public sealed class AssetBundleLoadAllAssetsOperationFull : AssetBundleLoadAllAssetsOperation
{
    private readonly string m_AssetBundleName;
    private string? m_DownloadingError;
    private AssetLoadRequest? m_Request;
    private AssetBundle? m_AssetBundle;
    private bool m_errorLogged;

    public AssetBundleLoadAllAssetsOperationFull(string bundleName) => m_AssetBundleName = bundleName;

    /// <summary>
    /// The manager does not queue such an operation; a call to Update would overwrite the preset
    /// error.
    /// </summary>
    internal static AssetBundleLoadAllAssetsOperationFull Failed(string bundleName, string error) =>
        new(bundleName) { m_DownloadingError = error };

    public override bool Update()
    {
        if (m_Request != null) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        // No bundle and no error means still pending, so true keeps the polling going; with an
        // error, false ends it.
        if (bundle?.m_AssetBundle == null) return m_DownloadingError == null;
        m_AssetBundle = bundle.m_AssetBundle;
        m_Request = m_AssetBundle.LoadAllAssetsAsync();
        return false;
    }

    public override bool IsDone()
    {
        if (m_Request != null) return m_Request.IsDone;
        if (m_DownloadingError != null)
        {
            if (!m_errorLogged) { m_errorLogged = true; EngineLog.LogError(m_DownloadingError); }
            return true;
        }
        return false;
    }

    public override T[]? GetAssets<T>() where T : class =>
        m_Request is { IsDone: true, AllAssets: { } all } ? all.OfType<T>().ToArray() : null;
}
