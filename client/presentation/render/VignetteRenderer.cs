using System.Numerics;
using Zorv.Engine;

namespace Render;

/// <summary>
/// Darkens the screen edges with a screen quad drawn by the main camera's mesh renderer above the scene's
/// sprites; the scripts switch it by enabling that renderer. Needs a mesh renderer and a mesh filter on the
/// camera's object. Scene values: "vignetteShader" (a shader name; the engine's "Zorv/ScreenQuad" places the
/// quad's corners on the screen corners), "vignetteTex" (a texture asset), "color".
/// </summary>
public sealed class VignetteRenderer : Behaviour
{
    public const string SortingLayer = "SceneTag";
    public const int SortingOrder = 10000;

    public Mesh? mesh;
    public MeshMaterial? vignetteMat;
    public Shader? vignetteShader;
    public Texture? vignetteTex;
    public Color color = Color.White;

    protected override void ApplySceneValues(SceneValues values)
    {
        var shader = values.GetString("vignetteShader");
        if (!string.IsNullOrEmpty(shader)) vignetteShader = Shader.Find(shader);
        vignetteTex = values.GetAsset<Texture>("vignetteTex") ?? vignetteTex;
        color = values.GetColor("color", color);
    }

    protected override void Awake()
    {
        if (vignetteMat == null && vignetteShader != null) vignetteMat = new MeshMaterial(vignetteShader) { HideFlags = EngineObject.DontSave };
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.MeshMaterial = vignetteMat;
            renderer.SortingLayerName = SortingLayer;
            renderer.SortingOrder = SortingOrder;
        }
        mesh = new Mesh("vignette") { HideFlags = EngineObject.DontSave };
        mesh.Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)];
        mesh.UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = mesh;
        if (vignetteMat != null)
        {
            vignetteMat.Color = color;
            vignetteMat.mainTexture = vignetteTex;
        }
    }

    protected override void OnDestroy()
    {
        if (vignetteMat != null) EngineObject.Destroy(vignetteMat);
        if (mesh != null) EngineObject.Destroy(mesh);
    }
}
