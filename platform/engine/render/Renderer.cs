using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// A drawable placed in the world. Before each render the engine tests it against the main camera:
/// when it comes into view every enabled behaviour on its object gets <c>OnBecameVisible</c>, when it
/// leaves the view or is disabled <c>OnBecameInvisible</c>. Lower <see cref="SortingOrder"/> draws first.
/// </summary>
public abstract class Renderer : Drawable
{
    private Material m_sharedMaterial = Material.Default;

    public int SortingOrder { get => SortOrder; set => SortOrder = value; }

    /// <summary>The sorting layer's name, kept for the scene's owners; this engine draws by sorting order alone.</summary>
    public string SortingLayerName { get; set; } = "Default";

    public Material SharedMaterial
    {
        get => m_sharedMaterial;
        set => m_sharedMaterial = value ?? throw new ArgumentNullException(nameof(value));
    }

    private readonly MaterialPropertyBlock m_block = new();

    /// <summary>Fills <paramref name="block"/> with this renderer's own shader values.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(m_block);
    }

    /// <summary>Replaces this renderer's own shader values with those of <paramref name="block"/> (none clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) m_block.Clear();
        else m_block.CopyFrom(block);
    }

    /// <summary>Whether the main camera saw it at the last render.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The world box it covers.</summary>
    public abstract Bounds Bounds { get; }

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        SortingOrder = values.GetInt("sortingOrder", SortingOrder);
        var material = values.GetString("material");
        if (material != null)
        {
            if (material.Length == 0) throw new SceneDataException("Renderer: \"material\" names a material");
            SharedMaterial = Material.Shared(material);
        }
    }

    protected override void OnDisable() => SetVisible(false);

    /// <summary>
    /// Tests it against the camera through <paramref name="sight"/>, read from the camera first when it is
    /// not <paramref name="fresh"/>; after callbacks ran (they may move the camera) it is no longer fresh.
    /// </summary>
    internal void UpdateVisibility(Camera? camera, ref Camera.Sight sight, ref bool fresh)
    {
        bool visible = false;
        if (camera != null && IsActiveAndEnabled)
        {
            if (!fresh)
            {
                sight = new Camera.Sight(camera.ScreenView());
                fresh = true;
            }
            visible = camera.IsInView(Bounds, sight);
        }
        if (visible == IsVisible) return;
        fresh = false;
        SetVisible(visible);
    }

    internal override void FillSlot(ref DrawSlot slot)
    {
        slot.IsRenderer = true;
        slot.Visible = IsVisible;
    }

    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        if (m_drawSlot >= 0) m_drawEngine!.SlotAt(m_drawSlot).Visible = visible;
        if (m_object == null) return;
        var components = m_object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            if (visible) b.Guard("OnBecameVisible", b.CallBecameVisible);
            else b.Guard("OnBecameInvisible", b.CallBecameInvisible);
        }
    }
}
