/*
 * Works out what a hit or an attack start yields and keeps it for the owner to collect. Damage,
 * buff and summon records end up in lists that the getters empty from the back, the command-flag
 * result sits in one field, and the trap is created in the field at once. Damage and buff records
 * come from the spare store and point at the skill's own id and target-type arrays; only the level
 * array belongs to the record. bIsHavedAddBuff links the hits of a use and may be raised only
 * after a hit has recorded its buffs.
 */
using BattleInterface;
using BattleLogic;
using FixedPoint;

namespace SkillService;

// The records a use hands to the field: damage, buffs, summons, the trap and the command flag.
public sealed partial class CSkillInstance
{
    private const int SourceDamage = 1;
    private static readonly Fixed SummonOffset = (Fixed)180;

    public int getDamagePoint(IEntity attacker, IEntity victim, bool bIsExtralArea)
    {
        // The update methods end the use when the skill has no prop, so a hit reached through them
        // finds one here.
        SkillProp prop = Prop!;
        int attackPower = attacker.GetPropValue((int)ENTITYPROP.prop_attack);
        int buildPower = attacker.GetPropValue((int)ENTITYPROP.prop_build_attack);
        m_oBattleField.LogLine(0, SourceDamage, $"attackPower = {attackPower} buildPower = {buildPower}");
        int power;
        int extra;
        // Creatures take the attack power, any other class the build power. A non-zero
        // prop_special_class selects ExtraRoyalDamage only on that second path.
        if (victim.GetPropValue((int)ENTITYPROP.prop_class) == (int)EntityClass.Creature)
        {
            power = attackPower;
            extra = prop.ExtraDamage;
        }
        else
        {
            power = buildPower;
            extra = victim.GetPropValue((int)ENTITYPROP.prop_special_class) != 0 ? prop.ExtraRoyalDamage : prop.ExtraDamage;
        }
        // The extra is added after scaling, and the area percentage then multiplies the sum: power
        // 100, scale 1.5 and extra 20 give 170, and 50 percent on top gives 255. Converting to int
        // once, at the end, keeps the fractions in play until then.
        Fixed damage = (Fixed)power * prop.DamageScale + (Fixed)extra;
        if (bIsExtralArea)
            damage = damage * (Fixed.One + prop.PercentExtralDamage / (Fixed)100);
        return damage.ToInt();
    }

    public DamageReport getDamageReport(IEntity attacker, IEntity victim, SkillProp prop, bool bIsExtralArea)
    {
        DamageReport report = spare.Damage();
        report.DamagePoint = getDamagePoint(attacker, victim, bIsExtralArea);
        report.EntityID = victim.GetSID();
        report.BuffIDs = prop.BuffIDs;
        // Levels writes into the array the record kept from its last use when the length fits, so
        // the skill's own levels are not shared with the record.
        report.BuffLevels = Spare.Levels(prop.BuffLevels, report.BuffLevels);
        report.BuffTargetTypes = prop.BuffTargetTypes;
        report.MoveTime = -1;
        report.MoveToPosition = new Vector2(-1, -1);
        // With nAddBuffTimes 0 each hit queues buffs; with 1 only hits before the flag is raised
        // do; other values queue none here. The flag is not raised here, because an area hit makes
        // several reports and its units should all see the same value; Hit raises it afterwards.
        if (prop.nAddBuffTimes == 0 || (prop.nAddBuffTimes == 1 && !bIsHavedAddBuff))
            fillBuffReport(attacker, victim, prop);
        return report;
    }

    /// <summary>Hit buffs for the unit victim.</summary>
    public void fillBuffReport(IEntity attacker, IEntity victim, SkillProp prop) =>
        AddBuffReport(victim, prop.BuffIDs, prop.BuffLevels, prop.BuffTargetTypes);

    /// <summary>Start buffs for the unit victim.</summary>
    public void fillBuffPreReport(IEntity attacker, IEntity victim, SkillProp prop) =>
        AddBuffReport(victim, prop.BuffIDsPre, prop.BuffLevelsPre, prop.BuffTargetTypesPre);

    private void AddBuffReport(IEntity receiver, uint[]? ids, int[]? levels, int[]? targetTypes)
    {
        // The three arrays are used together, so a skill lacking one of them queues no buff
        // record.
        if (ids == null || levels == null || targetTypes == null)
            return;
        buffs ??= new List<BuffReport>();
        BuffReport report = spare.Buff();
        report.EntityID = receiver.GetSID();
        report.BuffIDs = ids;
        report.BuffLevels = Spare.Levels(levels, report.BuffLevels);
        report.BuffTargetTypes = targetTypes;
        buffs.Add(report);
    }

    public bool __IsNeedAddBuffSelfEx(IEntity attacker, SkillProp prop)
    {
        if (prop.BuffIsContainSelf == null)
            return false;
        foreach (int v in prop.BuffIsContainSelf)
        {
            if (v == 1)
                return true;
        }
        return false;
    }

    // The attacker's own hit buffs after a single-target hit.
    private void AddSelfHitBuff(IEntity attacker, IEntity victim, SkillProp prop)
    {
        // An attacker who is also the victim already got these buffs from getDamageReport, so the
        // id check prevents a second record. This must run after that report and before the flag
        // below is raised.
        if (__IsNeedAddBuffSelfEx(attacker, prop) && victim.GetSID() != attacker.GetSID()
            && (prop.nAddBuffTimes == 0 || (prop.nAddBuffTimes == 1 && !bIsHavedAddBuff)))
            fillBuffReport(attacker, attacker, prop);
        bIsHavedAddBuff = true;
    }

