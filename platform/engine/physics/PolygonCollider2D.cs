using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A 2D polygon in its object's local x-y plane, for polygon hit areas. Scene value "points": x, y, x, y, ...
/// </summary>
public sealed class PolygonCollider2D : Component
{
    public Vector2[] points = [];

    protected override void ApplySceneValues(SceneValues values)
    {
        if (!values.Has("points")) return;
        var f = values.GetFloats("points");
        if (f.Length % 2 != 0) throw new SceneDataException("PolygonCollider2D: \"points\" is pairs of numbers");
        points = new Vector2[f.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(f[2 * i], f[2 * i + 1]);
    }

    /// <summary>Whether a world point (its x and y) falls inside the polygon as placed by its object.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint.X, worldPoint.Y, Transform.Position.Z));
        return Contains(points, new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// The crossing rule: count the edges whose ends lie on either side of the point's y (lower end included)
    /// and cross that line right of the point; inside when the count is odd. Level edges never count.
    /// </summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        int n = polygon.Count;
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            if (a.Y == b.Y) continue;
            if (p.Y < MathF.Min(a.Y, b.Y) || p.Y >= MathF.Max(a.Y, b.Y)) continue;
            float x = a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x > p.X) inside = !inside;
        }
        return inside;
    }
}
