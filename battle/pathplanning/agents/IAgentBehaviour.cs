using FixedPoint;

namespace PathFinding;

/// <summary>What agents and steering read from and write to a unit.</summary>
public interface IAgentBehaviour : DynamicTreeData
{
    /// <summary>The steering agent of the current mode; none in mode none.</summary>
    AgentBase? agent { get; }

    /// <summary>The unit's allies, at most 20, nearest first, each closer than the neighbour radius.</summary>
    List<IAgentBehaviour> neighbours { get; }

    Fixed maxSpeed { get; }
    Fixed invMaxSpeed { get; }
    Fixed colliderRadius { get; }
    AgentGroup? group { get; set; }
    GridMap? map { get; }
    void AddUnReachablePos(GridMap map, int idx);
    bool enabled { get; }
    FixedVector3 velocity { get; set; }
    FixedVector3 preVelocity { get; set; }
    bool pathBlocked { set; }
    PathManager? pathManager { get; }
    AgentBaseData baseData { get; }
}
