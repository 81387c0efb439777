/*
 * Stands in for the skill, AI, buff, movement and damage sides of a battle, so tests can script
 * their answers and read back what happened. A skill looked up in FakeSkillManager returns a
 * FakeInstance from doIt, and each update of that instance releases one scripted step of reports
 * for the getters to drain. OpsAIService and OpsPartFactory pass one journal list on to the parts
 * they make. Because the fakes append to the list they are given, its line order shows the order
 * of calls across objects that share it.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>Skills by id; a skill use needs a live caster, as the real skills do.</summary>
internal sealed class FakeSkillManager : ISkillManager
{
    public readonly Dictionary<uint, FakeSkill> Skills = new();
    private readonly IBattleField m_field;

    public FakeSkillManager(IBattleField field) => m_field = field;

    public FakeSkill Add(uint id, SkillProp? prop = null)
    {
        var s = new FakeSkill(m_field, id, prop ?? new SkillProp());
        // Adding an id again replaces the earlier skill for later look-ups, but a test still
        // holding the old object keeps its recorded uses.
        Skills[id] = s;
        return s;
    }

    public ISkill? getSkill(uint skillId) => Skills.TryGetValue(skillId, out var s) ? s : null;
    public void AddChargeHandler(IChargeHandler handler) { }
    public void OnUpdate() { }
}

internal sealed class FakeSkill : ISkill
{
    private readonly IBattleField m_field;
    private readonly SkillProp m_prop;
    public readonly uint Id;
    public readonly List<SkillParameters> Uses = new();
    /// <summary>The instance the next successful use hands out; a fresh empty one when null.</summary>
    public FakeInstance? Next;

    public FakeSkill(IBattleField field, uint id, SkillProp prop)
    {
        m_field = field;
        Id = id;
        m_prop = prop;
    }

    public ISkillInstance? doIt(ref SkillParameters parameters, ref SkillResult result)
    {
        // Recorded before the caster check, so a refused use is counted here too.
        Uses.Add(parameters);
        // The caster is looked up in the field at the time of use. On refusal Next is left in
        // place for the following successful use.
        if (ExternalHelper.GetEntity(m_field, parameters.AttackerID) == null)
        {
            result.status = SkillResultStatus.SRS_ATTACKER_NOEXIST;
            return null;
        }
        result.status = SkillResultStatus.SRS_OK;
        var instance = Next ?? new FakeInstance();
        // Cleared so that a scripted instance serves one use; the following use gets an empty one
        // unless the test sets Next again.
        Next = null;
        return instance;
    }

    public SkillProp getSkillProp() => m_prop;
}

/// <summary>A skill use whose reports are queued per update step: step i hands out what
/// <see cref="Steps"/>[i] holds; the getters take the newest pending item first.</summary>
internal sealed class FakeInstance : ISkillInstance
{
    public sealed class Step
    {
        public readonly List<DamageReport> Damage = new();
        public readonly List<ThrowReport> Throws = new();
        public readonly List<BuffReport> Buffs = new();
        public readonly List<CreateEntityContext> Calls = new();
    }

    public readonly List<Step> Steps = new();
    public ChangeTargetReport? ChangeTarget { get; set; }
    public int Updates;
    /// <summary>Finished once this many updates have run.</summary>
    public int FinishAfter = 1;
    public List<string>? Journal { get; set; }
    public string Name = "instance";

    private readonly List<DamageReport> m_damage = new();
    private readonly List<ThrowReport> m_throws = new();
    private readonly List<BuffReport> m_buffs = new();
    private readonly List<CreateEntityContext> m_calls = new();

    /// <summary>
    /// Fills the gap up to the index with empty steps, so At(2) on a new instance creates steps 0,
    /// 1 and 2. A later call with the same index returns the same step, to which more reports can
    /// be added.
    /// </summary>
    public Step At(int index)
    {
        while (Steps.Count <= index) Steps.Add(new Step());
        return Steps[index];
    }

    public void update()
    {
        // Written before the counter rises, so the first update is logged as 0.
        Journal?.Add($"{Name} update {Updates}");
        // Updates past the last step add no reports but still count, which lets FinishAfter exceed
        // the number of steps.
        if (Updates < Steps.Count)
        {
            var s = Steps[Updates];
            // Appends to what is pending, so reports not yet fetched carry over into the next
            // step.
            m_damage.AddRange(s.Damage);
            m_throws.AddRange(s.Throws);
            m_buffs.AddRange(s.Buffs);
            m_calls.AddRange(s.Calls);
        }
        Updates++;
    }

    /// <summary>
    /// With FinishAfter at 1 this is false until the first update has run; with 0 the instance is
    /// finished from the start.
    /// </summary>
    public bool isFinish() => Updates >= FinishAfter;

    public DamageReport? getDamageReport() => TakeLast(m_damage);
    public BuffReport? getBuffReport() => TakeLast(m_buffs);
    public ThrowReport? getThrowReport() => TakeLast(m_throws);
    public CreateEntityContext? getTheCall() => TakeLast(m_calls);
    /// <summary>
    /// Unlike the queued reports this one is not used up: the same object comes back on each call
    /// until the test sets the property to something else.
    /// </summary>
    public ChangeTargetReport? getChangeTargetReport() => ChangeTarget;

    /// <summary>
    /// Null marks an empty list, so a caller can loop until null. Damage queued as A, B comes out
    /// as B, A.
    /// </summary>
    private static T? TakeLast<T>(List<T> list) where T : class
    {
        if (list.Count == 0) return null;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }
}

/// <summary>Records the skill uses handed to it.</summary>
internal sealed class UseRecorder : IDamageHandler
{
    private readonly List<string> m_journal;
    public readonly List<ISkillInstance?> Instances = new();

    public UseRecorder(List<string> journal) => m_journal = journal;

    public void AddSkillInstance(ISkillInstance? instance, uint masterSid, uint skillId)
    {
        // Null instances are kept as well, so the list has one entry for each call, failed uses
        // included.
        Instances.Add(instance);
        m_journal.Add($"skill use {skillId} by {masterSid}");
    }

    public void OnUpdate() { }
}

/// <summary>A movement part that places its unit when told, unless refused; it moves the unit's map unit.</summary>
internal sealed class OpsMovePart : FakePart, IMovePart
{
    private readonly List<string> m_journal;
    public bool Refuse;

    public OpsMovePart(List<string> journal) : base(4) => m_journal = journal;

    /// <summary>
    /// Path movement is refused with a default result; DirectMove is the call that can succeed
    /// here.
    /// </summary>
    public bool MoveToPos(Vector2 destination, out FindPathResult result)
    {
        result = default;
        return false;
    }

    public Vector2 GetPoint(int index) => Vector2.ZERO;
    public int GetPointCount() => 0;
    public void StopMove() { }

    /// <summary>
    /// Writes the attempt, then answers from Refuse; no position is changed in this method. A part
    /// without a master leaves the SID blank in the line.
    /// </summary>
    public bool DirectMove(ref Vector2 destination)
    {
        m_journal.Add($"move {Master?.GetSID()} to {destination}{(Refuse ? " refused" : "")}");
        return !Refuse;
    }
}

/// <summary>An AI part that writes its re-targets and summons into the journal.</summary>
internal sealed class OpsAIPart : FakePart, IAIPart
{
    private readonly List<string> m_journal;

    public OpsAIPart(List<string> journal) : base(1) => m_journal = journal;

    public void FireAIEvent(string eventName, int parameter) { }
    public void SetTargetPriority(uint targetSid, int value) { }
    public int GetTargetPriority(uint targetSid) => 0;
    public void RemoveTargetPriority(uint targetSid) { }
    public int GetPriorityDictCount() => 0;
    public bool IsPriorityRecordExist(uint sid) => false;
    public void ForceSwitchTarget(IEntity target) => m_journal.Add($"ai {Master?.GetSID()} targets {target.GetSID()}");
    /// <summary>
    /// The summon goes to the journal and is not counted, so GetCallMonsterNum stays 0 afterwards.
    /// </summary>
    public void AddCallMonster(uint summonerSid, uint summonedSid, int count) =>
        m_journal.Add($"ai {Master?.GetSID()} summoned {summonedSid} by {summonerSid} x{count}");
    public int GetCallMonsterNum(uint summonerSid) => 0;
}

internal sealed class OpsAIService : IAIService
{
    private readonly List<string> m_journal;
    public OpsAIService(List<string> journal) => m_journal = journal;
    public bool Create() => true;
    public void Close() { }
    public void OnUpdate() { }
    public IAIPart? CreateAIPart(IEntity entity) => new OpsAIPart(m_journal);
    public void AddCounterObserver(EnCounterType type, IEntity entity) { }
    public void RemoveCounterObserver(IEntity entity) { }
    public void UpdateCounter(EnCounterType type, int value) { }
}

/// <summary>Hands out journal-writing movement parts and recording buff parts.</summary>
internal sealed class OpsPartFactory : IEntityPartFactory
{
    private readonly List<string> m_journal;
    /// <summary>
    /// Holds the parts in order of creation, so a test can reach a unit's part and set Refuse on
    /// it.
    /// </summary>
    public readonly List<OpsMovePart> Moves = new();
    public readonly List<OpsBuffPart> Buffs = new();
    public int Refreshes;

    public OpsPartFactory(List<string> journal) => m_journal = journal;

    public IEntityPart? NewMovePart()
    {
        var p = new OpsMovePart(m_journal);
        Moves.Add(p);
        return p;
    }

    public IEntityPart? NewSkillPart() => new FakePart(3);

    public IEntityPart? NewBuffPart()
    {
        var p = new OpsBuffPart(m_journal);
        Buffs.Add(p);
        return p;
    }

    public void UpdatePathPlanning(int frameTimeMs) { }
    public void RefreshAllPath()
    {
        Refreshes++;
        m_journal.Add("refresh paths");
    }
    public void Release(uint fieldId) { }
}

/// <summary>A vote sink for damage votes: writes the vote, may change HP and refuse.</summary>
internal sealed class DamageVote : IEventVoteSink
{
    private readonly List<string> m_journal;
    public bool Answer = true;
    public int Lower;

    public DamageVote(List<string> journal) => m_journal = journal;

    /// <summary>
    /// The line shows the HP as it arrived, before Lower is taken off: with HP 50 and Lower 20 it
    /// logs 50 and leaves 30 in the context. Other contexts are not logged but still get Answer.
    /// </summary>
    public bool OnVote(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        if (context is DamagePreEventContext d)
        {
            m_journal.Add($"vote damagepre {d.Taget?.GetSID()} {d.HP} @{sourceType}/{sourceSid}");
            d.HP -= Lower;
        }
        return Answer;
    }
}

/// <summary>Raises the damage of every first damage event.</summary>
internal sealed class DamageRaise : IEventExecuteSink
{
    private readonly List<string> m_journal;
    public int Raise;

    public DamageRaise(List<string> journal) => m_journal = journal;

    public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        if (context is DamagePrePreEventContext d)
        {
            // Logged before the raise, so the line holds the incoming HP and later listeners see
            // HP plus Raise.
            m_journal.Add($"event prepre {d.Taget?.GetSID()} {d.HP} @{sourceType}/{sourceSid}");
            d.HP += Raise;
        }
    }
}

/// <summary>A buff part that records the buffs added, in its list and the journal; buffs in
/// Refused cannot be added.</summary>
internal sealed class OpsBuffPart : FakePart, IBuffPart
{
    private readonly List<string> m_journal;
    public readonly List<string> Buffs = new();
    public readonly HashSet<uint> Refused = new();

    public OpsBuffPart(List<string> journal) : base(2) => m_journal = journal;

    /// <summary>
    /// The one place where Refused is consulted. Add does not check it, so a refusal takes effect
    /// when the caller asks here first.
    /// </summary>
    public bool CanAdd(uint buffId, uint level, uint adderSid) => !Refused.Contains(buffId);

    public bool Add(uint buffId, uint level, uint adderSid, EnBuffAddType addType, uint duration, double attenuation)
    {
        Buffs.Add($"{buffId}/{level} by {adderSid} {addType} {duration} {attenuation}");
        m_journal.Add($"buff {Master?.GetSID()} {buffId}/{level} by {adderSid}");
        return true;
    }

    /// <summary>
    /// Answers true without touching Buffs, which is therefore a log of additions and not the set
    /// of buffs now active.
    /// </summary>
    public bool Remove(uint buffId, uint level, uint removerSid, EnBuffParamFlag flag) => true;
    public bool IsExist(uint buffId, uint level, uint adderSid) => false;
    public void ReBuildBuffContext() { }
}
