using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Draws the mesh of the mesh filter on its object through the main camera: submesh k with material
/// k (the last material for submeshes beyond the list), submeshes of lower render queues first, each
/// triangle filled with the mean of its vertex colours times the material's tint, or with the material's
/// main texture (by the texture coordinates) tinted so. A material of a screen-space shader places the
/// vertices on the screen instead of seeing them through the camera. Scene values: as
/// every renderer, and "color" (tint of the one material made when the scene names none).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshMaterial[] m_materials = [];
    private MeshFilter? m_filter;

    public MeshMaterial[] SharedMaterials
    {
        get => m_materials;
        set => m_materials = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The first material, or none.</summary>
    public MeshMaterial? MeshMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set => m_materials = value == null ? [] : [value];
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use (from a plain material when it has
    /// none); changing it changes no other renderer.
    /// </summary>
    public MeshMaterial material
    {
        get
        {
            if (m_ownMaterial == null || m_ownMaterial.IsDestroyed)
            {
                m_ownMaterial = MeshMaterial is { } shared ? new MeshMaterial(shared) : new MeshMaterial(SharedMaterial.Name + " (Instance)");
                // A fresh list: the one handed in through SharedMaterials may be someone else's.
                m_materials = [m_ownMaterial, .. m_materials.Skip(1)];
            }
            return m_ownMaterial;
        }
    }

    private MeshMaterial? m_ownMaterial;

    public bool ReceiveShadows { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        if (values.Has("color"))
            m_materials = [new MeshMaterial(SharedMaterial.Name) { Color = values.GetColor("color", Color.White) }];
    }

    private Mesh? CurrentMesh()
    {
        if (m_filter == null || m_filter.IsDestroyed) m_filter = GetComponent<MeshFilter>();
        return m_filter?.SharedMesh;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh();
            if (mesh == null || mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 lo = mesh.BoundsMin, hi = mesh.BoundsMax;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            var t = Transform;
            for (int i = 0; i < 8; i++)
            {
                var w = t.TransformPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z));
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The submeshes in drawing order: by render queue, equal queues in submesh order.</summary>
    public int[] DrawOrder()
    {
        var mesh = CurrentMesh();
        if (mesh == null) return [];
        var order = Enumerable.Range(0, mesh.SubMeshCount).ToArray();
        var queues = order.Select(k => MaterialOf(k)?.RenderQueue ?? MeshMaterial.GeometryQueue).ToArray();
        return order.OrderBy(k => queues[k]).ThenBy(k => k).ToArray();
    }

    private MeshMaterial? MaterialOf(int submesh) =>
        m_materials.Length == 0 ? null : m_materials[Math.Min(submesh, m_materials.Length - 1)];

    public override void Draw(IDrawSurface surface)
    {
        var camera = Camera.Main;
        var mesh = CurrentMesh();
        if (mesh == null) return;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var uv = mesh.UV;
        bool hasColors = colors.Length == vertices.Length;
        bool hasUV = uv.Length == vertices.Length;
        var t = Transform;
        foreach (int k in DrawOrder())
        {
            var material = MaterialOf(k);
            bool screen = material?.Shader?.ScreenSpace == true;
            if (!screen && camera == null) continue;
            var tint = material?.Color ?? Color.White;
            var texture = hasUV && material?.mainTexture is { HasPixels: true } tex ? tex : null;
            var tris = mesh.TrianglesOf(k);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var color = hasColors ? Mean(colors[a], colors[b], colors[c]) : Color.White;
                color = Multiply(color, tint);
                if (color.A == 0) continue;
                Vector2 pa, pb, pc;
                if (screen)
                {
                    pa = OnScreen(vertices[a], surface);
                    pb = OnScreen(vertices[b], surface);
                    pc = OnScreen(vertices[c], surface);
                }
                else
                {
                    pa = camera!.WorldToScreenPoint(t.TransformPoint(vertices[a]));
                    pb = camera.WorldToScreenPoint(t.TransformPoint(vertices[b]));
                    pc = camera.WorldToScreenPoint(t.TransformPoint(vertices[c]));
                }
                if (texture != null) surface.DrawTexturedTriangle(texture, pa, pb, pc, uv[a], uv[b], uv[c], color);
                else surface.FillTriangle(pa, pb, pc, color);
            }
        }
    }

    // A screen-space vertex: −1 to 1 across the picture, y up.
    private static Vector2 OnScreen(Vector3 v, IDrawSurface surface) =>
        new((v.X + 1) * 0.5f * surface.Width, (1 - v.Y) * 0.5f * surface.Height);

    private static Color Mean(Color a, Color b, Color c) =>
        new((byte)((a.R + b.R + c.R) / 3), (byte)((a.G + b.G + c.G) / 3), (byte)((a.B + b.B + c.B) / 3), (byte)((a.A + b.A + c.A) / 3));

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
