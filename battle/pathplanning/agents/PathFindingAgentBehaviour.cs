using FixedPoint;

namespace PathFinding;

/// <summary>The per-unit movement façade of path planning.</summary>
public class PathFindingAgentBehaviour : IAgentBehaviour, IResetable
{
    protected AgentBaseData _baseData;
    protected AABB _aabb;
    protected int _proxyId = -1;
    protected Fixed _invMaxSpeed = (Fixed)1;
    protected PathManager? _pathManager;
    protected FixedVector3 _velocity;
    protected FixedVector3 _preVelocity;
    protected bool _enabled;
    protected readonly List<IAgentBehaviour> _allyNeighbours = new();
    protected bool _pathBlocked;
    protected GridMap? _map;
    protected AgentBase? _agent;
    protected AgentGroup? _group;
    protected EAgentType _agentType = EAgentType.none;

    public AgentBase? agent
    {
        get => _agent;
        set => _agent = value;
    }

    public virtual List<IAgentBehaviour> neighbours => _allyNeighbours;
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
    public FixedVector3 position
    {
        get => _baseData.position;
        set => _baseData.position = value;
    }
    public Fixed neighbourRadius => _baseData.neighbourRadius;
    public int proxyId
    {
        get => _proxyId;
        set => _proxyId = value;
    }
    public AABB aabb => _aabb;
    public EAgentType AgentType => _agentType;
    public int Id => _baseData.id;

    public virtual void AddUnReachablePos(GridMap map, int idx)
    {
    }

    public virtual void Reset()
    {
    }

    /// <summary>Runs one loop step of the frame tick.</summary>
    public virtual void MultiThreadLoop(Fixed deltaTime, bool bSkipBoids, EAgentLoopStep eStep)
    {
    }
}
