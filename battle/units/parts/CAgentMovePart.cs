using System.Globalization;
using BattleInterface;
using BattleLogic;
using FixedPoint;
using PathFinding;

namespace EntityService;

/// <summary>
/// A unit's movement (part id 4): ties its presence on the battle map to a path-finding agent of
/// the field's path planning. The agent plans and steers; at each of its steps this part asks the
/// Move vote, moves the map unit by the step and reports it. An idle unit is aimed at the nearest
/// living enemy base, which stays its default target: every fallback to the flow field leads there.
/// </summary>
public sealed class CAgentMovePart : IMovePart, IEventExecuteSink
{
    public const int PART_ID = 4;
    public const int r_Min10 = -214748364;

    private const int AgentPoolSize = 30;
    private const int NodeSize = 100;
    private const int BaseClass = 6;            // building and base
    private const int SourceType = 1;
    private const int TraceSourceType = 2;

    // Shared by every battle of the process; made with the first movement part.
    private static readonly SingleObjectPool<PathFindingAgentBehaviour> s_AstarAgent;

    private static readonly Fixed s_oneTenth = (Fixed)1 / (Fixed)10;

    private IEntity? _oMaster;
    private IMapUnit? _mapUnit;
    private IBattleMap? _battleMap;
    private IBattleField? _oBattleField;
    private PathFindingManager? _pfm;
    private PathFindingAgentBehaviour? _agent;
    private LoopCallback? _loop;
    private bool _waiting;
    // Cell of the last destination asked for: the AI asks every frame, mostly about the same
    // place, and a cell costs two fixed divisions. The agent keeps its target's cell itself.
    private GridCellMemo _destCell;

    // The speed-change subscription, so that it leaves with the unit it was made for.
    private IEventDispatcher? _speedDispatcher;
    private uint _speedSid;

    static CAgentMovePart()
    {
        s_AstarAgent = new SingleObjectPool<PathFindingAgentBehaviour>(AgentPoolSize);
    }

    public CAgentMovePart(PathFindingManager? pfm)
    {
        _pfm = pfm;
    }

    /// <summary>This unit's agent; null while the part has no unit.</summary>
    public PathFindingAgentBehaviour? Agent => _agent;

    /// <summary>True while the Move vote holds the unit.</summary>
    public bool Waiting => _waiting;

    public static FixedVector3 Vec2ToVec3(Vector2 v) => new((Fixed)v.x, Fixed.Zero, (Fixed)v.y);

    /// <summary>The integer parts (floors) of x and z.</summary>
    public static Vector2 Vec3ToVec2(FixedVector3 v) => new(v.x.ToInt(), v.z.ToInt());

    public int GetID() => PART_ID;

    /// <summary>A cache hint for the agent's fields a move order reads first (its grid, whether it
    /// stopped, its target); reads and changes nothing.</summary>
    internal void HintAgent()
    {
        var agent = _agent;
        if (agent == null) return;
        Zorv.Platform.CacheHint.Lines(agent, 1);
        Zorv.Platform.CacheHint.Line(ref agent.stopMoving);
        Zorv.Platform.CacheHint.Line(ref agent._targetPos);
    }

