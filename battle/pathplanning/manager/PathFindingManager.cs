using Zorv.Platform;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The path planning of one battle field: its agents in a box tree, its clock, and the frame
/// tick that runs every agent through the eight loop steps (in three passes) and then advances the
/// queued searches.
/// </summary>
public class PathFindingManager
{
    private readonly DynamicTree<PathFindingAgentBehaviour> _dynamicTree;
    private int _allAgentCount;
    private readonly HashSet<int> _hsSpecPos = new();
    private EAgentLoopStep _eCurrentAgentLoopStep = EAgentLoopStep.max;
    // No worker threads: the task list and its events stay empty.
    private readonly List<object> _tasks = new();
    private readonly object[] _taskEvents = Array.Empty<object>();
    private readonly FlowFieldManager _flowManager;
    private readonly PathManager[] _pathManagers;
    private Fixed _deltaTime;
    private int _curTime;

    // Before a unit runs its steps, the cache is asked for the fields of the unit three places on,
    // for what the unit two on reaches through its fields (its agent, ...), which were asked for a
    // unit earlier, and for the next unit's A* running-path list (first two passes) or the object
    // its move callback is bound to (final move), reached through those: reading any of them then
    // does not wait on memory.
    private const int PrefetchOwnAhead = 3;
    private const int PrefetchAgentAhead = 2;
    private const int PrefetchListsAhead = 1;

    // The agents of the pass being run, as they stood when the pass began.
    private readonly List<PathFindingAgentBehaviour> _stepAgents = new();

    // The eight steps in three passes over the agents, each agent taking its steps of a pass in a
    // row. A step reads of other agents only what no step of its pass writes: the first pass
    // (reset, check action, revolution grant) touches only the agent itself and the agent pools;
    // in the second (find path, post find path, desired and final velocity) an agent reads of the
    // others their places, velocities, radii and whether they stand (no agent), which only the
    // check action and the final move change, and shares with them only the search queue (joined
    // in agent order) and the pools, whose takes and returns keep their order. No step before the
    // final move adds or removes agents.
    private static readonly (EAgentLoopStep First, EAgentLoopStep Last)[] s_passes =
    {
        (EAgentLoopStep.resetBuffData, EAgentLoopStep.checkAvailabelRevs),
        (EAgentLoopStep.findPath, EAgentLoopStep.CalculateVelocity),
        (EAgentLoopStep.FinalMoveHandle, EAgentLoopStep.FinalMoveHandle),
    };

    /// <summary>Scratch for the allies of the neighbour query being run.</summary>
    internal PathFindingAgentBehaviour.AllyBuffer Allies { get; } = new();

    /// <summary>What the neighbour query reads of an agent, kept by proxy id.</summary>
    internal struct AllyKey
    {
        public FixedVector3 position;
        public int camp;
        public byte groupId;
    }

    // The query reads every candidate's place, camp and group from this array rather than from
    // each candidate's object. An agent writes its entry when it joins the tree and whenever its
    // place is set, so an entry is never stale.
    private AllyKey[] _allyKeys = new AllyKey[16];

    public PathFindingManager(Fixed scale)
    {
        _dynamicTree = new DynamicTree<PathFindingAgentBehaviour>();
        _dynamicTree.c_aabbExtension = _dynamicTree.c_aabbExtension * scale;
        _flowManager = new FlowFieldManager();
        _pathManagers = new[] { new PathManager() };
        _curTime = 0;
    }

    /// <summary>
    /// The grid of this manager's field, made by its first unit. Agents plan on it rather than on
    /// whatever the process-wide registry holds under the field id, which an earlier field with the
    /// same id may have left there.
    /// </summary>
    public GridMap? GridMap { get; set; }

    public Fixed DeltaTime => _deltaTime;
    public int CurTime => _curTime;
    public EAgentLoopStep CurrentAgentLoopStep => _eCurrentAgentLoopStep;
    public FlowFieldManager FlowManager => _flowManager;
    public PathManager[] PathManagers => _pathManagers;
    public DynamicTree<PathFindingAgentBehaviour> DynamicTree => _dynamicTree;
    public int AllAgentCount => _allAgentCount;
    public int TaskCount => _tasks.Count + _taskEvents.Length;

    public void Update(int frameTime)
    {
        _curTime += frameTime;
        _deltaTime = (Fixed)frameTime * CustomMath.MsToSecond;

        foreach (var pm in _pathManagers) pm.Reset();

        foreach (var (first, last) in s_passes)
        {
            bool finalMove = first == EAgentLoopStep.FinalMoveHandle;
            foreach (var pm in _pathManagers)
            {
                _stepAgents.Clear();
                _stepAgents.AddRange(pm.Agents);
                var agents = CollectionsMarshal.AsSpan(_stepAgents);
                for (int i = 0; i < agents.Length; i++)
                {
                    if (i + PrefetchOwnAhead < agents.Length) PathFindingAgentBehaviour.PrefetchOwnFields(agents[i + PrefetchOwnAhead]);
                    if (i + PrefetchAgentAhead < agents.Length) agents[i + PrefetchAgentAhead].PrefetchLinkedFields();
                    if (i + PrefetchListsAhead < agents.Length)
                    {
                        if (finalMove) agents[i + PrefetchListsAhead].PrefetchMoveTarget();
                        else agents[i + PrefetchListsAhead].PrefetchAgentLists();
                    }
                    var agent = agents[i];
                    for (var step = first; step <= last; step++)
                    {
                        _eCurrentAgentLoopStep = step;
                        agent.MultiThreadLoop(_deltaTime, false, step);
                    }
                }
            }
        }
        _stepAgents.Clear();

        foreach (var pm in _pathManagers) pm.Loop(_deltaTime);
    }

