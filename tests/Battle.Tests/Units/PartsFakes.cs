/*
 * Builds a battle field in memory for unit tests and gives them short calls to spawn units, apply
 * buffs and run frames. PartsWorld fills a PartsScheme with monster rows, hands it to a
 * CBattleField together with PartsServices, then creates the field and its map, so a test can
 * spawn units once the constructor returns. Tests add skill, buff and effect rows to the same
 * scheme, drive time with Step, and read what the field reported from PartsReportSink. VetoSink
 * stands apart and answers event votes for tests that need a refusal. The world owns its field, so
 * it must be disposed when the test ends.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;
using SkillService;

namespace Battle.Tests.Units;

/// <summary>
/// A real battle field, entity manager, path planning, battle map, buffs, effects and skill manager;
/// only the AI is a stand-in, and the scheme holds the rows each test adds. Tiles of 100; the
/// battle area is Width x Height from the corner (0, 0).
/// </summary>
internal sealed class PartsWorld : IDisposable
{
    public const int Creature = 100;   // walking, speed 100, radius 30
    public const int Flyer = 101;      // flying, speed 100
    public const int Tracer = 102;     // walking, its moves are traced in the log
    public const int Still = 103;      // walking, speed 0
    public const int Base = 200;       // building and base (class 6)
    public const int Building = 300;   // building, not a base (class 2)

    /// <summary>
    /// Shared by the worlds of one test process, so it is only changed through Interlocked: worlds
    /// built in parallel get different field ids. The first world gets 870001, since Increment
    /// returns the new value.
    /// </summary>
    private static int s_nextFieldId = 870000;

    public readonly PartsScheme Scheme = new();
    public readonly PartsReportSink Sink = new();
    public readonly CBattleField Field;
    public readonly uint FieldId;

    /// <summary>Without an area row the battle map is laid out directly, and path planning has no grid.</summary>
    public PartsWorld(int width = 3000, int height = 1000, bool withArea = true)
    {
        FieldId = unchecked((uint)Interlocked.Increment(ref s_nextFieldId));
        // The keys 1 and 1 are the ones CastlePos_0 compares. When this row is skipped, Area stays
        // null and that lookup finds nothing.
        if (withArea)
            Scheme.Area = new cfg_CastlePos { mapID = 1, castleID = 1, battleAreaX = 0, battleAreaY = 0, battleAreaW = width, battleAreaH = height };
        Scheme.Monsters.Add(Monster(Creature, 1, speed: 100, radius: 30));
        Scheme.Monsters.Add(Monster(Flyer, 1, speed: 100, radius: 30, move: 2));
        var tracer = Monster(Tracer, 1, speed: 100, radius: 30);
        tracer.bTraceFlag = 1;
        Scheme.Monsters.Add(tracer);
        Scheme.Monsters.Add(Monster(Still, 1, speed: 0, radius: 30));
        Scheme.Monsters.Add(Monster(Base, 6, speed: 0, radius: 50));
        Scheme.Monsters.Add(Monster(Building, 2, speed: 0, radius: 50));

        // The order matters: the scheme is filled and set before Create, and CreateBattleMap comes
        // after Create. A false result from Create fails the test here instead of leaving a
        // half-built world.
        Field = new CBattleField(new PartsServices());
        Field.SetGameScheme(Scheme);
        var reports = new CReportContextManager();
        reports.Create();
        Assert.True(Field.Create(1, 1, FieldId, 1, 4242, 0, Sink, reports, new CEventContextManager()));
        Field.CreateBattleMap(null);
        // Needs the map object, so it runs after CreateBattleMap. With the default size and tiles
        // of 100, the map is 30 by 10 tiles.
        if (!withArea) Field.GetBattleMap()!.LoadMap(Vector2.ZERO, width, height, 100, 100, null);
    }

    public static cfg_Monster Monster(int id, int cls, int speed, int radius, int move = 1) => new()
    {
        id = id, name = "m" + id, Class = cls, hp = 1000, attack = 10, speed = speed, movetype = move,
        attackSpeed = "1", buff = "", buffLv = "", collisionRadius = radius,
    };

    public IEntityManager Entities => Field.GetEntityManager();

    public IBattleMap Map => Field.GetBattleMap()!;

    /// <summary>
    /// The master id follows from the camp, so units of one camp share a master: camp 1 gives 10,
    /// camp 2 gives 20. A null from CreateEntity becomes an exception naming the monster id, which
    /// stops the test at the spawn and not at a later use of the unit.
    /// </summary>
    public IEntity Spawn(int monsterId, int x, int y, uint camp = 1) =>
        Entities.CreateEntity(new CreateEntityContext { EntityID = (uint)monsterId, CampID = camp, MasterID = camp * 10, FieldNo = 1, Position = new Vector2(x, y) })
        ?? throw new InvalidOperationException("no unit " + monsterId);

    public static CAgentMovePart MoveOf(IEntity e) => (CAgentMovePart)e.GetPart(CAgentMovePart.PART_ID)!;

    public static CSkillPart SkillOf(IEntity e) => (CSkillPart)e.GetPart(CSkillPart.PART_ID)!;

    public static Vector2 PosOf(IEntity e) => e.GetMapUnit()!.GetPosition();

    /// <summary>Gives the unit the buff (level 1) through its buff part, as buff sources do.</summary>
    public static void AddBuff(IEntity e, uint buffId)
    {
        // The unit is passed as the source of its own buff. CanAdd is asserted before Add, so a
        // refusal shows which of the two steps turned the buff down.
        var part = (IBuffPart)e.GetPart(2)!;
        Assert.True(part.CanAdd(buffId, 1, e.GetSID()));
        Assert.True(part.Add(buffId, 1, e.GetSID(), EnBuffAddType.EntitySkill, 0, 1.0));
    }

    /// <summary>
    /// Removes by buff id and level, with the same level 1 that AddBuff uses; the source is passed
    /// as 0.
    /// </summary>
    public static void RemoveBuff(IEntity e, uint buffId) =>
        ((IBuffPart)e.GetPart(2)!).Remove(buffId, 1, 0, EnBuffParamFlag.BuffIDAndLv);

    /// <summary>One frame as the host runs it.</summary>
    public void Step(int frames = 1)
    {
        // Start, update and end run as a full set for each frame, so Step(3) makes three whole
        // frames and Step(0) does nothing.
        for (int i = 0; i < frames; i++)
        {
            Field.OnFrameStart();
            Field.OnUpdate();
            Field.OnFrameEnd();
        }
    }

    /// <summary>
    /// Evaluated lazily over the live list, so enumerating it again also yields reports that
    /// arrived since. Take a copy before calling Step inside a loop over it, because a report added
    /// meanwhile breaks the enumeration. Types derived from T match too.
    /// </summary>
    public IEnumerable<T> ReportsOf<T>() where T : ReportContext => Sink.Reports.OfType<T>();

    public void Dispose() => Field.Dispose();
}

/// <summary>
/// Supplies the real skill manager and part factory, both the code under test, and a fake AI
/// service. The services answered with null are absent from the field, so tests on this world can't
/// rely on them.
/// </summary>
internal sealed class PartsServices : IBattleFieldServices
{
    public IFrameCommandManager? NewFrameManager(IBattleField field) => null;
    public IAIService? NewAIService(IBattleField field) => new Battle.Tests.Field.FakeAIService();
    public ISkillManager? NewSkillManager(IBattleField field) => new CSkillManager(field);
    public IDamageHandler? NewDamageHandler(IBattleField field) => null;
    public ITrapManager? NewTrapManager(IBattleField field) => null;
    public IEntityPartFactory NewEntityParts(IBattleField field) => new CEntityPartFactory();
    public IComponent? NewEntityEventComponent(IBattleField field) => null;
    public IComponent? NewSpeedUpComponent(IBattleField field) => null;
    public IComponent? NewBarrierComponent(IBattleField field) => null;
}

internal sealed class PartsReportSink : IBattleReportSink
{
    public readonly List<ReportContext> Reports = new();
    public void OnBattleReport(ReportContext context) => Reports.Add(context);
    public void SetFieldID(uint nFieldID) { }
    public void SetFieldNo(uint nFieldNo) { }
    public void SetBattleRoomID(uint nRoomID) { }
    public void SetWorldID(uint nWorldID) { }
}

/// <summary>Rows by key as the battle scheme answers them; everything not added is missing.</summary>
internal sealed class PartsScheme : IBattleScheme
{
    public cfg_CastlePos? Area;
    public readonly List<cfg_Monster> Monsters = new();
    public readonly List<cfg_Skill> Skills = new();
    public readonly List<cfg_Buff> Buffs = new();
    public readonly List<cfg_Effect> Effects = new();

    /// <summary>A melee skill (attack type 1) of range 1000 with the given cooldown.</summary>
    public void AddSkill(uint id, int cd) => Skills.Add(new cfg_Skill
    {
        nSkillID = id, nAttackType = 1, nCD = cd, nDamageScale = "1", strDamageRange = "0", nExtralDamage = "0",
        nPercentExtralDamage = "0", nAttackRange = "1000", nFlySpeed = "0", nChargeSpeed = "0", mChargeDistance = "0",
        nHitBackSpeed = "0", nHitBackDistance = "0", nAttackNumber = 1, nAttackTime = 1000, nTargetType = 0x7FFF,
    });

    /// <summary>A buff of one effect of the group, without duration or end condition.</summary>
    public void AddBuffWithEffect(uint buffId, uint effectId, uint group, params string[] p)
    {
        // Pads missing parameters with "0": passing "5", "7" sets strParam1 and strParam2, and the
        // other six become "0". Values after the eighth are ignored.
        string At(int i) => i < p.Length ? p[i] : "0";
        Effects.Add(new cfg_Effect
        {
            nEffectID = effectId, nGroupID = group, strDesc = "",
            strParam1 = At(0), strParam2 = At(1), strParam3 = At(2), strParam4 = At(3),
            strParam5 = At(4), strParam6 = At(5), strParam7 = At(6), strParam8 = At(7),
        });
        // Tied to the effect row through effectParam. Buff_0 and Effect_0 return the first match,
        // so adding an id a second time has no effect on those lookups; use fresh ids.
        Buffs.Add(new cfg_Buff
        {
            unBuffID = buffId, unBuffLevel = 1, strEndFlagParam = "0", effectParam = new[] { effectId }, nTriggerProb = 10000,
            strBuffName = "", strDesc = "",
        });
    }

    public cfg_CastlePos? CastlePos_0(int mapID, int castleID) =>
        Area != null && Area.mapID == mapID && Area.castleID == castleID ? Area : null;
    /// <summary>
    /// The last match wins, so a test can override a row the constructor added by adding another
    /// with the same id. The lists are searched on each call, so rows added after construction are
    /// found.
    /// </summary>
    public cfg_Monster? Monster_0(int id) => Monsters.LastOrDefault(m => m.id == id);
    public cfg_Skill? Skill_0(uint nSkillID) => Skills.LastOrDefault(s => s.nSkillID == nSkillID);
    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) => Buffs.FirstOrDefault(b => b.unBuffID == unBuffID && b.unBuffLevel == unBuffLevel);
    public cfg_Effect? Effect_0(uint nEffectID) => Effects.FirstOrDefault(e => e.nEffectID == nEffectID);
    /// <summary>
    /// Goes with Effect_nums to walk the rows by index, in the order they were added; an index
    /// outside the list gives null.
    /// </summary>
    public cfg_Effect? Effect(int iIndex) => iIndex >= 0 && iIndex < Effects.Count ? Effects[iIndex] : null;
    public int Effect_nums() => Effects.Count;

    public cfg_Card? Card_0(int iCardID) => null;
    public cfg_CastleTroops? CastleTroops(int iIndex) => null;
    public int CastleTroops_nums() => 0;
    public cfg_CastleTroops? CastleTroops_0(int id) => null;
    public cfg_CastleMonster? CastleMonster(int iIndex) => null;
    public int CastleMonster_nums() => 0;
    public cfg_Monster? Monster_1(int groupId, int groupLevel) => null;
    public cfg_Particle? Particle_0(uint nParticleID) => null;
    public cfg_Sound? Sound_0(uint nSoundID) => null;
    public cfg_Trap? Trap_0(uint nTrapID) => null;
    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) => null;
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => null;
}

/// <summary>Vetoes the chosen vote event of one unit while Active is set, counting the votes it was asked.</summary>
internal sealed class VetoSink : IEventVoteSink
{
    public bool Active = true;
    public int Asked;

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        // Counts before looking at Active, so votes that pass are counted as well. The arguments
        // are not examined: which event and unit are affected depends only on where the sink is
        // subscribed.
        Asked++;
        return !Active;
    }
}
