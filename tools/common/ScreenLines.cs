using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tools;

/// <summary>Lines and outlines drawn in window pixels with filled triangles, for the tools' views.</summary>
public static class ScreenLines
{
    public static void Line(IDrawSurface surface, Vector2 a, Vector2 b, float width, Color color)
    {
        Vector2 d = b - a;
        float length = d.Length();
        if (length < 1e-3f)
            return;
        Vector2 n = new Vector2(-d.Y, d.X) / length * (width / 2);
        surface.FillTriangle(a + n, a - n, b + n, color);
        surface.FillTriangle(b + n, a - n, b - n, color);
    }

    /// <summary>The ground rectangle from a corner along +x and +z, through the camera.</summary>
    public static void Rectangle(IDrawSurface surface, Camera camera, Vector3 corner, float width, float height, Color color)
    {
        Vector2 a = camera.WorldToScreenPoint(corner);
        Vector2 b = camera.WorldToScreenPoint(corner + new Vector3(width, 0, 0));
        Vector2 c = camera.WorldToScreenPoint(corner + new Vector3(width, 0, height));
        Vector2 d = camera.WorldToScreenPoint(corner + new Vector3(0, 0, height));
        Line(surface, a, b, 1.5f, color);
        Line(surface, b, c, 1.5f, color);
        Line(surface, c, d, 1.5f, color);
        Line(surface, d, a, 1.5f, color);
    }

    /// <summary>A square outline of half-size <paramref name="half"/> pixels around a window point.</summary>
    public static void Square(IDrawSurface surface, Vector2 centre, float half, Color color)
    {
        var a = centre + new Vector2(-half, -half);
        var b = centre + new Vector2(half, -half);
        var c = centre + new Vector2(half, half);
        var d = centre + new Vector2(-half, half);
        Line(surface, a, b, 2, color);
        Line(surface, b, c, 2, color);
        Line(surface, c, d, 2, color);
        Line(surface, d, a, 2, color);
    }
}