    /// <summary>At the end of the field: its searches and flow fields go back to the pools.</summary>
    public void Release()
    {
        foreach (var pm in _pathManagers) pm.ReleaseSearches();
        _flowManager.Release();
    }

    public void AddAgent(IAgentBehaviour agent)
    {
        var b = (PathFindingAgentBehaviour)agent;
        b.proxyId = _dynamicTree.CreateProxy(b.aabb, b);
        ref readonly var d = ref b.Data;
        if (b.proxyId >= _allyKeys.Length) Array.Resize(ref _allyKeys, _dynamicTree.NodeCapacity);
        _allyKeys[b.proxyId] = new AllyKey { position = d.position, camp = d.camp, groupId = d.groupId };
        _allAgentCount += 1;
        var pm = _pathManagers[_allAgentCount % _pathManagers.Length];
        b.pathManager = pm;
        pm.AddAgent(b);
    }

    public void RemoveAgent(IAgentBehaviour agent)
    {
        var b = (PathFindingAgentBehaviour)agent;
        if (b.proxyId >= 0)
        {
            _dynamicTree.DestroyProxy(b.proxyId);
            b.proxyId = -1;
        }
        b.pathManager?.RemoveAgent(b);
        b.pathManager = null;
        _allAgentCount -= 1;
    }

    public void MoveProxy(PathFindingAgentBehaviour agent, FixedVector3 diff)
    {
        if (agent.proxyId < 0) return;
        var p = agent.position;
        var r = agent.colliderRadius;
        var box = new AABB(new FixedVector2(p.x - r, p.z - r), new FixedVector2(p.x + r, p.z + r));
        _dynamicTree.MoveProxy(agent.proxyId, box, new FixedVector2(diff.x, diff.z));
    }

    public PathFindingAgentBehaviour GetAgentByProxyId(int id) => _dynamicTree.GetUserData(id);

    /// <summary>Asks the cache for a proxy's ally entry and its leaf in the tree.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchProxy(int proxyId)
    {
        var keys = _allyKeys;
        if ((uint)proxyId < (uint)keys.Length) CacheHint.Line(ref keys[proxyId]);
        _dynamicTree.PrefetchNode(proxyId);
    }

    /// <summary>A new place of an agent in the tree.</summary>
    internal void SetAllyPosition(int proxyId, FixedVector3 position) => _allyKeys[proxyId].position = position;

    /// <summary>
    /// The allies of agent within radius into <see cref="Allies"/>, in the order the tree finds
    /// them: other agents of its group and camp closer than its neighbour radius, twenty at most.
    /// </summary>
    internal void CalculateAgentNeighbours(PathFindingAgentBehaviour agent, Fixed radius)
    {
        if (agent.proxyId < 0) return;
        agent.pathManager?.QueryStack.Clear();
        var p = agent.position;
        var box = new AABB(new FixedVector2(p.x - radius, p.z - radius), new FixedVector2(p.x + radius, p.z + radius));
        var visitor = new AllyVisitor(this, agent);
        _dynamicTree.QueryStill(ref visitor, box);
    }

    private readonly struct AllyVisitor : ILeafVisitor
    {
        private readonly DynamicTree<PathFindingAgentBehaviour> _tree;
        private readonly AllyKey[] _keys;
        private readonly PathFindingAgentBehaviour.AllyBuffer _found;
        private readonly PathFindingAgentBehaviour _self;
        private readonly FixedVector3 _position;
        private readonly Fixed _radiusSqr;
        private readonly int _camp;
        private readonly byte _groupId;

        public AllyVisitor(PathFindingManager pfm, PathFindingAgentBehaviour self)
        {
            _tree = pfm._dynamicTree;
            _keys = pfm._allyKeys;
            _found = pfm.Allies;
            _self = self;
            ref readonly var d = ref self.Data;
            _position = d.position;
            _radiusSqr = d.neighbourRadiusSqr;
            _camp = d.camp;
            _groupId = d.groupId;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Visit(int proxyId)
        {
            var other = _tree.GetUserData(proxyId);
            if (other == null) return true;
            ref readonly var key = ref _keys[proxyId];
            if (ReferenceEquals(other, _self) || key.groupId != _groupId) return true;
            // The distance only for an ally that can still be taken: most units met are enemies.
            if (key.camp == _camp && _found.Count < PathFindingAgentBehaviour.MaxAllies)
            {
                Fixed dSq = (key.position - _position).SqrMagnitude;
                if (dSq < _radiusSqr) _found.Add(proxyId, dSq);
            }
            return _found.Count < PathFindingAgentBehaviour.MaxAllies;
        }
    }

    /// <summary>True when another agent's box lies across the segment.</summary>
    public bool HasNeighboursBetween2Point(int excludeProxyId, FixedVector3 pos1, FixedVector3 pos2, Stack<int> queryStack)
    {
        queryStack.Clear();
        var input = new RayCastInput(new FixedVector2(pos1.x, pos1.z), new FixedVector2(pos2.x, pos2.z), Fixed.One);
        return _dynamicTree.RayCast(null, input, queryStack, true, excludeProxyId) >= 0;
    }

    public void RemoveSpecPos(int idx) => _hsSpecPos.Remove(idx);

    /// <summary>After a change of the map's blocking: rebuild the flow fields, drop A* paths and searches.</summary>
    public void RefreshAllPath()
    {
        // The maps' blocked-cell boxes stay as the first flow field of each map registered them:
        // the line tests see barriers only through the flow fields and the walkability tests.
        _flowManager.UpdateFlowFields();
        foreach (var pm in _pathManagers)
        {
            foreach (var agent in pm.Agents)
            {
                if (agent.AgentType == EAgentType.astar && agent.agent is AStarAgent a) a.ClearPath();
            }
            pm.Reset();
            pm.ClearPath();
        }
    }
}
