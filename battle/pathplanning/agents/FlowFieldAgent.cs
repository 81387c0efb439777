/*
 * Steers a unit along the flow field shared by all units with the same destination cell. Setting
 * TargetPos fetches the field from the manager; each tick SetDesiredPosOrVelocity then turns its
 * direction and the allies into preVelocity, and Loop makes the move. Without a field both steps
 * do nothing.
 */
using FixedPoint;

namespace PathFinding;

/// <summary>The agent kind that follows the flow field of its target with the shared boids steering.</summary>
public class FlowFieldAgent : AgentBase
{
    protected IsPosWalkable? _isPosWalkable;
    public FlowField? flowField;

    public void Init(int eType, PathFindingAgentBehaviour agent)
    {
        _behaviour = agent;
        _activeBoids = eType - 48;
    }

    public override FixedVector3 TargetPos
    {
        get => _targetPos;
        set
        {
            if (value != _targetPos && _behaviour != null)
            {
                var pfm = _behaviour.Pfm;
                var map = _behaviour.map;
                // The manager needs the old target to take the unit off its former field, so
                // _targetPos is overwritten only afterwards.
                if (pfm != null && map != null) flowField = pfm.FlowManager.UpdateAgent(_behaviour, _targetPos, value, map);
                _isPosWalkable ??= IsWalkableSkipDynamic;
            }
            _targetPos = value;
        }
    }

    public override void Reset()
    {
        base.Reset();
        // Drops only the reference; ChangeAgentType takes the unit off the field's list before
        // storing the agent.
        flowField = null;
    }

    public override void SetDesiredPosOrVelocity(Fixed deltaTime, IsPosWalkable? w, bool bSkipBoids)
    {
        var b = _behaviour;
        if (flowField == null || b == null) return;
        var desired = flowField.steeringBehaviourFlowField(b);
        // This read may rerun the ally query, which refills allies and distances together, so it
        // precedes AllyDistances.
        var allies = b.neighbours;
        var acc = ApplyForce(deltaTime, desired, b.velocity, b.position, allies, AllyDistances(b), false, false);
        var v = b.velocity + acc * deltaTime;
        // Caps the speed but keeps the direction: with top speed 5, (6,0,8) becomes (3,0,4).
        if (v.SqrMagnitude > b.maxSpeed * b.maxSpeed) v = CustomMath.Normalize(v) * b.maxSpeed;
        b.preVelocity = v;
    }

    public override void Loop(Fixed deltaTime, IsPosWalkable? w, bool bSkipBoids)
    {
        if (flowField == null) return;
        // The walk test, once set, is always this agent's own IsWalkableSkipDynamic.
        if (_isPosWalkable == null) base.Loop(deltaTime, null, false);
        else MoveTestingOwnWalkability(deltaTime);
    }

    protected override bool PosWalkable(FixedVector3 pos) => IsWalkableSkipDynamic(pos);

    public bool IsWalkableSkipDynamic(FixedVector3 pos)
    {
        var map = flowField?.Map ?? _behaviour?.map;
        if (map == null) return false;
        // Left unclamped, so a place off the grid is not mistaken for an edge cell.
        var c = map.GetNearestGridCoordWithoutClamp(pos);
        return map.IsWalkable(c.x, c.y, true);
    }
}
