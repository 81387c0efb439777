/*
 * Gathers vertices first and then triangles that refer to them by index, three indices per
 * triangle. Clear empties both lists together, since indices mean nothing without their vertices.
 */
namespace Zorv.Engine;

/// <summary>Collects the vertices and triangles a UI graphic builds its mesh from.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_vertices = new();
    private readonly List<int> m_indices = new();

    public int currentVertCount => m_vertices.Count;
    public int currentIndexCount => m_indices.Count;
    public IReadOnlyList<UIVertex> Vertices => m_vertices;
    public IReadOnlyList<int> Indices => m_indices;

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    public void AddVert(UIVertex vertex) => m_vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        int n = m_vertices.Count;
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends. Checking before adding keeps a rejected triangle from leaving a partial index
        // triple.
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) throw new ArgumentOutOfRangeException(nameof(a), "a triangle names a vertex that was not added");
        m_indices.Add(a);
        m_indices.Add(b);
        m_indices.Add(c);
    }

    /// <summary>Four vertices in order around the quad, as two triangles 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        if (quad.Length != 4) throw new ArgumentException("a quad is four vertices", nameof(quad));
        // Offsets the quad past earlier vertices: with 4 present, it adds 4-5-6 and 6-7-4.
        int start = m_vertices.Count;
        foreach (var v in quad) m_vertices.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }
}
