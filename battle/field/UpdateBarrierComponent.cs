using BattleCommon;
using BattleInterface;
using BattleLogic;
using FixedPoint;

namespace EntityService;

/// <summary>
/// Keeps barrier units in the battle map: a barrier blocks the rectangle of tiles from its position
/// towards its auxiliary position while it lives. Marks are counted per tile by the map, so tiles
/// that overlapping barriers share stay blocked until the last of them is gone.
/// </summary>
public sealed class UpdateBarrierComponent : IComponent, IEventExecuteSink
{
    private const int Corners = 4;

    private readonly IBattleField m_oBattleField;
    private readonly SlotMap<uint, List<Vector2>> m_oDictBarriers = new();

    public UpdateBarrierComponent(IBattleField battleField)
    {
        m_oBattleField = battleField;
    }

    /// <summary>The corners blocked for a barrier unit; null when it blocks nothing.</summary>
    public IReadOnlyList<Vector2>? GetBarrierCorners(uint sid) =>
        m_oDictBarriers.TryGetValue(sid, out List<Vector2>? corners) ? corners : null;

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (enSrcType != EnEventSourceType.ENTITY || oEventContext == null) return;
        if (oEventContext.GetEventType() == BattleEventType.EntityDie && oEventContext is EntityDieEventContext died)
            RemoveBarrier(died);
        else if (oEventContext.GetEventType() == BattleEventType.CreateEntity && oEventContext is CreateEntityEventContext created)
            CreateBarrier(created);
    }

    public void OnLoad()
    {
        IEventDispatcher? dispatcher = m_oBattleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_oBattleField.Log(2, "UpdateBarrierComponent OnLoad dispatcher is null!", 0);
            return;
        }
        dispatcher.Subscribe(this, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
    }

    /// <summary>The barrier map and the tiles' marks stay.</summary>
    public void OnUnload()
    {
        IEventDispatcher? dispatcher = m_oBattleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_oBattleField.Log(2, "UpdateBarrierComponent OnUnload dispatcher is null!", 0);
            return;
        }
        dispatcher.UnSubscribe(this, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
    }

    public void OnTimeOut()
    {
    }

    public void OnUpdate()
    {
    }

    public void CreateBarrier(CreateEntityEventContext context)
    {
        uint sid = context.Sid;
        IEntity? entity = m_oBattleField.GetEntityManager()?.GetEntity(sid);
        if (entity == null || !entity.IsBarrier()) return;
        IBattleMap? map = m_oBattleField.GetBattleMap();
        if (map == null) return;
        CreateEntityContext? record = entity.GetCreateEntityContext();
        if (record == null) return;

        Vector2 p = record.Position;
        Vector2 a = record.PositionAux;
        int width = entity.GetPropValue((int)ENTITYPROP.prop_barrierWidth);
        int height = entity.GetPropValue((int)ENTITYPROP.prop_barrierHeight);

        // The far end lies height map units from the position towards the auxiliary position.
        FixedVector2 dir = new FixedVector2(unchecked(a.x - p.x), unchecked(a.y - p.y)).Normalized;
        FixedVector2 reach = dir * new Fixed(height);
        var end = new Vector2(unchecked(p.x + FixedMath.FloorToInt(reach.x)), unchecked(p.y + FixedMath.FloorToInt(reach.y)));

        Vector2[]? corners = null;
        map.GetRectangleCoordinate(p, end, width, ref corners);
        if (corners == null || corners.Length != Corners) return;
        if (m_oDictBarriers.ContainsKey(sid)) return;

        map.SetRectTitleFlag(corners[0], corners[1], corners[2], corners[3], 1);
        m_oDictBarriers.Add(sid, new List<Vector2>(corners));
        m_oBattleField.GetEntityManager()?.RefreshPath();
        m_oBattleField.LogLine(0, 3, $"添加障碍物 sid = {sid}");
    }

    public void RemoveBarrier(EntityDieEventContext context)
    {
        uint sid = context.Sid;
        IEntity? entity = m_oBattleField.GetEntityManager()?.GetEntity(sid);
        if (entity == null || !entity.IsBarrier()) return;
        IBattleMap? map = m_oBattleField.GetBattleMap();
        if (map == null) return;
        if (!m_oDictBarriers.TryGetValue(sid, out List<Vector2>? corners) || corners.Count != Corners) return;

        // Takes one mark off each tile; a tile is free once no mark is left.
        map.SetRectTitleFlag(corners[0], corners[1], corners[2], corners[3], 0);
        m_oDictBarriers.Remove(sid);
        m_oBattleField.GetEntityManager()?.RefreshPath();
        m_oBattleField.LogLine(0, 3, $"移除障碍物 sid = {sid}");
    }
}
