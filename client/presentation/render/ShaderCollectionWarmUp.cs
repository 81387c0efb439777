using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// Warms shader variant collections before they are first needed: at start, and again when the scripts
/// ask (then calls their callback). Scene values: "collections" (names of the collections, warmed in
/// order), "extraShaderNames" (kept only).
/// </summary>
public sealed class ShaderCollectionWarmUp : Behaviour
{
    public ShaderVariantCollection[]? m_ShaderVariantCollections;
    public string[] m_ExtraShaderNames = [];
    public List<Shader> m_Shaders = new();

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.Has("collections"))
            m_ShaderVariantCollections = values.GetStrings("collections").Select(n => new ShaderVariantCollection(n)).ToArray();
        m_ExtraShaderNames = values.GetStrings("extraShaderNames", m_ExtraShaderNames);
    }

    protected override void Start() => Warmup(null);

    /// <summary>Warms every collection in order, then calls <paramref name="callback"/> when one is given.</summary>
    public void Warmup(Action? callback)
    {
        var collections = m_ShaderVariantCollections
            ?? throw new InvalidOperationException($"ShaderCollectionWarmUp on '{SceneObject.Name}' has no shader variant collections");
        foreach (var c in collections) c?.WarmUp();
        callback?.Invoke();
    }
}
