using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A UI graphic over its object's layout rectangle: a colour, a material and a mesh rebuilt when marked
/// dirty (before the next render, or on <see cref="Rebuild"/>). It takes a pointer inside its rectangle
/// when its ray-cast filter lets it. Scene values: "color", "material".
/// </summary>
public abstract class UIGraphic : Behaviour
{
    private readonly VertexHelper m_vertexHelper = new();
    private LayoutRect? m_rect;

    public Color color = Color.White;
    public Material? material;

    public bool VerticesDirty { get; private set; } = true;
    public bool LayoutDirty { get; private set; } = true;
    public bool MaterialDirty { get; private set; } = true;

    /// <summary>The mesh of the latest rebuild.</summary>
    public VertexHelper Mesh => m_vertexHelper;

    /// <summary>The object's layout rectangle; a graphic without one fails with a null-reference error.</summary>
    public LayoutRect rectTransform => m_rect ??= GetComponent<LayoutRect>() ?? throw new NullReferenceException($"UI graphic on '{SceneObject.Name}' has no layout rectangle");

    protected override void ApplySceneValues(SceneValues values)
    {
        color = values.GetColor("color", color);
        var name = values.GetString("material");
        if (!string.IsNullOrEmpty(name)) material = Material.Shared(name);
    }

    public void SetVerticesDirty() => VerticesDirty = true;
    public void SetLayoutDirty() => LayoutDirty = true;
    public void SetMaterialDirty() => MaterialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
        SetMaterialDirty();
    }

    public bool IsDirty => VerticesDirty || LayoutDirty || MaterialDirty;

    /// <summary>Rebuilds the mesh now and clears the dirty marks.</summary>
    public void Rebuild()
    {
        OnPopulateMesh(m_vertexHelper);
        VerticesDirty = LayoutDirty = MaterialDirty = false;
    }

    protected override void OnBeforeRender()
    {
        if (IsDirty) Rebuild();
    }

    protected abstract void OnPopulateMesh(VertexHelper vh);

    /// <summary>The ray-cast filter: whether the graphic takes a pointer at this screen point.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Whether a pointer at this screen point hits the graphic: inside its rectangle and let through by its filter.</summary>
    public bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        IsActiveAndEnabled && LayoutRect.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera) && IsRaycastLocationValid(screenPoint, eventCamera);
}
