/*
 * Keeps a unit's running path up to date and turns it into a point to steer for. Search results
 * arrive in PathFindingFinished, which replaces the running path or joins the new part to it; the
 * path lists run from the target at index 0 to the start at the last index, so _towardPathIdx
 * counts down as the unit advances. SetDesiredPosOrVelocity then picks _nextTarget from that path,
 * and CalculateFinalVelocity steers to it, so the first has to run before the second. Init must
 * supply the behaviour and the map before paths are handled, and Reset releases both the map and
 * the search for reuse of the agent.
 */
using FixedPoint;

namespace PathFinding;

using AStarMachine;

/// <summary>
/// The agent kind that moves a unit along grid A* paths: joins quick, full and splice results into
/// the one running path it walks, and picks the way point to head for.
/// </summary>
public class AStarAgent : AgentBase
{
    public static readonly int S_QuickPathMaxDstOffset = 1;
    private const int MaxPathPoints = 1002;
    private const int ProgressWindowMs = 5000;
    private const int CollisionIgnoringMs = 1000000;

    protected GridMap? _map;
    /// <summary>
    /// Written only through the _asm setter, which keeps the machine's holders and the two flags
    /// below in step with it.
    /// </summary>
    private AStarMachine? _search;
    // The held machine's working and queued flags, kept by the machine (false without one).
    private bool _searchWorking;
    private bool _searchQueued;
    // Index 0 is the end of the path (target side), the last index its start.
    protected List<FixedVector3> _vecRunningPath = new();
    /// <summary>
    /// Holds a full result until it is joined, then trades places with _vecRunningPath.
    /// </summary>
    protected List<FixedVector3> _vecFullPath = new();
    /// <summary>
    /// Index in _vecRunningPath of the way point being headed for; -1 when none has been chosen.
    /// </summary>
    protected int _towardPathIdx = -1;
    protected bool _bReachedTarget;
    protected IsPosWalkable? _isPosWalkable;
    protected FixedVector3 _nextTarget;
    protected DynamicTreeQueryCallback? _obstacleCallBack;
    /// <summary>
    /// The cell in which the current progress window opened; coming back to it is what
    /// _nodeIdxIgnoreCollisionCount counts.
    /// </summary>
    protected int _nodeIdxForIgnoreCollision = -1;
    // A progress window of 100 ms steps adds at most 51 cells: room made with the pooled agent,
    // not grown in whichever battle first hands it a long window.
    protected readonly List<int> _listNodeIdx = new(64);
    protected int _nodeIdxIgnoreCollisionCount;
    protected int _checkRunningIdxEndTime;
    protected int _nextCheckTowardIdxTime;
    internal const int DefaultMaxObstacleCount = 20;
    public int c_maxObstacleCount = DefaultMaxObstacleCount;

    // The obstacle query stops after the entry past the limit.
    internal static int ObstaclesGathered(int maxObstacleCount) => Math.Max(maxObstacleCount + 1, 0);

    public AStarAgent()
    {
        searchFinished = PathFindingFinished;
    }

    /// <summary>The search running for this agent, or none.</summary>
    public AStarMachine? _asm
    {
        get => _search;
        set
        {
            // Setting the same machine again must not drop and add this agent as its holder. On
            // null the flags are cleared in the setter, since no held machine is left to report
            // them.
            if (_search == value) return;
            _search?.DropHolder(this);
            _search = value;
            if (value != null) value.AddHolder(this);
            else _searchWorking = _searchQueued = false;
        }
    }

    /// <summary>The held search is working: _asm != null and _asm.IsWorking.</summary>
    public bool SearchWorking => _searchWorking;

    /// <summary>The held search is working and stands in no queue.</summary>
    public bool SearchWaitsForQueue => _searchWorking && !_searchQueued;

    internal void SeeSearch(bool working, bool queued)
    {
        _searchWorking = working;
        _searchQueued = queued;
    }

    /// <summary>
    /// The live list, not a copy: MergePath and HandleFullPathResult swap it with the full path's
    /// list, so a reference kept across a search result may end up showing the other one.
    /// </summary>
    public List<FixedVector3> RunningPath => _vecRunningPath;
    public List<FixedVector3> FullPath => _vecFullPath;
    public int TowardPathIdx => _towardPathIdx;
    public bool ReachedTarget => _bReachedTarget;
    public FixedVector3 NextTarget => _nextTarget;
    public GridMap? Map => _map;
    public int NodeIdxIgnoreCollisionCount => _nodeIdxIgnoreCollisionCount;

