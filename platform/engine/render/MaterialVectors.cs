using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorv.Engine;

/// <summary>Named vector properties of materials, read by their shaders; shared by every renderer of the material.</summary>
public static class MaterialVectors
{
    private static readonly ConditionalWeakTable<Material, Dictionary<string, Vector4>> s_vectors = new();

    public static void SetVector(this Material material, string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var table = s_vectors.GetOrCreateValue(material);
        lock (table) table[name] = value;
    }

    /// <summary>The property's value, zero when never set.</summary>
    public static Vector4 GetVector(this Material material, string name)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!s_vectors.TryGetValue(material, out var table)) return Vector4.Zero;
        lock (table) return table.TryGetValue(name, out var v) ? v : Vector4.Zero;
    }
}
