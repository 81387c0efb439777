/*
 * Provides the battle field that the AI tests run on, with files held in memory. AiField builds
 * the real AI service, entity manager, map and timers and passes itself to them, so they reach
 * each other through its getters. AiPartFactory gives each new unit scripted skill and move parts,
 * which take their answers from the test and write to the one journal they share with the damage
 * handler. A test adds rows, files and skills first, then spawns units and calls Step for each
 * frame, and finally reads the journal, the logs or the agent's parameters.
 */
using System.Text;
using AIService;
using Battle.Tests.Field;
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;
using FixedPoint;

namespace Battle.Tests.AI;

/// <summary>The stored files of a field, keyed like the AI file manager keys them.</summary>
internal sealed class MemoryFileManager : IFileManager
{
    /// <summary>
    /// Keys are lower-case full paths with extension. The comparer is ordinal, so whoever writes
    /// here directly must lower the key, or no lookup will find it.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each requested path in the caller's own casing, including requests that found nothing.
    /// </summary>
    public readonly List<string> Opens = new();

    public void Add(string path, string text) => Files[path.ToLowerInvariant()] = Encoding.UTF8.GetBytes(text);

    public byte[]? FileOpen(string path, string extension)
    {
        Opens.Add(path + extension);
        // Hands out the stored array itself, not a copy, so a change to the buffer would show in
        // later opens.
        return Files.TryGetValue((path + extension).ToLowerInvariant(), out var b) ? b : null;
    }

    /// <summary>
    /// Nothing to release, as the buffers belong to the dictionary.
    /// </summary>
    public void FileClose(string path, string extension, byte[]? buffer) { }
    public bool FileExist(string path, string extension) => Files.ContainsKey((path + extension).ToLowerInvariant());
    public List<byte[]> DirOpen(string directory, string extension) => new();

    /// <summary>The meta file and the sample trees as the content builder ships them.</summary>
    public static MemoryFileManager WithSampleTrees()
    {
        var fm = new MemoryFileManager();
        // Takes the files directly in the folder, not in subfolders; Melee.json is stored as
        // data/ai/melee.json.
        foreach (var file in Directory.GetFiles(ContentDir()))
            fm.Files[("Data/AI/" + Path.GetFileName(file)).ToLowerInvariant()] = File.ReadAllBytes(file);
        return fm;
    }

    public static string ContentDir()
    {
        // Tests run from a build output folder, so this climbs from there to the first parent that
        // holds the content folder, and throws if it reaches the root without one.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "content", "bundles", "battleai");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("content/bundles/battleai");
    }
}

/// <summary>
/// Carries only the properties that targeting and range checks read; using it yields no instance,
/// as uses are answered by ScriptedSkillPart.
/// </summary>
internal sealed class FakeSkill : ISkill
{
    public readonly SkillProp Prop = new();
    public ISkillInstance? doIt(ref SkillParameters parameters, ref SkillResult result) => null;
    public SkillProp getSkillProp() => Prop;
}

internal sealed class FakeSkillManager : ISkillManager
{
    public readonly Dictionary<uint, FakeSkill> Skills = new();
    public void OnUpdate() { }
    public ISkill? getSkill(uint skillId) => Skills.TryGetValue(skillId, out var s) ? s : null;
    public void AddChargeHandler(IChargeHandler handler) { }

    /// <summary>
    /// Registers a skill under its id, replacing an earlier one with the same id. The returned
    /// object is the stored one, so a test can still change its properties.
    /// </summary>
    public FakeSkill Add(uint id, int searchType = 0x4000 | 0x1 | 0x2 | 0x100 | 0x200, int range = 150, int monsters = 0)
    {
        var s = new FakeSkill();
        s.Prop.SearchType = searchType;
        s.Prop.AttackRange = new Fixed(range);
        s.Prop.MonsterNumber = monsters;
        Skills[id] = s;
        return s;
    }
}

