using Zorv.Engine;

namespace Common;

/// <summary>Rectangle containment for the scene's tile space and quadtree.</summary>
public static class Rect2Extension
{
    /// <summary>Whether other lies wholly inside self, edges included; false when any value is not a number.</summary>
    public static bool Contains(this Rect self, Rect other) =>
        self.XMin <= other.XMin && other.XMax <= self.XMax && self.YMin <= other.YMin && other.YMax <= self.YMax;
}
