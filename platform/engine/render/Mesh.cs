using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Triangles over a vertex list, split into submeshes (one material each), with optional per-vertex
/// colours, normals and texture coordinates. Plain data: the mesh renderer draws it.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_vertices = [];
    private Color[] m_colors = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uv = [];
    private int[][] m_triangles = [[]];

    public Mesh(string? name = null) : base(name) { }

    public Vector3[] Vertices
    {
        get => m_vertices;
        set => m_vertices = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>One colour per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => m_colors;
        set => m_colors = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Vector3[] Normals
    {
        get => m_normals;
        set => m_normals = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Vector2[] UV
    {
        get => m_uv;
        set => m_uv = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Setting it keeps the triangles of the submeshes that remain; new ones start empty.</summary>
    public int SubMeshCount
    {
        get => m_triangles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            int old = m_triangles.Length;
            Array.Resize(ref m_triangles, value);
            for (int i = old; i < value; i++) m_triangles[i] = [];
        }
    }

    /// <summary>Corner indices, three per triangle, into <see cref="Vertices"/>.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)submesh >= (uint)m_triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"the mesh has {m_triangles.Length} submeshes");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("triangle corners come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)m_vertices.Length)
                throw new ArgumentException($"corner index {i} is outside the {m_vertices.Length} vertices", nameof(triangles));
        m_triangles[submesh] = (int[])triangles.Clone();
    }

    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)m_triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"the mesh has {m_triangles.Length} submeshes");
        return (int[])m_triangles[submesh].Clone();
    }

    internal int[] TrianglesOf(int submesh) => m_triangles[submesh];

    /// <summary>The local box around the vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        Vector3 min = m_vertices[0], max = m_vertices[0];
        foreach (var v in m_vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Drops every vertex, attribute and triangle; one empty submesh remains.</summary>
    public void Clear()
    {
        m_vertices = [];
        m_colors = [];
        m_normals = [];
        m_uv = [];
        m_triangles = [[]];
        BoundsMin = BoundsMax = Vector3.Zero;
    }
}
