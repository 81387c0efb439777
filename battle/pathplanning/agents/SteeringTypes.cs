using FixedPoint;

namespace PathFinding;

/// <summary>The outcome of a move test.</summary>
public enum ENewPosStatus
{
    ok = 0,
    adjust = 1,
    failed = 2,
}

/// <summary>What blocks a unit's way.</summary>
public enum EBlockType
{
    none = 0,
    agent = 1,
    obstacle = 2,
    staticAgent = 3,
}

/// <summary>One blocking circle as seen from the unit, in angular order from its reference direction.</summary>
public struct CircleObstacleAngleData
{
    public FixedVector2 _center;
    public Fixed _radius;
    public EBlockType _blockType;
    public int quadrant;
    public Fixed cos;
    public Fixed sin;

    public static readonly CircleObstacle zero = new(new FixedVector2(Fixed.Zero, Fixed.Zero), Fixed.Zero);

    /// <summary>The end marker of the angular insertion sort.</summary>
    public static readonly CircleObstacleAngleData max = new(new FixedVector2(Fixed.Zero, Fixed.Zero), Fixed.Zero);

    public CircleObstacleAngleData(FixedVector2 center, Fixed r)
    {
        _center = center;
        _radius = r;
        _blockType = EBlockType.none;
        quadrant = 4;
        cos = Fixed.One;
        sin = Fixed.Zero;
    }
}
