using System.Numerics;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// Darkens the screen edges as a full-screen pass after the camera has drawn the scene (before the UI): the
/// vignette texture is drawn over the whole picture, tinted by the colour. Without a shader it draws
/// nothing. Scene values: "vignetteShader" (a shader name), "vignetteTex" (a texture asset), "color".
/// </summary>
public sealed class Vignette : Drawable
{
    public MeshMaterial? vignetteMat;
    public Shader? vignetteShader;
    public Texture? vignetteTex;
    public Color color = Color.White;

    public Vignette() => SortOrder = UICanvas.DefaultSortOrder - 1;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        var shader = values.GetString("vignetteShader");
        if (!string.IsNullOrEmpty(shader)) vignetteShader = Shader.Find(shader);
        vignetteTex = values.GetAsset<Texture>("vignetteTex") ?? vignetteTex;
        color = values.GetColor("color", color);
    }

    public override void Draw(IDrawSurface surface)
    {
        if (vignetteShader == null) return;
        vignetteMat ??= new MeshMaterial(vignetteShader) { HideFlags = DontSave };
        vignetteMat.Color = color;
        // A pass without a picture to draw leaves the frame as it is.
        if (vignetteTex is not { HasPixels: true } tex) return;
        float w = surface.Width, h = surface.Height;
        surface.DrawTexturedQuad(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), Vector2.Zero, vignetteMat.Color, false);
    }

    protected override void OnDestroy()
    {
        if (vignetteMat != null) Destroy(vignetteMat);
    }
}
