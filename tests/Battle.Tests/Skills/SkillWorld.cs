/*
 * Gives skill code a small but working IBattleField to run against. SkillWorld passes itself to
 * the map, the skill manager, the timers and the trap manager, so that they can reach each other
 * and the fakes through its getters. Add puts an entity on the map and in the entity list
 * together, and Skill stores a row in the scheme before asking the manager for it. Time stands
 * still until OnFrameStart raises Frame, from which GetCurTick works out elapsed time. What the
 * skill code does is left in lists such as Reports, Logs, Draws, Created and Journal for tests to
 * read.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

/// <summary>
/// A field for skill tests: the real battle map, timer manager, report pool and skill manager,
/// with small fakes for the entities, the scheme, the trap manager, the effects and the random
/// source. Map 2000 x 2000 in tiles of 100.
/// </summary>
internal sealed class SkillWorld : IBattleField
{
    public readonly CBattleMap Map;
    public readonly FakeEntities Entities;
    public readonly SkillScheme Scheme = new();
    public readonly CSkillManager Skills;
    public readonly CTimerManager Timers;
    public readonly CReportContextManager ReportPool = new();
    public readonly CountingRandom Random = new();
    public readonly FakeTrapManager Traps;
    public readonly RootEffects Effects = new();
    public readonly List<ReportContext> Reports = new();
    public readonly List<(int level, string text, int source)> Logs = new();
    public uint Frame;
    /// <summary>
    /// Set to false, GetTrapManager returns null, which lets a test run a skill on a field without
    /// traps.
    /// </summary>
    public bool HasTrapManager = true;
    /// <summary>
    /// Counts up and is not reset on removal, so a SID is not given out twice in one world.
    /// </summary>
    private uint m_nextSid = 1;

    public SkillWorld(int size = 2000)
    {
        // The objects below receive this world while it is half built. Scheme, ReportPool, Random
        // and the lists exist already through their initializers, but Map, Entities, Skills,
        // Timers and Traps are null until their own line has run. Keep that in mind before
        // changing the order.
        ReportPool.Create();
        Map = new CBattleMap(this);
        Map.LoadMap(Vector2.ZERO, size, size, 100, 100, null);
        Entities = new FakeEntities();
        Skills = new CSkillManager(this);
        Timers = new CTimerManager(this, 0);
        Traps = new FakeTrapManager(this);
    }

    public FakeEntity Add(int x, int y, uint camp = 1, int cls = 1, int radius = 0, uint master = 10, int move = 1)
    {
        // The properties are set before the unit goes on the map, and the link is made in both
        // directions: the entity holds its unit, and the unit learns its entity through SetEntity.
        // cls is a set of bits (1 creature, 2 building, 4 base, 8 decorate), and move 2 makes a
        // flyer.
        var e = new FakeEntity(this, m_nextSid++, camp, master);
        e.SetPropValue((int)ENTITYPROP.prop_class, cls);
        e.SetPropValue((int)ENTITYPROP.prop_collisionRadius, radius);
        e.SetPropValue((int)ENTITYPROP.prop_move, move);
        e.Unit = Map.AddUnit(new Vector2(x, y));
        e.Unit!.SetEntity(e);
        Entities.Add(e);
        return e;
    }

    public void Remove(FakeEntity e)
    {
        // Both steps are needed: the first frees the map, the second makes GetEntity return null
        // for this SID. The entity object keeps its Unit reference, so a test can still hold and
        // read it.
        Map.RemoveUnit(e.Unit!);
        Entities.Remove(e);
    }

    public void Block(int tileX, int tileY) => Map.SetTileFlag(new Vector2(tileX, tileY), 1);

    /// <summary>A skill row with everything the tests do not set at 0; texts "0".</summary>
    public static cfg_Skill Row(uint id, int attackType)
    {
        // Some values are not 0 so that a bare row gives a usable skill: one attack, damage equal
        // to the attack value, a range of 1000 and a total time of 10000, which is 100 frames.
        // Tests that look at cut-offs or flight override these.
        var r = new cfg_Skill
        {
            nSkillID = id,
            nAttackType = attackType,
            nDamageScale = "1",
            strDamageRange = "0",
            nExtralDamage = "0",
            nPercentExtralDamage = "0",
            nAttackRange = "1000",
            nFlySpeed = "0",
            nChargeSpeed = "0",
            mChargeDistance = "0",
            nHitBackSpeed = "0",
            nHitBackDistance = "0",
            nAttackNumber = 1,
            nAttackTime = 10000,
            nTargetType = 0x7FFF,
            nAddBuffTimes = 2,
        };
        return r;
    }

    public Skill Skill(cfg_Skill row)
    {
        // The row must be in the scheme first, because the manager finds its data through
        // GetGameScheme. The scheme searches from the end, so a later row with the same id is the
        // one it returns.
        Scheme.Skills.Add(row);
        return (Skill)Skills.getSkill(row.nSkillID)!;
    }

    public uint WorldID => 1;
    public uint FieldNo => 7;
    public void OnUpdate() { }
    public void Close() { }
    public uint GetFieldID() => 1;
    /// <summary>
    /// The only place in this class where time moves on.
    /// </summary>
    public void OnFrameStart() => Frame++;
    public void OnFrameEnd() { }
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) { }
    public IEntityManager GetEntityManager() => Entities;
    public ISkillManager GetSkillManager() => Skills;
    /// <summary>
    /// Returns null at run time; the ! only quiets the compiler. The same holds for the other null!
    /// getters, so skill code that calls a member on one of them fails with a
    /// NullReferenceException.
    /// </summary>
    public IBuffManager GetBuffManager() => null!;
    public IEffectManager GetEffectManager() => Effects;
    public void FireReport(ReportContext context) => Reports.Add(context);
    public IAIService GetAIService() => null!;
    public IBattleScheme? GetGameScheme() => Scheme;
    public IFileManager GetFileManager() => null!;
    public IBattleMap? GetBattleMap() => Map;
    public IEventDispatcher GetEventDispatcher() => null!;
    public void Log(int level, string text, int sourceType) => Logs.Add((level, text, sourceType));
    /// <summary>
    /// Time since frameNo, not since the start: with Frame 7 and frameNo 3 it is (7 - 3) * 100 =
    /// 400. The arithmetic is unsigned and wraps, so a frameNo ahead of Frame gives a huge value
    /// instead of a negative one.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((Frame - frameNo) * GetTimePerFrame());
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => Random;
    public uint GetCurFrameNo() => Frame;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => Timers;
    public void OnBattleTimeOut() { }
    public IReportContextManager GetReportContextManager() => ReportPool;
    public IEventContextManager GetEventContextManager() => null!;
    public IDamageHandler GetDamageHandler() => null!;
    public void SetFinishedFlag(bool bFinished) { }
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => HasTrapManager ? Traps : null!;
    public uint GetCastleID() => FieldNo;
    public void OnlyOnePlayerOwnerCard(IEventContext context) { }
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
}

/// <summary>Counts draws and answers a scripted offset (else 0) above the lower bound.</summary>
internal sealed class CountingRandom : IRandom
{
    public readonly List<(int min, int max)> Draws = new();
    public readonly Queue<int> Script = new();

    public int GetRandNum(int nBound1, int nBound2)
    {
        // The bounds are recorded for every draw, so tests can check how often and over what range
        // the code drew.
        Draws.Add((nBound1, nBound2));
        int offset = Script.Count > 0 ? Script.Dequeue() : 0;
        // The remainder keeps the result below nBound2: bounds 0 and 3 with offset 5 give 0 + 5 %
        // 3 = 2. Max avoids a division by zero for equal bounds, where the result is nBound1.
        // Script offsets should not be negative, since % keeps the sign.
        return nBound1 + offset % Math.Max(1, nBound2 - nBound1);
    }

    /// <summary>
    /// Throws so that a skill drawing from this source fails its test at once instead of running on
    /// unscripted numbers.
    /// </summary>
    public FixedRandom GetFixedRandom() => throw new NotSupportedException();
}

internal sealed class SkillScheme : IBattleScheme
{
    public readonly List<cfg_Skill> Skills = new();
    public readonly List<cfg_Monster> Monsters = new();
    public readonly HashSet<uint> TrapIds = new();
    /// <summary>
    /// Raised for failed look-ups too, so a test can tell whether a skill was fetched again.
    /// </summary>
    public int SkillLookUps;

    public cfg_Skill? Skill_0(uint nSkillID)
    {
        SkillLookUps++;
        // The last match wins, so a test can replace a row by adding another with the same id. The
        // stored object itself is returned, and later changes to it are seen by whoever holds it.
        return Skills.LastOrDefault(s => s.nSkillID == nSkillID);
    }

    /// <summary>
    /// Builds a new row on each call with just the id filled in; ids not listed in TrapIds give
    /// null.
    /// </summary>
    public cfg_Trap? Trap_0(uint nTrapID) => TrapIds.Contains(nTrapID) ? new cfg_Trap { nTrapID = nTrapID } : null;
    public cfg_Monster? Monster_0(int id) => Monsters.LastOrDefault(m => m.id == id);
    public cfg_Monster? Monster_1(int groupId, int groupLevel) =>
        Monsters.LastOrDefault(m => m.groupId == groupId && m.groupLevel == groupLevel);

    /// <summary>
    /// From here on the tables are empty: look-ups give null and counts give 0.
    /// </summary>
    public cfg_Card? Card_0(int iCardID) => null;
    public cfg_CastlePos? CastlePos_0(int mapID, int castleID) => null;
    public cfg_CastleTroops? CastleTroops(int iIndex) => null;
    public int CastleTroops_nums() => 0;
    public cfg_CastleTroops? CastleTroops_0(int id) => null;
    public cfg_CastleMonster? CastleMonster(int iIndex) => null;
    public int CastleMonster_nums() => 0;
    public cfg_Effect? Effect(int iIndex) => null;
    public int Effect_nums() => 0;
    public cfg_Effect? Effect_0(uint nEffectID) => null;
    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) => null;
    public cfg_Particle? Particle_0(uint nParticleID) => null;
    public cfg_Sound? Sound_0(uint nSoundID) => null;
    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) => null;
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => null;
}

/// <summary>Constructs CTrap objects the way the field's trap manager does, and records removals.</summary>
internal sealed class FakeTrapManager(IBattleField field) : ITrapManager
{
    /// <summary>
    /// Raised before use, so the first trap gets 0x0FF00001. A trap whose Create fails still uses
    /// up its number.
    /// </summary>
    private uint m_index = 0x0FF00000;
    public readonly List<CreateTrapContext> Created = new();
    public readonly List<CTrap> Live = new();
    public readonly List<uint> Removed = new();
    /// <summary>
    /// Holds every request, while Removed holds only those that stopped a live trap. Comparing the
    /// two reveals repeated or mistaken removals.
    /// </summary>
    public readonly List<uint> RemoveCalls = new();

    public ITrap? CreateTrap(CreateTrapContext context)
    {
        var trap = new CTrap(field, ++m_index, context);
        if (!trap.Create())
            return null;
        // Reached only after Create has succeeded, so failed traps appear in neither list. Created
        // keeps its entry after a removal; Live does not.
        Created.Add(context);
        Live.Add(trap);
        return trap;
    }

    public void RemoveTrap(uint trapIndex)
    {
        RemoveCalls.Add(trapIndex);
        // An unknown index, or a trap that is no longer valid, is ignored beyond the entry in
        // RemoveCalls.
        CTrap? trap = Live.FirstOrDefault(t => t.GetTrapIndex() == trapIndex && t.IsValid());
        if (trap == null)
            return;
        trap.StopTrap();
        Live.Remove(trap);
        Removed.Add(trapIndex);
    }

    public void OnUpdate() { }
}

/// <summary>Builds root effects (group 9) that record their start and end.</summary>
internal sealed class RootEffects : IEffectManager
{
    /// <summary>
    /// Set to false, the group look-up gives 0 and Build gives null, as on a field where no root
    /// effect is configured.
    /// </summary>
    public bool HasRoot = true;
    public readonly List<string> Journal = new();

    /// <summary>
    /// Effect 90 is the id that FindByEffectGroupID returns for group 9. Each call gives a new
    /// Root, and all of them write to the same Journal, so its order is the order of events across
    /// units.
    /// </summary>
    public IEffect? Build(uint effectId, string description, SMiscBuildContext context) =>
        HasRoot && effectId == 90 ? new Root(Journal) : null;

    public uint FindByEffectGroupID(uint effectGroupId) => HasRoot && effectGroupId == 9 ? 90u : 0u;

    private sealed class Root(List<string> journal) : IEffect
    {
        private uint m_sid;
        private bool m_running;

        public bool Start(uint affectedSid, uint creatorSid, EnBuffAddType addType)
        {
            m_sid = affectedSid;
            m_running = true;
            journal.Add("root " + affectedSid);
            return true;
        }

        public bool End()
        {
            // Only a running effect is written down, so a second End, or one without Start, adds
            // no line. Starting on unit 2 and ending twice gives "root 2" and "unroot 2".
            if (m_running)
                journal.Add("unroot " + m_sid);
            m_running = false;
            return true;
        }
    }
}

internal sealed class FakeEntities : IEntityManager
{
    private readonly Dictionary<uint, FakeEntity> m_bySid = new();
    /// <summary>
    /// Keeps the order of adding, which a dictionary does not promise, so the list queries return
    /// the same order in every run.
    /// </summary>
    private readonly List<FakeEntity> m_order = new();

    public void Add(FakeEntity e)
    {
        // Both collections must change together. SIDs have to be unique, as a repeated one would
        // replace the dictionary entry but stand twice in the list.
        m_bySid[e.GetSID()] = e;
        m_order.Add(e);
    }

    public void Remove(FakeEntity e)
    {
        m_bySid.Remove(e.GetSID());
        m_order.Remove(e);
    }

    public IEntity? GetEntity(uint sid) => m_bySid.TryGetValue(sid, out FakeEntity? e) ? e : null;

    public List<uint>? GetEntityListByClass(int nEntityClass)
    {
        // Compares the whole class value, not single bits: an entity of class 3 passes IsCreature
        // and IsBuilding but is in neither the list for 1 nor the list for 2.
        var list = m_order.Where(e => e.GetPropValue((int)ENTITYPROP.prop_class) == nEntityClass).Select(e => e.GetSID()).ToList();
        // No match gives null, not an empty list, so callers have to check for it.
        return list.Count > 0 ? list : null;
    }

    public List<uint>? GetEntityListByMaster(uint masterId)
    {
        var list = m_order.Where(e => e.GetMasterID() == masterId).Select(e => e.GetSID()).ToList();
        return list.Count > 0 ? list : null;
    }

    public void GetAllEntity(List<IEntity> list) => list.AddRange(m_order);
    public IEntity? CreateEntity(CreateEntityContext context) => null;
    public void DestroyEntity(uint sid) { }
    /// <summary>
    /// Changes nothing on the target: damage and cures can be seen in reports, not in properties or
    /// entity state.
    /// </summary>
    public void Damage(IEntity attacker, IEntity target, int hp, DamageType type, int damageId) { }
    public void Cure(IEntity healer, IEntity target, int hp, CureType type, int cureId) { }
    public uint GetBuildBaseSID(uint campId) => 0;
    public void RefreshPath() { }
    public void OnUpdate() { }
}

/// <summary>A unit with properties, a map unit, a creation record and a movement part.</summary>
internal sealed class FakeEntity : IEntity
{
    private readonly SkillWorld m_world;
    private readonly uint m_sid;
    /// <summary>
    /// Indexed directly by ENTITYPROP values; an index of 30 or more throws.
    /// </summary>
    private readonly int[] m_props = new int[30];
    private readonly CreateEntityContext m_record;
    public IMapUnit? Unit;
    public Fixed AttackSpeed = Fixed.One;
    /// <summary>
    /// Hides the record from GetCreateEntityContext only. GetCampID and GetMasterID go on reading
    /// it.
    /// </summary>
    public bool NoRecord;
    public EnEntityState State = EnEntityState.ALIVE;
    public readonly FakeMovePart Move;

    public FakeEntity(SkillWorld world, uint sid, uint camp, uint master)
    {
        m_world = world;
        m_sid = sid;
        m_record = new CreateEntityContext { CampID = camp, MasterID = master, FieldNo = world.FieldNo };
        // The part only stores the owner here and asks for its unit at each move, so Unit may be
        // assigned later.
        Move = new FakeMovePart(this);
    }

    /// <summary>
    /// Needs Unit, which SkillWorld.Add sets after construction.
    /// </summary>
    public Vector2 Position => Unit!.GetPosition();

    public uint GetSID() => m_sid;
    public int GetPropValue(int index) => m_props[index];
    public void SetPropValue(int index, int value) => m_props[index] = value;
    public IMapUnit? GetMapUnit() => Unit;
    public IBattleField GetBattleField() => m_world;
    public cfg_Monster? GetMonsterScheme() => m_world.Scheme.Monster_0(m_props[(int)ENTITYPROP.prop_id]);
    public uint GetMasterID() => m_record.MasterID;
    public CreateEntityContext? GetCreateEntityContext() => NoRecord ? null : m_record;
    public EnEntityState GetEntityState() => State;
    public void SetEntityState(EnEntityState state) => State = state;
    public bool IsCreature() => (m_props[(int)ENTITYPROP.prop_class] & 1) != 0;
    public bool IsBuilding() => (m_props[(int)ENTITYPROP.prop_class] & 2) != 0;
    public bool IsBase() => (m_props[(int)ENTITYPROP.prop_class] & 4) != 0;
    public bool IsDecorate() => (m_props[(int)ENTITYPROP.prop_class] & 8) != 0;
    public bool IsFly() => m_props[(int)ENTITYPROP.prop_move] == 2;
    public int GetCollisionRadius() => m_props[(int)ENTITYPROP.prop_collisionRadius];
    public Fixed GetAttackSpeed() => AttackSpeed;
    public uint GetCampID() => m_record.CampID;
    /// <summary>
    /// 4 is the id that FakeMovePart.GetID reports; every other part id gives null.
    /// </summary>
    public IEntityPart? GetPart(int partId) => partId == 4 ? Move : null;
    public override string ToString() => "unit " + m_sid;

    public void OnUpdate() { }
    public bool Create(IBattleField field, CreateEntityContext context) => true;
    public void Destroy() { }
    public void Restore() { }
    public void SetSID(uint sid) { }
    public bool AddPart(IEntityPart part) => false;
    public void GetBornBuff(out List<uint> buffIds) => buffIds = new();
    public void GetBornBuffLv(out List<uint> buffLevels) => buffLevels = new();
    public string GetName() => ToString();
    public void SetAttackSpeed(Fixed attackSpeed) => AttackSpeed = attackSpeed;
    public Fixed GetAttackSpeedBase() => Fixed.One;
    public Vector2 GetNearPos(Vector2 position) => position;
    public bool IsFilter() => false;
    public bool IsBarrier() => false;
}

/// <summary>Direct moves through the battle map, refused where the map has no free tile.</summary>
internal sealed class FakeMovePart(FakeEntity owner) : IMovePart
{
    public readonly List<Vector2> Moves = new();

    public bool DirectMove(ref Vector2 destination)
    {
        IMapUnit? unit = owner.GetMapUnit();
        // Without a unit or map the move is refused like one onto an occupied tile, with false and
        // no entry in Moves.
        IBattleMap? map = unit?.GetBattleMap();
        if (unit == null || map == null || !map.CanAddUnit(destination, owner.IsFly()))
            return false;
        if (!map.MoveUnitAdaptable(unit, ref destination, true))
            return false;
        // Recorded after the map call, which takes the destination by reference and may adjust it,
        // so Moves holds the final position and only moves that succeeded.
        Moves.Add(destination);
        return true;
    }

    public int GetID() => 4;
    public bool Create(IEntity master) => true;
    public void Destroy() { }
    public void Restore() { }
    public void OnUpdate() { }
    public bool MoveToPos(Vector2 destination, out FindPathResult result)
    {
        // Path walking is not simulated: a request always reports that no path was found, and only
        // DirectMove changes the position.
        result = FindPathResult.enNotFound;
        return false;
    }
    public Vector2 GetPoint(int index) => Vector2.ZERO;
    public int GetPointCount() => 0;
    public void StopMove() { }
}
