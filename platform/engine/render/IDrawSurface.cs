namespace Zorv.Engine;

/// <summary>Where drawables draw, in window pixels (x right, y down).</summary>
public interface IDrawSurface
{
    int Width { get; }
    int Height { get; }
    void FillRectangle(float x, float y, float width, float height, Color color);
    void DrawText(string text, float x, float y, int size, Color color);
}
