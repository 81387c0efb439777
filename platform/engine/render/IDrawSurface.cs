namespace Zorv.Engine;

/// <summary>Where drawables draw, in window pixels (x right, y down).</summary>
public interface IDrawSurface
{
    int Width { get; }
    int Height { get; }
    void FillRectangle(float x, float y, float width, float height, Color color);
    void DrawText(string text, float x, float y, int size, Color color);

    /// <summary>A filled triangle, corners in either winding.</summary>
    void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) =>
        throw new NotSupportedException($"{GetType().Name} cannot draw triangles");
}
