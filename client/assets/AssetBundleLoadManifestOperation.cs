/*
 * Runs the inherited asset load and publishes the manifest from inside IsDone, so the manager
 * receives it only when a caller polls.
 */
using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>Loads the manifest asset; once done it becomes the manager's manifest.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    private bool m_stored;

    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type? type)
        : base(bundleName, assetName, type) { }

    public override bool IsDone()
    {
        if (!base.IsDone()) return false;
        if (!m_stored)
        {
            m_stored = true;
            var manifest = GetAsset<AssetBundleManifest>();
            // After a failed load there is no manifest, and the manager keeps its current one.
            if (manifest != null) AssetBundleManager.AssetBundleManifestObject = manifest;
        }
        return true;
    }
}
