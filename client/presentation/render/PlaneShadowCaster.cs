using System.Numerics;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>A flat shadow sprite on a child object that copies its parent sprite's frame and mirror state each late update.</summary>
public sealed class PlaneShadowCaster : Behaviour
{
    /// <summary>The light direction handed to the shadow material.</summary>
    public static readonly Vector4 defaultDirVector4 = Vector4.Normalize(new Vector4(-0.3f, -0.8f, 0.6f, 0f));

    private SpriteRenderer? m_ParentRenderer;
    private SpriteRenderer? m_OwnRenderer;

    protected override void Start()
    {
        var parent = Transform.Parent ?? throw new NullReferenceException($"PlaneShadowCaster on '{SceneObject.Name}' has no parent");
        m_ParentRenderer = parent.GetComponent<SpriteRenderer>() ?? throw new NullReferenceException($"the parent of '{SceneObject.Name}' has no sprite renderer");
        m_OwnRenderer = GetComponent<SpriteRenderer>() ?? throw new NullReferenceException($"'{SceneObject.Name}' has no sprite renderer");
        m_OwnRenderer.SortingOrder = 1;
        m_OwnRenderer.SharedMaterial.SetVector("_LightDir", defaultDirVector4);
    }

    protected override void LateUpdate()
    {
        if (m_ParentRenderer == null || m_OwnRenderer == null) return;
        m_OwnRenderer.Sprite = m_ParentRenderer.Sprite;
        m_OwnRenderer.SetFlipX(m_ParentRenderer.GetFlipX());
    }
}