    public void Init(PathFindingAgentBehaviour behaviour, Fixed radius, GridMap? map, int eType)
    {
        _behaviour = behaviour;
        _map = map;
        // The delegates are made once and survive Reset, so an agent that is used again does not
        // allocate them again.
        _isPosWalkable ??= IsPosWalkable;
        _obstacleCallBack ??= ObstacleRayCastCallback;
        _activeBoids = eType;
        if (_vecRunningPath.Capacity < 100) _vecRunningPath.Capacity = 100;
        if (_vecFullPath.Capacity < 100) _vecFullPath.Capacity = 100;
    }

    /// <summary>
    /// Forgets the path and the progress window but leaves a running search alone, so its result
    /// can still fill the lists afterwards.
    /// </summary>
    public virtual void ClearPath()
    {
        _vecRunningPath.Clear();
        _vecFullPath.Clear();
        _towardPathIdx = -1;
        _checkRunningIdxEndTime = 0;
        _nodeIdxForIgnoreCollision = -1;
        _nodeIdxIgnoreCollisionCount = 0;
        _listNodeIdx.Clear();
        _preVelDirection = FixedVector3.Zero;
        // Zero lets the next SetDesiredPosOrVelocity choose a way point at once instead of waiting
        // out the interval.
        _nextCheckTowardIdxTime = 0;
    }

    public override void Reset()
    {
        ClearPath();
        base.Reset();
        // Stopped here; the path manager recycles it when it reaches the head of its queue.
        if (_asm != null && _asm.IsWorking) _asm.IsWorking = false;
        _bReachedTarget = false;
        _map = null;
        // Goes through the setter so that the machine loses this holder and the search flags fall
        // back to false; the machine has to be stopped before this, while it can still be reached.
        _asm = null;
        _nextTarget = FixedVector3.Zero;
        _circleObstacles.Clear();
        _currentVelFactor = (Fixed)5;
        _preTestOKVec = FixedVector3.Zero;
        _checkRunningIdxEndTime = 0;
        _nodeIdxForIgnoreCollision = -1;
        _nodeIdxIgnoreCollisionCount = 0;
        _listNodeIdx.Clear();
        _nextCheckTowardIdxTime = 0;
    }

    /// <summary>The straight two-point path when nothing blocks the line.</summary>
    public void AddDirectNode(FixedVector3 startPos, FixedVector3 endPos)
    {
        // A search left working could later deliver its path over the straight one, so it is
        // stopped and detached first.
        if (_asm != null && _asm.IsWorking)
        {
            _asm.IsWorking = false;
            _asm.Agent = null;
            _asm = null;
        }
        ClearPath();
        _startPos = startPos;
        _targetPos = endPos;
        _vecRunningPath.Add(endPos);
        _vecRunningPath.Add(startPos);
    }

    public bool IsFindingPath() => _vecRunningPath.Count > 0 || _searchWorking;

    /// <summary>
    /// True when the unit heads for the last point it has while the search still works. In that
    /// state MoveToClosestWayPointByDst keeps a longer path's unit in place, so the result is
    /// needed soon.
    /// </summary>
    public bool NeedDoPriorityPath() => _towardPathIdx == 0 && _searchWorking;

    /// <summary>
    /// Compares the cell of the path's end, not of _targetPos, with the unit's cell. An empty path
    /// counts as near; a position off the grid does not.
    /// </summary>
    public bool IsNearTargetPos()
    {
        if (_vecRunningPath.Count == 0) return true;
        if (_map == null || _behaviour == null) return false;
        IInt2 end = default, here = default;
        if (!_map.GetGridCoord(_vecRunningPath[0], ref end)) return false;
        if (!_map.GetGridCoord(_behaviour.position, ref here)) return false;
        return end == here;
    }

