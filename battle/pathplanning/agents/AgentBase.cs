/*
 * Steers one unit in two steps that meet in the behaviour's preVelocity. FinalVelocity aims at the
 * goal, probes the way and, if it is blocked, gathers circles in angular order around
 * _preVelDirection, picks a direction past them, adds separation and writes preVelocity. Loop then
 * copies preVelocity into velocity, tests the new position and moves or slides the unit.
 * ApplyForce and DesiredAcc are public entry points that return accelerations instead. Most
 * methods need _behaviour to be set. The circle list and the query stack are scratch, shared
 * through the path manager when there is one, so their contents must not be kept between uses.
 */
using System.Runtime.InteropServices;
using AStarMachine;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The common base of the steering agents: the steering state kept from frame to frame, the frame
/// move with wall sliding, and the steering arithmetic the agent kinds share. Every formula is
/// evaluated with Fixed operations in the order written: the rounding is part of the result.
/// </summary>
public class AgentBase : IResetable, IAgent
{
    /// <summary>
    /// Weights of the three flocking forces in the sum ApplyForce builds: separation counts in
    /// full, alignment half, cohesion one twentieth.
    /// </summary>
    public static readonly Fixed S_seperationFactor = (Fixed)1;
    public static readonly Fixed S_alignmentFactor = (Fixed)1 / (Fixed)2;
    public static readonly Fixed S_cohesionFactor = (Fixed)1 / (Fixed)20;
    /// <summary>
    /// Compared with dot products of unit vectors, so it is a cosine and not an angle: 0.7, just
    /// under cos 45° (0.7071). A dot product below it means the directions are more than about 45°
    /// apart.
    /// </summary>
    public static readonly Fixed s_angle45 = (Fixed)1 / (Fixed)10 * (Fixed)7;

    protected static readonly Fixed s_tenth = (Fixed)1 / (Fixed)10;
    protected static readonly Fixed s_hundredth = (Fixed)1 / (Fixed)100;
    protected static readonly Fixed s_thousandth = (Fixed)1 / (Fixed)1000;

    /// <summary>
    /// Null until a unit is attached and again after Reset. Move and the lazy properties tolerate
    /// null; the steering methods dereference it unchecked.
    /// </summary>
    protected PathFindingAgentBehaviour? _behaviour;
    /// <summary>
    /// Bit mask of EBoidsActiveType values. FinalVelocity replaces it for the length of its run and
    /// puts the old value back at each exit.
    /// </summary>
    protected int _activeBoids;
    /// <summary>
    /// Weight of the old velocity when the way is blocked but no circle was gathered. It goes back
    /// to 5 on a free way or with two or more circles, and shrinks while the unit stays blocked
    /// with fewer.
    /// </summary>
    protected Fixed _currentVelFactor;
    protected FixedVector3 _preTestOKVec;
    /// <summary>
    /// Reference heading: circles are sorted by their angle from it and candidate directions are
    /// scored against it. Zero means none has been taken yet, and SeekVelocity then fills it in.
    /// </summary>
    protected FixedVector3 _preVelDirection;
    protected readonly List<CircleObstacleAngleData> _circleObstacles = new();
    protected FixedVector3 _startPos;
    protected FixedVector3 _targetPos;
    protected int _startPosId;
    protected int _moveFailedCount;
    public SearchFinished? searchFinished;
    /// <summary>
    /// The weighted flocking force of the last full neighbour scan in ApplyForce, which adds it
    /// again when called with bUsePreForce.
    /// </summary>
    protected FixedVector3 _preBoidsForce;

    // Scratch for a behaviour that has no path manager (never the case while it is ticked).
    private readonly Stack<int> _spareStack = new();

    public AgentBase()
    {
        _currentVelFactor = (Fixed)5;
        _preTestOKVec = FixedVector3.Zero;
        _preVelDirection = FixedVector3.Zero;
        _preBoidsForce = FixedVector3.Zero;
    }

    public IAgentBehaviour? Behaviour => _behaviour;
    public int ActiveBoids => _activeBoids;
    public Fixed CurrentVelFactor => _currentVelFactor;
    public FixedVector3 PreVelDirection
    {
        get => _preVelDirection;
        set => _preVelDirection = value;
    }
    public FixedVector3 PreBoidsForce => _preBoidsForce;
    public int MoveFailedCount => _moveFailedCount;
    public int StartPosId => _startPosId;
    public List<CircleObstacleAngleData> CircleObstacles => Circles;

    void IResetable.Reset() => Reset();

    public virtual FixedVector3 TargetPos
    {
        get => _targetPos;
        set => _targetPos = value;
    }

    /// <summary>
    /// The cell id is worked out at the moment of assignment, so the behaviour and its map must be
    /// in place first; without them the id is -1 and stays so until the next assignment.
    /// </summary>
    public FixedVector3 StartPos
    {
        get => _startPos;
        set
        {
            _startPos = value;
            var b = _behaviour;
            var map = b?.map;
            _startPosId = map != null ? b!.PlaceCell(map, value) : -1;
        }
    }

    public void Init(IAgentBehaviour behaviour)
    {
    }

