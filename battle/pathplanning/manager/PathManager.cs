using FixedPoint;

namespace PathFinding;

using AStarMachine;

/// <summary>
/// The queue of running searches of one battle field: hands out pooled machines, goals and
/// storages, runs the immediate searches agents ask for, advances the queue within a budget of
/// revolutions (node expansions) per frame and delivers finished searches to their agents.
/// </summary>
public class PathManager
{
    private const int FreshBudget = 8;
    private const int SpliceBudget = 16;
    private const int PriorityGrant = 2500;

    private static readonly SingleObjectPool<AStarMachine> _pathPool = new(10);
    private static readonly SingleObjectPool<GridAStarStorage> _storagePool = new(10);
    private static readonly SingleObjectPool<GridAStarGoal> _goalPool = new(10);

    private readonly List<PathFindingAgentBehaviour> _agentIdx = new();
    private int _pathId;
    private readonly Stack<int> _queryStack = new();
    private readonly SearchQueue _pathQueue = new();
    private int _revsCompleted;
    private int _reqRevs;
    private int _preReqRevs;
    public int MaxRevsPerGameTick = 400;

    public static SingleObjectPool<AStarMachine> PathPool => _pathPool;
    public static SingleObjectPool<GridAStarStorage> StoragePool => _storagePool;
    public static SingleObjectPool<GridAStarGoal> GoalPool => _goalPool;

    public List<PathFindingAgentBehaviour> Agents => _agentIdx;
    /// <summary>Scratch stack shared by the tree queries of this manager's agents.</summary>
    public Stack<int> QueryStack => _queryStack;
    /// <summary>
    /// Scratch for the circles one of this manager's agents steers around; made with the room an
    /// A* agent's gathering takes, so that it does not grow in the middle of a fight.
    /// </summary>
    public List<CircleObstacleAngleData> CircleScratch { get; } = new(AgentBase.CircleRoom(AStarAgent.ObstaclesGathered(AStarAgent.DefaultMaxObstacleCount)));
    /// <summary>The next search id.</summary>
    public int PathId => _pathId;
    /// <summary>Revolutions charged in the current frame.</summary>
    public int RevsCompleted => _revsCompleted;
    public int QueueCount => _pathQueue.Count;
    public int PreReqRevs => _preReqRevs;

    public void AddAgent(PathFindingAgentBehaviour agent) => _agentIdx.Add(agent);

    public void RemoveAgent(PathFindingAgentBehaviour agent) => _agentIdx.Remove(agent);

    public void Reset()
    {
        _revsCompleted = 0;
        _preReqRevs = _reqRevs;
        _reqRevs = 0;
    }

    /// <summary>Empties the queue; every machine that stood in it is marked out of the queue.</summary>
    public void ClearPath()
    {
        while (_pathQueue.Count > 0) _pathQueue.Dequeue().InQueue = false;
    }

    /// <summary>
    /// At the end of the field: every search it still holds, queued or only held by an agent, goes
    /// back to the pools, so the next field finds the nodes this one grew.
    /// </summary>
    public void ReleaseSearches()
    {
        while (_pathQueue.Count > 0)
        {
            var m = _pathQueue.Dequeue();
            m.InQueue = false;
            m.IsWorking = false;
            ClearFinishedPath(m);
        }
        foreach (var agent in _agentIdx)
        {
            // Only a machine still wired to its agent is this field's: a stale one may serve another.
            if (agent.agent is AStarAgent a && a._asm is { } m && m.Agent == a)
            {
                m.IsWorking = false;
                ClearFinishedPath(m);
            }
        }
    }

    public bool Enqueue(AStarMachine m)
    {
        if (m.InQueue) return false;
        _pathQueue.Enqueue(m);
        m.InQueue = true;
        return true;
    }

    /// <summary>Whether m stands in this manager's queue (walks the queue).</summary>
    public bool Contains(AStarMachine m) => _pathQueue.Contains(m);

    public void StartFindingPath(AStarMachine m, FixedVector3 start, FixedVector3 target, bool bRunDirect)
    {
        var map = (GridMap)m.Map!;
        int startId = map.GetGridNodeId(start);
        int endId = map.GetGridNodeId(target);
        int searchId = _pathId++;
        m.StartSearch(startId, endId, bRunDirect, start, searchId);
        // A search run at once ran with the budget the machine had before.
        m.MaxRevolutions = FreshBudget;
    }

    /// <summary>A machine wired with a pooled goal (owned by agent) and storage, not yet started.</summary>
    public static AStarMachine TakeMachine(AgentBase? agent, GridMap map)
    {
        var m = _pathPool.New();
        var goal = _goalPool.New();
        goal.Ini(agent);
        var storage = _storagePool.New();
        storage.Ini();
        m.Reset();
        m.Agent = agent;
        m.Goal = goal;
        m.Storage = storage;
        m.Map = map;
        return m;
    }

    public void CreateAstarPath(AStarAgent agent, FixedVector3 start, FixedVector3 target, GridMap map)
    {
        if (agent._asm != null) return;
        var m = TakeMachine(agent, map);
        agent._asm = m;
        StartFindingPath(m, start, target, false);
    }