internal sealed class FakeDamageHandler : IDamageHandler
{
    public readonly List<string> Journal;
    public FakeDamageHandler(List<string> journal) => Journal = journal;
    /// <summary>
    /// Writes for example "instance 1/10001" for master 1 and skill 10001. The instance is not
    /// looked at, so null is written the same way.
    /// </summary>
    public void AddSkillInstance(ISkillInstance? instance, uint masterSid, uint skillId) => Journal.Add($"instance {masterSid}/{skillId}");
    public void OnUpdate() { }
}

/// <summary>
/// An instance that is finished from the start and reports nothing, for tests that only need one to
/// exist.
/// </summary>
internal sealed class FakeInstance : ISkillInstance
{
    public void update() { }
    public bool isFinish() => true;
    public DamageReport? getDamageReport() => null;
    public BuffReport? getBuffReport() => null;
    public ThrowReport? getThrowReport() => null;
    public CreateEntityContext? getTheCall() => null;
    public ChangeTargetReport? getChangeTargetReport() => null;
}

/// <summary>A skill part that answers from a script: each use takes the next result (the last one repeats).</summary>
internal sealed class ScriptedSkillPart : FakePart, ISkillPart
{
    public readonly List<string> Journal;
    public readonly Queue<SkillResult> Results = new();
    /// <summary>
    /// Starts as SRS_OK, so a part without a script lets each use succeed.
    /// </summary>
    public SkillResult Last = new() { status = SkillResultStatus.SRS_OK };
    /// <summary>
    /// Skill ids that CanUseSkill denies. UseSkill does not look here, so a caller that skips the
    /// check still gets the scripted result.
    /// </summary>
    public readonly HashSet<uint> Refused = new();
    /// <summary>
    /// Off by default, so even a successful use returns null. When on, only SRS_OK yields an
    /// instance.
    /// </summary>
    public bool WithInstance { get; set; }

    /// <summary>
    /// The number passed to the base is the part index, and it must match the one AiField.SkillPart
    /// asks for.
    /// </summary>
    public ScriptedSkillPart(List<string> journal) : base(3) => Journal = journal;

    public bool CanUseSkill(uint skillId) => !Refused.Contains(skillId);

    public ISkillInstance? UseSkill(uint skillId, ref SkillParameters parameters, ref SkillResult result)
    {
        // An emptied queue leaves Last as it was: after one SRS_TOO_FAR, later uses stay too far
        // until another result is queued.
        if (Results.Count > 0) Last = Results.Dequeue();
        result = Last;
        // Only the first victim is written, as in "use 1:10001>3 SRS_OK"; the caller must pass at
        // least one.
        Journal.Add($"use {parameters.AttackerID}:{skillId}>{parameters.Victims![0]} {result.status}");
        return WithInstance && result.status == SkillResultStatus.SRS_OK ? new FakeInstance() : null;
    }
}

internal sealed class ScriptedMovePart : FakePart, IMovePart
{
    public readonly List<string> Journal;
    public FindPathResult Result = FindPathResult.enFound;
    /// <summary>
    /// The same value that GetPoint returns for an index other than 0, so before the first move no
    /// index gives a real destination.
    /// </summary>
    public Vector2 Target = new(-214748364, 0);
    public int MoveCount;

    public ScriptedMovePart(List<string> journal) : base(4) => Journal = journal;

    /// <summary>
    /// Records the request without moving the unit, so a tree that wants to march asks again in the
    /// next frame. Count, target and journal are updated even when the scripted result is enError,
    /// the one case that returns false.
    /// </summary>
    public bool MoveToPos(Vector2 destination, out FindPathResult result)
    {
        MoveCount++;
        Target = destination;
        result = Result;
        Journal.Add($"move {Master?.GetSID()} to {destination} {Result}");
        return Result != FindPathResult.enError;
    }

    public Vector2 GetPoint(int index) => index == 0 ? Target : new Vector2(-214748364, 0);
    /// <summary>
    /// Stays 0 even after a move, so to its caller the unit has no waypoints left.
    /// </summary>
    public int GetPointCount() => 0;
    public void StopMove() => Journal.Add($"stop {Master?.GetSID()}");
    public bool DirectMove(ref Vector2 destination) => false;
}

