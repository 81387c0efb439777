namespace Zorv.Engine;

/// <summary>
/// How a mesh renderer fills a submesh: a tint multiplied with the vertex colours, and a render
/// queue (lower queues are drawn first). A copy made with the copy constructor is an independent
/// instance.
/// </summary>
public sealed class MeshMaterial : EngineObject
{
    public const int GeometryQueue = 2000;

    public MeshMaterial(string name) : base(name) { }

    /// <summary>A material drawn with <paramref name="shader"/>, named after it.</summary>
    public MeshMaterial(Shader shader) : base((shader ?? throw new ArgumentNullException(nameof(shader))).Name) => Shader = shader;

    /// <summary>The shader it draws with; none draws mesh vertices as world points.</summary>
    public Shader? Shader { get; set; }

    /// <summary>The main texture ("_MainTex"), drawn over the mesh by its texture coordinates when it has pixels.</summary>
    public Texture? mainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");

    public MeshMaterial(MeshMaterial source) : base((source ?? throw new ArgumentNullException(nameof(source))).Name + " (Instance)")
    {
        Color = source.Color;
        RenderQueue = source.RenderQueue;
        Shader = source.Shader;
        HideFlags = source.HideFlags;
        foreach (var (id, texture) in source.m_textures) m_textures[id] = texture;
    }

    private readonly Dictionary<int, Texture> m_textures = new();

    /// <summary>The texture of a shader property (<see cref="Shader.PropertyToID"/>), or none.</summary>
    public Texture? GetTexture(int nameId) => m_textures.TryGetValue(nameId, out var t) ? t : null;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>Sets or, with none, clears the texture of a shader property.</summary>
    public void SetTexture(int nameId, Texture? texture)
    {
        if (texture == null) m_textures.Remove(nameId);
        else m_textures[nameId] = texture;
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public Color Color { get; set; } = Color.White;

    public int RenderQueue { get; set; } = GeometryQueue;
}
