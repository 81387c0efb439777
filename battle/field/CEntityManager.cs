using System.Globalization;
using BattleCommon;
using BattleInterface;
using EntityService;

namespace BattleLogic;

/// <summary>
/// The entity registry of one field: numbering, parts, born and talent buffs, indexes, the destroy
/// queue, damage, cure and the flag-death rule. The registry walks in slot order, which decides the
/// order of entity updates, of <see cref="GetAllEntity"/> and of the flag-death rule.
/// </summary>
public sealed class CEntityManager : IEntityManager, IEventExecuteSink
{
    private const int AIPartId = 1;
    private const int BuffPartId = 2;
    private const int PartIdCount = 5;

    private uint m_curSidNo;
    private IBattleField m_battleField;
    private CEntityRecycle m_oEntityRecycle = new();
    // Each entry keeps the SID it was queued under, so that a stale entry never touches a later
    // unit played by the same pooled object.
    private List<(IEntity entity, uint sid)> m_listDestroy = s_destroyLists.Take() ?? new();
    // Destroy queues of released managers, empty, with the room their battles' deaths made.
    private static readonly SpareShelf<List<(IEntity entity, uint sid)>> s_destroyLists = new(8);
    private SlotMap<uint, IEntity> m_dictEntity = new();
    // Looked up by key only; no walk over these decides anything.
    private Dictionary<int, List<uint>> m_dictEntitySid = new();
    private Dictionary<uint, uint> m_dictBuildBaseSid = new();
    private Dictionary<uint, List<uint>> m_dictEntitySidByMaster = new();
    private IEntityPartFactory? m_oPartFactory;

    // Scratch copy of the registry's SIDs and entities for one update pass.
    private readonly List<uint> m_updateSids = new();
    private readonly List<IEntity> m_updateUnits = new();
    // Counts removals from the registry: while it stands still, a SID of the pass's copy still
    // names the entity copied beside it (entries are only ever added under new SIDs).
    private int m_removals;
    // Cache hints only: the units a few places ahead in the pass, by position mod 8. Never updated
    // through these; each unit's turn takes it from the pass's copy of the registry.
    private readonly CEntity?[] m_ahead = new CEntity?[8];
    // How many updates ahead the pass asks for a unit's own lines (reading nothing of it yet).
    private const int UnitLead = 6;

    public CEntityManager(IBattleField battleField) : this(battleField, new CEntityPartFactory()) { }

    public CEntityManager(IBattleField battleField, IEntityPartFactory parts)
    {
        m_battleField = battleField;
        EntityMoveReportContext.USE_PATH_PLANNING = true;
        m_oPartFactory = parts;
    }

    /// <summary>Subscribes to flag deaths from any source; always true.</summary>
    public bool Create()
    {
        m_battleField.GetEventDispatcher()?.Subscribe(this, (int)BattleEventType.FlagDead, EnEventSourceType.ENTITY, 0);
        return true;
    }

