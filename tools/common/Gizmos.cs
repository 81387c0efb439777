using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tools;

/// <summary>
/// The tools' gizmos: lines, flat boxes and spheres in the world, drawn in the current gizmo colour
/// and shown by the tool's view on the next draw (<see cref="Flush"/>), which also forgets them.
/// </summary>
public static class Gizmos
{
    private enum Kind { Line, Box, Sphere }

    private readonly record struct Shape(Kind Kind, Vector3 A, Vector3 B, Color Color);

    [ThreadStatic] private static List<Shape>? t_shapes;

    private static List<Shape> Shapes => t_shapes ??= new List<Shape>();

    public static Color color { get; set; } = Color.White;

    /// <summary>How many shapes wait for the next draw.</summary>
    public static int Pending => Shapes.Count;

    public static void DrawLine(Vector3 from, Vector3 to) => Shapes.Add(new Shape(Kind.Line, from, to, color));

    /// <summary>A solid box; the window shows its footprint on the ground.</summary>
    public static void DrawCube(Vector3 center, Vector3 size) => Shapes.Add(new Shape(Kind.Box, center, size, color));

    public static void DrawSphere(Vector3 center, float radius) => Shapes.Add(new Shape(Kind.Sphere, center, new Vector3(radius), color));

    public static void Flush(IDrawSurface surface, Camera camera)
    {
        foreach (Shape s in Shapes)
        {
            switch (s.Kind)
            {
                case Kind.Line:
                    ScreenLines.Line(surface, camera.WorldToScreenPoint(s.A), camera.WorldToScreenPoint(s.B), 2, s.Color);
                    break;
                case Kind.Box:
                    Vector2 a = camera.WorldToScreenPoint(s.A - s.B / 2), b = camera.WorldToScreenPoint(s.A + s.B / 2);
                    surface.FillRectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y), s.Color);
                    break;
                case Kind.Sphere:
                    Vector2 c = camera.WorldToScreenPoint(s.A);
                    float r = MathF.Max(1, camera.PixelsPerUnit * s.B.X);
                    surface.FillRectangle(c.X - r, c.Y - r, 2 * r, 2 * r, s.Color);
                    break;
            }
        }
        Shapes.Clear();
    }

    /// <summary>Forgets what waits to be drawn.</summary>
    public static void Clear() => Shapes.Clear();
}