    public virtual void PathFindingFinished(AStarMachine asm, EPathType pathType, bool canAddRevs)
    {
        if (_map == null || _behaviour == null) return;
        var goal = asm.Goal as GridAStarGoal;
        // A grid search's path is read from its cells' back links, no nodes made of them.
        var cells = goal?.CellsInUse;
        AStarNode? end = null;
        int endCell = -1;
        bool found;
        if (cells != null)
        {
            int currentCell = goal!.CurrentCell;
            // A quick path leads to the cell closest to the target and may stop short of it, yet
            // success is still judged by the cost of the current cell.
            endCell = pathType == EPathType.quickPath ? goal.ClosestCell : currentCell;
            found = endCell >= 0 && currentCell >= 0 && cells.CostOf(currentCell) < GridMap.C_MaxCost;
        }
        else
        {
            var current = goal?.CurrentNode;
            end = pathType == EPathType.quickPath ? goal?.ClosestNodeToTarget : current;
            found = end != null && current != null && current.G < GridMap.C_MaxCost;
        }
        if (!found)
        {
            // Only a failed full search records the target cell as unreachable; the other kinds
            // just drop the path and set pathBlocked.
            if (pathType == EPathType.fullPath) _behaviour.AddUnReachablePos(_map, _map.GetGridNodeId(_targetPos));
            ClearPath();
            _behaviour.pathBlocked = true;
            return;
        }

        _behaviour.pathBlocked = false;
        List<FixedVector3> list;
        // The list is chosen by what must survive. A quick path replaces everything, a splice
        // replaces the running path but needs the trimmed full path for the join, and a full path
        // leaves the running path in place until HandleFullPathResult has joined them.
        switch (pathType)
        {
            case EPathType.quickPath:
                ClearPath();
                list = _vecRunningPath;
                break;
            case EPathType.splicePath:
                _vecRunningPath.Clear();
                list = _vecRunningPath;
                break;
            default:
                _vecFullPath.Clear();
                list = _vecFullPath;
                break;
        }
        if (cells != null)
        {
            // Back links lead from the end to the start, which gives the target-first order
            // without a reversal. A path that grows too long leaves an empty list, not a shortened
            // one.
            for (int c = endCell; c >= 0; c = cells.ParentOf(c))
            {
                if (!AddPathPoint(list, c)) break;
            }
        }
        else
        {
            for (var n = end; n != null; n = n.Parent)
            {
                if (!AddPathPoint(list, n.NodeID)) break;
            }
        }

        switch (pathType)
        {
            case EPathType.fullPath:
                HandleFullPathResult(asm, _map, canAddRevs);
                break;
            case EPathType.splicePath:
                MergePath(EPathType.splicePath);
                break;
            default:
                // ClearPath has set the index to -1 for a quick path, so the unit begins at the
                // start point; an empty list leaves it at -1.
                if (_towardPathIdx < 0) _towardPathIdx = _vecRunningPath.Count - 1;
                break;
        }
    }

    // False when the path grew too long: it is dropped.
    private bool AddPathPoint(List<FixedVector3> list, int cell)
    {
        list.Add(_map!.GetWorldPosition(cell));
        if (list.Count < MaxPathPoints) return true;
        list.Clear();
        return false;
    }

    /// <summary>
    /// Fits a finished full path to where the unit is now, as it may have moved since the search
    /// began. If the unit's cell is among the path's first points, the part behind it is cut off;
    /// otherwise a short splice search links the unit to a point some way ahead, and if that is not
    /// possible the old running path serves as the link.
    /// </summary>
    private void HandleFullPathResult(AStarMachine asm, GridMap map, bool canAddRevs)
    {
        var full = _vecFullPath;
        var p = _behaviour!.position;
        var agentCell = new IInt2();
        map.GetGridCoord(p, ref agentCell);
        int n = full.Count;
        // Looks at nine points at most, from the start of the path: with n = 30 these are indices
        // 29 down to 21.
        int lowest = Math.Max(0, n - 9);
        Fixed wanted = GridMap.GetNodeSize() * (Fixed)(S_QuickPathMaxDstOffset + 8);
        Fixed best = (Fixed)int.MaxValue;
        int index = n - 1;
        bool found = false;
        var heuristic = (asm.Goal as GridAStarGoal)?.heuristic ?? Heuristic.DiagonalManhattan;
        for (int i = n - 1; i >= lowest; i--)
        {
            var cell = new IInt2();
            map.GetGridCoord(full[i], ref cell);
            if (cell == agentCell)
            {
                found = true;
                best = Fixed.Zero;
                index = i;
            }
            else
            {
                Fixed h = GridAStarGoal.CalculateHValue(agentCell, cell, heuristic);
                // Without a point on the unit's own cell, the best one is that whose estimated
                // distance from the unit comes nearest to nine node sizes. Once an exact match
                // sets best to zero, no other distance can beat it.
                Fixed d = FixedMath.Abs(h - wanted);
                if (d < best)
                {
                    best = d;
                    index = i;
                }
            }
        }

        if (found)
        {
            // The points above index lie behind the unit: with n = 30 and index 26, the three
            // points 27 to 29 go.
            if (index < n - 1) full.RemoveRange(index + 1, n - 1 - index);
            _vecRunningPath.Clear();
            _vecRunningPath.AddRange(full);
            _towardPathIdx = _vecRunningPath.Count - 1;
        }
        else if (index == n - 1 || n == 0)
        {
            MergePath(EPathType.fullPath);
        }
        else
        {
            var pm = _behaviour.pathManager;
            if (pm != null && pm.FindSplicePath(asm, p, full[index], canAddRevs))
            {
                // The full path must end at the splice's goal before the result is processed,
                // because MergePath joins the two at that point.
                if (index < n - 1) full.RemoveRange(index + 1, n - 1 - index);
                pm.ProcessFinishedPath(asm, EPathType.splicePath, false);
            }
            else
            {
                MergePath(EPathType.fullPath);
                asm.IsWorking = false;
            }
        }

        // The smoothed path goes into the spare list and the lists trade places. If it has fewer
        // points than _towardPathIdx expects, MoveToClosestWayPointByDst sets the index back to
        // the last point.
        _vecFullPath.Clear();
        SmoothPath.SliceSimple(_vecRunningPath, _vecFullPath);
        (_vecRunningPath, _vecFullPath) = (_vecFullPath, _vecRunningPath);
    }