    /// <summary>
    /// Writes the start fields directly, because the StartPos setter would look up a cell. Once
    /// _behaviour is null, Circles and QueryStack fall back to the agent's own collections.
    /// </summary>
    public virtual void Reset()
    {
        _moveFailedCount = 0;
        _startPos = FixedVector3.Zero;
        _targetPos = FixedVector3.MinValue;
        _behaviour = null;
        _startPosId = -1;
        _preBoidsForce = FixedVector3.Zero;
        _preVelDirection = FixedVector3.Zero;
    }

    public virtual void SetDesiredPosOrVelocity(Fixed frameTime, IsPosWalkable? w, bool bSkipBoids)
    {
    }

    public virtual void CalculateFinalVelocity(Fixed deltaTime, bool bSkipBoids)
    {
    }

    /// <summary>Moves the unit by one frame, sliding along walls.</summary>
    public virtual void Loop(Fixed frameTime, IsPosWalkable? isWalkable, bool bSkipBoids)
    {
        if (isWalkable == null) Move(frameTime, default(NoWalkTest));
        else Move(frameTime, new DelegateWalkTest(isWalkable));
    }

    /// <summary>
    /// The frame move of an agent kind whose walk test is its own <see cref="PosWalkable"/>: the
    /// same move as handing <see cref="Loop"/> a delegate of it, without reading the delegate.
    /// </summary>
    protected void MoveTestingOwnWalkability(Fixed frameTime) => Move(frameTime, new OwnWalkTest(this));

    /// <summary>The walk test of <see cref="MoveTestingOwnWalkability"/>.</summary>
    protected virtual bool PosWalkable(FixedVector3 pos) => true;

    /// <summary>
    /// Implemented by structs and used through a struct-constrained type parameter, so the runtime
    /// specialises Move for each test and calls it without boxing. Tests is false when there is
    /// nothing to ask, and Move then skips the collision step.
    /// </summary>
    private interface IWalkTest
    {
        bool Tests { get; }
        bool Walkable(FixedVector3 pos);
    }

    private readonly struct NoWalkTest : IWalkTest
    {
        public bool Tests => false;
        public bool Walkable(FixedVector3 pos) => true;
    }

    private readonly struct DelegateWalkTest : IWalkTest
    {
        private readonly IsPosWalkable _test;
        public DelegateWalkTest(IsPosWalkable test) => _test = test;
        public bool Tests => true;
        public bool Walkable(FixedVector3 pos) => _test(pos);
    }

    private readonly struct OwnWalkTest : IWalkTest
    {
        private readonly AgentBase _agent;
        public OwnWalkTest(AgentBase agent) => _agent = agent;
        public bool Tests => true;
        public bool Walkable(FixedVector3 pos) => _agent.PosWalkable(pos);
    }

    /// <summary>
    /// Takes over preVelocity as the velocity before testing the step, since CheckNewPos may
    /// overwrite it: with zero on failure, or with the slide direction. Without a behaviour or its
    /// agent nothing changes, not even the velocity.
    /// </summary>
    private void Move<TWalk>(Fixed frameTime, TWalk walk) where TWalk : struct, IWalkTest
    {
        var b = _behaviour;
        if (b == null || b.agent == null) return;
        b.velocity = b.preVelocity;
        var newPos = b.position + b.velocity * frameTime;
        if (walk.Tests)
        {
            var status = CheckNewPos(b.position, ref newPos, walk);
            if (status != ENewPosStatus.ok)
            {
                // Slides count as well as full stops, and the count stays at 10 once it gets
                // there. A clean step does not lower it; in this class only Reset clears it.
                if (_moveFailedCount < 10) _moveFailedCount++;
                if (status == ENewPosStatus.failed) return;
            }
        }
        b.position = newPos;
    }

    /// <summary>
    /// 63 has all six low bits set and passes any type. Otherwise one shared bit is enough: with
    /// mask 5, type 4 is active and type 2 is not.
    /// </summary>
    public bool IsBoisTypeActive(EBoidsActiveType type) => _activeBoids == 63 || ((int)type & _activeBoids) > 0;

    /// <summary>Wall sliding: the z-only slide is tried before the x-only slide.</summary>
    public ENewPosStatus CheckNewPos(FixedVector3 position, ref FixedVector3 newPos, IsPosWalkable isWalkable) =>
        CheckNewPos(position, ref newPos, new DelegateWalkTest(isWalkable));

    private ENewPosStatus CheckNewPos<TWalk>(FixedVector3 position, ref FixedVector3 newPos, TWalk walk) where TWalk : struct, IWalkTest
    {
        // The full step is tried first, and an untouched newPos with status ok leaves the velocity
        // as Move set it.
        if (walk.Walkable(newPos)) return ENewPosStatus.ok;
        var b = _behaviour!;
        // Keeps the old x and takes the new z. A blocked step from (0,0,0) to (3,0,4) is retried
        // as (0,0,4), and if that is blocked too, as (3,0,0).
        var alongZ = new FixedVector3(position.x, newPos.y, newPos.z);
        if (walk.Walkable(alongZ))
        {
            newPos = alongZ;
        }
        else
        {
            var alongX = new FixedVector3(newPos.x, newPos.y, position.z);
            if (!walk.Walkable(alongX))
            {
                b.velocity = FixedVector3.Zero;
                return ENewPosStatus.failed;
            }
            newPos = alongX;
        }
        // The slide keeps the full speed in the velocity though the step itself is shorter:
        // preVelocity (3,0,4) slid along z gives velocity (0,0,5). The direction is measured from
        // the unit's own position, so the position argument must be that same point.
        b.velocity = CustomMath.Normalize(newPos - b.position) * b.preVelocity.Magnitude;
        return ENewPosStatus.adjust;
    }

