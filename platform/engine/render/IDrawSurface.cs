namespace Zorv.Engine;

/// <summary>Where drawables draw, in window pixels (x right, y down).</summary>
public interface IDrawSurface
{
    int Width { get; }
    int Height { get; }
    void FillRectangle(float x, float y, float width, float height, Color color);
    void DrawText(string text, float x, float y, int size, Color color);

    /// <summary>
    /// Keeps what is drawn next inside a window rectangle (pixels, y down), or, with none, lifts the limit.
    /// Surfaces that cannot clip draw everything.
    /// </summary>
    void SetClipRect(Rect? clip) { }

    /// <summary>A filled triangle, corners in either winding.</summary>
    void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) =>
        throw new NotSupportedException($"{GetType().Name} cannot draw triangles");

    /// <summary>
    /// A region of a texture (pixels, y from the top) mapped onto a quad tinted by <paramref name="tint"/>:
    /// <paramref name="bottomLeft"/> shows the region's bottom-left pixel, and so on around; mirrored
    /// left to right with <paramref name="flipX"/>. Surfaces that draw no pictures fill the quad with the tint.
    /// </summary>
    void DrawTexturedQuad(Texture texture, Rect region, System.Numerics.Vector2 bottomLeft, System.Numerics.Vector2 bottomRight,
        System.Numerics.Vector2 topRight, System.Numerics.Vector2 topLeft, Color tint, bool flipX)
    {
        FillTriangle(bottomLeft, bottomRight, topRight, tint);
        FillTriangle(bottomLeft, topRight, topLeft, tint);
    }

    /// <summary>
    /// A triangle of a texture tinted by <paramref name="tint"/>; texture coordinates are fractions of the
    /// texture, (0, 0) its bottom-left corner, repeating outside 0..1. Surfaces that draw no pictures fill
    /// it with the tint.
    /// </summary>
    void DrawTexturedTriangle(Texture texture, System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c,
        System.Numerics.Vector2 uvA, System.Numerics.Vector2 uvB, System.Numerics.Vector2 uvC, Color tint) => FillTriangle(a, b, c, tint);
}
