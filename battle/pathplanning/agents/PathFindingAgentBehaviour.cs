using Zorv.Platform;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The per-unit movement façade of path planning: the unit's data, velocities, target, place in
/// the agent tree, nearest allies, unreachable cells and the steering agent in charge of it; it
/// picks the agent mode and runs the unit's part of the frame tick in eight steps.
/// </summary>
public class PathFindingAgentBehaviour : IAgentBehaviour, IResetable
{
    public const int C_DESIRED_DELTATIME = 100;
    internal const int MaxAllies = 20;

    public static readonly SingleObjectPool<AStarAgent> s_AstarAgent = new(10);
    public static readonly SingleObjectPool<IgnoreObstacleAgent> s_ignoreObstacleAgent = new(10);
    public static readonly SingleObjectPool<FlowFieldAgent> s_ffAgent = new(10);

    private static readonly Fixed s_hundred = (Fixed)100;
    private static readonly Fixed s_three = (Fixed)3;
    private static readonly Fixed s_thousand = (Fixed)1000;

    protected AgentBaseData _baseData;
    public bool _hasNeighbourTargetedDefaultPos;
    protected bool _IsTargetPosSetFromInternal;
    protected AABB _aabb;
    protected int _proxyId = -1;
    protected Fixed _invMaxSpeed = (Fixed)1;
    protected readonly HashSet<int> _dicUnReachableAgents = new();
    protected PathManager? _pathManager;
    protected FixedVector3 _velocity;
    protected FixedVector3 _preVelocity;
    protected bool _enabled;
    protected bool _hasUpdateNeighbours;
    protected Fixed _radiusSqr;
    // At the most one query finds from the start: behaviours are pooled for the process, and a
    // list grown on first use made garbage in every battle that handed it to a busier unit.
    protected readonly List<IAgentBehaviour> _allyNeighbours = new(MaxAllies);
    protected readonly List<Fixed> _allyNeighboursDstSqr = new(MaxAllies);
    protected bool _pathBlocked;
    protected GridMap? _map;
    private AgentBase? _agent;
    // _agent when it is an A* agent, else null: the steps that serve only A* agents test this
    // instead of the agent's type.
    private AStarAgent? _astar;
    protected AgentGroup? _group;
    public int _nextCheckActionTime;
    protected int _nextCalNeighboursTime;
    public bool stopMoving;
    public FixedVector3 _targetPos = FixedVector3.MaxValue;
    protected FixedVector3 _newTargetPos = FixedVector3.MinValue;
    protected EAgentType _agentType = EAgentType.none;
    protected EAStarPathType _aStarPathType;
    protected int _revsAvailable;
    private GridCellMemo _placeCell;
    private GridCellMemo _targetCell;
    private GridCellMemo _newTargetCell;
    protected int _NextReqRevsFrameTime;
    public int _frameOffset;

    public PathFindingAgentBehaviour()
    {
        _preVelocity = FixedVector3.Zero;
    }

    // --- IAgentBehaviour / DynamicTreeData ---

    public AgentBase? agent
    {
        get => _agent;
        set => SetAgent(value);
    }

    public List<IAgentBehaviour> neighbours
    {
        get
        {
            if (!_hasUpdateNeighbours) CalculateNeighbours();
            return _allyNeighbours;
        }
    }