    public IEntity? CreateEntity(CreateEntityContext context)
    {
        bool isNew = false;
        IEntity? entity = m_oEntityRecycle.Pop();
        if (entity == null)
        {
            entity = new CEntity();
            isNew = true;
        }

        uint sid = BuildEntitySID(entity);

        if (!entity.Create(m_battleField, context))
        {
            m_battleField.Log(2, "Entity create FAIL!  sid=" + U(sid) + " id=" + U(context?.EntityID ?? 0)
                + " campid=" + U(context?.CampID ?? 0), 0);
            // A new object has no parts yet; pooling it would hand a part-less entity to a later
            // creation, so only a pooled object goes back. Create places nothing when it fails.
            if (!isNew) m_oEntityRecycle.Push(entity);
            return null;
        }

        if (isNew && !__NewEntityPart(entity))
        {
            m_battleField.Log(2, "__NewEntityPart return false!  sid=" + U(sid) + " id=" + U(context.EntityID)
                + " campid=" + U(context.CampID), 0);
            // Not pooled; its map unit and whatever parts it got go with it.
            entity.Destroy();
            return null;
        }

        for (int id = 0; id < PartIdCount; id++)
        {
            var part = entity.GetPart(id);
            if (part == null) continue;
            if (!part.Create(entity))
            {
                m_battleField.Log(2, "Create partid=" + id.ToString(CultureInfo.InvariantCulture) + " FAIL!  sid=" + U(sid)
                    + " id=" + U(context.EntityID) + " campid=" + U(context.CampID), 0);
                entity.Restore();   // withdraws the map unit before pooling
                m_oEntityRecycle.Push(entity);
                return null;
            }
        }

        m_dictEntity.Add(sid, entity);

        var report = m_battleField.GetReportContextManager().Pop<EntityCreateReportContext>();
        report.EntityType = unchecked((uint)entity.GetPropValue((int)ENTITYPROP.prop_class));
        report.EntityID = unchecked((uint)entity.GetPropValue((int)ENTITYPROP.prop_id));
        report.Sid = sid;
        report.Position = entity.GetMapUnit()?.GetPosition() ?? context.Position;
        report.CampID = context.CampID;
        report.MasterID = context.MasterID;
        report.FieldNo = context.FieldNo;
        report.CardID = context.CardID;
        report.Hp = entity.GetPropValue((int)ENTITYPROP.prop_hp);
        m_battleField.FireReport(report);

        m_battleField.LogLine(0, 2, $"CEntityManager::CreateEntity  master: {context.MasterID} Sid: {sid} CampID: {context.CampID} EntityID: {context.EntityID}");

        var created = m_battleField.GetEventContextManager().Pop<CreateEntityEventContext>();
        created.Sid = sid;
        m_battleField.GetEventDispatcher()?.FireExecute(EnEventSourceType.ENTITY, 0, m_battleField, created);

        if (!InitBornBuff(entity))
        {
            m_battleField.Log(2, "InitBornBuff return false!  sid=" + U(sid) + " id=" + U(context.EntityID)
                + " campid=" + U(context.CampID), 0);
            m_dictEntity.Remove(sid);
            m_removals++;
            entity.Restore();
            m_oEntityRecycle.Push(entity);
            return null;
        }

        InitBornTalentBuff(context, entity);

        int cls = entity.GetPropValue((int)ENTITYPROP.prop_class);
        if (!m_dictEntitySid.TryGetValue(cls, out var classList))
        {
            classList = new List<uint>();
            m_dictEntitySid.Add(cls, classList);
        }
        classList.Add(sid);

        if (entity.IsBase())
            m_dictBuildBaseSid.TryAdd(entity.GetCampID(), sid);

        if (entity.IsCreature())
        {
            if (!m_dictEntitySidByMaster.TryGetValue(context.MasterID, out var masterList))
            {
                masterList = new List<uint>();
                m_dictEntitySidByMaster.Add(context.MasterID, masterList);
            }
            masterList.Add(sid);
        }

        return entity;
    }

    public void DestroyEntity(uint sid)
    {
        if (m_dictEntity.TryGetValue(sid, out var entity))
            m_listDestroy.Add((entity, sid));
    }

    public IEntity? GetEntity(uint sid) => m_dictEntity.TryGetValue(sid, out var entity) ? entity : null;

    public List<uint>? GetEntityListByClass(int nEntityClass) =>
        m_dictEntitySid.TryGetValue(nEntityClass, out var list) ? list : null;

    public void GetAllEntity(List<IEntity> list)
    {
        foreach (var entity in m_dictEntity.Values) list.Add(entity);
    }

    public uint GetBuildBaseSID(uint campId) => m_dictBuildBaseSid.TryGetValue(campId, out var sid) ? sid : 0;

    public List<uint>? GetEntityListByMaster(uint masterId) =>
        m_dictEntitySidByMaster.TryGetValue(masterId, out var list) ? list : null;

    public void RefreshPath() => m_oPartFactory?.RefreshAllPath();

