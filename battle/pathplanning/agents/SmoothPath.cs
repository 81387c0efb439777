using FixedPoint;

namespace PathFinding;

/// <summary>Path simplification.</summary>
public static class SmoothPath
{
    /// <summary>
    /// Writes into subdivided the points of path whose step before differs from the step after,
    /// and the last point.
    /// </summary>
    public static void SliceSimple(List<FixedVector3> path, List<FixedVector3> subdivided)
    {
        var prev = FixedVector3.MinValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var step = path[i + 1] - path[i];
            if (step != prev) subdivided.Add(path[i]);
            prev = step;
        }
        if (path.Count > 0) subdivided.Add(path[path.Count - 1]);
    }
}