    public bool Create(IEntity pMaster)
    {
        // A part created again without a recycle in between lets go of what it held.
        __Release();

        _oMaster = pMaster;
        _mapUnit = pMaster?.GetMapUnit();
        _battleMap = _mapUnit?.GetBattleMap();
        _oBattleField = pMaster?.GetBattleField();
        if (pMaster == null || _mapUnit == null || _battleMap == null || _oBattleField == null) return false;

        uint sid = pMaster.GetSID();
        var dispatcher = _oBattleField.GetEventDispatcher();
        if (dispatcher != null)
        {
            dispatcher.Subscribe(this, (int)BattleEventType.SpeedModify, EnEventSourceType.ENTITY, sid);
            _speedDispatcher = dispatcher;
            _speedSid = sid;
        }

        int fieldId = unchecked((int)_oBattleField.GetFieldID());
        // The field's own grid once its first unit made it; a map another field left under the same
        // id (one dropped without being closed, or one still closing) is not this field's.
        var gridMap = _pfm != null ? _pfm.GridMap : GridMapManager.Instance.GetMap(fieldId);
        if (gridMap == null)
        {
            var area = _oBattleField.GetGameScheme()?.CastlePos_0(unchecked((int)_oBattleField.WorldID), unchecked((int)_oBattleField.FieldNo));
            if (area != null)
            {
                GridMap.SetNodeSize((Fixed)NodeSize);
                if (_pfm != null) GridMapManager.Instance.RemoveMap(fieldId);
                int gw = area.battleAreaW / NodeSize, gh = area.battleAreaH / NodeSize;
                var origin = new FixedVector3((Fixed)area.battleAreaX, Fixed.Zero, (Fixed)area.battleAreaY);
                // The battle map's own blocked bytes: the searches read them without a call per cell.
                gridMap = _battleMap is CBattleMap tiles
                    ? GridMapManager.Instance.CreateGridMapOnTiles(gw, gh, origin, fieldId, tiles.BlockedTiles)
                    : GridMapManager.Instance.CreateGridMap(gw, gh, origin, fieldId, _battleMap.IsTileBlocked);
                if (_pfm != null) _pfm.GridMap = gridMap;
            }
            else
            {
                _oBattleField.Log(1, "CAgentMovePart.Create: no battle area, the unit cannot plan paths  sid="
                    + sid.ToString(CultureInfo.InvariantCulture), SourceType);
            }
        }

        _loop = Loop;
        _agent = s_AstarAgent.New();

        bool fly = pMaster.IsFly();
        var position = Vec2ToVec3(_mapUnit.GetPosition());
        var data = new AgentBaseData
        {
            id = unchecked((int)(_mapUnit.GetEntity()?.GetSID() ?? sid)),
            mapId = fieldId,
            camp = unchecked((int)pMaster.GetCampID()),
            eAgentType = fly ? EAgentType.ingoreObstacle : EAgentType.none,
            position = position,
            defaultTargetPos = FixedVector3.Zero,
            loopCallback = _loop,
            boidsType = (byte)EBoidsActiveType.all,
            collidesWithLayer = 1,
            maxSpeed = (Fixed)(pMaster.GetPropValue((int)ENTITYPROP.prop_speed) * 11) * s_oneTenth,
            viewRadius = (Fixed)600,
            neighbourRadius = (Fixed)300,
            colliderRadius = (Fixed)pMaster.GetCollisionRadius(),
            pfm = _pfm,
            random = _oBattleField.GetRandom()?.GetFixedRandom(),
            maxForce = Fixed.Zero,
            mass = Fixed.Zero,
            neighbourRadiusSqr = Fixed.Zero,
            maxForceSqr = Fixed.Zero,
            invMass = Fixed.Zero,
            groupId = (byte)(fly ? 1 : 0),
        };
        _agent.enabled = false;
        _agent.Init(data);

        if (pMaster.IsBuilding()) gridMap?.UpdateDynamicUnwalkableNodes(position, true);

        _waiting = false;
        return true;
    }

    public void Destroy()
    {
        __Release();
        _oBattleField = null;
        _pfm = null;
    }

    public void Restore() => __Release();

