/*
 * Holds what a unit is created with, and later its live position and target.
 * PathFindingAgentBehaviour.Init keeps its own copy and works out maxForce, mass, their derived
 * values and neighbourRadiusSqr there, so values a caller puts in those fields are overwritten.
 */
using FixedPoint;

namespace PathFinding;

/// <summary>The creation record of an agent; copied wherever it is handed on.</summary>
public struct AgentBaseData
{
    public int id;
    public int mapId;
    public int camp;
    public EAgentType eAgentType;
    public FixedVector3 position;
    public FixedVector3 defaultTargetPos;
    public LoopCallback? loopCallback;
    public byte boidsType;
    public int collidesWithLayer;
    public Fixed maxSpeed;
    public Fixed viewRadius;
    public Fixed neighbourRadius;
    public Fixed colliderRadius;
    public PathFindingManager? pfm;
    public FixedRandom? random;
    /// <summary>
    /// Init sets maxSpeed / 100 / 3 * mass * 1000: a top speed of 3 gives about 10.
    /// </summary>
    public Fixed maxForce;
    public Fixed mass;
    public Fixed neighbourRadiusSqr;
    public Fixed maxForceSqr;
    public Fixed invMass;
    public byte groupId;

    /// <summary>Back to the fresh record; viewRadius, random and neighbourRadiusSqr keep their values.</summary>
    public void Reset()
    {
        id = -1;
        mapId = -1;
        camp = -1;
        eAgentType = EAgentType.none;
        position = FixedVector3.Zero;
        // MaxValue marks "no target", which is also how CheckAction reads it.
        defaultTargetPos = FixedVector3.MaxValue;
        loopCallback = null;
        boidsType = 0;
        collidesWithLayer = 1;
        maxSpeed = (Fixed)1;
        neighbourRadius = Fixed.Zero;
        colliderRadius = Fixed.Zero;
        pfm = null;
        maxForce = Fixed.Zero;
        mass = (Fixed)1;
        maxForceSqr = Fixed.Zero;
        invMass = (Fixed)1;
        groupId = 0;
    }
}
