using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>A load of one asset.</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    /// <summary>The asset as <typeparamref name="T"/> once loaded; none before, after a failure or for another type.</summary>
    public abstract T? GetAsset<T>() where T : EngineObject;
}
