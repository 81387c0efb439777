using FixedPoint;

namespace PathFinding;

/// <summary>A blocking circle in the plane (x, z of battle positions).</summary>
public struct CircleObstacle
{
    public FixedVector2 _center;
    public Fixed _radius;

    public static readonly CircleObstacle zero = new(new FixedVector2(Fixed.Zero, Fixed.Zero), Fixed.Zero);

    public CircleObstacle(FixedVector2 center, Fixed r)
    {
        _center = center;
        _radius = r;
    }
}