    public void callMonsters(IEntity attacker, Vector2 pos, SkillProp prop)
    {
        if (prop.MonsterNumber <= 0)
            return;
        // Monster id 0 (a bad row) is summoned all the same: its creation fails in the entity
        // manager, which still spends a serial number on it, as on every peer.
        uint monsterId = __GetMonsterID(attacker, pos, prop);
        // Without a creation context of its own, the attacker passes on camp 0 and field 0.
        CreateEntityContext? own = attacker.GetCreateEntityContext();
        Vector2 aux = Vector2.ZERO;
        Vector2 position = GetMonsterPos(attacker, pos, prop, ref aux);
        calls ??= new List<CreateEntityContext>();
        // Each summon gets its own context, but they share one position: MonsterNumber 3 queues
        // three at the same spot.
        for (int i = 0; i < prop.MonsterNumber; i++)
        {
            calls.Add(new CreateEntityContext
            {
                Angle = 0,
                CampID = own?.CampID ?? 0,
                MasterID = attacker.GetMasterID(),
                Position = position,
                PositionAux = aux,
                FieldNo = own?.FieldNo ?? 0,
                EntityID = monsterId,
                CardID = 0,
            });
        }
    }

    public Vector2 GetMonsterPos(IEntity attacker, Vector2 victimPos, SkillProp prop, ref Vector2 retPosAux)
    {
        retPosAux = Vector2.ZERO;
        Vector2 a = PositionOf(attacker);
        switch (prop.AttackType)
        {
            case 1:
            case 2:
            case 3:
            case 10:
                break;
            case 4:
            case 5:
            case 6:
            case 8:
            case 9:
                return victimPos;
            default:
                return a;
        }

        IEntity? target = GetTargetEntity(attacker, false, 3);
        Vector2 t = target != null ? PositionOf(target) : victimPos;
        IEntity? first = FirstVictim();
        // The given position counts only when the first victim exists and is not the attacker;
        // otherwise the searched target's position is used, or the given one if the search finds
        // nobody.
        Vector2 v = first != null && first.GetSID() != attacker.GetSID() ? victimPos : t;
        // No direction to step in: both stay at the map origin, as every peer places them.
        if (a == v)
            return Vector2.ZERO;
        FixedVector2 dir = Skill.Direction(a, v);
        Vector2 offset = new((dir.x * SummonOffset).ToInt(), (dir.y * SummonOffset).ToInt());
        // Both points move by the same step of 180 from attacker toward target: a = (0, 0) and v =
        // (300, 0) return (180, 0) with (480, 0) as the auxiliary point.
        retPosAux = v + offset;
        return a + offset;
    }

    public uint __GetMonsterID(IEntity attacker, Vector2 pos, SkillProp prop)
    {
        uint[]? ids = prop.MonsterID;
        // A row without ids names no monster: 0, whose creation fails, rather than a read past the list.
        if (ids == null || ids.Length == 0)
            return 0;
        if (ids.Length == 1)
            return ids[0];
        // Two or more ids are read as a group and a level, not as a choice of monsters; entries
        // past the second are ignored.
        int group = unchecked((int)ids[0]);
        int level = unchecked((int)ids[1]);
        IBattleScheme? scheme = m_oBattleField.GetGameScheme();
        // Level 0 means the attacker's own group level: {500, 0} from an attacker whose row has
        // groupLevel 7 looks up group 500, level 7. Without such a row the level stays 0.
        if (level == 0)
            level = scheme?.Monster_0(attacker.GetPropValue((int)ENTITYPROP.prop_id))?.groupLevel ?? 0;
        cfg_Monster? row = scheme?.Monster_1(group, level);
        // When no row matches, the group number itself goes out as the monster id.
        return row != null ? unchecked((uint)row.id) : ids[0];
    }

    public void __CreateTrap(IEntity attacker, SkillProp prop, Vector2 v2Pos)
    {
        ITrapManager? traps = m_oBattleField.GetTrapManager();
        if (traps == null)
            return;
        var context = new CreateTrapContext
        {
            TrapID = prop.uiTrapID,
            Position = v2Pos,
            CampID = attacker.GetCampID(),
            MasterID = attacker.GetMasterID(),
            FieldNo = m_oBattleField.GetCastleID(),
            CreateFrameNo = m_oBattleField.GetCurFrameNo(),
            LifeTime = prop.AttackTime,
        };
        // The callers raise m_bIsTrapCreated before calling, so a use without a trap manager does
        // not try again and m_oTrap stays null.
        m_oTrap = traps.CreateTrap(context);
    }

    public void MarkEntity(IEntity attacker, Vector2 vPos, SkillProp prop)
    {
        m_uiAttackCampID = attacker.GetCampID();
        IBattleMap? map = m_oBattleField.GetBattleMap();
        // Finding no building, or no unit list below, leaves the report of an earlier hit in
        // place.
        IEntity? building = map?.GetNearestUnit(vPos, 0, m_fnFilterNoBuildBase ??= __FilterNoBuildBase)?.GetEntity();
        if (building == null)
            return;
        List<uint>? units = m_oBattleField.GetEntityManager().GetEntityListByMaster(attacker.GetMasterID());
        if (units == null)
            return;
        // LogStr(attacker, building) and the rest, written in place.
        m_oBattleField.LogLine(0, SourceSkill, $" attacker = {attacker.GetSID()} victim = {building.GetSID()} skilid = {skill.getID()}号令之旗，改变己方攻击目标");
        // Each later marking hit replaces this report, so the target follows the building nearest
        // to that hit's position.
        m_oChangeTargetReport = new ChangeTargetReport
        {
            uiAddID = attacker.GetSID(),
            uiTargetID = building.GetSID(),
            lsEntityID = units,
        };
    }
}
