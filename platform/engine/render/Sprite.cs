namespace Zorv.Engine;

/// <summary>
/// A picture drawn from a texture: its rectangle in the object's local units around the pivot and,
/// for a texture with pixels, the region of the texture it shows (pixels, y from the top).
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, Rect rect, string? name = null) : base(name ?? texture.Name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        TextureRect = texture.HasPixels ? new Rect(0, 0, texture.Width, texture.Height) : default;
    }

    public Sprite(Texture texture, Rect rect, Rect textureRect, string? name = null) : this(texture, rect, name)
    {
        if (texture.HasPixels && (textureRect.X < 0 || textureRect.Y < 0 || !(textureRect.Width > 0) || !(textureRect.Height > 0)
            || textureRect.XMax > texture.Width || textureRect.YMax > texture.Height))
            throw new ArgumentOutOfRangeException(nameof(textureRect), $"region {textureRect} is not inside texture '{texture.Name}' ({texture.Width} × {texture.Height})");
        TextureRect = textureRect;
    }

    /// <summary>
    /// A region of <paramref name="texture"/> shown at <paramref name="pixelsPerUnit"/>, its pivot at
    /// (<paramref name="pivotX"/>, <paramref name="pivotY"/>) of the region (0..1, y up).
    /// </summary>
    public static Sprite Create(Texture texture, Rect textureRect, float pixelsPerUnit, float pivotX, float pivotY, string? name = null)
    {
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit is a positive number");
        float w = textureRect.Width / pixelsPerUnit, h = textureRect.Height / pixelsPerUnit;
        return new Sprite(texture, new Rect(-pivotX * w, -pivotY * h, w, h), textureRect, name);
    }

    /// <summary>
    /// The region as fractions of the texture: (left, bottom, right, top) with y up; the whole texture for one
    /// without pixels.
    /// </summary>
    public System.Numerics.Vector4 OuterUV => Texture.HasPixels
        ? new(TextureRect.XMin / Texture.Width, 1 - TextureRect.YMax / Texture.Height, TextureRect.XMax / Texture.Width, 1 - TextureRect.YMin / Texture.Height)
        : new(0, 0, 1, 1);

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Rect TextureRect { get; }
}
