using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>One bundle known to the manager: its reference count and, while it loads, its pending request.</summary>
public sealed class LoadedAssetBundle
{
    public EncryptResourceLoader? m_EncryptRequest;
    public bool m_IsLoadingAssetBundleManifest;
    public int m_ReferencedCount;
    public AssetBundle? m_AssetBundle;
    public BundleLoadRequest? m_AssetBundleRequest;

    /// <summary>The bundle name the entry was made for.</summary>
    public string Name { get; }

    public LoadedAssetBundle(string name, EncryptResourceLoader request, bool isManifest)
    {
        Name = name;
        m_EncryptRequest = request;
        m_IsLoadingAssetBundleManifest = isManifest;
        m_ReferencedCount = 1;
    }

    public LoadedAssetBundle(string name, BundleLoadRequest request, bool isManifest)
    {
        Name = name;
        m_AssetBundleRequest = request;
        m_IsLoadingAssetBundleManifest = isManifest;
        m_ReferencedCount = 1;
    }

    /// <summary>An entry without a load (the simulation mode's bookkeeping).</summary>
    internal LoadedAssetBundle(string name)
    {
        Name = name;
        m_ReferencedCount = 1;
    }

    public bool IsDispose => m_ReferencedCount == 0;

    /// <summary>Unloads the bundle with every object made from it, and forgets the requests.</summary>
    public void Dispose()
    {
        m_AssetBundle?.Unload(true);
        m_AssetBundle = null;
        m_EncryptRequest = null;
        m_AssetBundleRequest = null;
        m_ReferencedCount = 0;
    }
}
