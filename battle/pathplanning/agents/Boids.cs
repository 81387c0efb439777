/*
 * Computes the single steering terms from fixed-point positions and velocities. The steer and seek
 * terms return a force directly, while separation, alignment and cohesion handle one neighbour per
 * call and add to a running sum and count passed by reference. The caller therefore starts both at
 * zero and makes any average itself. Disabled neighbours add nothing to either.
 */
using FixedPoint;

namespace PathFinding;

/// <summary>The steering terms the agent base combines: steer, seek, separation, alignment, cohesion.</summary>
public static class Boids
{
    public static readonly Fixed r_factor = (Fixed)1 * (Fixed)12 / (Fixed)10;
    public static readonly Fixed r_staticFactorSqr = (Fixed)1 * (Fixed)9 / (Fixed)10 * ((Fixed)1 * (Fixed)9 / (Fixed)10);

    private static readonly Fixed s_tenth = (Fixed)1 / (Fixed)10;
    private static readonly Fixed s_maxWeight = (Fixed)30;

    /// <summary>
    /// The velocity error scaled by maxForce / top speed. A unit initialised with top speed 0 has
    /// an inverse of 0, so its force is zero and nothing is divided by zero.
    /// </summary>
    public static FixedVector3 SteerTowards(PathFindingAgentBehaviour agent, FixedVector3 desiredDirection, FixedVector3 basicVelocity) =>
        ((desiredDirection * agent.maxSpeed) - basicVelocity) * agent.Data.maxForce * agent.invMaxSpeed;

    public static FixedVector3 BoidsBehaviourSeek(PathFindingAgentBehaviour agent, FixedVector3 velocity, FixedVector3 dest)
    {
        // At the destination there is no direction to normalise, so no force is given.
        if (agent.position == dest) return FixedVector3.Zero;
        var desired = CustomMath.Normalize(dest - agent.position) * agent.maxSpeed;
        return (desired - velocity) * agent.Data.maxForce * agent.invMaxSpeed;
    }

    /// <summary>
    /// Both arguments must really be PathFindingAgentBehaviour; another implementer of the
    /// interface fails the cast.
    /// </summary>
    public static void BoidsBehaviourSeparation(IAgentBehaviour agent, IAgentBehaviour a, Fixed nrSqr, ref FixedVector3 totalForce, ref int neighboursCount, bool bSkipStatic) =>
        BoidsBehaviourSeparation((PathFindingAgentBehaviour)agent, (PathFindingAgentBehaviour)a, nrSqr, ref totalForce, ref neighboursCount, bSkipStatic);

    public static void BoidsBehaviourSeparation(PathFindingAgentBehaviour agent, PathFindingAgentBehaviour a, Fixed nrSqr, ref FixedVector3 totalForce, ref int neighboursCount, bool bSkipStatic)
    {
        if (ReferenceEquals(a, agent) || !a.enabled) return;
        var diff = agent.position - a.position;
        Fixed dSq = diff.SqrMagnitude;
        Fixed rSum = agent.colliderRadius + a.colliderRadius;
        Fixed rA = r_factor * rSum;
        Fixed rSumSq = rSum * rSum;
        Fixed rASq = rA * rA;
        // The root is taken only where the weight needs it: most neighbours lie beyond rA.
        Fixed f;
        // Close but not touching: the weight falls linearly from 1 at contact. With rSum 2,
        // neighbour radius 6 and distance 2.2 (rA is 2.4) it is 1 - 0.2 / 4 = 0.95, or 9.5 against
        // a unit without a steering agent.
        if (rSumSq < dSq && dSq < rASq)
        {
            Fixed dist = FixedMath.Sqrt(dSq);
            Fixed span = agent.neighbourRadius - rSum;
            // Radii that sum to the neighbour radius leave no span to fall off over.
            f = span == Fixed.Zero ? Fixed.One : Fixed.One - (dist - rSum) / span;
            if (a.agent == null) f = f * (Fixed)10;
        }
        else if (dSq <= rSumSq)
        {
            // Squares are compared, so this means a distance above 0.9 of rSum: a slight overlap
            // gets a flat weight.
            if (dSq > r_staticFactorSqr * rSumSq)
            {
                f = Fixed.One + CustomMath.FixedHalf / (Fixed)2;
            }
            else
            {
                Fixed dist = FixedMath.Sqrt(dSq);
                if (dist > s_tenth * GridMap.GetNodeSize())
                {
                    // Grows with the square of the overlap: at half of rSum it is (2 * 2)² = 16,
                    // and the cap of 30 below takes over at about 0.37 of rSum.
                    Fixed q = rSum / dist * (Fixed)2;
                    f = q * q;
                }
                else
                {
                    // Units on the same spot have no direction apart, so their velocity difference
                    // supplies one.
                    if (diff == FixedVector3.Zero) diff = agent.velocity - a.velocity;
                    f = (Fixed)10;
                }
            }
        }
        else
        {
            f = Fixed.Zero;
        }
        f = FixedMath.Min(s_maxWeight, f);
        // The weight can drop to zero or below when the span is short; such a neighbour pushes
        // nothing but is still counted.
        if (f > Fixed.Zero) totalForce = totalForce + CustomMath.Normalize(diff) * f;
        neighboursCount = neighboursCount + 1;
    }

    public static void BoidsBehaviourAlignment(PathFindingAgentBehaviour agent, PathFindingAgentBehaviour a, Fixed nrSqr, ref FixedVector3 averageHeading, ref int neighboursCount)
    {
        if (a.agent == null || !a.enabled) return;
        if (!((agent.position - a.position).SqrMagnitude < nrSqr)) return;
        var v = a.velocity;
        // A standing unit has no heading to add and is left out of the count too.
        if (v == FixedVector3.Zero) return;
        averageHeading = averageHeading + v.Normalized;
        neighboursCount = neighboursCount + 1;
    }

    public static void BoidsBehaviourCohesion(PathFindingAgentBehaviour agent, PathFindingAgentBehaviour a, Fixed nrSqr, ref FixedVector3 centerOfMass, ref int neighboursCount)
    {
        if (ReferenceEquals(a, agent) || a.agent == null || !a.enabled) return;
        if (!((agent.position - a.position).SqrMagnitude < nrSqr)) return;
        centerOfMass = centerOfMass + a.position;
        neighboursCount = neighboursCount + 1;
    }
}
