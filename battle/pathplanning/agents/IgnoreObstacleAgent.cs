using FixedPoint;

namespace PathFinding;

/// <summary>The agent kind of flying units: straight at the target, blocked cells ignored.</summary>
public class IgnoreObstacleAgent : AgentBase
{
    protected IsPosWalkable? _isPosWalkable;

    public void Init(int eType, PathFindingAgentBehaviour agent)
    {
        _behaviour = agent;
        _activeBoids = eType - 48;
        _isPosWalkable ??= IsWalkable;
    }

    public override void Reset()
    {
        _circleObstacles.Clear();
        base.Reset();
        // Agents are pooled for the whole process: what the final-velocity step leaves behind must
        // not reach the next unit, or a battle would depend on the battles run before it.
        _currentVelFactor = (Fixed)5;
        _preTestOKVec = FixedVector3.Zero;
    }

    /// <summary>Inside the grid; blocked cells count as walkable.</summary>
    public bool IsWalkable(FixedVector3 pos)
    {
        var map = _behaviour?.map;
        if (map == null) return false;
        var c = map.GetNearestGridCoordWithoutClamp(pos);
        return c.x >= 0 && c.y >= 0 && c.x < map.Size.x && c.y < map.Size.y;
    }

    public override void SetDesiredPosOrVelocity(Fixed deltaTime, IsPosWalkable? w, bool bSkipBoids)
    {
        if (_behaviour == null || _targetPos == FixedVector3.MinValue || _targetPos == FixedVector3.MaxValue) return;
        _behaviour.preVelocity = (_targetPos - _behaviour.position).Normalized * _behaviour.maxSpeed;
    }

    public override void CalculateFinalVelocity(Fixed deltaTime, bool bSkipBoids)
    {
        if (_behaviour == null) return;
        FinalVelocity(deltaTime, _targetPos, false);
    }

    // The walk test is always this agent's own (the delegate is only ever IsWalkable).
    public override void Loop(Fixed deltaTime, IsPosWalkable? w, bool bSkipBoids)
    {
        if (_isPosWalkable == null) base.Loop(deltaTime, null, false);
        else MoveTestingOwnWalkability(deltaTime);
    }

    protected override bool PosWalkable(FixedVector3 pos) => IsWalkable(pos);
}