    // Moves come from the agent's steps; CEntity.OnUpdate does not call this.
    public void OnUpdate()
    {
    }

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext != null && oEventContext.GetEventType() == BattleEventType.SpeedModify) UpdateAgentMaxSpeed();
    }

    public bool MoveToPos(Vector2 ptDestPos, out FindPathResult enResult)
    {
        enResult = FindPathResult.enError;
        var master = _oMaster;
        var agent = _agent;
        if (master == null || agent == null || master.IsBuilding()) return false;
        // Without the field's grid there are no cells to go to.
        var map = agent.map;
        if (map == null) return false;

        var dest = Vec2ToVec3(ptDestPos);
        if (!_waiting) agent.stopMoving = false;

        // No target yet (the marker) counts as the border cell the marker clamps to, as on peers.
        if (_destCell.Of(map, dest) == agent.TargetCell(map, agent._targetPos))
        {
            enResult = FindPathResult.enFound;
            return true;
        }

        CheckDefaultTarget();

        if (!agent.SetNewTargetPos(dest, false))
        {
            enResult = FindPathResult.enError;
            return false;
        }
        enResult = FindPathResult.enFound;
        return true;
    }

    public bool DirectMove(ref Vector2 vecDestPos)
    {
        var master = _oMaster;
        if (_mapUnit == null || _battleMap == null || _oBattleField == null || master == null) return false;
        bool fly = master.IsFly();
        if (!_battleMap.CanAddUnit(vecDestPos, fly)) return false;
        if (!_battleMap.MoveUnitAdaptable(_mapUnit, ref vecDestPos, fly)) return false;

        var agent = _agent;
        if (agent != null)
        {
            agent.ChangeAgentType(EAgentType.none);
            CheckDefaultTarget();
            agent.position = Vec2ToVec3(vecDestPos);
        }
        return true;
    }

    public void StopMove()
    {
        StopAgentMove();
        var field = _oBattleField;
        var master = _oMaster;
        var pool = field?.GetReportContextManager();
        if (field == null || master == null || pool == null) return;
        var report = pool.Pop<EntityStopMoveReportContext>();
        report.Sid = master.GetSID();
        field.FireReport(report);
    }

    /// <summary>Index 0: the centre of the current target cell; any other index: (r_Min10, 0).</summary>
    public Vector2 GetPoint(int nPointIdx)
    {
        if (nPointIdx == 0 && _agent != null) return Vec3ToVec2(_agent._targetPos);
        return new Vector2(r_Min10, 0);
    }

    public int GetPointCount() => 0;

    public int GetDestPointIdx() => 0;

    public bool IsMoving() => _agent != null && _agent.AgentType != EAgentType.none;

    /// <summary>
    /// The Move vote for the next step. A refused step is taken back and holds the unit (no report);
    /// the first vote that passes again reports a stop, places the unit where it stands and sends it
    /// on to its last target.
    /// </summary>
    public bool CanMove()
    {
        var agent = _agent;
        if (agent == null) return false;
        if (!IsMoving() && !_waiting) return false;
        var field = _oBattleField;
        var master = _oMaster;
        var dispatcher = field?.GetEventDispatcher();
        var pool = field?.GetEventContextManager();
        if (field == null || master == null || dispatcher == null || pool == null || _mapUnit == null) return false;

        // Only an effect holding a unit votes on moves: without one there is no vote to fire. Through
        // the sealed managers a pop is a plain call; through the interfaces a generic virtual
        // dispatch, paid by every moving unit every step.
        bool passed = dispatcher is CEventDispatcher bus && !bus.HasVoteSinks(BattleEventType.Move)
            || dispatcher.FireVote(EnEventSourceType.ENTITY, master.GetSID(), field,
                pool is CEventContextManager events ? events.Pop<MoveEventContext>() : pool.Pop<MoveEventContext>());
        if (passed && !_waiting) return true;

        if (passed)
        {
            var pos = _mapUnit.GetPosition();
            StopMove();
            DirectMove(ref pos);
            agent.stopMoving = false;
            CheckDefaultTarget();
            agent.position = Vec2ToVec3(pos);
            agent.SetNewTargetPos(agent._targetPos, false);
            _waiting = false;
            return true;
        }

        agent.position = Vec2ToVec3(_mapUnit.GetPosition());
        if (!_waiting)
        {
            _waiting = true;
            StopAgentMove();
        }
        return false;
    }

    /// <summary>The agent's step: moves the map unit to the agent's position and reports the step.</summary>
    public void Loop(Fixed frameTime, FixedVector3 position, FixedVector3 velocity)
    {
        if (_oBattleField == null || _mapUnit == null || _battleMap == null || _oMaster == null) return;
        if (!CanMove()) return;

        var ptOldPos = _mapUnit.GetPosition();
        var ptNewPos = Vec3ToVec2(position);
        if (ptOldPos == ptNewPos) return;

        if (!_battleMap.MoveUnitAdaptable(_mapUnit, ref ptNewPos, _oMaster.IsFly()))
        {
            StopMove();
            return;
        }
        FireReport(frameTime, ptOldPos, ptNewPos, velocity.Magnitude);
    }

    private void UpdateAgentMaxSpeed()
    {
        var master = _oMaster;
        if (_agent == null || master == null || _oBattleField?.GetEntityManager() == null) return;
        _agent.ChangeMaxSpeed((Fixed)master.GetPropValue((int)ENTITYPROP.prop_speed));
    }

    private void StopAgentMove()
    {
        var agent = _agent;
        if (agent == null) return;
        agent.stopMoving = true;
        agent._nextCheckActionTime = 0;
        agent._frameOffset = 20;
        agent.preVelocity = FixedVector3.Zero;
        agent.velocity = FixedVector3.Zero;
    }

    /// <summary>
    /// Enables a disabled agent and aims it at the centre of the cell of the nearest living enemy
    /// base (the zero position's cell without one). That cell also becomes the default target.
    /// </summary>
    private void CheckDefaultTarget()
    {
        var agent = _agent;
        var master = _oMaster;
        if (agent == null || agent.enabled || master == null || _mapUnit == null) return;
        var manager = _oBattleField?.GetEntityManager();
        var sids = manager?.GetEntityListByClass(BaseClass);
        if (manager == null || sids == null) return;
        var map = agent.map;
        if (map == null) return;

        var from = Vec2ToVec3(_mapUnit.GetPosition());
        uint camp = master.GetCampID();
        Fixed best = Fixed.MaxValue;
        var point = FixedVector3.Zero;
        for (int i = 0; i < sids.Count; i++)
        {
            var e = manager.GetEntity(sids[i]);
            if (e == null || e.GetEntityState() != EnEntityState.ALIVE || !e.IsBase()) continue;
            var ctx = e.GetCreateEntityContext();
            if (ctx == null || ctx.CampID == camp) continue;
            var unit = e.GetMapUnit();
            if (unit == null) continue;
            var p = Vec2ToVec3(unit.GetPosition());
            Fixed d = (p - from).SqrMagnitude;
            if (d < best)
            {
                best = d;
                point = p;
            }
        }

        var cell = map.GetWorldPosition(map.GetGridNodeId(point));

        agent.OnEnable();
        agent.ChangeAgentType(agent.baseData.eAgentType == EAgentType.ingoreObstacle ? EAgentType.ingoreObstacle : EAgentType.flowFiled);
        agent._defaultTargetPos = cell;
        agent._targetPos = cell;
        if (agent.agent != null) agent.agent.TargetPos = cell;
        // Then no default target: every later fallback to the flow field follows the field of the
        // border cell this marker clamps to, as it does on peers.
        agent._defaultTargetPos = FixedVector3.MaxValue;
        agent.ChangeAgentType(EAgentType.astar);
        agent.SetNewTargetPos(cell, false);
    }

    private void FireReport(Fixed frameTime, Vector2 ptOldPos, Vector2 ptNewPos, Fixed speed)
    {
        var field = _oBattleField!;
        var master = _oMaster!;
        uint sid = master.GetSID();
        // A traced unit logs every step: the line is written in place, not joined from strings.
        if (field.LogReportsOn && master.GetMonsterScheme()?.bTraceFlag == 1)
            field.LogLine(0, TraceSourceType, $"[AI-Move]: sid={sid}  ptOldPos=({ptOldPos.x},{ptOldPos.y})  ptNewPos=({ptNewPos.x},{ptNewPos.y})");

        var pool = field.GetReportContextManager();
        if (pool != null)
        {
            var report = pool is CReportContextManager reports ? reports.Pop<EntityMoveReportContext>() : pool.Pop<EntityMoveReportContext>();
            report.Sid = sid;
            report.X = ptNewPos.x;
            report.Y = ptNewPos.y;
            var step = ptNewPos - ptOldPos;
            report.destX = step.x;
            report.destY = step.y;
            report.Speed = speed.ToFloat();
            field.FireReport(report);
        }

        var dispatcher = field.GetEventDispatcher();
        var events = field.GetEventContextManager();
        if (dispatcher == null || events == null) return;
        // Only an effect binding a unit to another hears position changes.
        if (dispatcher is CEventDispatcher bus && !bus.HasExecuteSinks(BattleEventType.EntityPosChange)) return;
        uint posSid = _mapUnit?.GetEntity()?.GetSID() ?? sid;
        var moved = events is CEventContextManager manager ? manager.Pop<EntityPosChangeEventContext>() : events.Pop<EntityPosChangeEventContext>();
        moved.Sid = posSid;
        dispatcher.FireExecute(EnEventSourceType.ENTITY, posSid, field, moved);
    }

    /// <summary>Lets go of the unit: its speed subscription, its map unit and its agent.</summary>
    private void __Release()
    {
        if (_speedDispatcher != null)
        {
            _speedDispatcher.UnSubscribe(this, (int)BattleEventType.SpeedModify, EnEventSourceType.ENTITY, _speedSid);
            _speedDispatcher = null;
            _speedSid = 0;
        }
        _oMaster = null;
        _mapUnit = null;
        if (_agent != null)
        {
            s_AstarAgent.Store(_agent);
            _agent = null;
        }
        _waiting = false;
        _destCell = default;
    }
}