    public void OnUpdate()
    {
        _DestroyEntity();

        m_oPartFactory?.UpdatePathPlanning(unchecked((int)m_battleField.GetTimePerFrame()));

        m_updateSids.Clear();
        m_updateUnits.Clear();
        m_dictEntity.CopyKeysTo(m_updateSids);
        m_dictEntity.CopyValuesTo(m_updateUnits);
        int removals = m_removals;
        int count = m_updateSids.Count;
        for (int i = 0; i < UnitLead && i < count; i++)
            Zorv.Platform.CacheHint.Lines(m_updateUnits[i], 2);
        for (int i = 0; i < 3 && i < count; i++)
            TakeAhead(i);
        for (int i = 0; i < count; i++)
        {
            // Six ahead the unit, three ahead its kind and part slots, two ahead its parts, one
            // ahead what its parts read: their misses overlap with the updates before them instead
            // of stalling each update in turn. The unit is not read before its own lines were asked
            // for three updates earlier.
            if (i + UnitLead < count)
                Zorv.Platform.CacheHint.Lines(m_updateUnits[i + UnitLead], 2);
            if (i + 3 < count)
                TakeAhead(i + 3);
            m_ahead[(i + 3) & 7]?.HintPartSlots();
            m_ahead[(i + 2) & 7]?.HintParts();
            m_ahead[(i + 1) & 7]?.HintPartData();
            // A unit gone from the registry since the copy is skipped; the lookup is needed only
            // once something was removed.
            IEntity? entity = m_updateUnits[i];
            if (m_removals != removals && !m_dictEntity.TryGetValue(m_updateSids[i], out entity)) continue;
            // Every unit of a battle is a CEntity: called as itself, not through the interface.
            if (entity is CEntity unit)
                unit.OnUpdate();
            else
                entity.OnUpdate();
        }
        m_updateSids.Clear();
        m_updateUnits.Clear();
        Array.Clear(m_ahead);
    }

    private void TakeAhead(int i) => m_ahead[i & 7] = m_updateUnits[i] as CEntity;

    public void Damage(IEntity attacker, IEntity target, int hp, DamageType type, int damageId)
    {
        if (attacker == null || target == null)
        {
            m_battleField.Log(2, "CEntityManager Damage maybe attacker is null", 0);
            return;
        }

        int oldHp = target.GetPropValue((int)ENTITYPROP.prop_hp);
        m_battleField.LogLine(0, 2, $"Damage call.. attacker : {attacker.GetMasterID()} target : {target.GetMasterID()} target sid{target.GetSID()} target is base : {(target.IsBase() ? "True" : "False")} cur hp: {oldHp} nHP: {hp}");

        if (m_battleField.IsFinished()) return;

        int dealt;
        int newHp;
        if (oldHp < hp)
        {
            dealt = oldHp;
            newHp = 0;
        }
        else
        {
            dealt = hp;
            // A negative amount raises HP without a cap, in 32 bits as on every peer (it wraps).
            newHp = unchecked(oldHp - hp);
        }
        target.SetPropValue((int)ENTITYPROP.prop_hp, newHp);

        if (attacker.GetEntityState() != EnEntityState.ALIVE || target.GetEntityState() != EnEntityState.ALIVE)
        {
            m_battleField.Log(0, "CEntityManager Damage maybe attacker or target is Die", 0);
            return;
        }

        uint attackerSid = attacker.GetSID();
        uint targetSid = target.GetSID();

        var report = m_battleField.GetReportContextManager().Pop<DamageReportContext>();
        report.AttackerSid = attackerSid;
        report.TargetSid = targetSid;
        report.HP = dealt;
        report.Type = type;
        report.DamageID = damageId;
        m_battleField.FireReport(report);

        var dispatcher = m_battleField.GetEventDispatcher();
        var events = m_battleField.GetEventContextManager();

        var damaged = events.Pop<DamageEventContext>();
        damaged.Attacker = attacker;
        damaged.Taget = target;
        damaged.HP = dealt;
        damaged.Type = type;
        damaged.DamageID = damageId;
        dispatcher?.FireExecute(EnEventSourceType.ENTITY, targetSid, m_battleField, damaged);

        var dealtBy = events.Pop<DamageSrcEventContext>();
        dealtBy.Attacker = attacker;
        dealtBy.Taget = target;
        dealtBy.HP = dealt;
        dealtBy.Type = type;
        dealtBy.DamageID = damageId;
        dispatcher?.FireExecute(EnEventSourceType.ENTITY, attackerSid, m_battleField, dealtBy);

        m_battleField.LogLine(0, 1, $"Damage: damageType(0=>skill,1=>effect) = {__TypeName((int)type)} damageID = {damageId} AttackerSid = {attackerSid} TargetSid = {targetSid} TargetName = {target.GetName()} nOldHP = {oldHp} nNewHP = {newHp} DamageHP = {dealt} AttackCampID = {attacker.GetCampID()} TargetCampID = {target.GetCampID()}");
    }

