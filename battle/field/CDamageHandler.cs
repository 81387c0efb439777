using BattleInterface;
using FixedPoint;
using SkillService;

namespace BattleLogic;

/// <summary>
/// Keeps every running skill use of a field, advances each once per frame and applies what it
/// produced: damage and heals with their pre-events and moves, bullets, buffs, summons and forced
/// re-targeting. Reports of one kind come out newest first.
/// </summary>
public sealed class CDamageHandler : IDamageHandler
{
    private const int AIPartId = 1;
    private const int BuffPartId = 2;
    private const int MovePartId = 4;
    private const int MoveNone = -1;
    private const int MoveTypeInstant = 1;
    private const int MoveTypeSpeed = 2;

    public struct _TSkillInstanceData
    {
        public ISkillInstance? oInstance;
        public uint uiMasterSid;
        public uint uiSkillID;
    }

    // Lists of closed fields, empty: a field's list grows to its busiest frame, and the next field
    // starts at that size instead of growing again in the middle of its battle.
    private static readonly SpareShelf<List<_TSkillInstanceData>> s_spareLists = new(8);

    private List<_TSkillInstanceData> m_lsSkillInstance;
    private readonly IBattleField m_oBattleField;

    public CDamageHandler(IBattleField battleField)
    {
        m_oBattleField = battleField;
        m_lsSkillInstance = s_spareLists.Take() ?? new List<_TSkillInstanceData>();
    }

    /// <summary>Number of registered skill uses, finished ones included until the next pass.</summary>
    public int InstanceCount => m_lsSkillInstance.Count;

    public void AddSkillInstance(ISkillInstance? instance, uint masterSid, uint skillId)
    {
        if (instance == null) return;

        var entry = new _TSkillInstanceData { oInstance = instance, uiMasterSid = masterSid, uiSkillID = skillId };
        m_lsSkillInstance.Add(entry);

        // Only effects hear skill uses; without one there is nothing to fire.
        IEventDispatcher? dispatcher = m_oBattleField.GetEventDispatcher();
        var used = dispatcher is CEventDispatcher bus && !bus.HasExecuteSinks(BattleEventType.UseSkill)
            ? null : m_oBattleField.GetEventContextManager()?.Pop<UseSkillEventContext>();
        if (used != null)
        {
            used.SkillID = skillId;
            dispatcher?.FireExecute(EnEventSourceType.ENTITY, masterSid, m_oBattleField, used);
        }

        // Stays registered even when already finished; the next pass drops it.
        __HandleSkillInstance(entry);
    }

    public void OnUpdate()
    {
        // Entries added during the pass go to the end and wait for the next one.
        for (int i = m_lsSkillInstance.Count - 1; i >= 0; i--)
        {
            _TSkillInstanceData entry = m_lsSkillInstance[i];
            if (entry.oInstance == null || __HandleSkillInstance(entry))
            {
                m_lsSkillInstance.RemoveAt(i);
                // Its only holder was this list: the skill may start it again for a later use.
                (entry.oInstance as CSkillInstance)?.Recycle();
            }
        }
    }

    /// <summary>The field has closed: the uses still running end unplayed, their skills may start them
    /// again in a later battle. The emptied list goes to the next field made.</summary>
    public void Release()
    {
        List<_TSkillInstanceData> list = m_lsSkillInstance;
        foreach (_TSkillInstanceData entry in list)
            (entry.oInstance as CSkillInstance)?.Recycle();
        list.Clear();
        if (list.Capacity == 0) return;
        m_lsSkillInstance = new List<_TSkillInstanceData>();
        s_spareLists.Give(list);
    }

