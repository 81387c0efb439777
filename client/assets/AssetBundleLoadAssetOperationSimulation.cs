using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>Stands for an asset that is already there; done at once.</summary>
public sealed class AssetBundleLoadAssetOperationSimulation(EngineObject? simulatedObject) : AssetBundleLoadAssetOperation
{
    private readonly EngineObject? m_SimulatedObject = simulatedObject;

    public override bool Update() => false;

    public override bool IsDone() => true;

    public override T? GetAsset<T>() where T : class => m_SimulatedObject as T;
}
