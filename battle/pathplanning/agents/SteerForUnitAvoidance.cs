/*
 * Turns an agent's velocity and neighbour list into one steering vector, using fixed-point maths
 * and no stored state. GetDesiredSteering calls Avoid, which picks a neighbour; GetAvoidVector
 * then scales and, if need be, turns the direction that GetAvoidDirectionVector finds by solving
 * for the time two moving circles touch. A zero vector means no steering at every stage.
 */
using FixedPoint;

namespace PathFinding;

/// <summary>Predicts a collision with the first considered neighbour and steers to avoid it.</summary>
public static class SteerForUnitAvoidance
{
    public static readonly Fixed radiusMargin = (Fixed)1 / (Fixed)10;
    public static readonly int headOnCollisionAngle = 175;
    public static readonly Fixed minimumAvoidVectorMagnitude = (Fixed)1 / (Fixed)4;
    public static readonly Fixed _collisionTimeFactor = (Fixed)1 / (Fixed)4;
    public static readonly Fixed _fovReverseAngleCos = FixedMath.Cos((Fixed)80 * FixedMath.Deg2Rad);
    public static readonly Fixed _cosAvoidAngle = FixedMath.Cos((Fixed)headOnCollisionAngle * FixedMath.Deg2Rad);

    public static FixedVector3 GetDesiredSteering(IAgentBehaviour agent)
    {
        var units = agent.neighbours;
        int n = units.Count;
        if (n == 0) return FixedVector3.Zero;
        var v = Avoid(units, agent, n, agent.velocity);
        // Compares squares, so no root is needed: results shorter than 0.25 (square below 0.0625)
        // are dropped.
        if (v.SqrMagnitude < minimumAvoidVectorMagnitude * minimumAvoidVectorMagnitude) return FixedVector3.Zero;
        return v;
    }

    public static FixedVector3 Avoid(List<IAgentBehaviour> units, IAgentBehaviour agent, int unitsLength, FixedVector3 currentVelocity)
    {
        var normalVelocity = CustomMath.Normalize(currentVelocity);
        var selfPos = agent.position + normalVelocity;
        for (int i = 0; i < unitsLength && i < units.Count; i++)
        {
            var other = units[i];
            if (!other.enabled) continue;
            var toOther = other.position - selfPos;
            Fixed dist = toOther.Magnitude;
            // The distance test comes first, so a neighbour within the collider radius skips the
            // angle test and the division by a possibly zero dist.
            if (dist > agent.colliderRadius && FixedVector3.Dot(normalVelocity, toOther / dist) > _fovReverseAngleCos) continue;
            Fixed combinedRadius = agent.colliderRadius + other.colliderRadius + radiusMargin * GridMap.GetNodeSize();
            // Returns even when the result is zero, so list order, not distance, decides which
            // neighbour counts.
            return GetAvoidVector(selfPos, currentVelocity, normalVelocity, agent, other.position, other.velocity, other, combinedRadius);
        }
        return FixedVector3.Zero;
    }

    public static FixedVector3 GetAvoidVector(FixedVector3 selfPos, FixedVector3 currentVelocity, FixedVector3 normalVelocity, IAgentBehaviour? unitData,
        FixedVector3 otherPos, FixedVector3 otherVelocity, IAgentBehaviour? otherData, Fixed combinedRadius)
    {
        var selfCollisionPos = FixedVector3.Zero;
        var dir = GetAvoidDirectionVector(selfPos, currentVelocity, otherPos, otherVelocity, combinedRadius, ref selfCollisionPos);
        Fixed mag = dir.Magnitude;
        if (mag == Fixed.Zero) return FixedVector3.Zero;
        Fixed half = combinedRadius * CustomMath.FixedHalf;
        if (half <= Fixed.Zero) return FixedVector3.Zero;
        var u = dir / mag;
        var avoid = u * half;
        // At 175 degrees or more from the heading, the vector is turned a quarter turn in the xz
        // plane, keeping its length.
        if (FixedVector3.Dot(u, normalVelocity) <= _cosAvoidAngle) avoid = new FixedVector3(avoid.z, avoid.y, -avoid.x);
        // Speed over distance to the predicted point, with the divisor held at 1 or more: radius
        // 2, speed 3 and distance 6 give length 1 * 0.5.
        Fixed k = currentVelocity.Magnitude / FixedMath.Max(Fixed.One, (selfPos - selfCollisionPos).Magnitude);
        return avoid * k;
    }

    /// <summary>
    /// Solves a*t² + b*t + c = 0 for the times when the xz distance equals combinedRadius.
    /// </summary>
    public static FixedVector3 GetAvoidDirectionVector(FixedVector3 selfPos, FixedVector3 currentVelocity, FixedVector3 otherPos, FixedVector3 otherVelocity,
        Fixed combinedRadius, ref FixedVector3 selfCollisionPos)
    {
        selfCollisionPos = FixedVector3.Zero;
        Fixed two = (Fixed)2;
        Fixed dvx = currentVelocity.x - otherVelocity.x;
        Fixed dvz = currentVelocity.z - otherVelocity.z;
        Fixed a = dvx * dvx + dvz * dvz;
        Fixed dpx = selfPos.x - otherPos.x;
        Fixed dpz = selfPos.z - otherPos.z;
        Fixed b = (two * dpx) * dvx + (two * dpz) * dvz;
        Fixed c = (dpx * dpx + dpz * dpz) - combinedRadius * combinedRadius;
        Fixed disc = b * b - ((Fixed)4 * a) * c;
        // Equal velocities make a and b zero, so they leave here, before the divisions by 2a.
        if (disc <= Fixed.Zero) return FixedVector3.Zero;
        Fixed s = FixedMath.Sqrt(disc);
        Fixed t1 = (-b + s) / (two * a);
        Fixed t2 = (-b - s) / (two * a);
        if (t1 < Fixed.Zero && t2 < Fixed.Zero) return FixedVector3.Zero;
        // When the circles already overlap, t2 is negative and the exit time t1 is used.
        Fixed t = t1 < Fixed.Zero ? t2 : t2 < Fixed.Zero ? t1 : FixedMath.Min(t1, t2);
        // Offset -10, relative speed 2 and radius 2 give t2 = 4, t1 = 6 and tc = 4.5, where a gap
        // of 1 still gives a direction; halfway, at 5, it would be zero.
        Fixed tc = t + FixedMath.Abs(t2 - t1) * _collisionTimeFactor;
        selfCollisionPos = selfPos + currentVelocity * tc;
        var otherCollisionPos = otherPos + otherVelocity * tc;
        return otherCollisionPos - selfCollisionPos;
    }
}
