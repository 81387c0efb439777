using System.Numerics;

namespace Zorv.Engine;

/// <summary>Shader values of one renderer on top of its shared material; read and written back whole.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> m_vectors = new();

    public bool isEmpty => m_vectors.Count == 0;

    public void SetVector(string name, Vector4 value) => m_vectors[Shader.PropertyToID(name)] = value;

    /// <summary>The property's value, zero when never set.</summary>
    public Vector4 GetVector(string name) => m_vectors.TryGetValue(Shader.PropertyToID(name), out var v) ? v : Vector4.Zero;

    public void Clear() => m_vectors.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        m_vectors.Clear();
        foreach (var (k, v) in other.m_vectors) m_vectors[k] = v;
    }
}
