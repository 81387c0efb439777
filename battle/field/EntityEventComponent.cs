/*
 * Listens for damage events and runs a unit's death when its hit points are at zero or below.
 * OnLoad subscribes, the dispatcher calls OnExecute, and OnEventDamage fires the die event, the
 * murder event and the death report before it has the entity manager destroy the unit and marks it
 * dead. Hit points are read here and not lowered, so the damage must already be applied when the
 * event is fired.
 */
using BattleInterface;

namespace EntityService;

/// <summary>
/// Turns damage into death: the one place where a unit dies of its hit points. The death's sinks
/// still find the unit registered and alive; it is marked dead last and leaves at the entity
/// manager's next update.
/// </summary>
public sealed class EntityEventComponent : IComponent, IEventExecuteSink
{
    private readonly IBattleField m_battleField;

    public EntityEventComponent(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        // The source type and SID are not passed on; OnEventDamage takes both units from the event
        // record.
        if (oEventContext != null && oEventContext.GetEventType() == BattleEventType.Damage)
            OnEventDamage(EnEventSourceType.UNKNOW, 0, oBattleField, oEventContext);
    }

    public void OnLoad()
    {
        IEventDispatcher? dispatcher = m_battleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_battleField.Log(2, "EntityEventComponent OnLoad dispatcher is null!", 0);
            return;
        }
        // OnUnload must pass the same event, source type and source SID, or this subscription is
        // not the one it takes back.
        dispatcher.Subscribe(this, (int)BattleEventType.Damage, EnEventSourceType.ENTITY, 0);
    }

    public void OnUnload()
    {
        IEventDispatcher? dispatcher = m_battleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_battleField.Log(2, "EntityEventComponent OnUnload dispatcher is null!", 0);
            return;
        }
        dispatcher.UnSubscribe(this, (int)BattleEventType.Damage, EnEventSourceType.ENTITY, 0);
    }

    public void OnTimeOut()
    {
    }

    public void OnUpdate()
    {
    }

    public void OnEventDamage(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oBattleField == null || oEventContext == null)
        {
            m_battleField.Log(2, "EntityEventComponent OnEventDamage oBattleField or oEventContext is null!", 0);
            return;
        }
        if (oEventContext.GetEventType() != BattleEventType.Damage)
        {
            oBattleField.Log(2, "EntityEventComponent OnEventDamage is not BattleEventType.Damage", 0);
            return;
        }
        // A context of another class becomes null here and is logged as a missing entity.
        IEntity? target = (oEventContext as DamageEventContext)?.Taget;
        if (target == null)
        {
            oBattleField.Log(2, "EntityEventComponent OnEventDamage entity is null", 0);
            return;
        }
        // Tests what is left after the hit: 1 survives, 0 and below die.
        if (target.GetPropValue((int)ENTITYPROP.prop_hp) > 0) return;

        uint sid = target.GetSID();
        // Damage without an attacker gives 0, which both events and the report then carry as the
        // murderer.
        uint murderer = ((DamageEventContext)oEventContext).Attacker?.GetSID() ?? 0;
        IEventDispatcher? dispatcher = oBattleField.GetEventDispatcher();
        IEventContextManager events = oBattleField.GetEventContextManager();

        var died = events.Pop<EntityDieEventContext>();
        died.Sid = sid;
        died.MurdererSid = murderer;
        // Fired before DestroyEntity because sinks look the victim up by SID:
        // GameOverComponent.EntityDie reads its master, card and castle from the entity.
        dispatcher?.FireExecute(EnEventSourceType.ENTITY, sid, oBattleField, died);

        // Without an attacker the source SID is 0: only all-source sinks hear it.
        var murdered = events.Pop<EntityMurderEventContext>();
        murdered.Sid = sid;
        murdered.MurdererSid = murderer;
        dispatcher?.FireExecute(EnEventSourceType.ENTITY, murderer, oBattleField, murdered);

        var report = oBattleField.GetReportContextManager().Pop<EntityDieReportContext>();
        report.Sid = sid;
        report.MurdererSid = murderer;
        oBattleField.FireReport(report);

        oBattleField.GetEntityManager()?.DestroyEntity(sid);
        target.SetEntityState(EnEntityState.DEAD);
    }
}
