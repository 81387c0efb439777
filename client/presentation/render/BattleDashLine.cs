using System.Numerics;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// A dashed rectangle flat on the map: four border strips of <see cref="lineWidth"/> outside the rectangle
/// between two opposite corners (map x and z), corners left open, the dash texture repeating along each strip
/// every <see cref="scale"/> world units times the strip's <see cref="uvScales"/> x factor. Needs a mesh renderer
/// and a mesh filter on its object. Scene values: "startPos", "endPos" [x, z], "uvScales" (four [x, y]),
/// "mainTexture" (a texture asset), "scale", "lineWidth", "color".
/// </summary>
public sealed class BattleDashLine : Behaviour
{
    public Vector2 startPos;
    public Vector2 endPos;
    public Vector2[] uvScales = new Vector2[4];
    public Texture? mainTexture;
    public float scale = 1f;
    public float lineWidth = 0.1f;
    public Color color = Color.Red;

    private MeshMaterial? m_Material;
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    private Mesh? m_Mesh;

    private static readonly int[] s_Triangles = [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8, 12, 13, 14, 14, 15, 12];

    protected override void ApplySceneValues(SceneValues values)
    {
        startPos = values.GetVector2("startPos", startPos);
        endPos = values.GetVector2("endPos", endPos);
        if (values.Has("uvScales"))
        {
            var f = values.GetFloats("uvScales");
            if (f.Length != 8) throw new SceneDataException("BattleDashLine: \"uvScales\" is four [x, y] pairs, eight numbers");
            for (int i = 0; i < 4; i++) uvScales[i] = new Vector2(f[2 * i], f[2 * i + 1]);
        }
        mainTexture = values.GetAsset<Texture>("mainTexture") ?? mainTexture;
        scale = values.GetFloat("scale", scale);
        lineWidth = values.GetFloat("lineWidth", lineWidth);
        color = values.GetColor("color", color);
    }

    protected override void Awake()
    {
        m_MeshFilter = GetComponent<MeshFilter>();
        m_MeshRenderer = GetComponent<MeshRenderer>();
        if (m_MeshRenderer != null)
        {
            m_Material = m_MeshRenderer.material;
            m_Material.mainTexture = mainTexture;
            m_Material.Color = color;
        }
        m_Mesh = m_MeshFilter?.SharedMesh;
    }

    /// <summary>Places the rectangle between two opposite corners (map x and z), just above the map.</summary>
    public void SetRectangle(Vector2 startPos, Vector2 endPos)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        Transform.Position = new Vector3(startPos.X, 0.01f, startPos.Y);
        Generate();
    }

    private void Generate()
    {
        var mesh = m_Mesh ??= new Mesh(SceneObject.Name + " dash line");
        mesh.Clear();
        float dx = endPos.X - startPos.X, dz = endPos.Y - startPos.Y, w = lineWidth;
        var u = uvScales;
        float ux(int strip, float length) => length / scale * u[strip].X;
        mesh.Vertices =
        [
            new(0, 0, -w), new(0, 0, 0), new(dx, 0, 0), new(dx, 0, -w),
            new(0, 0, 0), new(-w, 0, 0), new(-w, 0, dz), new(0, 0, dz),
            new(0, 0, dz), new(0, 0, dz + w), new(dx, 0, dz + w), new(dx, 0, dz),
            new(dx, 0, dz), new(dx + w, 0, dz), new(dx + w, 0, 0), new(dx, 0, 0),
        ];
        mesh.UV =
        [
            new(0, 0), new(0, u[0].Y), new(ux(0, dx), u[0].Y), new(ux(0, dx), 0),
            new(0, u[1].Y), new(0, 0), new(ux(1, dz), 0), new(ux(1, dz), u[1].Y),
            new(0, u[2].Y), new(0, 0), new(ux(2, dx), 0), new(ux(2, dx), u[2].Y),
            new(0, u[3].Y), new(0, 0), new(ux(3, dz), 0), new(ux(3, dz), u[3].Y),
        ];
        mesh.SetTriangles(s_Triangles, 0);
        mesh.RecalculateBounds();
        if (m_MeshFilter != null) m_MeshFilter.SharedMesh = mesh;
    }
}
