/*
 * Takes the holder out of play while its HP and registration stay, and puts it back later. Swallow
 * marks it DEAD, and ResetSwallow looks for a free place and revives it. OnStart subscribes to the
 * creator's death and, if P(0) is positive, to its skill use; both lead to ResetSwallow, as does
 * OnEnd. __EndNoResetSwallow drops the subscriptions and clears m_bStart without reviving, which
 * is the way out when the holder's HP is 0.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>
/// The creator swallows the holder: the holder is marked dead and taken off the view while it stays
/// registered, and comes back out on the swallower's death, on its skill use (p0 > 0) or at the end.
/// </summary>
public sealed class CEffectSwallow : CEffectBase, IEventExecuteSink, IEventVoteSink
{
    public CEffectSwallow(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        Swallow();
        // Swallow clears m_bStart when the holder has no HP left; subscribing after that would
        // leave sinks on an effect that has already ended.
        if (!m_bStart) return;
        SubscribeExecute(this, BattleEventType.EntityDie, m_unUidCreator);
        if (P(0) > 0)
            SubscribeVote(this, BattleEventType.UseSkill, m_unUidCreator);
    }

    protected override void OnEnd()
    {
        // Comes first because the second call only cleans up and revives nobody.
        ResetSwallow();
        __EndNoResetSwallow();
    }

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (enSrcType != EnEventSourceType.ENTITY || oEventContext == null) return;
        if (uiSrcSid != m_unUidCreator || oEventContext.GetEventType() != BattleEventType.EntityDie) return;
        ResetSwallow();
    }

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (enSrcType != EnEventSourceType.ENTITY || oEventContext == null) return true;
        if (oEventContext.GetEventType() != BattleEventType.UseSkill) return true;
        Log(0, "主动攻击吐出");
        ResetSwallow();
        // The vote just serves as a signal here: the creator's skill is never held back.
        return true;
    }

    private void Swallow()
    {
        var holder = GetHolder();
        if (holder == null || holder.GetEntityState() == EnEntityState.DEAD) return;
        // A unit can't swallow itself, and holders that are not creatures stay untouched.
        if (m_unUidBeAffected == m_unUidCreator || !holder.IsCreature()) return;
        // HP 0 together with a state other than DEAD means there is nothing to keep, so the effect
        // ends at once.
        if (holder.GetPropValue((int)ENTITYPROP.prop_hp) == 0)
        {
            __EndNoResetSwallow();
            return;
        }

        m_battleField.LogLine(0, SourceType, $"被吞实体 sid = {m_unUidBeAffected} 血量 hp = {holder.GetPropValue((int)ENTITYPROP.prop_hp)}");
        // The state alone changes; HP is kept, and ResetSwallow relies on it to tell a swallowed
        // unit from one that has no HP left.
        holder.SetEntityState(EnEntityState.DEAD);

        var remove = PopReport<EntityRemoveReportContext>();
        remove.Sid = m_unUidBeAffected;
        m_battleField.FireReport(remove);

        // Tells sinks on the holder that it is gone, with the creator named as the killer, though
        // no EntityDie event is fired here.
        var fakeDie = PopEvent<EntityFakeDieEventContext>();
        fakeDie.Sid = m_unUidBeAffected;
        fakeDie.MurdererSid = m_unUidCreator;
        m_battleField.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, m_unUidBeAffected, m_battleField, fakeDie);
    }

    private void ResetSwallow()
    {
        var holder = GetHolder();
        if (holder == null) return;
        // An ALIVE holder has already come out, so a second trigger, such as OnEnd after a skill
        // use, changes nothing.
        if (GetCreator() == null || holder.GetEntityState() == EnEntityState.ALIVE) return;
        var map = m_battleField.GetBattleMap();
        if (map == null) return;
        if (holder.GetPropValue((int)ENTITYPROP.prop_hp) == 0)
        {
            __EndNoResetSwallow();
            return;
        }

        // Set before the search and the move, and taken back at the bottom if either fails.
        holder.SetEntityState(EnEntityState.ALIVE);

        var mapUnit = holder.GetMapUnit();
        int r = holder.GetCollisionRadius();
        Vector2 pos = default;
        // The search starts from the holder's own map position. Without a map unit it is skipped,
        // pos keeps its default and found is false.
        bool found = mapUnit != null && map.GetNearestSuitablePos(mapUnit.GetPosition(), r + 100, r, 1, out pos);
        if (found && holder.GetPart(4) is IMovePart movePart)
        {
            var fakeBorn = PopEvent<EntityFakeBornEventContext>();
            fakeBorn.Sid = m_unUidBeAffected;
            m_battleField.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, m_unUidBeAffected, m_battleField, fakeBorn);

            // The reports below go out only after the move has succeeded, so a failed attempt puts
            // nothing back on the view.
            if (movePart.DirectMove(ref pos))
            {
                // Undoes the EntityRemoveReportContext sent by Swallow by announcing the unit
                // again under the same sid, at its new position.
                var create = PopReport<EntityCreateReportContext>();
                create.EntityType = unchecked((uint)holder.GetPropValue((int)ENTITYPROP.prop_class));
                create.EntityID = unchecked((uint)holder.GetPropValue((int)ENTITYPROP.prop_id));
                create.Sid = m_unUidBeAffected;
                create.Position = pos;
                create.CampID = holder.GetCampID();
                create.MasterID = holder.GetMasterID();
                create.FieldNo = holder.GetCreateEntityContext()?.FieldNo ?? 0;
                create.CardID = 0;
                create.Hp = holder.GetPropValue((int)ENTITYPROP.prop_hp);
                m_battleField.FireReport(create);

                // Follows the create report, which carries HP but not maximum HP, speed or attack.
                var props = PopReport<PropertyReportContext>();
                props.Sid = m_unUidBeAffected;
                props.SetProperty(Property.Hp, holder.GetPropValue((int)ENTITYPROP.prop_hp));
                props.SetProperty(Property.HpMax, holder.GetPropValue((int)ENTITYPROP.prop_max_hp));
                props.SetProperty(Property.Speed, holder.GetPropValue((int)ENTITYPROP.prop_speed));
                props.SetProperty(Property.Attack, holder.GetPropValue((int)ENTITYPROP.prop_attack));
                m_battleField.FireReport(props);

                m_battleField.LogLine(0, SourceType, $"吐出实体 sid = {m_unUidBeAffected} 血量 hp = {holder.GetPropValue((int)ENTITYPROP.prop_hp)}");
                if (holder.GetPart(2) is IBuffPart buffPart)
                    buffPart.ReBuildBuffContext();
                return;
            }
        }

        // No place to come out at: stays swallowed until the next trigger.
        holder.SetEntityState(EnEntityState.DEAD);
    }

    /// <summary>
    /// May run more than once: from Swallow before anything was subscribed, from ResetSwallow at HP
    /// 0, and again from OnEnd. The P(0) test mirrors the one in OnStart, so the skill vote is
    /// dropped under the same condition that added it.
    /// </summary>
    private void __EndNoResetSwallow()
    {
        UnSubscribeExecute(this, BattleEventType.EntityDie, m_unUidCreator);
        if (P(0) > 0)
            UnSubscribeVote(this, BattleEventType.UseSkill, m_unUidCreator);
        m_bStart = false;
    }
}
