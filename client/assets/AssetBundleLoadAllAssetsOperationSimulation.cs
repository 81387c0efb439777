using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>Stands for assets that are already there; done at once.</summary>
public sealed class AssetBundleLoadAllAssetsOperationSimulation(EngineObject?[] simulatedObjects) : AssetBundleLoadAllAssetsOperation
{
    private readonly EngineObject?[] m_SimulatedObjects = simulatedObjects ?? [];

    public override bool Update() => false;

    public override bool IsDone() => true;

    /// <summary>A new array; an element of another type is none.</summary>
    public override T[]? GetAssets<T>() where T : class => Array.ConvertAll(m_SimulatedObjects, o => (o as T)!);
}