    /// <summary>Joins the full path (target side) and the running path (agent side).</summary>
    public void MergePath(EPathType type)
    {
        var run = _vecRunningPath;
        var full = _vecFullPath;
        int nRun = run.Count, nFull = full.Count;
        if (nRun > 0 && nFull > 0)
        {
            int limit = Math.Min(nRun, nFull);
            int removed = 0;
            var remembered = FixedVector3.Zero;
            // Peels off the points the two paths share at the joint and puts the last one back
            // once. With full T, B, C and run C, B, A the detour over C disappears and the result
            // is T, B, A.
            while (removed < limit && run.Count > 0 && full.Count > 0 && run[0] == full[full.Count - 1])
            {
                remembered = run[0];
                full.RemoveAt(full.Count - 1);
                run.RemoveAt(0);
                removed++;
            }
            if (removed > 0) full.Add(remembered);
        }
        // A full path adds its remaining length to the old index, so 5 points and index 3 give 8.
        // A splice starts at the unit, so the index goes to the last point of the joined path, or
        // 0 when both lists are empty.
        _towardPathIdx = type == EPathType.fullPath ? full.Count + _towardPathIdx : Math.Max(full.Count + run.Count - 1, 0);
        if (nFull > 0)
        {
            full.AddRange(run);
            run.Clear();
            _vecRunningPath = full;
            _vecFullPath = run;
        }
    }

    public override void SetDesiredPosOrVelocity(Fixed frameTime, IsPosWalkable? w, bool bSkipBoids)
    {
        var b = _behaviour;
        if (b == null) return;
        int now = CurTime(b);
        // Between checks _nextTarget and _bReachedTarget keep their last values, and
        // CalculateFinalVelocity goes on using them.
        if (now < _nextCheckTowardIdxTime) return;
        _nextCheckTowardIdxTime = now + 2 * PathFindingAgentBehaviour.C_DESIRED_DELTATIME;
        var pos = b.position;
        _nextTarget = pos;
        var path = _vecRunningPath;
        if (path.Count < 2)
        {
            _bReachedTarget = true;
            b.preVelocity = FixedVector3.Zero;
            return;
        }
        // The start of a straight path follows the unit, so the segment is measured from where it
        // stands now.
        if (path.Count == 2) path[1] = pos;
        // Arrival means sharing the target's cell, not touching the exact point. The path is then
        // cleared and _nextTarget stays at the unit's own position.
        _bReachedTarget = _map != null && b.TargetCell(_map, _targetPos) == b.PlaceCell(_map, pos);
        if (_bReachedTarget) ClearPath();
        else _nextTarget = MoveToClosestWayPointByDst(pos, path);
    }