    /// <summary>The full steering acceleration: seek, unit avoidance, boids, then the force limit.</summary>
    public FixedVector3 ApplyForce(Fixed deltaTime, FixedVector3 desiredDirection, FixedVector3 basicVelocity, FixedVector3 pos,
        List<IAgentBehaviour> agents, List<Fixed> agentsDstSqr, bool bUsePreForce, bool bSkipStatic)
    {
        // agents and agentsDstSqr are read by the same index and must be sorted nearest first,
        // because the neighbour loop stops at the first one too far away.
        var b = _behaviour!;
        ref readonly var d = ref b.Data;
        var acc = FixedVector3.Zero;
        int n = agents.Count;

        if (desiredDirection != FixedVector3.Zero)
            acc = acc + Boids.SteerTowards(b, CustomMath.Normalize(desiredDirection), basicVelocity);

        if ((_activeBoids & (int)EBoidsActiveType.avoidUnit) != 0)
        {
            var s = SteerForUnitAvoidance.GetDesiredSteering(b);
            // A zero frame time would divide by zero; the steering then counts as absent.
            s = deltaTime == Fixed.Zero ? FixedVector3.Zero : s / deltaTime;
            s = s * d.invMass;
            // Only the direction of the avoidance steering survives; its strength is set to the
            // full maxForce whatever its length was.
            acc = acc + s.Normalized * d.maxForce;
        }

        const int flockBits = (int)(EBoidsActiveType.seperation | EBoidsActiveType.alignment | EBoidsActiveType.cohesion);
        // With bUsePreForce the neighbour scan is skipped and the stored force is added below,
        // whichever flocking bits are set.
        if ((_activeBoids & flockBits) != 0 && !bUsePreForce)
        {
            var sep = FixedVector3.Zero;
            var align = FixedVector3.Zero;
            var coh = FixedVector3.Zero;
            int sepCount = 0, alignCount = 0, cohCount = 0;
            // Separation reaches four collider radii: a radius of 0.5 gives 2, squared 4.
            Fixed sepRadiusSq = (b.colliderRadius * (Fixed)4) * (b.colliderRadius * (Fixed)4);
            // A quarter of the squared neighbour radius, which is half the radius: 100 becomes 25,
            // so a neighbour radius of 10 gives a group radius of 5.
            Fixed groupRadiusSq = d.neighbourRadiusSqr * s_hundredth * (Fixed)25;
            for (int i = 0; i < n; i++)
            {
                var a = (PathFindingAgentBehaviour)agents[i];
                Fixed dSq = agentsDstSqr[i];
                if (dSq < sepRadiusSq && (_activeBoids & (int)EBoidsActiveType.seperation) != 0)
                    Boids.BoidsBehaviourSeparation(b, a, sepRadiusSq, ref sep, ref sepCount, bSkipStatic);
                // Later entries are at least as far away, so none of them can be inside the group
                // radius.
                if (!(dSq < groupRadiusSq)) break;
                if ((_activeBoids & (int)EBoidsActiveType.alignment) != 0)
                    Boids.BoidsBehaviourAlignment(b, a, groupRadiusSq, ref align, ref alignCount);
                if ((_activeBoids & (int)EBoidsActiveType.cohesion) != 0)
                    Boids.BoidsBehaviourCohesion(b, a, groupRadiusSq, ref coh, ref cohCount);

                // A flow-field unit that meets an enabled neighbour without an agent takes over
                // that neighbour's target, unless it is one of the two extreme values that mark no
                // target. Either way its pre-velocity is cleared and the forces gathered so far
                // are dropped, and _preBoidsForce keeps its earlier value.
                if (a.enabled && a.agent == null && b.AgentType == EAgentType.flowFiled)
                {
                    var t = a._targetPos;
                    if (t != FixedVector3.MaxValue && t != FixedVector3.MinValue)
                    {
                        b.stopMoving = false;
                        b._hasNeighbourTargetedDefaultPos = true;
                        b.SetNewTargetPos(t, true);
                    }
                    b.preVelocity = FixedVector3.Zero;
                    return FixedVector3.Zero;
                }
            }

            if (n >= 1)
            {
                var sepF = FixedVector3.Zero;
                // The non-zero test also guards the division: it relies on the Boids helper
                // raising the count whenever it adds to the sum. The alignment sum below rests on
                // the same rule.
                if (sep != FixedVector3.Zero)
                {
                    sepF = sep * d.maxForce / (Fixed)sepCount;
                    Fixed sq = sepF.SqrMagnitude;
                    // Cuts the length to maxForce and keeps the direction: with maxForce 10 and a
                    // length of 20, 400 exceeds 100 and the force is scaled by 10/20. Comparing
                    // squares saves the root when no cut is needed.
                    if (sq > d.maxForceSqr) sepF = sepF * (d.maxForce / FixedMath.Sqrt(sq));
                }
                var alignF = FixedVector3.Zero;
                if (align != FixedVector3.Zero)
                {
                    align = align / (Fixed)alignCount;
                    alignF = Boids.SteerTowards(b, CustomMath.Normalize(align), basicVelocity);
                }
                var cohF = FixedVector3.Zero;
                if (coh != FixedVector3.Zero)
                {
                    coh = coh + b.position;
                    // The unit's own position joined the sum, so it must be counted too: a sum of
                    // 12 from two neighbours and an own position of 0 give a centre of 4, not 6.
                    cohCount = cohCount + 1;
                    coh = coh / (Fixed)cohCount;
                    cohF = Boids.BoidsBehaviourSeek(b, basicVelocity, coh);
                }
                var boids = (sepF * S_seperationFactor + alignF * S_alignmentFactor) + cohF * S_cohesionFactor;
                _preBoidsForce = boids;
                acc = acc + boids;
            }
        }
        else if (bUsePreForce)
        {
            acc = acc + _preBoidsForce;
        }

        if (acc == FixedVector3.Zero) return acc;
        // The limit is tested per axis, x and z only: with maxForce 10, (9,0,9) passes unchanged
        // while (11,0,0) is cut to length 10. Scaling by a thousandth first leaves the direction
        // but makes the squares needed for the length far smaller, away from overflow.
        if (FixedMath.Abs(acc.x) > d.maxForce || FixedMath.Abs(acc.z) > d.maxForce)
            acc = (acc * s_thousandth).Normalized * d.maxForce;
        return acc * d.invMass;
    }

