using FixedPoint;

namespace PathFinding;

/// <summary>A segment from p1 to p2, tested up to maxFraction of its length from p1.</summary>
public struct RayCastInput
{
    public FixedVector2 p1;
    public FixedVector2 p2;
    public Fixed maxFraction;

    public RayCastInput(FixedVector2 p1, FixedVector2 p2, Fixed maxFraction)
    {
        this.p1 = p1;
        this.p2 = p2;
        this.maxFraction = maxFraction;
    }
}

/// <summary>Called per proxy found by a query; false stops the query.</summary>
public delegate bool DynamicTreeQueryCallback(int proxyId);

/// <summary>
/// Called per proxy crossed by a cast: 0 stops the cast, a positive value clips the segment to
/// that fraction, a negative value leaves it unchanged.
/// </summary>
public delegate Fixed DynamicTreeRayCastCallback(RayCastInput input, int proxyId);