    private bool __HandleSkillInstance(_TSkillInstanceData entry)
    {
        ISkillInstance instance = entry.oInstance!;
        instance.update();

        // A record is read only while it is handled; the skill's own uses take theirs back for reuse.
        var own = instance as CSkillInstance;
        for (DamageReport? d = instance.getDamageReport(); d != null; d = instance.getDamageReport())
        {
            __HandleDamageReport(entry, d);
            own?.GiveBack(d);
        }
        for (ThrowReport? t = instance.getThrowReport(); t != null; t = instance.getThrowReport())
        {
            __HandleThrowReport(entry, t);
            own?.GiveBack(t);
        }
        for (BuffReport? b = instance.getBuffReport(); b != null; b = instance.getBuffReport())
        {
            __HandleBuffReport(entry, b);
            own?.GiveBack(b);
        }
        for (CreateEntityContext? c = instance.getTheCall(); c != null; c = instance.getTheCall())
            __HandleCreateEntityContext(entry, c);

        // Applied again on every handling for as long as the instance keeps it.
        __HandleChangeTargetContext(instance.getChangeTargetReport());

        return instance.isFinish();
    }

    private static bool IsAlive(IEntity? entity) => entity != null && entity.GetEntityState() == EnEntityState.ALIVE;

    private void __HandleDamageReport(_TSkillInstanceData entry, DamageReport report)
    {
        IEventDispatcher? dispatcher = m_oBattleField.GetEventDispatcher();
        IEntityManager? entities = m_oBattleField.GetEntityManager();
        if (dispatcher == null || entities == null) return;

        IEntity? target = entities.GetEntity(report.EntityID);
        if (!IsAlive(target)) return;
        IEntity? caster = entities.GetEntity(entry.uiMasterSid);
        if (!IsAlive(caster)) return;

        IEventContextManager events = m_oBattleField.GetEventContextManager();
        int skillId = unchecked((int)entry.uiSkillID);

        if (report.DamagePoint >= 1)
        {
            var prePre = events.Pop<DamagePrePreEventContext>();
            prePre.Taget = target;
            prePre.HP = report.DamagePoint;
            prePre.Type = DamageType.Skill;
            prePre.DamageID = skillId;
            dispatcher.FireExecute(EnEventSourceType.ENTITY, caster!.GetSID(), m_oBattleField, prePre);
            // Read back before another record of the kind is taken.
            report.DamagePoint = prePre.HP;

            var pre = events.Pop<DamagePreEventContext>();
            pre.Taget = target;
            pre.HP = report.DamagePoint;
            pre.Type = DamageType.Skill;
            pre.DamageID = skillId;
            pre.IsImmunity = false;
            bool passed = dispatcher.FireVote(EnEventSourceType.ENTITY, report.EntityID, m_oBattleField, pre);
            int hp = pre.HP;
            if (passed)
                entities.Damage(caster, target!, hp, DamageType.Skill, skillId);
        }
        // Asked after the first event may have changed the amount: one that took it below 0
        // damages by it and then heals, as on every peer.
        if (report.DamagePoint < 0)
        {
            entities.Cure(caster!, target!, unchecked(-report.DamagePoint), CureType.Skill, skillId);
        }

        // The move happens whatever the damage did, even to a unit it has just killed.
        __MoveFromDamageReport(report, target!, entry.uiMasterSid, entry.uiSkillID);
    }

    private void __MoveFromDamageReport(DamageReport report, IEntity target, uint casterSid, uint skillId)
    {
        if (report.MoveTime == MoveNone) return;

        ISkill? skill = m_oBattleField.GetSkillManager()?.getSkill(skillId);
        if (skill == null) return;
        SkillProp prop = skill.getSkillProp();

        if (report.MoveType == 0) return;

        if (target.GetPart(MovePartId) is not IMovePart move || !move.DirectMove(ref report.MoveToPosition))
            return;

        uint sid = target.GetSID();
        if (report.MoveType == MoveTypeSpeed)
        {
            var moved = m_oBattleField.GetReportContextManager().Pop<SkillMoveReportContext>();
            moved.Sid = sid;
            moved.TargetPosition = report.MoveToPosition;
            moved.TargetSid = report.EntityID;
            // The caster moving itself is a charge; anyone else is knocked back.
            Fixed speed = sid == casterSid ? prop.ChargeSpeed : prop.HitBackSpeed;
            moved.Speed = FixedMath.FloorToInt(speed);
            m_oBattleField.FireReport(moved);
        }
        else if (report.MoveType == MoveTypeInstant)
        {
            var placed = m_oBattleField.GetReportContextManager().Pop<EntityInstantMoveReportContext>();
            placed.Sid = sid;
            placed.X = report.MoveToPosition.x;
            placed.Y = report.MoveToPosition.y;
            m_oBattleField.FireReport(placed);
        }
    }

