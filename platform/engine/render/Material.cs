namespace Zorv.Engine;

/// <summary>How a renderer draws; renderers that share one material can be drawn together. Shared by name like textures.</summary>
public sealed class Material : EngineObject
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Material> s_shared = new(StringComparer.Ordinal);

    /// <summary>The material of renderers that name none.</summary>
    public static Material Default { get; } = Shared("Default");

    private Material(string name) : base(name) { }

    /// <summary>The one material of this name, made on first use.</summary>
    public static Material Shared(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (!s_shared.TryGetValue(name, out var material)) s_shared[name] = material = new Material(name);
            return material;
        }
    }
}
