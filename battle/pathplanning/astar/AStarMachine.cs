using FixedPoint;
using PathFinding;
using Zorv.Platform;

namespace AStarMachine;

/// <summary>
/// A resumable A* search, run in slices: each <see cref="RunAStar"/> expands at most its budget
/// plus one node and keeps its open set and costs for the next call. A whole search expands at
/// most 2501 nodes.
/// </summary>
public class AStarMachine : IResetable
{
    private const int MaxTotalRevs = 2500;
    private const int DefaultMaxRevolutions = 8;

    private IAStarGoal? _goal;
    private IAStarMap? _map;
    private AStarStorageBase? _storage;
    private int _revsCurrentRun;
    private int _maxRevolutions;
    private int _pauseCount;
    private int _searchId;
    private IAgent? _agent;
    private bool _isWorking;
    private bool _inQueue;
    private int _totalRevs;
    // The agents holding this machine as their running search (in a battle at most one). Each
    // keeps the working and queued flags beside its own fields, written here whenever they
    // change, so the per-agent passes of a frame need not reach the machine.
    private AStarAgent? _holder;
    private List<AStarAgent>? _moreHolders;

    public AStarMachine()
    {
        _maxRevolutions = DefaultMaxRevolutions;
        _pauseCount = -1;
        _searchId = -1;
    }

    public IAStarGoal? Goal { get => _goal; set => _goal = value; }
    public IAStarMap? Map { get => _map; set => _map = value; }
    public AStarStorageBase? Storage { get => _storage; set => _storage = value; }
    public IAgent? Agent { get => _agent; set => _agent = value; }
    public int RevsCurrentRun => _revsCurrentRun;
    public int MaxRevolutions { get => _maxRevolutions; set => _maxRevolutions = value; }
    public int SearchId => _searchId;
    public bool IsWorking { get => _isWorking; set => SetWorking(value); }
    /// <summary>True exactly while the machine stands in a path manager's queue.</summary>
    public bool InQueue
    {
        get => _inQueue;
        set
        {
            if (_inQueue == value) return;
            _inQueue = value;
            TellHolders();
        }
    }
    /// <summary>Expansions since the search started.</summary>
    public int TotalRevs => _totalRevs;
    public int PauseCount => _pauseCount;

    public void Ini(IAgent? agent, IAStarGoal? goal, AStarStorageBase? storage, IAStarMap? map)
    {
        Reset();
        _agent = agent;
        _goal = goal;
        _storage = storage;
        _map = map;
    }

    public void Reset()
    {
        _goal = null;
        _map = null;
        _storage = null;
        _agent = null;
        _maxRevolutions = DefaultMaxRevolutions;
        _searchId = -1;
        _pauseCount = -1;
        SetWorking(false);
        _totalRevs = 0;
    }

    private void SetWorking(bool working)
    {
        if (_isWorking == working) return;
        _isWorking = working;
        TellHolders();
    }

    private void TellHolders()
    {
        if (_holder == null) return;
        _holder.SeeSearch(_isWorking, _inQueue);
        if (_moreHolders == null) return;
        foreach (var h in _moreHolders) h.SeeSearch(_isWorking, _inQueue);
    }

    /// <summary>agent now holds this machine as its running search.</summary>
    internal void AddHolder(AStarAgent agent)
    {
        if (_holder == null) _holder = agent;
        else if (_holder != agent && !(_moreHolders ??= new List<AStarAgent>()).Contains(agent)) _moreHolders.Add(agent);
        agent.SeeSearch(_isWorking, _inQueue);
    }

    /// <summary>agent no longer holds this machine.</summary>
    internal void DropHolder(AStarAgent agent)
    {
        if (_holder == agent)
        {
            _holder = null;
            if (_moreHolders is { Count: > 0 })
            {
                _holder = _moreHolders[^1];
                _moreHolders.RemoveAt(_moreHolders.Count - 1);
            }
        }
        else _moreHolders?.Remove(agent);
    }

    /// <summary>
    /// Asks the memory system for what this search's next slice reads first, as far as the search
    /// stands the given number of slices ahead; changes nothing. Each step reads only what the
    /// step one slice earlier fetched, so none waits on memory. 4 and more: this machine; 3: its
    /// storage; 2: the storage's heap; 1: the cells of the heap's first places.
    /// </summary>
    public void PrefetchSearch(int slicesAhead)
    {
        switch (slicesAhead)
        {
            case 1: (_storage as GridAStarStorage)?.Prefetch(true); break;
            case 2: (_storage as GridAStarStorage)?.Prefetch(false); break;
            case 3: CacheHint.Lines(_storage, 2); break;
            default: CacheHint.Lines(this, 2); break;
        }
    }

    public void SetPauseCount(int count) => _pauseCount = count;

    public void AddToMaxRevolutions(int revs)
    {
        if (_maxRevolutions < int.MaxValue - revs) _maxRevolutions += revs;
        else _maxRevolutions = int.MaxValue;
    }

    public bool ShouldPause(int revs) => _pauseCount >= 0 && revs >= _pauseCount;

    public void StartSearch(int startId, int endId, bool bRunDirect, FixedVector3 startPos, int searchId)
    {
        ResetMachineData();
        if (_goal == null || _storage == null)
            return;
        _goal.Reset();
        _storage.Reset();

        _searchId = searchId;
        _goal.startPosition = startPos;
        _goal.StartNode = _storage.GetAStarNode(startId, searchId, _map, true);
        _goal.TargetNode = _storage.GetAStarNode(endId, searchId, _map, true);

        var start = _goal.StartNode;
        if (start == null)
        {
            SetWorking(false);
            return;
        }
        start.G = Fixed.Zero;
        // Counts are compared only within a search; starting from the pooled node's old count
        // would let a long-lived process wrap them and change which cell a search falls back to.
        start.PreviousCount = 0;
        start.H = start.F = _goal.TargetNode == null ? Fixed.Zero : _goal.CalculateHDist(start, _goal.TargetNode);
        if (IsGridSearch(out var gridStorage, out _, out var gridGoal))
        {
            gridGoal.UseCells(gridStorage);
            gridStorage.OpenStart((GridNode)start);
        }
        else _storage.AddToOpenSet(start, _map);
        SetWorking(true);

        if (bRunDirect) RunAStar();
    }