    public void Cure(IEntity healer, IEntity target, int hp, CureType type, int cureId)
    {
        if (healer == null || target == null)
        {
            m_battleField.Log(2, "CEntityManager Cure maybe doctor is null", 0);
            return;
        }

        int max = target.GetPropValue((int)ENTITYPROP.prop_max_hp);
        int oldHp = target.GetPropValue((int)ENTITYPROP.prop_hp);
        // The sum is taken in 64 bits so that extreme values cannot wrap past the maximum.
        long sum = (long)oldHp + hp;
        int newHp;
        int healed;
        if (max < sum)
        {
            newHp = max;
            healed = unchecked(max - oldHp);
        }
        else
        {
            newHp = (int)Math.Max(sum, int.MinValue);
            healed = hp;
        }
        target.SetPropValue((int)ENTITYPROP.prop_hp, newHp);

        if (healer.GetEntityState() != EnEntityState.ALIVE || target.GetEntityState() != EnEntityState.ALIVE)
        {
            m_battleField.Log(2, "CEntityManager Cure maybe doctor or target is Die", 0);
            return;
        }

        uint healerSid = healer.GetSID();
        uint targetSid = target.GetSID();

        var cured = m_battleField.GetEventContextManager().Pop<CureEventContext>();
        cured.Doctor = healer;
        cured.Taget = target;
        cured.HP = healed;
        cured.Type = type;
        cured.CureID = cureId;
        m_battleField.GetEventDispatcher()?.FireExecute(EnEventSourceType.ENTITY, targetSid, m_battleField, cured);

        var report = m_battleField.GetReportContextManager().Pop<CureReportContext>();
        report.DoctorSid = healerSid;
        report.TargetSid = targetSid;
        report.HP = healed;
        report.Type = type;
        report.CureID = cureId;
        m_battleField.FireReport(report);

        m_battleField.LogLine(0, 1, $"Cure: cureType(0=>skill,1=>effect) = {__TypeName((int)type)} cureID = {cureId} AttackerSid = {healerSid} TargetSid = {targetSid} TargetName = {target.GetName()} nOldHP = {oldHp} nNewHP = {newHp} Want AddHP = {hp} AttackCampID = {healer.GetCampID()} TargetCampID = {target.GetCampID()}");
    }