    private void __HandleThrowReport(_TSkillInstanceData entry, ThrowReport report)
    {
        // The unit thrown at need not exist any more; the thrower must.
        if (!IsAlive(ExternalHelper.GetEntity(m_oBattleField, entry.uiMasterSid))) return;

        var bullet = m_oBattleField.GetReportContextManager().Pop<SkillCreateBulletReportContext>();
        bullet.OwnerSid = entry.uiMasterSid;
        bullet.SkillID = entry.uiSkillID;
        bullet.TargetSid = report.TargetID;
        bullet.TargetPosition = report.HitPosition;
        m_oBattleField.FireReport(bullet);
    }

    private void __HandleBuffReport(_TSkillInstanceData entry, BuffReport report)
    {
        uint[]? ids = report.BuffIDs;
        uint[]? levels = report.BuffLevels;
        int[]? types = report.BuffTargetTypes;
        if (ids == null || levels == null || types == null) return;
        ISkill? skill = m_oBattleField.GetSkillManager()?.getSkill(entry.uiSkillID);
        if (skill == null) return;
        IEntityManager? entities = m_oBattleField.GetEntityManager();
        if (entities == null) return;

        IEntity? target = entities.GetEntity(report.EntityID);
        IEntity? caster = entities.GetEntity(entry.uiMasterSid);
        if (!IsAlive(target) || !IsAlive(caster)) return;
        if (target!.GetPart(BuffPartId) is not IBuffPart buffs) return;

        int[] containSelf = skill.getSkillProp().BuffIsContainSelf ?? Array.Empty<int>();
        int count = Math.Min(Math.Min(ids.Length, levels.Length), Math.Min(types.Length, containSelf.Length));
        for (int b = 0; b < count; b++)
        {
            int t = ExternalHelper.GetSkillTargetType(caster!, target);
            bool applies = (t & types[b]) == t;
            if (!applies && !(containSelf[b] == 1 && caster!.GetSID() == target.GetSID()))
                continue;

            bool ok = buffs.CanAdd(ids[b], levels[b], entry.uiMasterSid);
            if (ok)
                ok = buffs.Add(ids[b], levels[b], entry.uiMasterSid, EnBuffAddType.EntitySkill, 0, 1.0);

            m_oBattleField.LogLine(0, 1, $"[AddBUFF] targetSid={report.EntityID}  uiBuffID={ids[b]}  uiBuffLv={levels[b]}  uiMasterSid={entry.uiMasterSid}  OKFlag={(ok ? "True" : "False")}");
        }
    }

    private void __HandleCreateEntityContext(_TSkillInstanceData entry, CreateEntityContext record)
    {
        IEntityManager? entities = m_oBattleField.GetEntityManager();
        if (entities == null) return;

        IEntity? unit = entities.CreateEntity(record);
        if (unit == null) return;

        // Set after the creation: its report, its event and the parts saw no summoner.
        unit.SetPropValue((int)ENTITYPROP.prop_callsid, unchecked((int)entry.uiMasterSid));

        IEntity? caster = entities.GetEntity(entry.uiMasterSid);
        if (caster?.GetPart(AIPartId) is IAIPart ai)
            ai.AddCallMonster(entry.uiMasterSid, unit.GetSID(), 1);
    }

    private void __HandleChangeTargetContext(ChangeTargetReport? report)
    {
        if (report == null) return;
        IEntity? target = ExternalHelper.GetEntity(m_oBattleField, report.uiTargetID);
        if (target == null) return;
        List<uint>? sids = report.lsEntityID;
        if (sids == null) return;

        // A live list of the entity manager: units destroyed since are skipped by the look-up.
        for (int i = 0; i < sids.Count; i++)
        {
            if (ExternalHelper.GetEntity(m_oBattleField, sids[i])?.GetPart(AIPartId) is IAIPart ai)
                ai.ForceSwitchTarget(target);
        }
    }
}
