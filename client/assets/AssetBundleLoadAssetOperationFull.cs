using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.AssetBundles;

/// <summary>Loads one asset once its bundle and the bundle's dependencies are loaded.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    protected string m_AssetBundleName;
    protected string m_AssetName;
    protected string? m_DownloadingError;
    protected Type? m_Type;
    protected AssetLoadRequest? m_Request;
    private bool m_errorLogged;

    /// <param name="type">The wanted asset type; none for any.</param>
    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type? type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName ?? "";
        m_Type = type;
    }

    /// <summary>An operation that has already failed (a refused name).</summary>
    internal static T Failed<T>(T operation, string error) where T : AssetBundleLoadAssetOperationFull
    {
        operation.m_DownloadingError = error;
        return operation;
    }

    public override bool Update()
    {
        if (m_Request != null) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        // A failed bundle ends the operation: nothing will ever load it.
        if (bundle?.m_AssetBundle == null) return m_DownloadingError == null;
        if (m_AssetName.Length == 0)
        {
            var names = bundle.m_AssetBundle.GetAllAssetNames();
            if (names.Length > 0) m_AssetName = names[0];
        }
        m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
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

    public override T? GetAsset<T>() where T : class =>
        m_Request is { IsDone: true } r ? r.Asset as T : null;
}
