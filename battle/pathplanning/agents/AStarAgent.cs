using FixedPoint;

namespace PathFinding;

using AStarMachine;

/// <summary>The agent kind that moves a unit along grid A* paths.</summary>
public class AStarAgent : AgentBase
{
    protected GridMap? _map;
    /// <summary>The search running for this agent, or none.</summary>
    public AStarMachine? _asm;
    // Index 0 is the end of the path (target side), the last index its start.
    protected List<FixedVector3> _vecRunningPath = new();
    protected List<FixedVector3> _vecFullPath = new();
    protected int _towardPathIdx = -1;

    public AStarAgent()
    {
        searchFinished = PathFindingFinished;
    }

    public List<FixedVector3> RunningPath => _vecRunningPath;
    public int TowardPathIdx => _towardPathIdx;

    public virtual void ClearPath()
    {
        _vecRunningPath.Clear();
        _vecFullPath.Clear();
        _towardPathIdx = -1;
        _preVelDirection = FixedVector3.Zero;
    }

    public virtual void PathFindingFinished(AStarMachine asm, EPathType pathType, bool canAddRevs)
    {
    }

    public override void Reset()
    {
        ClearPath();
        base.Reset();
        if (_asm != null && _asm.IsWorking) _asm.IsWorking = false;
        _map = null;
        _asm = null;
    }
}
