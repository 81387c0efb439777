/*
 * Assembles a battle field in memory from real managers and recording fakes, and steps it frame by
 * frame. The constructor wires the managers to the world and adds three monster rows; a test then
 * adds further rows, sets the optional managers it needs and creates units. RunFrame raises the
 * frame number, queues the commands and updates the parts in a fixed order. Reports reach the
 * journal through FireReport and events through JournalSink, so both appear in one sequence.
 * RecordingRandom and OpsScheme supply the draws and table rows that the managers ask the field
 * for.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;

namespace Battle.Tests.Field;

/// <summary>
/// A field for the frame-command, card, damage, trap and component tests: the real dispatcher,
/// pools, timer manager, battle map (3000 x 3000 in tiles of 100) and entity manager with
/// recording parts, the frame manager under test, and a scheme of rows the test adds. Reports,
/// the events of <see cref="Listen"/> and the calls of fakes go into one journal.
/// </summary>
internal sealed class OpsWorld : IBattleField
{
    /// <summary>
    /// Monster row ids. The constructor adds rows for Creature, Base and Building; Barrier gets
    /// none there, so a test that needs it adds the row itself.
    /// </summary>
    public const int Creature = 100;
    public const int Base = 200;
    public const int Building = 300;
    public const int Barrier = 500;

    public readonly CEventDispatcher Dispatcher = new();
    public readonly CEventContextManager EventPool = new();
    public readonly CReportContextManager ReportPool = new();
    public readonly OpsScheme Scheme = new();
    public readonly CBattleMap Map;
    public readonly OpsAIService AI;
    public readonly OpsPartFactory Parts;
    public readonly CEntityManager Entities;
    public readonly CTimerManager Timers;
    public readonly CFrameManager Frames;
    public readonly RecordingRandom Random;
    public readonly List<ReportContext> Reports = new();
    public readonly List<(int level, string text, int source)> Logs = new();
    public readonly List<string> Journal = new();
    public readonly List<IComponent> Components = new();
    public readonly Dictionary<int, List<CastleMonster>> CastleMonsters = new();
    /// <summary>
    /// This and the three properties below are null until a test sets them. OnUpdate skips the null
    /// ones, while the matching getters hand the null on despite their non-nullable types.
    /// </summary>
    public ISkillManager? SkillManager { get; set; }
    public IDamageHandler? DamageHandler { get; set; }
    public ITrapManager? TrapManager { get; set; }
    public IBattleSpeedUp? SpeedUp { get; set; }
    /// <summary>
    /// Set to false to make GetGameScheme return null, so a test can drive a caller through its
    /// missing-scheme path. HasEntityManager does the same for GetEntityManager.
    /// </summary>
    public bool HasScheme = true;
    public bool HasEntityManager = true;
    public uint Frame;

    public OpsWorld(RecordingRandom? random = null)
    {
        Random = random ?? new RecordingRandom();
        // The AI service and the part factory must get this same list, or their lines would not be
        // interleaved with the reports and events.
        AI = new OpsAIService(Journal);
        Parts = new OpsPartFactory(Journal);
        ReportPool.Create();
        // The map and the managers below receive this world while it is still being built. A
        // getter they call from a constructor sees just what has been assigned so far, so keep the
        // order when adding to it.
        Map = new CBattleMap(this);
        Map.LoadMap(Vector2.ZERO, 3000, 3000, 100, 100, null);
        Entities = new CEntityManager(this, Parts);
        Entities.Create();
        Timers = new CTimerManager(this, 0);
        Frames = new CFrameManager(this);

        Scheme.Monsters.Add(Monster(Creature, 1, 100));
        Scheme.Monsters.Add(Monster(Base, 4, 500));
        Scheme.Monsters.Add(Monster(Building, 2, 800));
    }

    /// <summary>
    /// Builds a row without registering it; the caller adds it to Scheme.Monsters. Id 100 gets the
    /// name "m100".
    /// </summary>
    public static cfg_Monster Monster(int id, int cls, int hp)
    {
        var row = new cfg_Monster();
        row.id = id;
        row.name = "m" + id;
        row.Class = cls;
        row.hp = hp;
        row.attackSpeed = "1";
        row.buff = "";
        row.buffLv = "";
        row.collisionRadius = 50;
        return row;
    }

    /// <summary>
    /// The position must suit the 3000 x 3000 map; the default is 500, 500. The ! only quiets the
    /// compiler, so a null from the entity manager reaches the test as null.
    /// </summary>
    public IEntity Create(int monsterId, uint camp = 1, uint master = 10, int x = 500, int y = 500) =>
        Entities.CreateEntity(new CreateEntityContext
        {
            EntityID = (uint)monsterId, CampID = camp, MasterID = master, FieldNo = 1, Position = new Vector2(x, y),
        })!;

    /// <summary>One frame: start, the commands, then the parts of the update this world drives.</summary>
    public void RunFrame(params IFrameCommandContext[] commands)
    {
        // The frame number rises before the commands are added, so they are queued and carried out
        // under the same new frame. OnFrameEnd is not called.
        OnFrameStart();
        foreach (var c in commands) Frames.AddFrameCommand(c);
        OnUpdate();
    }

    public void Listen(EnEventSourceType source, params BattleEventType[] kinds)
    {
        // Subscribes with source SID 0, where ListenTo names each unit. A new sink is made per
        // call, so listening twice to one kind subscribes two sinks.
        var sink = new JournalSink(Journal);
        foreach (var k in kinds) Dispatcher.Subscribe(sink, (int)k, source, 0);
    }

    /// <summary>Listens to the kinds from the given units only, so each line shows the fire's source SID.</summary>
    public void ListenTo(uint[] sids, EnEventSourceType source, params BattleEventType[] kinds)
    {
        var sink = new JournalSink(Journal);
        foreach (var sid in sids)
            foreach (var k in kinds) Dispatcher.Subscribe(sink, (int)k, source, sid);
    }

    /// <summary>
    /// Keeps the order of firing and also matches types derived from T.
    /// </summary>
    public List<T> Reported<T>() where T : ReportContext => Reports.OfType<T>().ToList();

    public List<string> LogTexts(int level) => Logs.Where(l => l.level == level).Select(l => l.text).ToList();

    public List<IEntity> All()
    {
        var all = new List<IEntity>();
        Entities.GetAllEntity(all);
        return all;
    }

    public uint WorldID => 1;
    public uint FieldNo => 1;
    public void OnUpdate()
    {
        // Commands run first, so the entities, skills and damage updated after them in this frame
        // work on their results; timers come last. Components must not be added or removed during
        // the loop, as changing a list while it is enumerated throws.
        Frames.OnUpdate();
        Entities.OnUpdate();
        SkillManager?.OnUpdate();
        DamageHandler?.OnUpdate();
        foreach (var c in Components) c.OnUpdate();
        Timers.OnUpdate();
    }
    public void Close() { }
    public uint GetFieldID() => 1;
    public void OnFrameStart() => Frame++;
    public void OnFrameEnd() { }
    /// <summary>
    /// The frame index is ignored: the command is queued exactly as in RunFrame.
    /// </summary>
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) => Frames.AddFrameCommand(context);
    public IEntityManager GetEntityManager() => HasEntityManager ? Entities : null!;
    public ISkillManager GetSkillManager() => SkillManager!;
    public IBuffManager GetBuffManager() => null!;
    public IEffectManager GetEffectManager() => null!;
    public void FireReport(ReportContext context)
    {
        // The list keeps the context object itself, while the journal text is made at once and so
        // holds the values at firing, even if the object is changed or reused later.
        Reports.Add(context);
        Journal.Add(Describe(context));
    }
    public IAIService GetAIService() => AI;
    public IBattleScheme? GetGameScheme() => HasScheme ? Scheme : null;
    public IFileManager GetFileManager() => null!;
    public IBattleMap? GetBattleMap() => Map;
    public IEventDispatcher GetEventDispatcher() => Dispatcher;
    public void Log(int level, string text, int sourceType) => Logs.Add((level, text, sourceType));
    /// <summary>
    /// Time since the given frame: at Frame 7, frame 4 gives 3 * 100 = 300. The subtraction is
    /// unsigned, so a frame number ahead of the current one wraps to a huge value: frame 8 at Frame
    /// 7 gives 4294967196.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((Frame - frameNo) * GetTimePerFrame());
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => Random;
    public uint GetCurFrameNo() => Frame;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => Timers;
    public void OnBattleTimeOut()
    {
        // Written before the components are told, so whatever they log in response follows this
        // line.
        Journal.Add("timeout");
        foreach (var c in Components) c.OnTimeOut();
    }
    public IReportContextManager GetReportContextManager() => ReportPool;
    public IEventContextManager GetEventContextManager() => EventPool;
    public IDamageHandler GetDamageHandler() => DamageHandler!;
    /// <summary>
    /// The flag is dropped and IsFinished stays false, so a test can go on running frames after the
    /// battle has been declared over.
    /// </summary>
    public void SetFinishedFlag(bool bFinished) { }
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => TrapManager!;
    public uint GetCastleID() => 1;
    /// <summary>
    /// Only a speed-up context is logged, but any context is passed on to SpeedUp when one is set.
    /// </summary>
    public void OnlyOnePlayerOwnerCard(IEventContext context)
    {
        if (context is BattleSpeedUpEventContext s)
            Journal.Add($"speedup less={s.bLessOne} stop={s.bStopBuff} player={s.bPlayerId}");
        SpeedUp?.BattleSpeedUp(context);
    }
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = CastleMonsters;

    /// <summary>
    /// Turns a report into its journal line; the first matching arm wins, and types without an arm
    /// show their class name. Trap SIDs are written as eight hex digits, so 255 reads 000000FF.
    /// Tests that compare journal text depend on this wording.
    /// </summary>
    public static string Describe(ReportContext r) => r switch
    {
        EntityCreateReportContext c => $"report create {c.Sid} id {c.EntityID} at {c.Position} camp {c.CampID} master {c.MasterID} card {c.CardID}",
        UseCardReportContext u => $"report card {u.CardID} at {u.Position} camp {u.CampID} master {u.MasterID}",
        DamageReportContext d => $"report damage {d.AttackerSid}>{d.TargetSid} {d.HP}",
        CureReportContext c => $"report cure {c.DoctorSid}>{c.TargetSid} {c.HP}",
        EntityDieReportContext e => $"report die {e.Sid} by {e.MurdererSid}",
        SkillMoveReportContext m => $"report skillmove {m.Sid} to {m.TargetPosition} target {m.TargetSid} speed {m.Speed}",
        EntityInstantMoveReportContext m => $"report instantmove {m.Sid} to ({m.X}, {m.Y})",
        SkillCreateBulletReportContext b => $"report bullet {b.OwnerSid} skill {b.SkillID} at {b.TargetSid} {b.TargetPosition}",
        TrapCreateReportContext t => $"report trap {t.Sid:X8} id {t.TrapID} at {t.Position}",
        TrapRemoveReportContext t => $"report trapremove {t.Sid:X8}",
        BattleSpeedUpReportContext s => $"report speedup {s.masterID} add {s.addBuff} battle {s.battleID}",
        LogReportContext => "log",
        _ => "report " + r.GetType().Name,
    };
}

/// <summary>Records every draw; answers scripted offsets above the lower bound, then the real
/// generator of the given seed.</summary>
internal sealed class RecordingRandom : IRandom
{
    private readonly CRandom m_real;
    private readonly Queue<int> m_script = new();
    public readonly List<(int min, int max)> Draws = new();

    public RecordingRandom(int seed = 12345, params int[] script)
    {
        m_real = new CRandom(seed);
        foreach (int s in script) m_script.Enqueue(s);
    }

    /// <summary>
    /// The bounds are recorded as passed, before any ordering. A scripted offset wraps at the span:
    /// for bounds 3 and 10, offset 5 gives 8 and offset 7 gives 3. Equal or reversed bounds use a
    /// divisor of 1 and return the first bound. Scripted offsets must not be negative, since the
    /// remainder keeps their sign. The real generator does not advance while the script lasts.
    /// </summary>
    public int GetRandNum(int nBound1, int nBound2)
    {
        Draws.Add((nBound1, nBound2));
        if (m_script.Count > 0) return nBound1 + m_script.Dequeue() % Math.Max(1, nBound2 - nBound1);
        return m_real.GetRandNum(nBound1, nBound2);
    }

    /// <summary>
    /// Draws made directly on this generator bypass both the script and the Draws list.
    /// </summary>
    public FixedPoint.FixedRandom GetFixedRandom() => m_real.GetFixedRandom();
}

/// <summary>Writes one line per event it hears.</summary>
internal sealed class JournalSink : IEventExecuteSink
{
    private readonly List<string> m_lines;
    public JournalSink(List<string> lines) => m_lines = lines;

    public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        // The first matching arm wins; an event without one is named by its event type. The source
        // type and SID close the line, so the same event fired from two sources gives two
        // different lines.
        string text = context switch
        {
            CreateEntityEventContext c => $"create {c.Sid}",
            UseCardEventContext u => $"usecard master {u.MasterID} card {u.CradID} castle {u.castleID}",
            CardUseUpEventContext u => $"cardsup {u.bCardUseUp}",
            PlayerGameOverEventContext p => $"playerover {p.masterid}",
            UseSkillEventContext s => $"useskill {s.SkillID}",
            DamageEventContext d => $"damage {d.Attacker?.GetSID()}>{d.Taget?.GetSID()} {d.HP}",
            EntityDieEventContext e => $"die {e.Sid} by {e.MurdererSid}",
            EntityMurderEventContext e => $"murder {e.Sid} by {e.MurdererSid}",
            _ => context.GetEventType().ToString(),
        };
        m_lines.Add($"event {text} @{sourceType}/{sourceSid}");
    }
}

/// <summary>A scheme over rows the test adds; every other look-up finds nothing.</summary>
internal sealed class OpsScheme : IBattleScheme
{
    public readonly List<cfg_Monster> Monsters = new();
    public readonly List<cfg_Card> Cards = new();
    public readonly List<cfg_CastleTroops> Troops = new();
    public readonly List<cfg_Skill> Skills = new();
    public readonly List<cfg_Buff> Buffs = new();
    public readonly HashSet<uint> TrapIds = new();
    /// <summary>Trap rows found by the first look-up only, so that the trap itself then fails to start.</summary>
    public readonly HashSet<uint> TrapIdsOnce = new();

    /// <summary>
    /// The row is already in the list when it is returned, so a test can set further fields on it
    /// afterwards.
    /// </summary>
    public cfg_Card AddCard(int id, int iType, int creatureId = 0, int creatureNum = 0, string offset = "", int skillId = 0)
    {
        var row = new cfg_Card();
        row.iCardID = id;
        row.iType = iType;
        row.iCreatureID = creatureId;
        row.iCreatureNum = creatureNum;
        row.OffSet = offset;
        row.iSkillID = skillId;
        Cards.Add(row);
        return row;
    }

    public void AddTroops(int id, int groupId)
    {
        var row = new cfg_CastleTroops();
        row.id = id;
        row.groupid = groupId;
        Troops.Add(row);
    }

    /// <summary>
    /// The last row with the id wins here and in the other id look-ups over lists, so a test
    /// overrides an earlier row by adding another with the same id.
    /// </summary>
    public cfg_Card? Card_0(int iCardID) => Cards.LastOrDefault(c => c.iCardID == iCardID);
    public cfg_CastlePos? CastlePos_0(int mapID, int castleID) => null;
    /// <summary>
    /// An index outside the list gives null. Rows sharing an id are each reachable by index,
    /// although CastleTroops_0 finds just the last.
    /// </summary>
    public cfg_CastleTroops? CastleTroops(int iIndex) => iIndex >= 0 && iIndex < Troops.Count ? Troops[iIndex] : null;
    public int CastleTroops_nums() => Troops.Count;
    public cfg_CastleTroops? CastleTroops_0(int id) => Troops.LastOrDefault(t => t.id == id);
    public cfg_CastleMonster? CastleMonster(int iIndex) => null;
    public int CastleMonster_nums() => 0;
    public cfg_Monster? Monster_0(int id) => Monsters.LastOrDefault(m => m.id == id);
    public cfg_Monster? Monster_1(int groupId, int groupLevel) => null;
    public cfg_Effect? Effect(int iIndex) => null;
    public int Effect_nums() => 0;
    public cfg_Effect? Effect_0(uint nEffectID) => null;
    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) =>
        Buffs.LastOrDefault(b => b.unBuffID == unBuffID && b.unBuffLevel == unBuffLevel);
    public cfg_Skill? Skill_0(uint nSkillID) => Skills.LastOrDefault(s => s.nSkillID == nSkillID);
    public cfg_Particle? Particle_0(uint nParticleID) => null;
    public cfg_Sound? Sound_0(uint nSoundID) => null;
    /// <summary>
    /// Remove is true only when the id was present, so an id in TrapIdsOnce yields a row once and
    /// null after that. An id also in TrapIds is found by the first test and does not use up its
    /// single entry.
    /// </summary>
    public cfg_Trap? Trap_0(uint nTrapID) =>
        TrapIds.Contains(nTrapID) || TrapIdsOnce.Remove(nTrapID) ? new cfg_Trap { nTrapID = nTrapID } : null;
    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) => null;
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => null;
}
