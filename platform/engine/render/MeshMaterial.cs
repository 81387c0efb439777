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

    public MeshMaterial(MeshMaterial source) : base((source ?? throw new ArgumentNullException(nameof(source))).Name + " (Instance)")
    {
        Color = source.Color;
        RenderQueue = source.RenderQueue;
    }

    public Color Color { get; set; } = Color.White;

    public int RenderQueue { get; set; } = GeometryQueue;
}
