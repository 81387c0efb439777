namespace Zorv.AssetBundles;

/// <summary>Stands for a scene that is already there; done at once.</summary>
public sealed class AssetBundleLoadLevelSimulationOperation : AssetBundleLoadOperation
{
    public override float progress => 1f;

    public override bool Update() => false;

    public override bool IsDone() => true;
}