    /// <summary>toAcc plus a bounded separation acceleration.</summary>
    public FixedVector3 ApplySeperateForce(FixedVector3 toAcc, List<IAgentBehaviour> agents, List<Fixed> agentDstSqr, bool bSkipStatic)
    {
        var b = _behaviour!;
        ref readonly var d = ref b.Data;
        int n = agents.Count;
        var total = FixedVector3.Zero;
        int count = 0;
        var sep = FixedVector3.Zero;
        Fixed sepRadiusSq = (b.colliderRadius * (Fixed)4) * (b.colliderRadius * (Fixed)4);
        for (int i = 0; i < n; i++)
        {
            // Ends the scan at the first neighbour beyond four collider radii, so this list too
            // must be sorted nearest first.
            if (agentDstSqr[i] > sepRadiusSq) break;
            Boids.BoidsBehaviourSeparation(b, (PathFindingAgentBehaviour)agents[i], sepRadiusSq, ref total, ref count, bSkipStatic);
        }
        if (n >= 1)
        {
            var t = total * d.maxForce / (Fixed)n;
            Fixed sq = t.SqrMagnitude;
            if (sq > d.maxForceSqr) t = t * (d.maxForce / FixedMath.Sqrt(sq));
            sep = t;
        }
        if (sep == FixedVector3.Zero) return toAcc;
        // The larger of the two ground axes stands in for the length. With maxForce 10, a
        // separation of (8,0,0) exceeds 7 and is reset to length 6, while (7,0,0) stays as it is.
        // Dividing by m brings the largest axis to 1 before the vector is normalised.
        Fixed m = FixedMath.Max(FixedMath.Abs(sep.x), FixedMath.Abs(sep.z));
        if (m > d.maxForce * s_tenth * (Fixed)7)
            sep = ((sep / m).Normalized * d.maxForce) * s_tenth * (Fixed)6;
        return (sep + toAcc) * d.invMass;
    }

    /// <summary>The acceleration towards goal; prefV, factor and time are outputs.</summary>
    public FixedVector3 DesiredAcc(FixedVector3 goal, ref FixedVector3 prefV, ref Fixed factor, ref Fixed time)
    {
        // Sets the outputs before the early return, so a caller within reach of the goal gets time
        // 0, no velocity and factor 1.
        time = Fixed.Zero;
        prefV = FixedVector3.Zero;
        factor = Fixed.One;
        if (!SeekVelocity(goal, out var v, out Fixed dist)) return FixedVector3.Zero;
        var b = _behaviour!;
        // A unit that cannot move (top speed 0) never arrives: no time, no division by zero.
        time = b.maxSpeed > Fixed.Zero ? dist / b.maxSpeed : Fixed.Zero;
        prefV = v;
        factor = b.Data.maxForce * b.invMaxSpeed;
        return SeekAcc(v);
    }

    /// <summary>
    /// The part of <see cref="DesiredAcc"/> with effects: the velocity towards goal at top speed,
    /// false (pre-velocity untouched) once within reach of it; else the pre-velocity starts from
    /// the velocity (or v when standing) and the first heading is taken from v.
    /// </summary>
    private bool SeekVelocity(FixedVector3 goal, out FixedVector3 v, out Fixed dist)
    {
        var b = _behaviour!;
        var dir = CustomMath.Normalize(goal - b.position, out dist);
        v = dir * b.maxSpeed;
        // Leaves before the first write to the behaviour, so the caller decides what an arrived
        // unit does; FinalVelocity stops it.
        if (dist * dist < GridMap._checkDeltaDstSqr) return false;
        b.preVelocity = b.velocity == FixedVector3.Zero ? v : b.velocity;
        // v has the length of the top speed, so scaling by its inverse gives a unit heading. A
        // heading that already exists is left alone.
        if (_preVelDirection == FixedVector3.Zero) _preVelDirection = v * b.invMaxSpeed;
        return true;
    }