    public Fixed maxSpeed => _baseData.maxSpeed;
    public Fixed invMaxSpeed
    {
        get => _invMaxSpeed;
        set => _invMaxSpeed = value;
    }
    public Fixed colliderRadius => _baseData.colliderRadius;
    public AgentGroup? group
    {
        get => _group;
        set => _group = value;
    }
    public GridMap? map => _map;
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }
    public FixedVector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }
    public FixedVector3 preVelocity
    {
        get => _preVelocity;
        set => _preVelocity = value;
    }
    public bool pathBlocked
    {
        get => _pathBlocked;
        set => _pathBlocked = value;
    }
    public PathManager? pathManager
    {
        get => _pathManager;
        set => _pathManager = value;
    }
    public AgentBaseData baseData => _baseData;
    /// <summary>The base data in place, for readers that need a few of its fields.</summary>
    internal ref AgentBaseData Data => ref _baseData;
    public FixedVector3 position
    {
        get => _baseData.position;
        set
        {
            _baseData.position = value;
            // The neighbour query reads places from the manager's copy.
            if (_proxyId >= 0) _baseData.pfm?.SetAllyPosition(_proxyId, value);
        }
    }
    public Fixed neighbourRadius => _baseData.neighbourRadius;
    public int proxyId
    {
        get => _proxyId;
        set => _proxyId = value;
    }

    public AABB aabb => _aabb;
    public int campId => _baseData.camp;
    public EAgentType AgentType => _agentType;
    public int Id => _baseData.id;
    public FixedVector3 NewTargetPos => _newTargetPos;
    public FixedVector3 _defaultTargetPos
    {
        get => _baseData.defaultTargetPos;
        set => _baseData.defaultTargetPos = value;
    }

    /// <summary>The field's path-finding manager, without copying the base data.</summary>
    public PathFindingManager? Pfm => _baseData.pfm;
    public List<Fixed> AllyNeighboursDstSqr => _allyNeighboursDstSqr;
    public EAStarPathType AStarPathType => _aStarPathType;
    public int RevsAvailable => _revsAvailable;
    public bool IsUnReachable(int nodeId) => _dicUnReachableAgents.Contains(nodeId);

    /// <summary>map's cell id of a place of this unit (its position as a rule).</summary>
    internal int PlaceCell(GridMap map, FixedVector3 pos) => _placeCell.Of(map, pos);

    /// <summary>map's cell id of a target of this unit.</summary>
    internal int TargetCell(GridMap map, FixedVector3 pos) => _targetCell.Of(map, pos);

    // Read by most steps of every unit every frame: inlined into them.
    private int Now
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _baseData.pfm?.CurTime ?? 0;
    }

    private bool Due
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Now >= _nextCheckActionTime;
    }

    // --- set-up ---

    public void Init(AgentBaseData data)
    {
        data.mass = (Fixed)1;
        data.invMass = (Fixed)1 / data.mass;
        data.maxForce = data.maxSpeed / s_hundred / s_three * data.mass * s_thousand;
        data.maxForceSqr = data.maxForce * data.maxForce;
        data.neighbourRadiusSqr = data.neighbourRadius * data.neighbourRadius;
        _baseData = data;
        _radiusSqr = data.colliderRadius * data.colliderRadius;
        var r = new FixedVector2(data.colliderRadius, data.colliderRadius);
        var p = CustomMath.Vec3ToVec2(data.position);
        _aabb = new AABB(p - r, p + r);
        _map = data.pfm?.GridMap ?? GridMapManager.Instance.GetMap(data.mapId);
        // A unit that cannot move (top speed 0) gets no inverse rather than a division by zero.
        _invMaxSpeed = data.maxSpeed > Fixed.Zero ? (Fixed)1 / data.maxSpeed : Fixed.Zero;
        bool wasEnabled = _enabled;
        ChangeAgentType(_baseData.eAgentType);
        if (wasEnabled && _agentType == EAgentType.flowFiled && _agent != null) _agent.TargetPos = _baseData.defaultTargetPos;
        _baseData.pfm?.AddAgent(this);
    }

    public void OnEnable()
    {
        _enabled = true;
        _allyNeighbours.Clear();
        _allyNeighboursDstSqr.Clear();
        ChangeAgentType(EAgentType.none);
    }

    public void Reset() => OnDisable();

    public void OnDisable()
    {
        _enabled = false;
        _NextReqRevsFrameTime = 0;
        _nextCheckActionTime = 0;
        _nextCalNeighboursTime = 0;
        _invMaxSpeed = (Fixed)1;
        _hasNeighbourTargetedDefaultPos = false;
        ChangeAgentType(EAgentType.none);
        if (_group != null) AgentGroupManager.Instance.RemoveAgent(this);
        _targetPos = FixedVector3.MaxValue;
        _baseData.pfm?.RemoveAgent(this);
        SetAgent(null);
        _baseData.Reset();
        _velocity = FixedVector3.Zero;
        _preVelocity = FixedVector3.Zero;
        _dicUnReachableAgents.Clear();
        _pathBlocked = false;
        _pathManager = null;
        _hasUpdateNeighbours = false;
        _allyNeighbours.Clear();
        _allyNeighboursDstSqr.Clear();
        stopMoving = false;
        _newTargetPos = FixedVector3.MinValue;
        _map = null;
    }

    /// <summary>Requests a target (stored as its cell centre); false for a cell found unreachable.</summary>
    public bool SetNewTargetPos(FixedVector3 pos, bool bSetInternal)
    {
        if (_map == null) return false;
        int id = _map.GetGridNodeId(pos);
        if (_dicUnReachableAgents.Contains(id)) return false;
        _IsTargetPosSetFromInternal = bSetInternal;
        _newTargetPos = _map.GetWorldPosition(id);
        if (_newTargetPos != _baseData.defaultTargetPos) _hasNeighbourTargetedDefaultPos = false;
        return true;
    }

    /// <summary>Records idx while it is the cell of the current target; any other cell is cleared.</summary>
    public void AddUnReachablePos(GridMap map, int idx)
    {
        if (_targetPos != FixedVector3.MaxValue && map.GetGridNodeId(_targetPos) == idx) _dicUnReachableAgents.Add(idx);
        else _dicUnReachableAgents.Remove(idx);
    }

    private void SetAgent(AgentBase? agent)
    {
        _agent = agent;
        _astar = agent as AStarAgent;
    }

    public void ChangeAgentType(EAgentType newType)
    {
        if (newType == _agentType) return;
        switch (_agentType)
        {
            case EAgentType.ingoreObstacle:
                s_ignoreObstacleAgent.Store(_agent as IgnoreObstacleAgent);
                break;
            case EAgentType.astar:
                s_AstarAgent.Store(_agent as AStarAgent);
                break;
            case EAgentType.flowFiled:
                if (_agent != null) _baseData.pfm?.FlowManager.RemoveAgent(this, _agent.TargetPos, _map);
                s_ffAgent.Store(_agent as FlowFieldAgent);
                break;
        }
        SetAgent(null);

        switch (newType)
        {
            case EAgentType.none:
                _preVelocity = FixedVector3.Zero;
                _newTargetPos = FixedVector3.MinValue;
                break;
            case EAgentType.flowFiled:
            {
                var f = s_ffAgent.New();
                f.Init(_baseData.boidsType, this);
                SetAgent(f);
                break;
            }
            case EAgentType.astar:
            {
                var a = s_AstarAgent.New();
                a.Init(this, _baseData.colliderRadius, _map, _baseData.boidsType);
                SetAgent(a);
                break;
            }
            case EAgentType.ingoreObstacle:
            {
                var i = s_ignoreObstacleAgent.New();
                i.Init(_baseData.boidsType, this);
                SetAgent(i);
                break;
            }
        }
        _agentType = newType;
    }

    public void ChangeMaxSpeed(Fixed speed)
    {
        _baseData.maxSpeed = speed;
        _baseData.maxForce = speed / s_hundred / s_three * _baseData.mass * s_thousand;
        _baseData.maxForceSqr = _baseData.maxForce * _baseData.maxForce;
    }

    // --- the tick ---

    // What is asked for: a behaviour's fields (about 560 bytes) and an agent's (the A* agent's, the
    // largest, about 290 bytes), from the first field on, a cache line at a time.
    private const int BehaviourLines = 9;
    private const int AgentLines = 5;

    /// <summary>
    /// Asks the cache for this unit's fields ahead of its steps: with a thousand units a pass over
    /// them no longer fits the cache and each unit's first reads missed it. A prefetch changes no
    /// value; an address made stale by a collection only wastes it. Static: an instance call
    /// reads the object for its null check, a load that waits on the very miss being hidden.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PrefetchOwnFields(PathFindingAgentBehaviour unit) => CacheHint.Lines(unit, BehaviourLines);

    /// <summary>
    /// The same for what the unit's steps reach through its fields: its move callback, its leaf
    /// in the agent tree and its ally entry (the final move writes both), and its agent. Reads
    /// only this unit's own fields.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchLinkedFields()
    {
        CacheHint.Lines(_baseData.loopCallback, 1);
        var pfm = _baseData.pfm;
        if (pfm != null && _proxyId >= 0) pfm.PrefetchProxy(_proxyId);
        CacheHint.Lines(_agent, AgentLines);
    }

    /// <summary>
    /// One step further: the running-path list of the unit's A* agent (asked for a unit earlier),
    /// which the first pass's revolution grant and the desired position read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchAgentLists()
    {
        var a = _astar;
        if (a != null) CacheHint.Lines(a.RunningPath, 1);
    }

    /// <summary>
    /// For the final move: the object the unit's move callback is bound to (the callback itself
    /// was asked for a unit earlier), which the callback reads first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchMoveTarget() => CacheHint.Lines(_baseData.loopCallback?.Target, 2);

    public virtual void MultiThreadLoop(Fixed deltaTime, bool bSkipBoids, EAgentLoopStep eStep)
    {
        if (!_enabled || _pathManager == null) return;
        switch (eStep)
        {
            case EAgentLoopStep.resetBuffData: ResetBufferData(); break;
            case EAgentLoopStep.checkAction: CheckAction(deltaTime, _newTargetPos); break;
            case EAgentLoopStep.checkAvailabelRevs: CheckAvailableRevs(); break;
            case EAgentLoopStep.findPath: FindPath(); break;
            case EAgentLoopStep.postFindPath: PostFindPath(); break;
            case EAgentLoopStep.setDesiredPos: SetDesiredPosOrVelocity(deltaTime, bSkipBoids); break;
            case EAgentLoopStep.CalculateVelocity: CalculateFinalVelocity(deltaTime); break;
            case EAgentLoopStep.FinalMoveHandle: FinalMoveHandle(deltaTime, bSkipBoids); break;
        }
    }

    private void ResetBufferData()
    {
        _frameOffset = 10;
        if (Due)
        {
            _aStarPathType = EAStarPathType.none;
            _hasUpdateNeighbours = false;
        }
    }

    private static bool IsMarker(FixedVector3 v) => v == FixedVector3.MinValue || v == FixedVector3.MaxValue;

    private void SwitchToFlowField(FixedVector3 position, FixedVector3 def)
    {
        ChangeAgentType(EAgentType.flowFiled);
        if (_agent != null)
        {
            _agent.StartPos = position;
            _agent.TargetPos = def;
        }
        _targetPos = def;
    }

    private void CheckAction(Fixed frameTime, FixedVector3 newTargetPos)
    {
        if (!Due) return;
        bool present = !IsMarker(newTargetPos);
        var def = _baseData.defaultTargetPos;
        var position = _baseData.position;

        if (_baseData.eAgentType == EAgentType.ingoreObstacle)
        {
            if (present) _targetPos = newTargetPos;
            if (stopMoving)
            {
                ChangeAgentType(EAgentType.none);
            }
            else
            {
                ChangeAgentType(EAgentType.ingoreObstacle);
                if (_agent != null) _agent.TargetPos = _targetPos;
            }
        }
        else if (stopMoving)
        {
            Fixed dSq = present ? (newTargetPos - position).SqrMagnitude : Fixed.Zero;
            if (_radiusSqr < dSq) _frameOffset = 30;
            if (present) _targetPos = newTargetPos;
            ChangeAgentType(EAgentType.none);
        }
        else if (!present || (newTargetPos == def && !_hasNeighbourTargetedDefaultPos))
        {
            _frameOffset = 100;
            if (newTargetPos == def && _targetPos != def) SwitchToFlowField(position, def);
            bool keepsGoing = _agentType == EAgentType.astar && _astar is AStarAgent a && !a.IsNearTargetPos();
            if (!keepsGoing && _agentType != EAgentType.flowFiled) SwitchToFlowField(position, def);
        }
        else
        {
            Fixed dSq = (newTargetPos - position).SqrMagnitude;
            Fixed reach = _baseData.maxSpeed * frameTime * s_three + _baseData.neighbourRadius;
            if (dSq < reach * reach && _radiusSqr < dSq) _frameOffset = 30;

            bool changed = false;
            if (_map != null && _newTargetCell.Of(_map, newTargetPos) != _targetCell.Of(_map, _targetPos) && newTargetPos != FixedVector3.MinValue)
            {
                _targetPos = newTargetPos;
                _pathBlocked = false;
                changed = true;
            }
            if (_pathBlocked)
            {
                SwitchToFlowField(position, def);
                _frameOffset = 500;
                _pathBlocked = false;
                _newTargetPos = def;
            }
            else
            {
                if (_agentType == EAgentType.flowFiled) changed = true;
                if (changed || _agentType == EAgentType.none)
                {
                    _frameOffset = 30;
                    ChangeAgentType(EAgentType.astar);
                }
            }
        }
        if (_frameOffset <= 0) _frameOffset = 100;
    }

    private void CheckAvailableRevs()
    {
        int now = Now;
        if (now < _NextReqRevsFrameTime) return;
        _revsAvailable = 0;
        if (_agentType != EAgentType.astar || _astar is not AStarAgent a) return;
        bool sameTarget = a.TargetPos == _targetPos;
        a.StartPos = _baseData.position;
        a.TargetPos = _targetPos;
        bool defaultTarget = _targetPos == _baseData.defaultTargetPos;
        if (!a.IsFindingPath() || !(sameTarget || defaultTarget))
        {
            _aStarPathType = EAStarPathType.quickPath;
        }
        else if (_aStarPathType != EAStarPathType.quickPath && a.NeedDoPriorityPath())
        {
            _aStarPathType = EAStarPathType.priorityPath;
            _revsAvailable = 2500;
            _NextReqRevsFrameTime = now + 80;
        }
    }

    private void FindPath()
    {
        if (!Due || _agentType != EAgentType.astar || _astar is not AStarAgent a || _map == null || _pathManager == null) return;
        var position = _baseData.position;
        if (_aStarPathType == EAStarPathType.quickPath && !IsMarker(_targetPos))
        {
            var stack = _pathManager.QueryStack;
            stack.Clear();
            bool blocked = _map.IsBlockedByObstacleBetween2Point(position, _targetPos, stack, out var blockPos);
            if (!blocked)
            {
                a.AddDirectNode(position, _targetPos);
                return;
            }
            if ((blockPos - position).SqrMagnitude < GridMap.CheckFullPathDstSqr)
            {
                _aStarPathType = EAStarPathType.priorityPath;
                if (a._asm == null)
                {
                    a.ClearPath();
                    _pathManager.CreateAstarPath(a, position, _targetPos, _map);
                }
            }
        }
        if (_revsAvailable == 0) return;
        if (_aStarPathType == EAStarPathType.priorityPath) _pathManager.DoPriorityPath(a);
    }

    private void PostFindPath()
    {
        if (!Due) return;
        if (_agentType == EAgentType.astar && _astar is AStarAgent a && a.SearchWaitsForQueue)
            _pathManager?.Enqueue(a._asm!);
        var def = _baseData.defaultTargetPos;
        if (_targetPos == def && _aStarPathType == EAStarPathType.none && !_hasNeighbourTargetedDefaultPos && _agentType == EAgentType.astar)
        {
            ChangeAgentType(EAgentType.flowFiled);
            if (_agent != null)
            {
                _agent.StartPos = _baseData.position;
                _agent.TargetPos = def;
            }
            _targetPos = def;
            _newTargetPos = def;
            _frameOffset = 100;
        }
    }

    private void SetDesiredPosOrVelocity(Fixed deltaTime, bool bSkipBoids)
    {
        if (_agentType != EAgentType.none && _agent != null) _agent.SetDesiredPosOrVelocity(deltaTime, null, bSkipBoids);
        if (_agentType == EAgentType.none) _preVelocity = FixedVector3.Zero;
    }

    private void CalculateFinalVelocity(Fixed frameTime)
    {
        if ((_agentType == EAgentType.astar || _agentType == EAgentType.ingoreObstacle) && !stopMoving && _agent != null)
            _agent.CalculateFinalVelocity(frameTime, false);
    }

    private void FinalMoveHandle(Fixed frameTime, bool bSkipBoids)
    {
        var old = _baseData.position;
        if (_agentType != EAgentType.none && _agent != null)
        {
            _agent.Loop(frameTime, null, bSkipBoids);
            if (_baseData.position != old) _baseData.pfm?.MoveProxy(this, _baseData.position - old);
        }
        _velocity = _preVelocity;
        _baseData.loopCallback?.Invoke(frameTime, _baseData.position, _velocity);
        if (Due) _nextCheckActionTime = Now + (_frameOffset > 0 ? _frameOffset : 100);
    }

    // --- allies ---

    private void CalculateNeighbours()
    {
        var pfm = _baseData.pfm;
        if (pfm == null || _hasUpdateNeighbours) return;
        int now = Now;
        if (now < _nextCheckActionTime || now < _nextCalNeighboursTime) return;
        _allyNeighbours.Clear();
        _allyNeighboursDstSqr.Clear();
        pfm.Allies.Count = 0;
        pfm.CalculateAgentNeighbours(this, _baseData.neighbourRadius);
        pfm.Allies.SortInto(pfm.DynamicTree, _allyNeighbours, _allyNeighboursDstSqr);
        _hasUpdateNeighbours = true;
        _nextCalNeighboursTime = now + 2 * C_DESIRED_DELTATIME;
    }

    /// <summary>
    /// The allies of one neighbour query, as found. Sorting them once at the end (stable, so a tie
    /// stays in the order found) gives the lists that placing each on arrival gave, without
    /// opening the interface-typed list for every ally. An ally is held by its proxy id while the
    /// tree walks (no reference stores there) and turned into its unit by the sort.
    /// </summary>
    internal sealed class AllyBuffer
    {
        private readonly int[] _proxies = new int[MaxAllies];
        private const int Lanes = 4;
        // Room up to a whole number of lanes past the last ally.
        private readonly Fixed[] _dstSqr = new Fixed[(MaxAllies + Lanes - 1) / Lanes * Lanes];
        internal int Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal void Add(int proxyId, Fixed dstSqr)
        {
            _proxies[Count] = proxyId;
            _dstSqr[Count] = dstSqr;
            Count++;
        }

        /// <summary>Sorted into the lists; tree is the one walked, unchanged since.</summary>
        internal void SortInto(DynamicTree<PathFindingAgentBehaviour> tree, List<IAgentBehaviour> nbs, List<Fixed> nbsDstSqr)
        {
            int n = Count;
            CollectionsMarshal.SetCount(nbs, n);
            CollectionsMarshal.SetCount(nbsDstSqr, n);
            var outAgents = CollectionsMarshal.AsSpan(nbs);
            var outDst = CollectionsMarshal.AsSpan(nbsDstSqr);
            // An ally's place is the number of allies before it in the stable order: nearer ones,
            // and equally near ones found earlier. Counted four at a time with no branch on the
            // compares, where inserting one by one mispredicted on nearly every step. The slots
            // past the last ally hold the largest distance, found after every ally: never before.
            Span<long> raw = MemoryMarshal.Cast<Fixed, long>(_dstSqr.AsSpan());
            raw[n..].Fill(long.MaxValue);
            ref long r0 = ref MemoryMarshal.GetReference(raw);
            int blocks = (n + Lanes - 1) / Lanes;
            var step = Vector256.Create((long)Lanes);
            for (int i = 0; i < n; i++)
            {
                var d = Vector256.Create(raw[i]);
                var me = Vector256.Create((long)i);
                var at = Vector256.Create(0L, 1L, 2L, 3L);
                var before = Vector256<long>.Zero;
                for (int b = 0; b < blocks; b++)
                {
                    var other = Vector256.LoadUnsafe(ref r0, (nuint)(b * Lanes));
                    // Compare masks are all ones (-1) where true.
                    before -= Vector256.LessThan(other, d) | (Vector256.Equals(other, d) & Vector256.LessThan(at, me));
                    at += step;
                }
                int rank = (int)Vector256.Sum(before);
                outDst[rank] = Fixed.FromRaw(raw[i]);
                outAgents[rank] = tree.GetUserData(_proxies[i]);
            }
            Count = 0;
        }
    }

    /// <summary>Keeps both lists sorted by ascending distance; an equal distance goes behind.</summary>
    public static void InsertSort(IAgentBehaviour agent, Fixed dstSqr, List<IAgentBehaviour> nbs, List<Fixed> neighboursDestSqr, int maxCount)
    {
        if (nbs.Count >= maxCount) return;
        // The place is found first and both lists open there in one move each: shifting entry by
        // entry paid a type check for every agent stored into the interface-typed list.
        int i = nbs.Count;
        while (i > 0 && dstSqr < neighboursDestSqr[i - 1]) i--;
        nbs.Insert(i, agent);
        neighboursDestSqr.Insert(i, dstSqr);
    }
}
