namespace Zorv.Engine;

/// <summary>A picture drawn from a texture: its rectangle in the object's local units around the pivot.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, Rect rect, string? name = null) : base(name ?? texture.Name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
}