/// <summary>
/// Makes the parts of each unit and keeps them in lists in creation order, so a test can reach them
/// without going through the entity.
/// </summary>
internal sealed class AiPartFactory : IEntityPartFactory
{
    private readonly List<string> m_journal;
    public readonly List<ScriptedSkillPart> Skills = new();
    public readonly List<ScriptedMovePart> Moves = new();
    public readonly List<FakeBuffPart> Buffs = new();

    public AiPartFactory(List<string> journal) => m_journal = journal;

    public IEntityPart? NewMovePart() { var p = new ScriptedMovePart(m_journal); Moves.Add(p); return p; }
    public IEntityPart? NewSkillPart() { var p = new ScriptedSkillPart(m_journal); Skills.Add(p); return p; }
    public IEntityPart? NewBuffPart() { var p = new FakeBuffPart(); Buffs.Add(p); return p; }
    public void UpdatePathPlanning(int frameTimeMs) { }
    public void RefreshAllPath() { }
    public void Release(uint fieldId) { }
}

/// <summary>
/// A field with the real dispatcher, timers, random source, battle map, entity manager and AI
/// service; skills, moves and damage handling are scripted fakes writing into one journal.
/// </summary>
internal sealed class AiField : IBattleField
{
    /// <summary>
    /// Zero until the first Step, so the first frame is number 1.
    /// </summary>
    public uint CurFrame;
    /// <summary>
    /// The skill parts, move parts and damage handler hold this same list. Clear it between frames
    /// rather than swapping it, or they would go on writing to the old one.
    /// </summary>
    public readonly List<string> Journal = new();
    public readonly List<(int level, string text, int source)> Logs = new();
    public readonly List<ReportContext> Reports = new();
    public readonly CEventDispatcher Dispatcher = new();
    public readonly CEventContextManager EventPool = new();
    public readonly CReportContextManager ReportPool = new();
    public readonly CTimerManager Timers;
    /// <summary>
    /// The fixed seed makes random choices repeat from run to run.
    /// </summary>
    public readonly CRandom Random = new(12345);
    public readonly FakeScheme Scheme = new();
    public readonly CBattleMap Map;
    public readonly AiPartFactory Parts;
    public readonly CEntityManager Entities;
    public readonly CAIService AI;
    public readonly FakeSkillManager Skills = new();
    public readonly FakeDamageHandler Damage;
    public MemoryFileManager Files;

    /// <summary>
    /// The order matters, because the services get this field and may call its getters while they
    /// are being built. Files is set before the AI service is created, and the entity manager comes
    /// last, so GetEntityManager returns null during AI.Create.
    /// </summary>
    public AiField(MemoryFileManager? files = null)
    {
        ReportPool.Create();
        Files = files ?? MemoryFileManager.WithSampleTrees();
        Timers = new CTimerManager(this, 0);
        Map = new CBattleMap(this);
        Map.LoadMap(Vector2.ZERO, 4000, 4000, 100, 100, null);
        Parts = new AiPartFactory(Journal);
        Damage = new FakeDamageHandler(Journal);
        AI = new CAIService(this);
        Assert.True(AI.Create());
        Entities = new CEntityManager(this, Parts);
        Entities.Create();
    }

    /// <summary>
    /// Starts from the common test monster and sets the fields the AI reads. Leaving out skills
    /// gives an empty array, not null.
    /// </summary>
    public static cfg_Monster Row(int id, string tree, int cls = 1, int hp = 100, uint[]? skills = null, int born = 0,
        int eyeshot = 800, int move = 1)
    {
        var row = EntityWorld.Monster(id, cls, hp);
        row.btreeName = tree;
        row.skill = skills ?? Array.Empty<uint>();
        row.bornTime = born;
        row.eyeshot = eyeshot;
        row.movetype = move;
        return row;
    }

