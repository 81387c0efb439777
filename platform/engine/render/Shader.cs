namespace Zorv.Engine;

/// <summary>
/// A shader by name (one object per name, like materials). Property names become numbers through
/// <see cref="PropertyToID"/>. The engine knows one built-in kind: <see cref="ScreenQuad"/>, whose mesh
/// vertices are screen positions (−1 to 1 in x and y, y up) rather than world points.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The name of the shader that places mesh vertices on the screen directly.</summary>
    public const string ScreenQuad = "Zorv/ScreenQuad";

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    private Shader(string name) : base(name) { }

    /// <summary>Whether mesh vertices drawn with it are screen positions.</summary>
    public bool ScreenSpace => Name == ScreenQuad;

    /// <summary>The one shader of this name, made on first use.</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_shaders)
        {
            if (!s_shaders.TryGetValue(name, out var shader)) s_shaders[name] = shader = new Shader(name);
            return shader;
        }
    }

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(name, out int id)) s_ids[name] = id = s_ids.Count + 1;
            return id;
        }
    }
}