    /// <summary><see cref="DesiredAcc"/>'s answer after <see cref="SeekVelocity"/> gave v.</summary>
    private FixedVector3 SeekAcc(FixedVector3 v)
    {
        var b = _behaviour!;
        ref readonly var d = ref b.Data;
        // Reads the pre-velocity that SeekVelocity has just set, so it must run after it. The
        // force grows with the velocity still missing: at top speed 4 and maxForce 8, a lack of 2
        // gives a force of 4 and a lack of 4 the full 8, before the mass is applied.
        return (v - b.preVelocity) * (d.maxForce * b.invMaxSpeed) * d.invMass;
    }

    /// <summary>Whether a blocked cell (unless ignored) or another unit lies on the line.</summary>
    public EBlockType IsBlockedBetween2Point(FixedVector3 pos1, FixedVector3 pos2, Stack<int> stack, bool bIgnoreObstacle)
    {
        var b = _behaviour!;
        if (!bIgnoreObstacle)
        {
            // The stack is shared scratch, so it is emptied before each of the two queries.
            // Obstacles are asked first and win over units; a missing map or path manager counts
            // as no block.
            stack.Clear();
            var map = b.map;
            if (map != null && map.IsBlockedByObstacleBetween2Point(b.position, pos2, stack)) return EBlockType.obstacle;
        }
        stack.Clear();
        var pfm = b.Pfm;
        if (pfm != null && pfm.HasNeighboursBetween2Point(b.proxyId, pos1, pos2, stack)) return EBlockType.agent;
        return EBlockType.none;
    }

    /// <summary>
    /// Each quadrant owns its starting edge: 0° is in 1, 90° in 2, 180° in 3 and 270° in 4. Only
    /// the signs matter, so sin may be scaled by any positive length. Two zeros give 4.
    /// </summary>
    public static int GetQuadrant(Fixed cos, Fixed sin)
    {
        if (sin >= Fixed.Zero && cos > Fixed.Zero) return 1;
        if (sin > Fixed.Zero && cos <= Fixed.Zero) return 2;
        if (cos < Fixed.Zero) return 3;
        return 4;
    }

    /// <summary>
    /// Orders angles from 0° to 360° without computing them. Within a half turn the cosine falls in
    /// quadrants 1 and 2 and rises in 3 and 4: 200° (-0.94) comes before 250° (-0.34). Equal angles
    /// are not smaller either way round.
    /// </summary>
    public static bool IsSmaller(int quadrant1, int quadrant2, Fixed cos1, Fixed cos2)
    {
        if (quadrant1 < quadrant2) return true;
        if (quadrant1 > quadrant2) return false;
        if (quadrant1 == 1 || quadrant1 == 2) return cos1 > cos2;
        return cos1 < cos2;
    }

    public static bool IsSmaller(CircleObstacleAngleData a, CircleObstacleAngleData b) => IsSmaller(a.quadrant, b.quadrant, a.cos, b.cos);

    /// <summary>Inserts ob in angular order, behind the entries not greater than it.</summary>
    public static void InsertSort(CircleObstacleAngleData ob, List<CircleObstacleAngleData> obs)
    {
        // The added entry only makes room and is overwritten in the end. Inserting 30° into 10°,
        // 50° shifts 50° into the new slot and leaves 10°, 30°, 50°.
        obs.Add(CircleObstacleAngleData.max);
        int i = obs.Count - 1;
        if (IsSmaller(ob, obs[i]))
        {
            while (i > 0 && IsSmaller(ob, obs[i - 1]))
            {
                obs[i] = obs[i - 1];
                i--;
            }
        }
        obs[i] = ob;
    }

    protected Stack<int> QueryStack => _behaviour?.pathManager?.QueryStack ?? _spareStack;

    // The circles live only from one gathering to the direction chosen from it, so the agents of a
    // path manager share its list: a pooled agent then brings no list of its own to grow.
    protected List<CircleObstacleAngleData> Circles => _behaviour?.pathManager?.CircleScratch ?? _circleObstacles;

