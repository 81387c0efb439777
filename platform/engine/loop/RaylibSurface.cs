using System.Numerics;
using Raylib_cs;

namespace Zorv.Engine;

/// <summary>Drawing into the open window.</summary>
internal sealed class RaylibSurface : IDrawSurface
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(width, height), ToRaylib(color));

    public void DrawText(string text, float x, float y, int size, Color color) =>
        Raylib.DrawText(text, (int)MathF.Round(x), (int)MathF.Round(y), size, ToRaylib(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The library fills only counter-clockwise corners as seen on screen (y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, ToRaylib(color));
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