    public void RunAStar()
    {
        _revsCurrentRun = 0;
        if (_goal == null) return;
        if (_storage == null || _map == null)
        {
            SetWorking(false);
            return;
        }
        if (IsGridSearch(out var gridStorage, out var gridMap, out var gridGoal))
        {
            RunGridSearch(gridStorage, gridMap, gridGoal);
            return;
        }
        while (true)
        {
            var current = _storage.RemoveCheapestOpenNode(_map);
            _goal.CurrentNode = current;
            if (_totalRevs > MaxTotalRevs) _goal.CurrentNode = null;
            if (_goal.CurrentNode == null || !_map.CheckNodeValid(current)) break;

            _storage.AddToClosedSet(current!, _map);
            if (_goal.IsAStarFinished(current)) break;

            int count = _map.GetNeighboursCount(current!);
            for (int i = 0; i < count; i++)
            {
                var n = _storage.GetAStarNeighbour(current!, i, _searchId, _map);
                if (n != null) LinkChild(current, n);
            }

            if (SliceDone()) return;
        }
        SetWorking(false);
    }

    // A grid search keeps its working state in the storage, by cell: the same steps in the same
    // order, with no calls through interfaces per neighbour.
    private bool IsGridSearch(out GridAStarStorage storage, out GridMap map, out GridAStarGoal goal)
    {
        if (_storage is GridAStarStorage s && _map is GridMap m && _goal is GridAStarGoal g)
        {
            storage = s;
            map = m;
            goal = g;
            return true;
        }
        storage = null!;
        map = null!;
        goal = null!;
        return false;
    }

    private void RunGridSearch(GridAStarStorage storage, GridMap map, GridAStarGoal goal)
    {
        var target = goal.TargetNode as GridNode;
        int targetCell = target?.NodeID ?? -1;
        var targetPos = target?.gridPos ?? default;
        var heuristic = goal.heuristic;
        var distances = GridAStarStorage.DistancesFor(map, heuristic, GridMap.GetNodeSize());
        // A map of its own kind may look at every node it is asked to check: it gets them.
        bool plainMap = map.GetType() == typeof(GridMap);
        while (true)
        {
            int current = storage.TakeCheapest();
            goal.TakeCell(current);
            if (_totalRevs > MaxTotalRevs) goal.TakeCell(-1);
            if (goal.CurrentCell < 0) break;
            if (plainMap ? storage.CostOf(current) >= GridMap.C_MaxCost : !map.CheckNodeValid(storage.NodeOf(current))) break;

            storage.Close(current);
            if (target == null || current == targetCell) break;

            storage.Expand(current, map, targetPos, heuristic, distances);

            if (SliceDone()) return;
        }
        SetWorking(false);
    }

    /// <summary>Counts one expansion; true when the slice's budget or the pause count is reached.</summary>
    private bool SliceDone()
    {
        _totalRevs++;
        if (_maxRevolutions >= 0)
        {
            int before = _revsCurrentRun;
            _revsCurrentRun++;
            if (before >= _maxRevolutions) return true;
        }
        return _pauseCount >= 0 && _revsCurrentRun >= _pauseCount;
    }

    private void ResetMachineData()
    {
        _totalRevs = 0;
        _searchId = -1;
        _pauseCount = -1;
        SetWorking(false);
    }

    private void LinkChild(AStarNode? node, AStarNode? n)
    {
        if (node == null || n == null) return;
        var newG = node.G + _map!.GetAStarNeighbourCost(n, node, _goal!);
        if (_storage!.IsInOpenSet(n))
        {
            node.children.Add(n);
            if (newG < n.G)
            {
                n.Parent = node;
                n.PreviousCount = node.PreviousCount + 1;
                n.G = newG;
                n.F = newG + n.H;
                _storage.UpdateOpenSetNodeValue(n);
            }
        }
        else if (_storage.IsInCloseSet(n))
        {
            node.children.Add(n);
            if (newG < n.G)
            {
                n.Parent = node;
                n.PreviousCount = node.PreviousCount + 1;
                n.G = newG;
                n.F = newG + n.H;
                UpdateParents(n);
            }
        }
        else
        {
            n.Parent = node;
            n.PreviousCount = node.PreviousCount + 1;
            n.G = newG;
            n.H = _goal!.CalculateHDist(_goal.TargetNode!, n);
            n.F = newG + n.H;
            _storage.AddToOpenSet(n, _map);
            node.children.Add(n);
        }
    }

    /// <summary>Pushes a cheaper cost of a re-opened closed node down through its children.</summary>
    private void UpdateParents(AStarNode node)
    {
        RelinkChildren(node);
        while (_storage!.PropagationCount > 0)
        {
            var p = _storage.Pop();
            if (p == null || p.children.Count == 0) continue;
            RelinkChildren(p);
        }
    }

    private void RelinkChildren(AStarNode node)
    {
        var children = node.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var newG = node.G + _map!.GetAStarNeighbourCost(c, node, _goal!);
            if (newG < c.G)
            {
                c.G = newG;
                c.F = newG + c.H;
                c.Parent = node;
                c.PreviousCount = node.PreviousCount + 1;
                _storage!.Push(c);
                _storage.UpdateOpenSetNodeValue(c);
            }
        }
    }
}