    /// <summary>
    /// Searches the gaps between neighbouring circles for a direction to pass them; clearDir is
    /// left untouched when none is found.
    /// </summary>
    public bool FindClearDir(ref FixedVector3 clearDir, FixedVector3 velNorm, FixedVector3 desiredVelNorm)
    {
        var b = _behaviour!;
        var V = velNorm;
        var Dv = desiredVelNorm;
        // Expects the circles in angular order with the first one repeated at the end, so three
        // circles give n = 4 and the gaps 1 to 3, the last one closing the ring. The span looks
        // straight into the list, which must not be added to while the search runs.
        var obs = CollectionsMarshal.AsSpan(Circles);
        int n = obs.Length;
        Fixed r = b.colliderRadius;
        // Two limits in collider radii: centres 3.6 radii apart leave a gap wide enough, and a
        // circle within 2.8 radii counts as near. A radius of 0.5 gives 1.8 and 1.4.
        Fixed far = (r * (Fixed)36) * s_tenth;
        Fixed farSq = far * far;
        Fixed near = (r * (Fixed)28) * s_tenth;
        Fixed nearSq = near * near;
        // Below any product of two unit vectors, which is at least -1, so the first gap that gets
        // scored is accepted.
        Fixed bestScore = (Fixed)(-10);
        int bestIdx = -1;
        if (n < 2) return false;
        var pos = b.position;

        // A gap's first circle is the last gap's second: its offset, square and unit vector carry
        // over, and so does that unit vector normalised again once a gap has needed it.
        var bv = CustomMath.Vec2ToVec3(obs[0]._center) - pos;
        Fixed bSq = bv.SqrMagnitude;
        var bn = bv.Normalized;
        var bnU = FixedVector3.Zero;
        bool bnUKnown = false;
        // The desired direction normalised, made on first use and kept for the later gaps.
        var Dn = FixedVector3.Zero;
        bool dnKnown = false;

        for (int i = 1; i < n; i++)
        {
            ref readonly var cur = ref obs[i];
            ref readonly var prev = ref obs[i - 1];
            var a = bv;
            Fixed aSq = bSq;
            var an = bn;
            var anU = bnU;
            bool anUKnown = bnUKnown;
            var gap = CustomMath.Vec2ToVec3(cur._center - prev._center);
            bv = CustomMath.Vec2ToVec3(cur._center) - pos;
            // In the angular order of the list a positive value means the gap from the previous
            // circle to this one is under half a turn; zero or less is handled as a gap of half a
            // turn or more.
            Fixed cross = CustomMath.det(a, bv);
            bSq = bv.SqrMagnitude;
            bn = bv.Normalized;
            bnUKnown = false;
            Fixed cosAB = FixedVector3.Dot(bn, an);

            // A gap under half a turn is only tried when the centres are more than 3.6 radii apart
            // and also appear more than about 45° apart from the unit.
            if (cross > Fixed.Zero && !(gap.SqrMagnitude > farSq && cosAB < s_angle45)) continue;

            if (cross <= Fixed.Zero)
            {
                bool curNear = FixedVector3.Dot(bn, Dv) >= CustomMath.FixedHalf && !(bSq > nearSq);
                bool prevNear = FixedVector3.Dot(an, Dv) >= CustomMath.FixedHalf && !(aSq > nearSq);
                if (!curNear && !prevNear)
                {
                    if (!dnKnown) { Dn = Dv.Normalized; dnKnown = true; }
                    if (!anUKnown) { anU = an.Normalized; anUKnown = true; }
                    Fixed cosA = FixedVector3.Dot(Dn, anU);
                    Fixed sinA = CustomMath.det(Dn, an);
                    int qA = GetQuadrant(cosA, sinA);
                    bnU = bn.Normalized;
                    bnUKnown = true;
                    Fixed cosB = FixedVector3.Dot(Dn, bnU);
                    Fixed sinB = CustomMath.det(Dn, bn);
                    int qB = GetQuadrant(cosB, sinB);
                    // Angles are measured from the desired direction here. It lies inside the gap
                    // when the way from the first circle to the second passes 0°, so that the
                    // first angle is not the smaller: 300° to 150° contains it, 60° to 300° does
                    // not. The desired direction is then taken at once and the later gaps are not
                    // looked at.
                    if (!IsSmaller(qA, qB, cosA, cosB))
                    {
                        clearDir = Dv;
                        return true;
                    }
                }
            }

            // Behind the open gap the circle before it may still stand too close to the current
            // one, less than 3.6 radii away and under half a turn back; the way is then shut and
            // the gap is dropped. The first gap has no such circle, and the closing gap is exempt.
            if (i >= 2 && i != n - 1)
            {
                ref readonly var prev2 = ref obs[i - 2];
                if (CustomMath.Vec2ToVec3(cur._center - prev2._center).SqrMagnitude < farSq
                    && CustomMath.det(CustomMath.Vec2ToVec3(prev2._center) - pos, bn) > Fixed.Zero)
                    continue;
            }

            FixedVector3 cand;
            // The closing gap runs from the largest angle round to the smallest and so holds the
            // reference heading. With both its circles more than about 45° off that heading, the
            // unit keeps its present velocity.
            if (i == n - 1 && FixedVector3.Dot(bn, V) < s_angle45 && FixedVector3.Dot(an, V) < s_angle45)
            {
                cand = b.preVelocity;
            }
            else if (cross > Fixed.Zero && cosAB >= -s_angle45)
            {
                // The gap is between about 45° and 135° here, since narrower ones were skipped
                // above, so the sum of the two unit vectors points through its middle.
                cand = bn + an;
            }
            else
            {
                var pb = CustomMath.perpendicular(bn);
                Fixed pbAn = FixedVector3.Dot(pb, an);
                // Turns the perpendicular so that it points into the gap: towards the other circle
                // when the gap is under half a turn, away from it when it is wider.
                var tb = (pbAn >= Fixed.Zero && cross > Fixed.Zero) || (pbAn < Fixed.Zero && cross <= Fixed.Zero) ? pb : FixedVector3.Zero - pb;
                cand = tb;
                Fixed candScore = FixedVector3.Dot(tb, V);

                // Past a unit, or a standing one that is not near, a direction leaning towards the
                // circle is offered as well: two parts tangent to one part centre is about 63° off
                // the circle instead of 90°.
                if (cur._blockType == EBlockType.agent || (cur._blockType == EBlockType.staticAgent && bSq > nearSq))
                    Consider(ref cand, ref candScore, (CustomMath.Two * tb + bn).Normalized, V);

                if (!anUKnown) anU = an.Normalized;
                var pa = CustomMath.perpendicular(anU);
                Fixed paBn = FixedVector3.Dot(pa, bn);
                var ta = (paBn >= Fixed.Zero && cross > Fixed.Zero) || (paBn < Fixed.Zero && cross <= Fixed.Zero) ? pa : FixedVector3.Zero - pa;
                Consider(ref cand, ref candScore, ta, V);

                if (prev._blockType == EBlockType.agent || (prev._blockType == EBlockType.staticAgent && aSq > nearSq))
                    Consider(ref cand, ref candScore, (CustomMath.Two * ta + an).Normalized, V);

                var m = (bn + an).Normalized;
                // For a gap over half a turn the sum points into the narrow side, so it is
                // reversed: circles at 0° and 240° sum towards 300°, and the middle of the gap is
                // at 120°.
                if (cross <= Fixed.Zero) m = FixedVector3.Zero - m;
                Consider(ref cand, ref candScore, m, V);
            }

            // Candidates differ in length, so they are normalised for scoring only; clearDir
            // receives the raw one. On equal scores the earlier gap stays.
            Fixed score = FixedVector3.Dot(V, cand.Normalized);
            if (score > bestScore)
            {
                bestScore = score;
                bestIdx = i;
                clearDir = cand;
            }
        }
        return bestIdx > 0;
    }

