/*
 * Sets up a PathFindingManager and a grid map for a crowd test and advances them in fixed ticks.
 * The constructor registers the map under a fresh id, AddUnit and AddFlyer enable units on it with
 * a target, and Step runs one tick. OnBlockedCell and PositionHash then let a test check where the
 * units stand and compare whole runs. Call Release at the end to take the map out of the shared
 * GridMapManager.
 */
using BattleInterface;
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

/// <summary>A small crowd driven the way the movement part drives it, on a map of text rows.</summary>
internal sealed class CrowdSimulation
{
    public readonly GridMap Map;
    public readonly PathFindingManager Pfm = new((Fixed)100);
    public readonly List<PathFindingAgentBehaviour> Units = new();
    /// <summary>
    /// Indexed by cell as [x, z]; the map's walkability callback and OnBlockedCell both read this
    /// same array.
    /// </summary>
    public readonly bool[,] Blocked;
    public readonly int MapId;
    /// <summary>
    /// Counts calls of Step only; a test that calls Pfm.Update itself leaves it unchanged.
    /// </summary>
    public int Frame;

    private static int s_nextId = 950000;

    public CrowdSimulation(bool[,] blocked)
    {
        Blocked = blocked;
        // The map manager is shared by the process, so each simulation takes its own id,
        // atomically.
        MapId = Interlocked.Increment(ref s_nextId);
        GridMap.SetNodeSize((Fixed)100);
        Map = GridMapManager.Instance.CreateGridMap(blocked.GetLength(0), blocked.GetLength(1), FixedVector3.Zero, MapId, t => Blocked[t.x, t.y]);
    }

    public void Release() => GridMapManager.Instance.RemoveMap(MapId);

    /// <summary>
    /// The speed is scaled by 11/10 in fixed point, so 200 becomes about 220. Flyers differ from
    /// walkers in agent type and in group id, 1 against 0.
    /// </summary>
    public static AgentBaseData Data(int id, FixedVector3 pos, int speed, int radius, PathFindingManager pfm, int mapId, bool fly = false) => new()
    {
        id = id,
        mapId = mapId,
        camp = 1,
        eAgentType = fly ? EAgentType.ingoreObstacle : EAgentType.none,
        position = pos,
        defaultTargetPos = FixedVector3.Zero,
        boidsType = 63,
        collidesWithLayer = 1,
        maxSpeed = (Fixed)(speed * 11) * ((Fixed)1 / (Fixed)10),
        viewRadius = (Fixed)600,
        neighbourRadius = (Fixed)300,
        colliderRadius = (Fixed)radius,
        pfm = pfm,
        groupId = (byte)(fly ? 1 : 0),
    };

    /// <summary>A walking unit sent to target: by A* (as an ordered unit) or along the flow field of its default target.</summary>
    public PathFindingAgentBehaviour AddUnit(FixedVector3 pos, FixedVector3 target, bool astar, int speed = 200, int radius = 30)
    {
        var b = new PathFindingAgentBehaviour();
        b.enabled = false;
        b.Init(Data(Units.Count + 1, pos, speed, radius, Pfm, MapId));
        // Targets are snapped to the world position of their grid node, so units sent to nearby
        // points in one cell share a target.
        var cell = Map.GetWorldPosition(Map.GetGridNodeId(target));
        b.OnEnable();
        b.ChangeAgentType(EAgentType.flowFiled);
        b._defaultTargetPos = cell;
        b._targetPos = cell;
        b.agent!.TargetPos = cell;
        if (astar)
        {
            // The default target is replaced before the order is given, so the cell remains only
            // as the ordered target.
            b._defaultTargetPos = FixedVector3.MaxValue;
            b.ChangeAgentType(EAgentType.astar);
            b.SetNewTargetPos(cell, false);
        }
        Units.Add(b);
        return b;
    }

    /// <summary>A flying unit sent straight to target.</summary>
    public PathFindingAgentBehaviour AddFlyer(FixedVector3 pos, FixedVector3 target, int speed = 200, int radius = 30)
    {
        var b = new PathFindingAgentBehaviour();
        b.enabled = false;
        b.Init(Data(Units.Count + 1, pos, speed, radius, Pfm, MapId, fly: true));
        var cell = Map.GetWorldPosition(Map.GetGridNodeId(target));
        b.OnEnable();
        b.ChangeAgentType(EAgentType.ingoreObstacle);
        b._defaultTargetPos = cell;
        b._targetPos = cell;
        b.agent!.TargetPos = cell;
        b._defaultTargetPos = FixedVector3.MaxValue;
        b.SetNewTargetPos(cell, false);
        Units.Add(b);
        return b;
    }

    public void Step()
    {
        // One tick is 100 milliseconds.
        Pfm.Update(100);
        Frame++;
    }

    public bool OnBlockedCell(PathFindingAgentBehaviour b)
    {
        // The coordinate is not clamped, so a unit that left the map shows up as out of range and
        // counts as blocked; the range tests must come before the array access.
        var c = Map.GetNearestGridCoordWithoutClamp(b.position);
        return c.x < 0 || c.y < 0 || c.x >= Blocked.GetLength(0) || c.y >= Blocked.GetLength(1) || Blocked[c.x, c.y];
    }

    public ulong PositionHash()
    {
        // Folds raw bits by xor and multiply, with overflow wrapping. The result depends on the
        // order of Units, and a difference in the last bit of one value changes it. Height is not
        // included.
        ulong h = 1469598103934665603UL;
        foreach (var u in Units)
        {
            foreach (var v in new[] { u.position.x.RawValue, u.position.z.RawValue, u.velocity.x.RawValue, u.velocity.z.RawValue })
            {
                h ^= (ulong)v;
                h *= 1099511628211UL;
            }
        }
        return h;
    }
}
