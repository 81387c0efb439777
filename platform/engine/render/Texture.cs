namespace Zorv.Engine;

/// <summary>
/// A texture that sprites draw from. Textures are shared by name: every sprite naming the same
/// texture draws from one object, so renderers can tell which of them batch together.
/// </summary>
public sealed class Texture : EngineObject
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Texture> s_shared = new(StringComparer.Ordinal);

    private Texture(string name) : base(name) { }

    /// <summary>The one texture of this name, made on first use.</summary>
    public static Texture Shared(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (!s_shared.TryGetValue(name, out var texture)) s_shared[name] = texture = new Texture(name);
            return texture;
        }
    }
}