    public EPathReturnStatus FindQuickPath(AStarAgent agent, int revs, FixedVector3 start, FixedVector3 target, GridMap map, bool isTried)
    {
        if (map.GetGridNodeId(start) == map.GetGridNodeId(target)) return EPathReturnStatus.ok;

        AStarMachine m = !isTried && agent._asm != null ? agent._asm : TakeMachine(agent, map);
        StartFindingPath(m, start, target, true);

        if (m.IsWorking)
        {
            int t = map.GetGridNodeId(target);
            var cell = map.GetGridPos(t);
            bool h = map.IsExistingNeighbourWalkable(cell.x, cell.y);
            if (h && !isTried) ProcessFinishedPath(m, EPathType.quickPath, false);
            if (!h) agent.Behaviour?.AddUnReachablePos(map, t);
            if (!h || isTried)
            {
                m.IsWorking = false;
                ClearFinishedPath(m);
                return EPathReturnStatus.fail;
            }

            // Go on as a full search from the far end of the partial path just delivered.
            var running = agent.RunningPath;
            int startId = running.Count > 0 ? map.GetGridNodeId(running[0]) : map.GetGridNodeId(start);
            m.StartSearch(startId, t, false, start, _pathId++);
            agent._asm = m;
        }
        else
        {
            if (isTried)
            {
                var prev = agent._asm;
                if (prev != null && prev != m)
                {
                    prev.IsWorking = false;
                    ClearFinishedPath(prev);
                }
            }
            agent._asm = m;
            ProcessFinishedPath(m, EPathType.quickPath, false);
        }

        return agent.RunningPath.Count == 0 ? EPathReturnStatus.fail : EPathReturnStatus.ok;
    }

    /// <summary>Restarts m for a splice and runs one slice of 16 at once; true when it finished.</summary>
    public bool FindSplicePath(AStarMachine m, FixedVector3 start, FixedVector3 target, bool canAddRevs)
    {
        m.SetPauseCount(-1);
        m.MaxRevolutions = SpliceBudget;
        if (canAddRevs) _revsCompleted += SpliceBudget;
        var map = (GridMap)m.Map!;
        int startId = map.GetGridNodeId(start);
        int endId = map.GetGridNodeId(target);
        m.StartSearch(startId, endId, true, start, _pathId++);
        return !m.IsWorking;
    }

    /// <summary>Drives the agent's running search to its end at once; charged to nobody.</summary>
    public void DoPriorityPath(AStarAgent agent)
    {
        var m = agent._asm;
        if (m == null || !m.IsWorking) return;
        m.SetPauseCount(-1);
        m.AddToMaxRevolutions(PriorityGrant);
        m.RunAStar();
        m.IsWorking = false;
        ProcessFinishedPath(m, EPathType.fullPath, false);
    }

    private const int PrefetchedSearches = 4;

    /// <summary>
    /// One slice per queued search in round-robin order until the frame's budget is charged; the
    /// slice that crosses the line may overshoot it.
    /// </summary>
    public void Loop(Fixed frameTime)
    {
        while (_pathQueue.Count > 0 && _revsCompleted < MaxRevsPerGameTick)
        {
            var m = _pathQueue.Peek();
            if (!m.IsWorking)
            {
                _pathQueue.Dequeue();
                m.InQueue = false;
                ClearFinishedPath(m);
                continue;
            }

            // The next searches went cold since their last slices (a search gets one in several
            // frames): each of the next four has the next step of what its slice reads fetched
            // meanwhile, from the machine itself to its heap's first cells and their neighbours.
            for (int ahead = PrefetchedSearches; ahead >= 1; ahead--) _pathQueue.Behind(ahead)?.PrefetchSearch(ahead);
            m.RunAStar();
            _revsCompleted += m.RevsCurrentRun;

            if (m.IsWorking)
            {
                if (m.MaxRevolutions < MaxRevsPerGameTick) m.MaxRevolutions += 1;
                _pathQueue.Dequeue();
                _pathQueue.Enqueue(m);
            }
            else
            {
                m.InQueue = false;
                _pathQueue.Dequeue();
                ProcessFinishedPath(m, EPathType.fullPath, true);
            }
        }
    }

    public void ProcessFinishedPath(AStarMachine m, EPathType pathType, bool canAddRevs)
    {
        if (m.Agent is AgentBase ab && ab.searchFinished != null)
            ab.searchFinished(m, pathType, canAddRevs);
        if (m.Agent is AStarAgent a && !m.IsWorking && a._asm == m)
            a._asm = null;
        if (!m.IsWorking && !m.InQueue)
            ClearFinishedPath(m);
    }

    /// <summary>Returns a stopped, unqueued search with its goal and storage to the pools.</summary>
    public void ClearFinishedPath(AStarMachine m)
    {
        if (m.Agent is AStarAgent a && a._asm == m) a._asm = null;
        if (m.Goal == null || m.IsWorking || m.InQueue) return;
        _goalPool.Store(m.Goal as GridAStarGoal);
        _storagePool.Store(m.Storage as GridAStarStorage);
        _pathPool.Store(m);
    }
}