    public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        if (field == null || context == null)
        {
            m_battleField.Log(2, "CEntityManager OnExecute oEventContext is null", 0);
            return;
        }
        if (context is FlagDeadEventContext flagDead)
            OnFlagDead(flagDead.entitySid, flagDead.murdererSid);
    }

    /// <summary>At field close: drops path planning, the subscription and every entity.</summary>
    public void Release()
    {
        m_oPartFactory?.Release(m_battleField.GetFieldID());
        m_oPartFactory = null;

        m_battleField.GetEventDispatcher()?.UnSubscribe(this, (int)BattleEventType.FlagDead, EnEventSourceType.ENTITY, 0);

        foreach (var (entity, sid) in m_listDestroy)
        {
            // An entity queued twice is destroyed once.
            if (!__Unregister(entity, sid)) continue;
            entity.Destroy();
        }
        m_listDestroy.Clear();
        s_destroyLists.Give(m_listDestroy);
        m_listDestroy = new();

        foreach (var entity in m_dictEntity.Values) entity.Destroy();
        m_dictEntity.Clear();
        m_removals++;

        m_oEntityRecycle.Destroy();

        m_curSidNo = 0;
        m_dictEntitySid.Clear();
        m_dictBuildBaseSid.Clear();
        m_dictEntitySidByMaster.Clear();
    }

    private uint BuildEntitySID(IEntity entity)
    {
        m_curSidNo = unchecked(m_curSidNo + 1);
        entity.SetSID(m_curSidNo);
        return m_curSidNo;
    }

    private bool __NewEntityPart(IEntity entity)
    {
        var aiPart = __CreateAIPart(entity);
        if (aiPart == null)
        {
            m_battleField.Log(2, "__NewEntityPart: __CreateAIPart return false!", 0);
            return false;
        }
        if (!entity.AddPart(aiPart))
        {
            m_battleField.Log(2, "__NewEntityPart: Add AIPart FAIL!", 0);
            return false;
        }

        var movePart = m_oPartFactory?.NewMovePart();
        if (movePart == null || !entity.AddPart(movePart))
        {
            m_battleField.Log(2, "__NewEntityPart: CAgentMovePart FAIL!", 0);
            return false;
        }

        var skillPart = m_oPartFactory?.NewSkillPart();
        if (skillPart == null || !entity.AddPart(skillPart))
        {
            m_battleField.Log(2, "__NewEntityPart: Add SkillPart FAIL!", 0);
            return false;
        }

        var buffPart = m_oPartFactory?.NewBuffPart();
        if (buffPart == null || !entity.AddPart(buffPart))
        {
            m_battleField.Log(2, "Add BuffPart FAIL!", 0);
            return false;
        }
        return true;
    }

    private IAIPart? __CreateAIPart(IEntity entity)
    {
        var service = m_battleField.GetAIService();
        if (service == null)
        {
            m_battleField.Log(2, "CEntityManager.__CreateAIPart: oAIService is null", 0);
            return null;
        }
        return service.CreateAIPart(entity);
    }

    private bool InitBornBuff(IEntity entity)
    {
        if (entity == null)
        {
            m_battleField.Log(2, "oEntity == null!", 0);
            return false;
        }
        if (entity.GetPart(BuffPartId) is not IBuffPart buffPart)
        {
            m_battleField.Log(2, "Get BuffPart FAIL!", 0);
            return false;
        }

        entity.GetBornBuff(out var ids);
        entity.GetBornBuffLv(out var levels);
        uint sid = entity.GetSID();
        if (ids.Count != levels.Count)
            m_battleField.Log(1, "BuffID and buffLevel length not equal!!! sid = " + U(sid), 0);

        for (int i = 0; i < ids.Count && i < levels.Count; i++)
        {
            if (ids[i] == 0) continue;
            __AddBornBuff(buffPart, ids[i], levels[i], sid);
        }
        return true;
    }

    private bool InitBornTalentBuff(CreateEntityContext context, IEntity entity)
    {
        if (entity == null)
        {
            m_battleField.Log(2, "oEntity == null!", 0);
            return false;
        }
        if (entity.GetPart(BuffPartId) is not IBuffPart buffPart)
        {
            m_battleField.Log(2, "Get BuffPart FAIL!", 0);
            return false;
        }
        var scheme = m_battleField.GetGameScheme();
        if (scheme == null)
        {
            m_battleField.Log(2, "oBattleScheme == null", 0);
            return false;
        }

        var card = scheme.Card_0(unchecked((int)context.CardID));
        if (card == null || card.iType != 5) return true;

        var talents = scheme.HeroTalent_0(unchecked((uint)card.iGroupID));
        if (talents == null)
        {
            m_battleField.Log(2, "oCfgHeroTalent == null", 0);
            return false;
        }

        var talentIds = talents.arrTalentId;
        int n = talentIds?.Length ?? 0;
        if (n == 0) return true;

        // A level array shorter than its stated size is read only as far as it goes.
        int size = Math.Min(context.TalentSize, context.TalentLevel?.Length ?? 0);
        uint sid = entity.GetSID();
        for (int i = 0; i < size && i < n; i++)
        {
            uint level = context.TalentLevel![i];
            if (level == 0) continue;
            var row = scheme.Talent_0(talentIds![i], level);
            if (row == null)
            {
                m_battleField.Log(2, "oCfgTalent == null", 0);
                return false;
            }
            if (row.uiBuffId != 0 && row.uiBuffLevel != 0)
                __AddBornBuff(buffPart, row.uiBuffId, row.uiBuffLevel, sid);
        }
        return true;
    }

    private void __AddBornBuff(IBuffPart buffPart, uint buffId, uint level, uint sid)
    {
        if (buffPart.CanAdd(buffId, level, sid))
        {
            if (!buffPart.Add(buffId, level, sid, EnBuffAddType.EntitySkill, 0, 1.0))
                m_battleField.Log(2, "Add Buff FAIL!  unBuffID=" + U(buffId) + " unBuffLevel=" + U(level), 0);
        }
        else
        {
            m_battleField.Log(2, "Cannot add buff!  unBuffID=" + U(buffId) + " unBuffLevel=" + U(level), 0);
        }
    }

    /// <summary>The drain: the entities queued before it started leave the registry and are pooled.</summary>
    private void _DestroyEntity()
    {
        int n = m_listDestroy.Count;
        for (int i = 0; i < n; i++)
        {
            var (entity, sid) = m_listDestroy[i];
            // A second queue entry of the same entity finds it gone and pools nothing.
            if (!__Unregister(entity, sid)) continue;
            entity.Restore();
            m_oEntityRecycle.Push(entity);
        }
        m_listDestroy.RemoveRange(0, n);
    }

    // Removes a registered entity from the registry and its class list; false when it was not
    // (or no longer) registered as itself.
    private bool __Unregister(IEntity entity, uint sid)
    {
        if (!m_dictEntity.TryGetValue(sid, out var registered) || !ReferenceEquals(registered, entity))
            return false;
        m_dictEntity.Remove(sid);
        m_removals++;
        if (m_dictEntitySid.TryGetValue(entity.GetPropValue((int)ENTITYPROP.prop_class), out var classList))
            classList.Remove(sid);
        return true;
    }

    private void OnFlagDead(uint flagSid, uint murdererSid)
    {
        var flag = GetEntity(flagSid);
        if (flag == null)
        {
            m_battleField.Log(2, "CEntityManager OnFlagDead entity is null", 0);
            return;
        }
        uint flagFieldNo = flag.GetCreateEntityContext()?.FieldNo ?? 0;

        // Registry order decides the order of the reports; the walk goes over a copy of the SIDs,
        // so that a report sink can never change the registry under it.
        var victims = new List<uint>(m_dictEntity.Count);
        m_dictEntity.CopyKeysTo(victims);
        for (int i = 0; i < victims.Count; i++)
        {
            var unit = GetEntity(victims[i]);
            if (unit == null || ReferenceEquals(unit, flag) || unit.GetEntityState() == EnEntityState.DEAD) continue;

            if ((unit.GetCreateEntityContext()?.FieldNo ?? 0) == flagFieldNo && !m_battleField.IsFinished())
            {
                uint sid = unit.GetSID();
                var report = m_battleField.GetReportContextManager().Pop<EntityDieReportContext>();
                report.Sid = sid;
                report.MurdererSid = murdererSid;
                m_battleField.FireReport(report);
                unit.SetEntityState(EnEntityState.DEAD);
                DestroyEntity(sid);
                // No death event: peers do not count these units in the game-over maps or the
                // digest, so neither may we.
            }
            if (m_battleField.IsFinished())
                unit.SetEntityState(EnEntityState.DEAD);
        }
    }

    private static string __TypeName(int type) => type switch
    {
        0 => "Skill",
        1 => "Effect",
        _ => type.ToString(CultureInfo.InvariantCulture),
    };

    private static string U(uint v) => v.ToString(CultureInfo.InvariantCulture);
}
