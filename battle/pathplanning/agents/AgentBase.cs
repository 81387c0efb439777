using AStarMachine;
using FixedPoint;

namespace PathFinding;

/// <summary>The common base of the steering agents: per-unit steering state and the frame move.</summary>
public class AgentBase : IResetable, IAgent
{
    protected IAgentBehaviour? _behaviour;
    protected int _activeBoids;
    protected Fixed _currentVelFactor;
    protected FixedVector3 _preTestOKVec;
    protected FixedVector3 _preVelDirection;
    protected FixedVector3 _startPos;
    protected FixedVector3 _targetPos;
    protected int _startPosId;
    protected int _moveFailedCount;
    public SearchFinished? searchFinished;
    protected FixedVector3 _preBoidsForce;

    public AgentBase()
    {
        _currentVelFactor = (Fixed)5;
        _preTestOKVec = FixedVector3.Zero;
        _preVelDirection = FixedVector3.Zero;
        _preBoidsForce = FixedVector3.Zero;
    }

    public IAgentBehaviour? Behaviour => _behaviour;

    void IResetable.Reset() => Reset();

    public virtual FixedVector3 TargetPos
    {
        get => _targetPos;
        set => _targetPos = value;
    }

    public FixedVector3 StartPos
    {
        get => _startPos;
        set
        {
            _startPos = value;
            _startPosId = _behaviour?.map?.GetGridNodeId(value) ?? -1;
        }
    }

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

    public virtual void Loop(Fixed frameTime, IsPosWalkable? isWalkable, bool bSkipBoids)
    {
    }
}