    private static void Consider(ref FixedVector3 cand, ref Fixed candScore, FixedVector3 next, FixedVector3 reference)
    {
        Fixed s = FixedVector3.Dot(next, reference);
        // A tie keeps the earlier candidate, so the order in which callers offer directions is
        // part of the result.
        if (s > candScore)
        {
            cand = next;
            candScore = s;
        }
    }

    /// <summary>
    /// The final velocity shared by the A* and the obstacle-ignoring agents: steer straight at the
    /// goal when the way is free, else pick a direction between the blocking circles, then add
    /// separation and integrate into the pre-velocity within the top speed.
    /// </summary>
    protected void FinalVelocity(Fixed deltaTime, FixedVector3 goal, bool isAStar)
    {
        var b = _behaviour!;
        int saved = _activeBoids;
        _activeBoids = (int)EBoidsActiveType.seperation;

        // DesiredAcc without its time (a division) and factor, which nobody here reads, and with
        // its acceleration worked out only where it decides: for a zero preferred velocity.
        if (!SeekVelocity(goal, out var prefV, out _) || (prefV == FixedVector3.Zero && SeekAcc(prefV) == FixedVector3.Zero))
        {
            b.preVelocity = FixedVector3.Zero;
            _activeBoids = saved;
            return;
        }

        if (isAStar && ProgressWindowIgnoresCollision())
        {
            // In this mode the unit heads for the goal at top speed at once, with no probe,
            // separation or gradual acceleration.
            b.preVelocity = prefV;
            _activeBoids = saved;
            return;
        }

        var dir = FixedVector3.Zero;
        var pos = b.position;
        if (!ChooseFreeWay(goal, prefV, ref dir))
        {
            GatherCircles(pos);
            var circles = Circles;
            int count = circles.Count;
            if (count >= 2)
            {
                _currentVelFactor = (Fixed)5;
                // Closes the ring for FindClearDir, so that the gap between the last and the first
                // circle is searched as well. When no gap is found, dir keeps the value it had.
                circles.Add(circles[0]);
                FindClearDir(ref dir, _preVelDirection, prefV * b.invMaxSpeed);
            }
            else if (count == 1)
            {
                // Loses a fifth each time down to a floor of 1: 5, 4, 3.2 and so on.
                _currentVelFactor = FixedMath.Max(Fixed.One, (_currentVelFactor * s_tenth) * (Fixed)8);
                dir = SingleCircleDir(prefV);
            }
            else
            {
                // Blocked, but by nothing that became a circle: the weight of the old velocity
                // halves each time, 5, 2.5, 1.25, down to 0.2, so the unit turns more and more
                // towards the goal.
                _currentVelFactor = FixedMath.Max(s_tenth * (Fixed)2, (_currentVelFactor * s_tenth) * (Fixed)5);
                dir = b.preVelocity * _currentVelFactor + prefV;
            }
        }

        ref readonly var d = ref b.Data;
        var dn = dir.Normalized;
        // Only the direction of dir counts from here on; the push has full force, and the speed
        // comes from adding it up over the frames.
        var force = (d.maxForce * d.invMass) * dn;
        var neighbours = b.neighbours;
        var sepAcc = ApplySeperateForce(force, neighbours, AllyDistances(b), false);
        b.preVelocity = b.preVelocity + sepAcc * deltaTime;
        if (b.preVelocity.SqrMagnitude > b.maxSpeed * b.maxSpeed)
            b.preVelocity = CustomMath.Normalize(b.preVelocity) * b.maxSpeed;
        // The heading is replaced only when the velocity has turned 90° or more away from it,
        // which keeps the circle order and the choice of side steady through small turns. With
        // heading (0,0,1), a velocity of (1,0,0.1) leaves it and (1,0,-0.1) replaces it.
        if (FixedVector3.Dot(_preVelDirection, b.preVelocity) <= Fixed.Zero)
            _preVelDirection = b.preVelocity.Normalized;
        _activeBoids = saved;
    }

    /// <summary>The A* agent's progress window; true in collision-ignoring mode.</summary>
    protected virtual bool ProgressWindowIgnoresCollision() => false;

