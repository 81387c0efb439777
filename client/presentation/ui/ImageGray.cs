using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Greys its object's image out and back. Scene value: "grayMaterial" (a material name).</summary>
public sealed class ImageGray : Behaviour
{
    public Material? grayMaterial;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.GetString("grayMaterial") is { Length: > 0 } name) grayMaterial = Material.Shared(name);
    }

    public void SetEnable(bool enable)
    {
        var image = GetComponent<UIImage>();
        if (image == null) return;
        image.material = enable ? grayMaterial : null;
        image.SetMaterialDirty();
    }
}
