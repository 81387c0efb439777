using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>A load of every asset of a bundle.</summary>
public abstract class AssetBundleLoadAllAssetsOperation : AssetBundleLoadOperation
{
    /// <summary>The assets of type <typeparamref name="T"/>, in bundle order, once loaded; none before or after a failure.</summary>
    public abstract T[]? GetAssets<T>() where T : EngineObject;
}
