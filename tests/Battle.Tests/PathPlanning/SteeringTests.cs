/*
 * Checks how crowd units steer: separation, force limits, wall sliding, avoidance, path merging,
 * flow fields and the search for a free gap. Small cases use Body, a unit with no path manager,
 * while cases that need a map build a CrowdSimulation and release it at the end. TestAgent opens
 * protected state of AgentBase to the tests. The final velocity, the gap search and the frame move
 * are each compared with a reference written out here, on seeded random states. Both sides start
 * from equal state and must agree exactly, so the order of the fixed-point operations in the
 * references matters.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

[Collection(PathPlanningCollection.Name)]
public class SteeringTests
{
    /// <summary>
    /// Skips the normal Init: the behaviour and the active boids are set directly, so no map or
    /// manager is needed. The setters plant the stored force and velocity factor that a test starts
    /// from.
    /// </summary>
    private sealed class TestAgent : AgentBase
    {
        public TestAgent(PathFindingAgentBehaviour b, int boids)
        {
            _behaviour = b;
            _activeBoids = boids;
        }

        public FixedVector3 PreBoids
        {
            set => _preBoidsForce = value;
        }

        public Fixed VelFactor
        {
            set => _currentVelFactor = value;
        }

        public void Final(Fixed deltaTime, FixedVector3 goal) => FinalVelocity(deltaTime, goal, false);
    }

    /// <summary>
    /// Builds an enabled unit without manager or map. Its agent is left null, which the separation
    /// test counts as a standing neighbour.
    /// </summary>
    private static PathFindingAgentBehaviour Body(FixedVector3 pos, int radius, int neighbourRadius = 300, int speed = 200)
    {
        var b = new PathFindingAgentBehaviour();
        var d = CrowdSimulation.Data(1, pos, speed, radius, null!, -1);
        // The radius and the missing manager are set before Init, which hands the data to the
        // unit.
        d.neighbourRadius = (Fixed)neighbourRadius;
        d.pfm = null;
        b.Init(d);
        b.enabled = true;
        return b;
    }

    /// <summary>
    /// Both units have radius 20, so they touch at 40. At 44 with a neighbour radius of 300 the
    /// weight is 1 - 4/260 = 0.984615, and a standing neighbour counts ten times that, 9.84615.
    /// </summary>
    [Theory]
    // distance, standing neighbour, neighbour radius, expected weight
    [InlineData(40, false, 300, 1.25)]
    [InlineData(48, false, 300, 0)]
    [InlineData(5, false, 300, 10)]
    [InlineData(20, false, 300, 16)]
    [InlineData(8, true, 300, 10)]
    [InlineData(12, false, 300, 30)]
    [InlineData(44, false, 300, 0.984615)]
    [InlineData(44, true, 300, 9.84615)]
    [InlineData(44, false, 40, 1)]
    public void SeparationWeights(int dist, bool standing, int neighbourRadius, double expected)
    {
        var me = Body(new FixedVector3(1000, 0, 1000), 20, neighbourRadius);
        var other = Body(new FixedVector3(1000 + dist, 0, 1000), 20);
        // Having an agent is what makes the neighbour a moving one.
        if (!standing) other.agent = new AgentBase();
        var total = FixedVector3.Zero;
        int count = 0;
        Boids.BoidsBehaviourSeparation(me, other, Fixed.Zero, ref total, ref count, false);
        Assert.Equal(1, count);
        // The expected values are rounded decimals and the fixed-point divisions truncate, so the
        // comparison allows a small error.
        Assert.True(Math.Abs(total.Magnitude.ToDouble() - expected) < 1e-4, $"{total.Magnitude} vs {expected}");
        // The neighbour stands on the +x side, so a push away from it must point to -x.
        if (expected > 0) Assert.True(total.x < Fixed.Zero);

        // The unit itself and disabled neighbours do not count.
        Boids.BoidsBehaviourSeparation(me, me, Fixed.Zero, ref total, ref count, false);
        other.enabled = false;
        Boids.BoidsBehaviourSeparation(me, other, Fixed.Zero, ref total, ref count, false);
        Assert.Equal(1, count);
    }

    /// <summary>
    /// Each half-axis belongs to the quadrant it opens: positive cos to 1, positive sin to 2,
    /// negative cos to 3, negative sin to 4. The zero vector, which has no direction, falls in 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(1, 0, 1)]
    [InlineData(-1, 0, 3)]
    [InlineData(0, 1, 2)]
    [InlineData(0, -1, 4)]
    [InlineData(-1, -1, 3)]
    [InlineData(1, -1, 4)]
    public void Quadrants(int cos, int sin, int expected) => Assert.Equal(expected, AgentBase.GetQuadrant(cos, sin));

    [Fact]
    public void AngularInsertionKeepsOrderAndEqualsBehind()
    {
        var list = new List<CircleObstacleAngleData>();
        var q4 = new CircleObstacleAngleData(new FixedVector2(1, 1), Fixed.One);
        AgentBase.InsertSort(q4, list);
        Assert.Single(list);
        // The x of each centre serves as a label in the final check. Here a and b tie on quadrant
        // and cosine, so 2 must stay ahead of 3 in the order they were inserted.
        var a = new CircleObstacleAngleData(new FixedVector2(2, 0), Fixed.One) { quadrant = 1, cos = CustomMath.FixedHalf };
        var b = new CircleObstacleAngleData(new FixedVector2(3, 0), Fixed.One) { quadrant = 1, cos = CustomMath.FixedHalf };
        var c = new CircleObstacleAngleData(new FixedVector2(4, 0), Fixed.One) { quadrant = 1, cos = Fixed.One };
        var d = new CircleObstacleAngleData(new FixedVector2(5, 0), Fixed.One) { quadrant = 3, cos = -Fixed.One };
        foreach (var x in new[] { a, d, b, c }) AgentBase.InsertSort(x, list);
        // Within quadrant 1 a larger cosine is a smaller angle, so 4 with cosine 1 comes before 2
        // and 3 with a half. Then follows 5 in quadrant 3, and last the entry that was there
        // first.
        Assert.Equal(new[] { 4, 2, 3, 5, 1 }, list.Select(o => o._center.x.ToInt()).ToArray());
    }

    [Fact]
    public void ForceLimitAndStoredBoidsForce()
    {
        var me = Body(new FixedVector3(500, 0, 500), 20);
        var m = me.baseData.maxForce;
        var agent = new TestAgent(me, 0);
        var none = new List<IAgentBehaviour>();
        var dst = new List<Fixed>();

        agent.PreBoids = FixedVector3.Zero;
        // The true in the seventh place asks for the stored boids force instead of a new
        // computation.
        Assert.Equal(FixedVector3.Zero, agent.ApplyForce(Fixed.One / (Fixed)10, FixedVector3.Zero, FixedVector3.Zero, me.position, none, dst, true, false));

        // Over the limit by 2^20 raw units, which is 2^-12 or about 0.00024, so the check fails if
        // the force is passed through uncut.
        agent.PreBoids = new FixedVector3(m + Fixed.FromRaw(1 << 20), Fixed.Zero, Fixed.Zero);
        var cut = agent.ApplyForce(Fixed.One / (Fixed)10, FixedVector3.Zero, FixedVector3.Zero, me.position, none, dst, true, false);
        Assert.True(Math.Abs(cut.Magnitude.ToDouble() - m.ToDouble()) < 1e-6);

        // Each axis is at 0.9 of the limit, which makes the whole vector about 1.27 times as long
        // as the limit. It must still come back unchanged, bit for bit.
        var diag = new FixedVector3(m * (Fixed)9 / (Fixed)10, Fixed.Zero, m * (Fixed)9 / (Fixed)10);
        agent.PreBoids = diag;
        Assert.Equal(diag, agent.ApplyForce(Fixed.One / (Fixed)10, FixedVector3.Zero, FixedVector3.Zero, me.position, none, dst, true, false));

        // Without neighbours a full computation leaves the stored boids force as it was.
        var flock = new TestAgent(me, 7) { PreBoids = diag };
        flock.ApplyForce(Fixed.One / (Fixed)10, FixedVector3.Zero, FixedVector3.Zero, me.position, none, dst, false, false);
        Assert.Equal(diag, flock.PreBoidsForce);
    }

    [Fact]
    public void WallSlidingAndRefusedMoves()
    {
        var me = Body(new FixedVector3(150, 0, 150), 20);
        var agent = new TestAgent(me, 0);
        me.agent = agent;
        // Blocked: x >= 200 everywhere, and z >= 200 for x < 100.
        IsPosWalkable walk = p => p.x < (Fixed)200 && !(p.x < (Fixed)100 && p.z >= (Fixed)200);

        me.preVelocity = new FixedVector3(100, 0, 100);
        // The target (250, 250) lies behind x = 200. Keeping x at 150 gives (150, 250), which is
        // open because the second wall only covers x below 100.
        var np = new FixedVector3(250, 0, 250);
        Assert.Equal(ENewPosStatus.adjust, agent.CheckNewPos(me.position, ref np, walk));
        Assert.Equal(new FixedVector3(150, 0, 250), np);
        Assert.True(me.velocity.x == Fixed.Zero && me.velocity.z > Fixed.Zero);

        // Blocked ahead and along z: the x-only slide.
        me.position = new FixedVector3(50, 0, 150);
        // From (50, 150) both (90, 250) and (50, 250) lie in the wall at z >= 200, while (90, 150)
        // is open.
        np = new FixedVector3(90, 0, 250);
        Assert.Equal(ENewPosStatus.adjust, agent.CheckNewPos(me.position, ref np, walk));
        Assert.Equal(new FixedVector3(90, 0, 150), np);

        me.position = new FixedVector3(150, 0, 150);
        // The step runs into the wall at x = 200, and the slide along z ends on the unit's own
        // spot. It stays there with no velocity, and twelve such rounds leave the failure count at
        // its cap of 10.
        me.preVelocity = new FixedVector3(1000, 0, 0);
        for (int i = 0; i < 12; i++) agent.Loop(Fixed.One, walk, false);
        Assert.Equal(new FixedVector3(150, 0, 150), me.position);
        Assert.Equal(FixedVector3.Zero, me.velocity);
        Assert.Equal(10, agent.MoveFailedCount);
    }

    // The final velocity of a unit with no allies and a free way, as it was worked out from the
    // whole of DesiredAcc (acceleration, factor and time) before: the reference. True when the
    // unit stops there (no acceleration and no preferred velocity).
    private static bool FinalVelocityFromDesiredAcc(TestAgent agent, PathFindingAgentBehaviour b, Fixed deltaTime, FixedVector3 goal)
    {
        var prefV = FixedVector3.Zero;
        Fixed factor = Fixed.One, time = Fixed.Zero;
        var acc = agent.DesiredAcc(goal, ref prefV, ref factor, ref time);
        // Both must be zero for a stop: an acceleration of zero alone still lets a unit with a
        // preferred velocity go on.
        if (acc == FixedVector3.Zero && prefV == FixedVector3.Zero)
        {
            b.preVelocity = FixedVector3.Zero;
            return true;
        }
        // Only the direction of the preferred velocity counts here; the size of the force comes
        // from the unit's maximum force and inverse mass.
        var force = (b.baseData.maxForce * b.baseData.invMass) * prefV.Normalized;
        b.preVelocity = b.preVelocity + force * deltaTime;
        // The length is compared squared, and the velocity is normalised only when it is over the
        // limit, so slower velocities keep their exact bits.
        if (b.preVelocity.SqrMagnitude > b.maxSpeed * b.maxSpeed)
            b.preVelocity = CustomMath.Normalize(b.preVelocity) * b.maxSpeed;
        // The remembered direction changes only when the new velocity is at a right angle to it or
        // points backwards; smaller turns leave it alone.
        if (FixedVector3.Dot(agent.PreVelDirection, b.preVelocity) <= Fixed.Zero)
            agent.PreVelDirection = b.preVelocity.Normalized;
        return false;
    }

    /// <summary>
    /// Builds a new unit on each call, so the run under test and the reference share no state. The
    /// speed is given in raw units, of which 2^32 make one, to reach values next to zero.
    /// </summary>
    private static (TestAgent, PathFindingAgentBehaviour) Walker(long speedRaw, FixedVector3 velocity)
    {
        var b = Body(new FixedVector3(500, 0, 500), 20);
        var speed = Fixed.FromRaw(speedRaw);
        b.ChangeMaxSpeed(speed);
        // Kept in step with the new top speed by hand, with zero standing in for the inverse of a
        // speed of zero, which cannot be divided by.
        b.invMaxSpeed = speed > Fixed.Zero ? Fixed.One / speed : Fixed.Zero;
        b.velocity = velocity;
        b.preVelocity = velocity;
        return (new TestAgent(b, 0), b);
    }

    [Theory]
    // top speed (raw), velocity x, goal offset x/z (thousandths), stops
    [InlineData(220L << 32, 0, 300000, 0, false)]
    [InlineData(220L << 32, 0, 500, 0, true)] // 0.5 away: within reach
    [InlineData(0L, 5, 300000, 0, true)] // cannot move: no preferred velocity, no force
    [InlineData(1L, 5, 300000, 300000, true)] // 0.707 x 2^-32 truncates to 0; force 0
    [InlineData(1L, 5, 300000, 0, false)] // 1 x 2^-32 stays
    [InlineData(1L << 20, 5, 300000, 300000, false)]
    public void FinalVelocityStopsAndSteersAsFromTheWholeDesiredAcc(long speedRaw, int velX, int dxMilli, int dzMilli, bool stops)
    {
        var dt = Fixed.One / (Fixed)10;
        var vel = new FixedVector3(velX, 0, 0);
        // Offsets are in thousandths, so that 500 can stand for a goal half a unit away.
        var goal = new FixedVector3(500, 0, 500) + new FixedVector3((Fixed)dxMilli / (Fixed)1000, Fixed.Zero, (Fixed)dzMilli / (Fixed)1000);
        Assert.Equal(stops, FinalVelocityIsAsFromTheWholeDesiredAcc(speedRaw, vel, dt, goal));
    }

    // Runs the final velocity and the reference on two like units; true when the unit stopped.
    private static bool FinalVelocityIsAsFromTheWholeDesiredAcc(long speedRaw, FixedVector3 vel, Fixed dt, FixedVector3 goal)
    {
        var (refAgent, refBody) = Walker(speedRaw, vel);
        bool stops = FinalVelocityFromDesiredAcc(refAgent, refBody, dt, goal);
        var (agent, body) = Walker(speedRaw, vel);
        // A start value other than 5 shows whether the factor was reset: a unit that stops keeps
        // its 3.
        agent.VelFactor = (Fixed)3;
        agent.Final(dt, goal);
        Assert.Equal(refBody.preVelocity, body.preVelocity);
        Assert.Equal(refAgent.PreVelDirection, agent.PreVelDirection);
        // A unit that goes on finds its way free: the factor is reset.
        Assert.Equal(stops ? (Fixed)3 : (Fixed)5, agent.CurrentVelFactor);
        return stops;
    }

    [Fact]
    public void FinalVelocityMatchesTheWholeDesiredAccOnAnyState()
    {
        var rng = new Random(33);
        var dt = Fixed.One / (Fixed)10;
        // One value in six is zero and the rest spread over plus or minus 2^bits raw units. With
        // 40 bits that reaches 2^40 / 2^32 = 256 units either way.
        long Raw(int bits) => rng.Next(6) == 0 ? 0 : rng.NextInt64(-(1L << bits), 1L << bits);
        for (int i = 0; i < 3000; i++)
        {
            // One case in five is a speed of zero, one a few raw units where products truncate to
            // nothing, and one a speed below one unit. The remaining two go up to 400 units.
            long speedRaw = rng.Next(5) switch { 0 => 0, 1 => rng.Next(1, 400), 2 => rng.NextInt64(1, 1L << 32), _ => rng.NextInt64(1, 400L << 32) };
            var vel = new FixedVector3(Fixed.FromRaw(Raw(40)), Fixed.Zero, Fixed.FromRaw(Raw(40)));
            var goal = new FixedVector3(500, 0, 500) + new FixedVector3(Fixed.FromRaw(Raw(rng.Next(20, 42))), Fixed.Zero, Fixed.FromRaw(Raw(rng.Next(20, 42))));
            // The returned stop flag is not needed, since a random state has no expected answer;
            // the comparisons inside the call do the checking.
            FinalVelocityIsAsFromTheWholeDesiredAcc(speedRaw, vel, dt, goal);
        }
    }

    [Fact]
    public void DesiredAccAndSeparationOnly()
    {
        var me = Body(new FixedVector3(500, 0, 500), 20);
        var agent = new TestAgent(me, 0);
        var prefV = new FixedVector3(1, 1, 1);
        // The outputs start from values the method must overwrite, so a result left unset would
        // show.
        Fixed factor = (Fixed)7, time = (Fixed)7;
        // The goal is 19 away from a unit of radius 20, close enough to count as reached.
        Assert.Equal(FixedVector3.Zero, agent.DesiredAcc(new FixedVector3(519, 0, 500), ref prefV, ref factor, ref time));
        Assert.Equal(FixedVector3.Zero, prefV);
        Assert.Equal(Fixed.One, factor);
        Assert.Equal(Fixed.Zero, time);

        // Five neighbours, one inside the separation radius (4 x 20): its push is divided by 5.
        var list = new List<IAgentBehaviour>();
        var dst = new List<Fixed>();
        foreach (int dx in new[] { 47, 200, 210, 220, 230 })
        {
            var o = Body(new FixedVector3(500 + dx, 0, 500), 20);
            o.agent = new AgentBase(); // moving: no tenfold weight
            list.Add(o);
            // Squared distances, kept in the same order as the neighbour list because the two are
            // read by index.
            dst.Add((Fixed)(dx * dx));
        }
        var acc = agent.ApplySeperateForce(FixedVector3.Zero, list, dst, false);
        var single = FixedVector3.Zero;
        int count = 0;
        Boids.BoidsBehaviourSeparation(me, list[0], Fixed.Zero, ref single, ref count, false);
        // Weight 1 - 7/260 in the zone; the one push is divided by the whole list's length.
        double f = 1 - 7.0 / 260;
        // The neighbour at 47 is 7 past touching, in a zone that runs from 40 to 300, so its
        // weight is about 0.973. The push points to -x, which is why adding the expected size must
        // give nearly zero.
        Assert.True(Math.Abs(acc.x.ToDouble() + f * me.baseData.maxForce.ToDouble() / 5) < 1e-3, acc.ToString());
        Assert.Equal(Fixed.Zero, acc.z);
    }

    [Fact]
    public void UnitAvoidanceCases()
    {
        var me = Body(new FixedVector3(500, 0, 500), 20);
        Assert.Equal(FixedVector3.Zero, SteerForUnitAvoidance.GetDesiredSteering(me));
        // Same velocity: no relative motion, no contact.
        var self = new FixedVector3(500, 0, 500);
        var v = new FixedVector3(10, 0, 0);
        var sc = FixedVector3.Zero;
        Assert.Equal(FixedVector3.Zero, SteerForUnitAvoidance.GetAvoidDirectionVector(self, v, new FixedVector3(560, 0, 500), v, (Fixed)50, ref sc));
        // Head-on: the neighbour ahead closes in; the vector points at its predicted place.
        var dir = SteerForUnitAvoidance.GetAvoidDirectionVector(self, v, new FixedVector3(560, 0, 505), -v, (Fixed)20, ref sc);
        Assert.True(Math.Abs(dir.x.ToDouble() - 9.8) < 0.2, dir.ToString());
        Assert.True(sc.x > (Fixed)520 && sc.x < (Fixed)530);
        // A standing unit gets nothing.
        Assert.Equal(FixedVector3.Zero, SteerForUnitAvoidance.GetAvoidVector(self, FixedVector3.Zero, FixedVector3.Zero, null, new FixedVector3(520, 0, 500), v, null, (Fixed)50));
    }

    [Fact]
    public void ObstacleIgnoringAgent()
    {
        // The first index is x, so the blocked row is the column of cells at x = 0. Five cells of
        // 100 make the map end just before 500.
        var sim = new CrowdSimulation(new bool[5, 5] { { true, true, true, true, true }, { false, false, false, false, false }, { false, false, false, false, false }, { false, false, false, false, false }, { false, false, false, false, false } });
        var b = new PathFindingAgentBehaviour();
        b.Init(CrowdSimulation.Data(1, new FixedVector3(50, 0, 50), 200, 20, sim.Pfm, sim.MapId, fly: true));
        var agent = new IgnoreObstacleAgent();
        agent.Init(63, b);
        // Given 63, the agent ends with 15, so the bits worth 16 and 32 are not in force for it.
        Assert.Equal(15, agent.ActiveBoids);
        Assert.True(agent.IsWalkable(new FixedVector3(50, 0, 50))); // blocked cell counts walkable
        Assert.False(agent.IsWalkable(new FixedVector3(500, 0, 50)));
        Assert.False(agent.IsWalkable(new FixedVector3(-1, 0, 50)));
        Assert.True(agent.IsWalkable(new FixedVector3(499, 0, 50)));
        agent.Reset();
        // After a reset this value stands for having no target.
        Assert.Equal(FixedVector3.MinValue, agent.TargetPos);
        b.preVelocity = new FixedVector3(3, 0, 4);
        // With no target there is nothing to steer for, so the velocity set just before must come
        // through unchanged.
        agent.SetDesiredPosOrVelocity(Fixed.One, null, false);
        Assert.Equal(new FixedVector3(3, 0, 4), b.preVelocity);
        sim.Release();
    }

    [Fact]
    public void PathMergeAndSimplification()
    {
        var sim = new CrowdSimulation(new bool[10, 10]);
        var b = new PathFindingAgentBehaviour();
        b.Init(CrowdSimulation.Data(1, new FixedVector3(50, 0, 50), 200, 20, sim.Pfm, sim.MapId));
        var a = new AStarAgent();
        a.Init(b, Fixed.Zero, sim.Map, 63);
        FixedVector3 P(int x) => new(x, 0, 0);
        void Set(List<FixedVector3> list, params int[] xs) { list.Clear(); list.AddRange(xs.Select(P)); }

        // The two lists share the point 3, which must appear once in the joined path. The merged
        // path has six points, and the index starts at the last of them, 5.
        Set(a.FullPath, 9, 1, 2, 3);
        Set(a.RunningPath, 3, 4, 5);
        a.MergePath(EPathType.splicePath);
        Assert.Equal(new[] { 9, 1, 2, 3, 4, 5 }, a.RunningPath.Select(p => p.x.ToInt()));
        Assert.Equal(5, a.TowardPathIdx);
        Assert.Empty(a.FullPath);

        Set(a.FullPath, 9, 1, 2, 3);
        // Here the second path goes straight back from 3 to 2. The detour 2, 3, 3, 2 must shrink
        // to a single 2 before the path goes on to 7.
        Set(a.RunningPath, 3, 2, 7);
        a.MergePath(EPathType.splicePath);
        Assert.Equal(new[] { 9, 1, 2, 7 }, a.RunningPath.Select(p => p.x.ToInt()));

        var outList = new List<FixedVector3>();
        // The middle point of the straight stretch is dropped, while the corner at (200, 0, 0) and
        // both ends stay. A list with one point or none must also pass through without an error.
        SmoothPath.SliceSimple(new List<FixedVector3> { new(0, 0, 0), new(100, 0, 0), new(200, 0, 0), new(200, 0, 100) }, outList);
        Assert.Equal(new[] { new FixedVector3(0, 0, 0), new FixedVector3(200, 0, 0), new FixedVector3(200, 0, 100) }, outList);
        outList.Clear();
        SmoothPath.SliceSimple(new List<FixedVector3> { P(7) }, outList);
        Assert.Equal(new[] { P(7) }, outList);
        outList.Clear();
        SmoothPath.SliceSimple(new List<FixedVector3>(), outList);
        Assert.Empty(outList);
        sim.Release();
    }

    [Theory]
    [InlineData(1001, 1001)]
    [InlineData(1002, 0)]
    public void QuickResultChainLength(int chain, int points)
    {
        var sim = new CrowdSimulation(new bool[50, 50]);
        var b = new PathFindingAgentBehaviour();
        b.Init(CrowdSimulation.Data(1, new FixedVector3(50, 0, 50), 200, 20, sim.Pfm, sim.MapId));
        var a = new AStarAgent();
        a.Init(b, Fixed.Zero, sim.Map, 63);
        var goal = new GridAStarGoal();
        GridNode? prev = null;
        // Links each node to the one before it, and the goal ends up pointing at the last, from
        // which the path is followed back through the parents.
        for (int i = 0; i < chain; i++)
        {
            var n = new GridNode { NodeID = i, Parent = prev, PreviousCount = i, G = (Fixed)i };
            prev = n;
            goal.CurrentNode = n;
        }
        var m = new AStarMachine();
        m.Ini(a, goal, new GridAStarStorage(), sim.Map);
        a.PathFindingFinished(m, EPathType.quickPath, false);
        // One node over 1001 gives an empty path, not a shortened one, and the index is then 0 - 1
        // = -1.
        Assert.Equal(points, a.RunningPath.Count);
        Assert.Equal(points - 1, a.TowardPathIdx);
        sim.Release();
    }

    // The first flow field computed on a map registers its blocked cells as obstacle boxes, once:
    // a wall in column 6 (open at z 11) set up before it stays in the line tests after it is gone,
    // and one set up after it never reaches them. The flow field itself follows every refresh.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void ObstacleBoxesAreThoseOfTheFirstFlowField(bool wallAtFirstField, bool wallAfterRefresh, bool lineBlocked)
    {
        var blocked = new bool[12, 12];
        // Writes into the array the simulation was built with; the change shows in the flow field
        // once RefreshAllPath has run.
        void Wall(bool on)
        {
            // The opening at z = 11 leaves a way round the wall, so the target can still be
            // reached.
            for (int z = 0; z < 12; z++) blocked[6, z] = on && z != 11;
        }
        Wall(wallAtFirstField);
        var sim = new CrowdSimulation(blocked);
        var from = GridFixture.Centre(new IInt2(1, 5));
        var to = GridFixture.Centre(new IInt2(10, 5));
        sim.AddUnit(from, to, astar: false);
        // The unit follows a flow field, so adding it and stepping once makes the map compute its
        // first field, with the walls as they stand now.
        sim.Step();

        Wall(wallAfterRefresh);
        sim.Pfm.RefreshAllPath();
        var stack = new Stack<int>();
        // The line runs along row 5 and crosses column 6, so a hit must report the x of that
        // cell's centre.
        Assert.Equal(lineBlocked, sim.Map.IsBlockedByObstacleBetween2Point(from, to, stack, out var at));
        if (lineBlocked) Assert.Equal(GridFixture.Centre(new IInt2(6, 5)).x, at.x);
        // The cell before the wall points straight at the target only while no wall stands.
        var field = sim.Pfm.FlowManager.GetField(sim.Map.GetGridNodeId(to))!;
        Assert.Equal(!wallAfterRefresh, field.HasLineOfSight(5, 5));
        sim.Release();
    }

    // A flow field stays once made, followed or not: (destinations taken in turn by one unit, then
    // whether a second unit joins and leaves) -> fields held.
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(5, false, 5)]
    [InlineData(200, false, 200)]
    [InlineData(5, true, 6)]
    public void FlowFieldsStayForTheLifeOfTheManager(int destinations, bool second, int fields)
    {
        var sim = new CrowdSimulation(new bool[16, 16]);
        var u = sim.AddUnit(GridFixture.Centre(new IInt2(1, 1)), GridFixture.Centre(new IInt2(0, 0)), astar: false);
        var fm = sim.Pfm.FlowManager;
        for (int i = 0; i < destinations; i++)
        {
            // Steps through the cells row by row, so up to 200 destinations on a 16 by 16 map are
            // all different. The first is (0,0), the target the unit was added with, which is why
            // one destination makes one field.
            var dest = GridFixture.Centre(new IInt2(i % 16, (i / 16) % 16));
            u._defaultTargetPos = dest;
            u.agent!.TargetPos = dest;
        }
        if (second)
        {
            // The cell (2,9) is not among the first five destinations, so this unit brings a sixth
            // field. Once the unit is disabled the field has no followers but still counts.
            var other = sim.AddUnit(GridFixture.Centre(new IInt2(3, 3)), GridFixture.Centre(new IInt2(2, 9)), astar: false);
            other.OnDisable();
            Assert.Empty(fm.GetField(sim.Map.GetGridNodeId(GridFixture.Centre(new IInt2(2, 9))))!.Agents);
        }
        Assert.Equal(fields, fm.Count);
        sim.Release();
    }

    [Fact]
    public void TheDesiredDirectionThroughAWideGapIsTakenAsItIs()
    {
        var me = Body(new FixedVector3(1000, 0, 1000), 20);
        me.preVelocity = new FixedVector3(0, 0, 50);
        var agent = new TestAgent(me, 1) { PreVelDirection = new FixedVector3(1, 0, 0) };
        // Circles at 100 and 260 degrees, 100 units away: the gap from 260 round to 100 holds +x.
        foreach (var (cx, cz) in new[] { (983, 1098), (983, 902) })
        {
            var rel = new FixedVector3(cx - 1000, 0, cz - 1000);
            // The angles are measured from the remembered direction, here +x. Both circles have a
            // cosine of about -0.17, and their opposite sines put one in quadrant 2 and the other
            // in 3.
            var ob = new CircleObstacleAngleData(new FixedVector2(cx, cz), (Fixed)20) { _blockType = EBlockType.staticAgent };
            ob.cos = FixedVector3.Dot(agent.PreVelDirection, rel.Normalized);
            ob.sin = CustomMath.det(agent.PreVelDirection, rel);
            ob.quadrant = AgentBase.GetQuadrant(ob.cos, ob.sin);
            AgentBase.InsertSort(ob, agent.CircleObstacles);
        }
        Assert.Equal(new[] { 2, 3 }, agent.CircleObstacles.Select(o => o.quadrant));
        // Closes the ring with a copy of the first entry. Gaps are taken between neighbours in the
        // list, so without the copy the one from the last circle round to the first would not be
        // looked at.
        agent.CircleObstacles.Add(agent.CircleObstacles[0]);
        var clear = FixedVector3.Zero;
        Assert.True(agent.FindClearDir(ref clear, agent.PreVelDirection, new FixedVector3(1, 0, 0)));
        Assert.Equal(new FixedVector3(1, 0, 0), clear);

        // Fewer than two entries: nothing found, the direction left alone.
        agent.CircleObstacles.RemoveRange(1, 2);
        var untouched = new FixedVector3(7, 0, 7);
        Assert.False(agent.FindClearDir(ref untouched, agent.PreVelDirection, new FixedVector3(1, 0, 0)));
        Assert.Equal(new FixedVector3(7, 0, 7), untouched);
    }

    [Fact]
    public void AnAStarUnitStuckInOneCellForAWindowDrivesStraight()
    {
        var sim = new CrowdSimulation(new bool[20, 20]);
        var b = new PathFindingAgentBehaviour();
        b.Init(CrowdSimulation.Data(1, GridFixture.Centre(new IInt2(2, 2)), 200, 20, sim.Pfm, sim.MapId));
        // Not ticked by the manager (disabled): only its clock runs.
        b.enabled = false;
        var a = new AStarAgent();
        a.Init(b, Fixed.Zero, sim.Map, 1);
        b.agent = a;
        var goal = GridFixture.Centre(new IInt2(2, 12));
        // The goal lies ten cells straight along z from the start, so driving straight means a
        // velocity with a z part only.
        a.AddDirectNode(b.position, goal);
        a.SetDesiredPosOrVelocity(Fixed.One, null, false);
        Assert.Equal(goal, a.NextTarget);

        // Makes 51 calls from clock 0 to 5000, with the position unchanged throughout; the clock
        // moves on after each call, so the next velocity is asked for at 5100.
        for (int t = 0; t <= 5000; t += 100)
        {
            a.CalculateFinalVelocity(Fixed.One / (Fixed)10, false);
            Assert.Equal(1, a.ActiveBoids);
            sim.Pfm.Update(100);
        }
        Assert.Equal(4, a.NodeIdxIgnoreCollisionCount);
        a.CalculateFinalVelocity(Fixed.One / (Fixed)10, false);
        // The whole top speed comes at once, with no build-up from the earlier velocity.
        Assert.Equal(new FixedVector3(Fixed.Zero, Fixed.Zero, b.maxSpeed), b.preVelocity);
        a.ClearPath();
        // Clearing the path must also end the straight drive, or the count would carry over to the
        // next path.
        Assert.Equal(0, a.NodeIdxIgnoreCollisionCount);
        sim.Release();
    }

    [Fact]
    public void APooledFlyingAgentStartsFresh()
    {
        var sim = new CrowdSimulation(new bool[20, 20]);
        var me = sim.AddFlyer(new FixedVector3(500, 0, 500), new FixedVector3(1550, 0, 550));
        var other = sim.AddUnit(new FixedVector3(800, 0, 500), new FixedVector3(1550, 0, 1550), astar: true);
        var agent = (IgnoreObstacleAgent)me.agent!;
        agent.TargetPos = new FixedVector3(1550, 0, 550);
        // A moving unit on the line: the probe is blocked, no standing ally is gathered, so the
        // velocity factor decays from 5.
        agent.CalculateFinalVelocity(Fixed.One / (Fixed)10, false);
        // Built with the same fixed-point steps instead of as 2.5, because a tenth has no exact
        // fixed-point value and the error must match.
        Assert.Equal((Fixed)5 * ((Fixed)1 / (Fixed)10) * (Fixed)5, agent.CurrentVelFactor);
        agent.Reset();
        Assert.Equal((Fixed)5, agent.CurrentVelFactor);
        sim.Release();
    }

    // The gap search as it was before each gap reused the last gap's vectors: the reference.
    private static bool FindClearDirAsBefore(PathFindingAgentBehaviour b, List<CircleObstacleAngleData> obs, ref FixedVector3 clearDir, FixedVector3 V, FixedVector3 Dv)
    {
        Fixed tenth = (Fixed)1 / (Fixed)10;
        int n = obs.Count;
        Fixed r = b.colliderRadius;
        // The two distances are 3.6 and 2.8 radii, so 72 and 56 for a radius of 20. They are used
        // squared, which saves a root in each comparison.
        Fixed far = (r * (Fixed)36) * tenth;
        Fixed farSq = far * far;
        Fixed near = (r * (Fixed)28) * tenth;
        Fixed nearSq = near * near;
        // Lower than the score of any two unit-length directions, so the first gap that gets as
        // far as scoring is taken.
        Fixed bestScore = (Fixed)(-10);
        int bestIdx = -1;
        if (n < 2) return false;
        var pos = b.position;
        var angle45 = AgentBase.s_angle45;
        for (int i = 1; i < n; i++)
        {
            var cur = obs[i];
            var prev = obs[i - 1];
            var gap = CustomMath.Vec2ToVec3(cur._center - prev._center);
            var a = CustomMath.Vec2ToVec3(prev._center) - pos;
            var bv = CustomMath.Vec2ToVec3(cur._center) - pos;
            // The sign tells how wide the gap is going round from prev to cur: positive for less
            // than half a turn, zero or negative for half a turn or more.
            Fixed cross = CustomMath.det(a, bv);
            Fixed aSq = a.SqrMagnitude;
            Fixed bSq = bv.SqrMagnitude;
            var bn = bv.Normalized;
            var an = a.Normalized;
            Fixed cosAB = FixedVector3.Dot(bn, an);
            // A gap below half a turn must pass two tests: the centres lie more than 3.6 radii
            // apart, and the angle between them is wide enough. The value s_angle45 is compared as
            // a cosine, so a smaller dot product means a wider angle.
            if (cross > Fixed.Zero && !(gap.SqrMagnitude > farSq && cosAB < angle45)) continue;
            if (cross <= Fixed.Zero)
            {
                // A circle stands in the way of the desired direction when it lies roughly along
                // it, with a dot product of at least a half, and no further off than 2.8 radii.
                bool curNear = FixedVector3.Dot(bn, Dv) >= CustomMath.FixedHalf && !(bSq > nearSq);
                bool prevNear = FixedVector3.Dot(an, Dv) >= CustomMath.FixedHalf && !(aSq > nearSq);
                if (!curNear && !prevNear)
                {
                    var Dn = Dv.Normalized;
                    var anU = an.Normalized;
                    Fixed cosA = FixedVector3.Dot(Dn, anU);
                    Fixed sinA = CustomMath.det(Dn, an);
                    int qA = AgentBase.GetQuadrant(cosA, sinA);
                    var bnU = bn.Normalized;
                    Fixed cosB = FixedVector3.Dot(Dn, bnU);
                    Fixed sinB = CustomMath.det(Dn, bn);
                    int qB = AgentBase.GetQuadrant(cosB, sinB);
                    // Both edges are ranked by their angle from the desired direction. If prev
                    // does not come before cur, the gap wraps past angle zero and so holds that
                    // direction. With edges at 260 and 100 degrees, quadrant 3 is not before
                    // quadrant 2, so the direction is free.
                    if (!AgentBase.IsSmaller(qA, qB, cosA, cosB))
                    {
                        // Ends the search at once, whatever score an earlier gap had, and returns
                        // the direction as it was passed in, without normalising it.
                        clearDir = Dv;
                        return true;
                    }
                }
            }
            // Looks one circle further back: if that one and cur are close together, they shut the
            // gap between them and it is skipped. The first gap has no such circle, and the last
            // one is left out of this test.
            if (i >= 2 && i != n - 1)
            {
                var prev2 = obs[i - 2];
                if (CustomMath.Vec2ToVec3(cur._center - prev2._center).SqrMagnitude < farSq
                    && CustomMath.det(CustomMath.Vec2ToVec3(prev2._center) - pos, bn) > Fixed.Zero)
                    continue;
            }
            FixedVector3 cand;
            // In the last gap, when both edges are far from the current direction, the unit's
            // present velocity is the candidate.
            if (i == n - 1 && FixedVector3.Dot(bn, V) < angle45 && FixedVector3.Dot(an, V) < angle45)
            {
                cand = b.preVelocity;
            }
            else if (cross > Fixed.Zero && cosAB >= -angle45)
            {
                // The sum of two unit vectors points midway between them, which is enough while
                // the edges are not too far apart.
                cand = bn + an;
            }
            else
            {
                var pb = CustomMath.perpendicular(bn);
                Fixed pbAn = FixedVector3.Dot(pb, an);
                // Of the two directions at right angles to the edge, the one pointing into the gap
                // is kept. That is the side of the other edge when the gap is under half a turn,
                // and the opposite side when it is wider.
                var tb = (pbAn >= Fixed.Zero && cross > Fixed.Zero) || (pbAn < Fixed.Zero && cross <= Fixed.Zero) ? pb : FixedVector3.Zero - pb;
                cand = tb;
                Fixed candScore = FixedVector3.Dot(tb, V);
                // For a moving unit, or a standing one further off than 2.8 radii, the path may
                // pass closer. Two parts of tangent to one of bearing turn it about 27 degrees
                // towards the circle.
                if (cur._blockType == EBlockType.agent || (cur._blockType == EBlockType.staticAgent && bSq > nearSq))
                    ConsiderAsBefore(ref cand, ref candScore, (CustomMath.Two * tb + bn).Normalized, V);
                var pa = CustomMath.perpendicular(an.Normalized);
                Fixed paBn = FixedVector3.Dot(pa, bn);
                var ta = (paBn >= Fixed.Zero && cross > Fixed.Zero) || (paBn < Fixed.Zero && cross <= Fixed.Zero) ? pa : FixedVector3.Zero - pa;
                ConsiderAsBefore(ref cand, ref candScore, ta, V);
                if (prev._blockType == EBlockType.agent || (prev._blockType == EBlockType.staticAgent && aSq > nearSq))
                    ConsiderAsBefore(ref cand, ref candScore, (CustomMath.Two * ta + an).Normalized, V);
                var m = (bn + an).Normalized;
                // For half a turn or more the sum of the edges points out of the gap, so it is
                // reversed.
                if (cross <= Fixed.Zero) m = FixedVector3.Zero - m;
                ConsiderAsBefore(ref cand, ref candScore, m, V);
            }
            Fixed score = FixedVector3.Dot(V, cand.Normalized);
            // Strictly greater, so the earlier gap wins when two score the same. The order of the
            // list is therefore part of the answer.
            if (score > bestScore)
            {
                bestScore = score;
                bestIdx = i;
                clearDir = cand;
            }
        }
        return bestIdx > 0;
    }

    /// <summary>
    /// Replaces the candidate only when the next one is strictly closer to the reference direction,
    /// so the order of the calls settles ties.
    /// </summary>
    private static void ConsiderAsBefore(ref FixedVector3 cand, ref Fixed candScore, FixedVector3 next, FixedVector3 reference)
    {
        Fixed s = FixedVector3.Dot(next, reference);
        if (s > candScore)
        {
            cand = next;
            candScore = s;
        }
    }

    // Circle rings as the final velocity builds them (angular order, closed by a copy of the first)
    // and in any order, with coincident centres, circles on the unit itself, near and far gaps, all
    // four block types; scales from fractions of a unit to coordinates whose squares saturate.
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 1.0 / 64)]
    [InlineData(3, 4096.0)]
    [InlineData(4, 1 << 22)]
    public void GapSearchAnswersAsBefore(int seed, double scale)
    {
        var rng = new Random(seed);
        Fixed Coord(double span) => Fixed.FromRaw((long)((rng.NextDouble() * 2 - 1) * span * scale * (1L << 32)));
        var types = new[] { EBlockType.none, EBlockType.obstacle, EBlockType.agent, EBlockType.staticAgent };
        int taken = 0, found = 0;
        for (int round = 0; round < 3000; round++)
        {
            var pos = new FixedVector3(Coord(1000), Fixed.Zero, Coord(1000));
            var me = Body(pos, 1 + rng.Next(60));
            me.preVelocity = new FixedVector3(Coord(200), Fixed.Zero, Coord(200));
            // One round in eight has no direction at all, which makes every dot product with it
            // zero and leaves the choice to the tie rules.
            var velDir = rng.Next(8) == 0 ? FixedVector3.Zero : new FixedVector3(Coord(1), Fixed.Zero, Coord(1)).Normalized;
            var agent = new TestAgent(me, 1) { PreVelDirection = velDir };
            var circles = agent.CircleObstacles;
            circles.Clear();
            int count = 1 + rng.Next(22);
            // About half the rounds use the angular order of real rings; the others give the
            // search lists whose neighbours are not next to each other in angle.
            bool sorted = rng.Next(2) == 0;
            for (int k = 0; k < count; k++)
            {
                // Picks the awkward places on purpose: the unit's own position, a copy of an
                // earlier centre, and spots close by. The guard on k is needed because the first
                // circle has no earlier one to copy.
                FixedVector2 c = rng.Next(10) switch
                {
                    0 => new FixedVector2(pos.x, pos.z),
                    1 when k > 0 => circles[rng.Next(circles.Count)]._center,
                    2 => new FixedVector2(pos.x + Coord(30), pos.z + Coord(30)),
                    _ => new FixedVector2(pos.x + Coord(300), pos.z + Coord(300)),
                };
                var ob = new CircleObstacleAngleData(c, (Fixed)(1 + rng.Next(60))) { _blockType = types[rng.Next(4)] };
                var rel = CustomMath.Vec2ToVec3(c) - pos;
                ob.cos = FixedVector3.Dot(velDir, rel.Normalized);
                ob.sin = CustomMath.det(velDir, rel);
                ob.quadrant = AgentBase.GetQuadrant(ob.cos, ob.sin);
                if (sorted) AgentBase.InsertSort(ob, circles);
                else circles.Add(ob);
            }
            if (rng.Next(4) != 0) circles.Add(circles[0]);
            var desired = rng.Next(8) == 0 ? FixedVector3.Zero : new FixedVector3(Coord(1), Fixed.Zero, Coord(1));
            // Both searches start from the same random direction, so a search that finds nothing
            // but still writes to its output is caught.
            var start = new FixedVector3(Coord(5), Fixed.Zero, Coord(5));

            var want = start;
            // The reference works on a copy of the list, so the two searches cannot affect each
            // other through it.
            bool wantFound = FindClearDirAsBefore(me, new List<CircleObstacleAngleData>(circles), ref want, velDir, desired);
            var got = start;
            bool gotFound = agent.FindClearDir(ref got, velDir, desired);
            Assert.True(wantFound == gotFound && want == got, $"round {round}: {gotFound} {got}, expected {wantFound} {want}");
            if (wantFound) found++;
            if (want == desired && wantFound) taken++;
        }
        // Both ways out (the desired direction at once, a gap's direction) came up.
        Assert.InRange(found - taken, 1, 3000);
        Assert.InRange(taken, 1, 3000);
    }

    // The frame move as it was, asking the agent's walk delegate: the reference. Returns whether
    // the move counted as failed or adjusted (the agent's failure count then goes up by one).
    private static bool MoveAsBefore(PathFindingAgentBehaviour b, Fixed dt, IsPosWalkable? walk)
    {
        b.velocity = b.preVelocity;
        var newPos = b.position + b.velocity * dt;
        // With no walk test the unit goes wherever its velocity leads.
        if (walk == null || walk(newPos))
        {
            b.position = newPos;
            return false;
        }
        var position = b.position;
        // The slide along z is tried before the one along x, so where both are open the unit keeps
        // its z movement.
        var alongZ = new FixedVector3(position.x, newPos.y, newPos.z);
        if (walk(alongZ)) newPos = alongZ;
        else
        {
            var alongX = new FixedVector3(newPos.x, newPos.y, position.z);
            if (!walk(alongX))
            {
                b.velocity = FixedVector3.Zero;
                return true;
            }
            newPos = alongX;
        }
        // The slide changes the direction but keeps the full speed: a velocity of (3, 0, 4) that
        // slides along z becomes (0, 0, 5). If the slide ends where it began, the direction is
        // zero and so is the velocity.
        b.velocity = CustomMath.Normalize(newPos - b.position) * b.preVelocity.Magnitude;
        b.position = newPos;
        return true;
    }

    // Each agent kind's frame move (its own walk test, read without its delegate) against the move
    // through the delegate it used to be handed, from places all over a walled map at speeds that
    // stop short of walls, slide along them and run into corners.
    [Theory]
    [InlineData("astar")]
    [InlineData("flow")]
    [InlineData("fly")]
    [InlineData("untested")]
    public void EachAgentKindMovesAsThroughItsWalkDelegate(string kind)
    {
        var blocked = new bool[12, 12];
        // A closed border, a long wall in column 5, a short one in row 7 and scattered single
        // cells give flat walls as well as corners. The start (2,2) and the goal (9,9) both stay
        // open.
        for (int x = 0; x < 12; x++)
        for (int z = 0; z < 12; z++)
            blocked[x, z] = x == 0 || z == 0 || x == 11 || z == 11 || (x == 5 && z > 2) || (z == 7 && x < 4) || (x * 7 + z * 3) % 11 == 0;
        var sim = new CrowdSimulation(blocked);
        var start = GridFixture.Centre(new IInt2(2, 2));
        var goal = GridFixture.Centre(new IInt2(9, 9));
        var b = kind == "fly" ? sim.AddFlyer(start, goal) : sim.AddUnit(start, goal, astar: kind == "astar");
        AgentBase agent = b.agent!;
        // Each kind has its own rule for open ground, so the reference must be given the one that
        // belongs to the agent under test.
        IsPosWalkable? walk = agent switch
        {
            AStarAgent a => a.IsPosWalkable,
            IgnoreObstacleAgent i => i.IsWalkable,
            FlowFieldAgent f => f.IsWalkableSkipDynamic,
            _ => null,
        };
        if (kind == "untested")
        {
            // An agent never initialised has no walk test: it moves wherever its velocity takes it.
            agent = new IgnoreObstacleAgent();
            // The field is set by reflection because calling Init would also give the agent the
            // walk test that this case must do without.
            typeof(AgentBase).GetField("_behaviour", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(agent, b);
            b.agent = agent;
            walk = null;
        }
        var rng = new Random(kind.Length);
        int failedOrAdjusted = 0;
        for (int round = 0; round < 4000; round++)
        {
            var pos = new FixedVector3(Fixed.FromRaw(rng.NextInt64(100L << 32, 1100L << 32)), Fixed.Zero, Fixed.FromRaw(rng.NextInt64(100L << 32, 1100L << 32)));
            // At a step of a tenth these speeds move a unit by up to 3, 30 or 300, so from a small
            // part of a cell to several cells.
            long span = rng.Next(3) switch { 0 => 30L << 32, 1 => 300L << 32, _ => 3000L << 32 };
            var preVel = new FixedVector3(Fixed.FromRaw(rng.NextInt64(-span, span)), Fixed.Zero, Fixed.FromRaw(rng.NextInt64(-span, span)));
            var dt = rng.Next(2) == 0 ? (Fixed)1 / (Fixed)10 : Fixed.One;
            var oldVelocity = new FixedVector3(1, 0, 1);

            b.position = pos; b.preVelocity = preVel; b.velocity = oldVelocity;
            bool counted = MoveAsBefore(b, dt, walk);
            var wantPos = b.position;
            var wantVel = b.velocity;

            // The reference has just moved this same unit, so position and both velocities are put
            // back before the agent makes its own move.
            b.position = pos; b.preVelocity = preVel; b.velocity = oldVelocity;
            int before = agent.MoveFailedCount;
            agent.Loop(dt, null, false);
            Assert.True(wantPos == b.position && wantVel == b.velocity, $"round {round}: {b.position} {b.velocity}, expected {wantPos} {wantVel}");
            // A blocked or adjusted move raises the count by one up to 10, and a free move leaves
            // it as it was.
            Assert.Equal(counted ? Math.Min(10, before + 1) : before, agent.MoveFailedCount);
            if (counted) failedOrAdjusted++;
        }
        // Makes sure the random moves included both free and blocked ones; without a walk test
        // there can be no blocked move to ask for.
        if (walk != null) Assert.InRange(failedOrAdjusted, 1, 3999);
        sim.Release();
    }
}