    /// <summary>Decides whether avoidance is needed; true (with dir set) when the way is free.</summary>
    protected virtual bool ChooseFreeWay(FixedVector3 goal, FixedVector3 prefV, ref FixedVector3 dir) =>
        Probe(goal, prefV, true, ref dir);

    protected bool Probe(FixedVector3 goal, FixedVector3 prefV, bool bIgnoreObstacle, ref FixedVector3 dir)
    {
        var b = _behaviour!;
        // Ends the probe three collider radii short of the goal, so what stands right at the goal
        // need not block the way: at distance 10 with radius 0.5 it checks up to 8.5.
        var probePoint = goal - ((prefV * b.invMaxSpeed) * b.colliderRadius) * (Fixed)3;
        if (IsBlockedBetween2Point(b.position, probePoint, QueryStack, bIgnoreObstacle) == EBlockType.none)
        {
            _currentVelFactor = (Fixed)5;
            dir = prefV;
            return true;
        }
        return false;
    }

    /// <summary>Blocked cells (A* agent only) and then the standing allies nearest first.</summary>
    protected virtual void GatherCircles(FixedVector3 pos)
    {
        ClearCircles(0);
        GatherStandingAllies(pos);
    }

    /// <summary>
    /// Empties the circle list with room for the most one gathering adds (obstacles, standing
    /// allies, the closing copy of the first), so a pooled agent's list stops growing at once.
    /// </summary>
    protected void ClearCircles(int maxObstacles)
    {
        var circles = Circles;
        circles.Clear();
        int room = CircleRoom(maxObstacles);
        // Capacity is only ever raised, and after the clearing, so growing has no elements to
        // copy.
        if (circles.Capacity < room) circles.Capacity = room;
    }

    /// <summary>The most circles one gathering adds with room for maxObstacles obstacles.</summary>
    internal static int CircleRoom(int maxObstacles) => maxObstacles + PathFindingAgentBehaviour.MaxAllies + 1;

    protected void GatherStandingAllies(FixedVector3 pos)
    {
        var b = _behaviour!;
        Fixed blockSq = GridMap.blockDirDst * GridMap.blockDirDst;
        var neighbours = b.neighbours;
        var dst = AllyDistances(b);
        for (int i = 0; i < neighbours.Count && i < dst.Count; i++)
        {
            var nb = (PathFindingAgentBehaviour)neighbours[i];
            // Stops at the first ally that has an agent or is out of range instead of skipping it,
            // so it depends on the standing allies coming first in the list, nearest first.
            if (nb.agent != null || !(dst[i] < blockSq)) break;
            var np = nb.position;
            var ob = new CircleObstacleAngleData(CustomMath.Vec3ToVec2(np), nb.colliderRadius) { _blockType = EBlockType.staticAgent };
            var rel = np - pos;
            ob.cos = FixedVector3.Dot(_preVelDirection, rel.Normalized);
            // Taken from the unnormalised offset, so it is a sine scaled by the distance. That is
            // enough, because GetQuadrant reads only its sign; the cosine is compared between
            // circles and needs the unit vector.
            ob.sin = CustomMath.det(_preVelDirection, rel);
            ob.quadrant = GetQuadrant(ob.cos, ob.sin);
            InsertSort(ob, Circles);
        }
    }

    /// <summary>
    /// Tries the cheapest answer first: old velocity plus preferred velocity if that does not point
    /// towards the circle, then the old velocity alone, and only then a sidestep. With the circle
    /// straight ahead and both velocities towards it, the choice falls between the two
    /// perpendiculars and their leaning variants.
    /// </summary>
    private FixedVector3 SingleCircleDir(FixedVector3 prefV)
    {
        var b = _behaviour!;
        var c = Circles[0];
        var rel = CustomMath.Vec2ToVec3(c._center) - b.position;
        var dir = b.preVelocity + prefV;
        if (FixedVector3.Dot(dir, rel) <= Fixed.Zero) return dir;
        if (FixedVector3.Dot(b.preVelocity, rel) <= Fixed.Zero) return b.preVelocity;

        Fixed side = b.colliderRadius * (Fixed)3;
        Fixed sideSq = side * side;
        Fixed dSq = rel.SqrMagnitude;
        var p = CustomMath.perpendicular(rel.Normalized);
        bool lean = c._blockType == EBlockType.agent || (c._blockType == EBlockType.staticAgent && dSq > sideSq);
        dir = p;
        Fixed score = FixedVector3.Dot(p, _preVelDirection);
        // The offset is not normalised here, so the lean grows with distance: a circle 2 away
        // gives a direction 45° off it, one 4 away about 27°.
        if (lean) Consider(ref dir, ref score, (CustomMath.Two * p + rel).Normalized, _preVelDirection);
        var minusP = FixedVector3.Zero - p;
        // The other side is offered second and must score strictly better, so a circle dead ahead
        // is passed on the side of p unless rounding decides otherwise.
        Consider(ref dir, ref score, minusP, _preVelDirection);
        if (lean) Consider(ref dir, ref score, (CustomMath.Two * minusP + rel).Normalized, _preVelDirection);
        return dir;
    }

    /// <summary>
    /// Entry i belongs to neighbours[i]; the callers walk both lists with one index.
    /// </summary>
    protected static List<Fixed> AllyDistances(PathFindingAgentBehaviour b) => b.AllyNeighboursDstSqr;
}
