using Zorv.Engine;

namespace Scene;

/// <summary>Switches its object's renderer off while every fog cell under it is fogged and not fading.</summary>
public sealed class ZorvFogCullingObject : Behaviour
{
    public Renderer? renderer;
    public List<ZorvFogNode>? nodeList;

    protected override void Awake() => renderer = GetComponent<Renderer>();

    /// <summary>Lists the object in the cells under its renderer; called when the object has been placed.</summary>
    public void RegisterCulling()
    {
        var manager = ZorvFogManager.Instance;
        if (manager == null || nodeList != null || renderer == null) return;
        nodeList = manager.RegisterCulling(this, renderer);
    }

    public void FogCulling()
    {
        if (nodeList == null || renderer == null) return;
        bool visible = false;
        foreach (var cell in nodeList)
        {
            if (!cell.HasFlag(ZorvFogNode.Flag.HAS_FOG) || cell.IsFading)
            {
                visible = true;
                break;
            }
        }
        if (renderer.Enabled != visible) renderer.Enabled = visible;
    }

    protected override void OnDisable()
    {
        var manager = ZorvFogManager.Instance;
        if (manager == null || nodeList == null) return;
        manager.UnRegisterCulling(this, nodeList);
        nodeList = null;
        if (renderer != null) renderer.Enabled = true;
    }
}