    private FixedVector3 MoveToClosestWayPointByDst(FixedVector3 point, List<FixedVector3> path)
    {
        var pos = _behaviour!.position;
        var stack = QueryStack;
        int n = path.Count;
        if (n == 2)
        {
            // A straight path has no other way point to fall back on, so a blocked line drops it
            // and the unit stays where it is.
            if (_map!.IsBlockedByObstacleBetween2Point(pos, path[0], stack))
            {
                stack.Clear();
                ClearPath();
                return pos;
            }
            stack.Clear();
            _towardPathIdx = 0;
            return path[0];
        }
        if (n == 0) return pos;

        if (_towardPathIdx < 0 || _towardPathIdx > n - 1) _towardPathIdx = n - 1;
        // Only points within two of the current one are tried, from the target side up: at index 6
        // of a 10-point path the order is 4, 5, 6, 7, 8, so the unit can skip ahead by two or fall
        // back by two.
        int hi = Math.Min(_towardPathIdx + 2, n - 1);
        int lo = Math.Max(_towardPathIdx - 2, 0);
        if (!FindClosestWayPointAvoidObstacle(point, lo, hi, path))
        {
            ClearPath();
            return pos;
        }

        if (_towardPathIdx != 0 && (pos - path[_towardPathIdx]).SqrMagnitude < GridMap._checkDeltaDstSqr) _towardPathIdx--;
        // The path so far is used up but the search may extend it, so the unit waits in place.
        if (_towardPathIdx == 0 && _searchWorking) return pos;
        if (_towardPathIdx > 0)
        {
            var a = path[_towardPathIdx - 1];
            var bp = path[_towardPathIdx];
            var s = a - bp;
            int sa = FixedMath.Sign(FixedVector3.Dot(s, a - point));
            int sb = FixedMath.Sign(FixedVector3.Dot(s, bp - point));
            // Equal signs mean the unit projects outside the segment. With bp at 0 and a at 10 on
            // a line, a unit at -3 gives 130 and 30 and heads for bp; at 4 it gives 60 and -40 and
            // gets a point on the segment from CalculateWayPoint.
            if (sa * sb > 0) return bp;
            return CalculateWayPoint(path);
        }
        return path[0];
    }

    /// <summary>
    /// Closest means closest to the target by index, not to the unit by distance. _towardPathIdx
    /// changes only on success, and the shared query stack is emptied after each test.
    /// </summary>
    private bool FindClosestWayPointAvoidObstacle(FixedVector3 point, int startIdx, int endIdx, List<FixedVector3> path)
    {
        var pos = _behaviour!.position;
        var stack = QueryStack;
        for (int j = startIdx; j <= endIdx; j++)
        {
            bool blocked = _map!.IsBlockedByObstacleBetween2Point(pos, path[j], stack);
            stack.Clear();
            if (!blocked)
            {
                _towardPathIdx = j;
                return true;
            }
        }
        return false;
    }

    private FixedVector3 CalculateWayPoint(List<FixedVector3> path)
    {
        var p1 = path[_towardPathIdx - 1];
        var p2 = path[_towardPathIdx];
        Fixed t = CustomMath.LineCircleIntersectionFactor(_behaviour!.position, p1, p2, GridMap._checkDeltaDst);
        // The factor runs from 0 at p1, the target side, to 1 at p2; clamping keeps the way point
        // on the segment when the circle's crossing lies beyond an end.
        t = FixedMath.Clamp(t, Fixed.Zero, Fixed.One);
        return p1 + (p2 - p1) * t;
    }

    public override void CalculateFinalVelocity(Fixed deltaTime, bool bSkipBoids)
    {
        if (_bReachedTarget || _behaviour == null) return;
        FinalVelocity(deltaTime, _nextTarget, true);
    }

    /// <summary>
    /// Detects a unit that makes no headway and then lets it ignore collisions. Within a window of
    /// 5000 ms it lists the cells entered and counts returns to the first one.
    /// </summary>
    protected override bool ProgressWindowIgnoresCollision()
    {
        var b = _behaviour!;
        int now = CurTime(b);
        int k = _nodeIdxIgnoreCollisionCount;
        int cell = _map != null ? b.PlaceCell(_map, b.position) : -1;
        if (now >= _checkRunningIdxEndTime)
        {
            // A single listed cell means the unit never left it during the window; four returns
            // mean it is going back and forth. Either way collisions are ignored for 1000000 ms,
            // unless ClearPath resets the state earlier.
            if (_listNodeIdx.Count == 1 || _nodeIdxIgnoreCollisionCount >= 4)
            {
                _nodeIdxIgnoreCollisionCount = 4;
                _checkRunningIdxEndTime = now + CollisionIgnoringMs;
                return true;
            }
            // Up to two returns are forgotten with the old window, but three carry over, so one
            // more return in the next window reaches four.
            if (_nodeIdxIgnoreCollisionCount <= 2) _nodeIdxIgnoreCollisionCount = 0;
            _listNodeIdx.Clear();
            _nodeIdxForIgnoreCollision = cell;
            _listNodeIdx.Add(cell);
            _checkRunningIdxEndTime = now + ProgressWindowMs;
            return false;
        }
        bool repeat = _listNodeIdx.Count > 0 && _listNodeIdx[_listNodeIdx.Count - 1] == cell;
        if (!(repeat || _nodeIdxIgnoreCollisionCount > 3))
        {
            _listNodeIdx.Add(cell);
            if (cell == _nodeIdxForIgnoreCollision) _nodeIdxIgnoreCollisionCount++;
        }
        // k was read before the count went up, so the fourth return takes effect on the next call.
        return k >= 4;
    }