    public IEntity Spawn(int monsterId, uint camp, int x, int y, uint master = 0)
    {
        // Without a master the id is ten times the camp, so camp 2 gets master 20 and units of one
        // camp share it.
        var e = Entities.CreateEntity(new CreateEntityContext
        {
            EntityID = (uint)monsterId, CampID = camp, MasterID = master == 0 ? camp * 10 : master, FieldNo = 1,
            Position = new Vector2(x, y),
        });
        // Shows the collected log lines on failure, so a missing row or tree names itself in the
        // test output.
        Assert.True(e != null, string.Join("\n", Logs.Select(l => l.text)));
        return e!;
    }

    /// <summary>
    /// Index 1 is the AI part, as 3 is the skill part and 4 the move part. A unit lacking it makes
    /// the callers fail at once.
    /// </summary>
    public static CAIPart Part(IEntity e) => (CAIPart)e.GetPart(1)!;
    public static CEntityController Agent(IEntity e) => Part(e).Controller!;
    public ScriptedSkillPart SkillPart(IEntity e) => (ScriptedSkillPart)e.GetPart(3)!;
    public ScriptedMovePart MovePart(IEntity e) => (ScriptedMovePart)e.GetPart(4)!;

    /// <summary>Announces a death the way the field's death handling does: the die event from the dying unit.</summary>
    public void Die(IEntity e, uint murderer)
    {
        // The context comes from the pool, so both sids are set before firing rather than relying
        // on what it held.
        var die = EventPool.Pop<EntityDieEventContext>();
        die.Sid = e.GetSID();
        die.MurdererSid = murderer;
        Dispatcher.FireExecute(EnEventSourceType.ENTITY, e.GetSID(), this, die);
        // Set only after the event is delivered, so handlers run while the unit is not yet marked
        // dead. From then on its tree no longer runs.
        e.SetEntityState(EnEntityState.DEAD);
    }

    /// <summary>One battle frame in the field's order: AI, entities, timers.</summary>
    public void Step()
    {
        // Raised first, so that the services all see the new frame number when they ask for it.
        CurFrame++;
        AI.OnUpdate();
        Entities.OnUpdate();
        Timers.OnUpdate();
    }

    public uint WorldID => 1;
    public uint FieldNo => 1;
    public void OnUpdate() => Step();
    public void Close() => AI.Close();
    public uint GetFieldID() => 1;
    public void OnFrameStart() { }
    public void OnFrameEnd() { }
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) { }
    public IEntityManager GetEntityManager() => Entities;
    public ISkillManager GetSkillManager() => Skills;
    /// <summary>
    /// There is no buff, effect or trap manager in this field, so a test must keep to trees and
    /// skills that do not use one.
    /// </summary>
    public IBuffManager GetBuffManager() => null!;
    public IEffectManager GetEffectManager() => null!;
    public void FireReport(ReportContext context) => Reports.Add(context);
    public IAIService GetAIService() => AI;
    public IBattleScheme? GetGameScheme() => Scheme;
    public IFileManager GetFileManager() => Files;
    public IBattleMap? GetBattleMap() => Map;
    public IEventDispatcher GetEventDispatcher() => Dispatcher;
    public void Log(int level, string text, int sourceType) => Logs.Add((level, text, sourceType));
    /// <summary>
    /// Milliseconds since the given frame: in frame 12, frame 5 gives 700. A frame still to come
    /// wraps round to a very large number instead of throwing.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((CurFrame - frameNo) * 100);
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => Random;
    public uint GetCurFrameNo() => CurFrame;
    /// <summary>
    /// Must agree with the factor in GetCurTick; the delays and clock values that the tests expect
    /// are also based on 100.
    /// </summary>
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => Timers;
    public void OnBattleTimeOut() { }
    public IReportContextManager GetReportContextManager() => ReportPool;
    public IEventContextManager GetEventContextManager() => EventPool;
    public IDamageHandler GetDamageHandler() => Damage;
    public void SetFinishedFlag(bool bFinished) { }
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => null!;
    public uint GetCastleID() => 1;
    public void OnlyOnePlayerOwnerCard(IEventContext context) { }
    /// <summary>
    /// The out parameter has to be assigned, and an empty dictionary lets callers loop over it
    /// without a null check.
    /// </summary>
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
}