    protected override bool ChooseFreeWay(FixedVector3 goal, FixedVector3 prefV, ref FixedVector3 dir)
    {
        var b = _behaviour!;
        int n = _vecRunningPath.Count;
        if (n >= 3)
        {
            Fixed view = b.Data.viewRadius;
            // On a path of three or more points, a way point beyond the view radius is steered for
            // directly; a nearer one returns false and leaves dir untouched. Only a two-point path
            // is probed.
            if ((b.position - _nextTarget).SqrMagnitude > view * view)
            {
                dir = prefV;
                return true;
            }
            return false;
        }
        if (n == 2) return Probe(goal, prefV, false, ref dir);
        return false;
    }

    protected override void GatherCircles(FixedVector3 pos)
    {
        var b = _behaviour!;
        ClearCircles(ObstaclesGathered(c_maxObstacleCount));
        if (_map != null && _obstacleCallBack != null)
        {
            Fixed r = GridMap.blockDirDst - b.colliderRadius;
            Fixed d = FixedMath.Sqrt((_nextTarget - pos).SqrMagnitude);
            // The query reaches no further than the next way point, so cells beyond it do not
            // affect the choice of direction.
            if (d < r) r = d;
            _map.CalculateObstacleNeighbours(pos, r, _obstacleCallBack, QueryStack);
        }
        GatherStandingAllies(pos);
    }

    // The walk test is always this agent's own (the delegate is only ever IsPosWalkable).
    public override void Loop(Fixed frameTime, IsPosWalkable? isWalkable, bool bSkipBoids)
    {
        // The field is null only until the first Init; up to then the base loop runs without a
        // walk test.
        if (_isPosWalkable == null) base.Loop(frameTime, null, false);
        else MoveTestingOwnWalkability(frameTime);
    }

    protected override bool PosWalkable(FixedVector3 pos) => IsPosWalkable(pos);

    public bool IsPosWalkable(FixedVector3 pos)
    {
        if (_map == null) return false;
        var c = new IInt2();
        // A position off the grid counts as not walkable.
        if (!_map.GetGridCoord(pos, ref c)) return false;
        return IsWalkable(c.x, c.y, false);
    }

    /// <summary>The cell the agent set out from always counts walkable.</summary>
    public bool IsWalkable(int x, int y, bool bSkip)
    {
        if (_map == null) return false;
        // Cells are numbered row by row: with a width of 100, cell (5, 2) is 205. The exception
        // lets a unit that set out from a blocked cell step out of it.
        if (x + y * _map.Size.x == _startPosId) return true;
        return _map.IsWalkable(x, y, false);
    }

    /// <summary>Adds a blocked cell's circle in angular order; stops the query past 20 entries.</summary>
    public bool ObstacleRayCastCallback(int id)
    {
        var circles = Circles;
        // The test comes before the insertion, so a limit of 20 still admits a 21st entry, which
        // is the number ObstaclesGathered returns.
        if (circles.Count > c_maxObstacleCount) return false;
        var ob = _map!.GetObstaclesByProxyId(id);
        var v = CustomMath.Vec2ToVec3(ob._center) - _behaviour!.position;
        var data = new CircleObstacleAngleData(ob._center, ob._radius) { _blockType = EBlockType.obstacle };
        // Angles are taken relative to _preVelDirection, so the sorted order holds for that
        // heading only; GatherCircles clears the list before each query.
        data.cos = FixedVector3.Dot(_preVelDirection, v.Normalized);
        data.sin = CustomMath.det(_preVelDirection, v);
        data.quadrant = GetQuadrant(data.cos, data.sin);
        InsertSort(data, circles);
        return true;
    }

    /// <summary>
    /// Without a Pfm the clock stands at 0.
    /// </summary>
    private static int CurTime(PathFindingAgentBehaviour b) => b.Pfm?.CurTime ?? 0;
}
