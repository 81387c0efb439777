/*
 * Stands in for unit parts, the AI service, the part factory and an event sink, so that field
 * tests can see which calls a unit receives. FakePart notes each lifecycle call, and the AI and
 * buff versions build on it with fixed part ids. The service and the factory list the parts they
 * make in creation order, which lets a test find a unit's part by index. Refusals and failures are
 * set through public fields, some on the factory before a unit is created and some on a part
 * already made.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>A part that records what is done to it.</summary>
internal class FakePart : IEntityPart
{
    private readonly int m_id;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Answer given by Create. It can be changed later, so a pooled part that refused once can
    /// accept when it is reused.
    /// </summary>
    public bool CreateResult = true;
    public IEntity? Master;
    /// <summary>When set, calls are also written here as "id:Call".</summary>
    public List<string>? Shared;

    public FakePart(int id) => m_id = id;

    public int GetID() => m_id;
    /// <summary>
    /// The call is noted before the answer is given, so a refused creation is recorded too.
    /// </summary>
    public bool Create(IEntity master) { Master = master; Note("Create"); return CreateResult; }
    public void Destroy() => Note("Destroy");
    public void Restore() => Note("Restore");
    /// <summary>
    /// Lets a test act in the middle of an update pass, for instance to destroy or create units.
    /// </summary>
    public Action? OnUpdateAction;
    public void OnUpdate() { Note("Update"); OnUpdateAction?.Invoke(); }

    private void Note(string call)
    {
        // The part's own list shows its history; the shared one shows the order of calls across
        // several parts, which separate lists could not.
        Calls.Add(call);
        Shared?.Add($"{m_id}:{call}");
    }
}

/// <summary>
/// Has part id 1. Only the lifecycle calls of the base class are recorded: the AI calls do nothing,
/// and the queries answer 0 or false.
/// </summary>
internal sealed class FakeAIPart : FakePart, IAIPart
{
    public FakeAIPart() : base(1) { }
    public void FireAIEvent(string eventName, int parameter) { }
    public void SetTargetPriority(uint targetSid, int value) { }
    public int GetTargetPriority(uint targetSid) => 0;
    public void RemoveTargetPriority(uint targetSid) { }
    public int GetPriorityDictCount() => 0;
    public bool IsPriorityRecordExist(uint sid) => false;
    public void ForceSwitchTarget(IEntity target) { }
    public void AddCallMonster(uint summonerSid, uint summonedSid, int count) { }
    public int GetCallMonsterNum(uint summonerSid) => 0;
}

/// <summary>A buff part that records the buffs asked for; buffs in Refused cannot be added.</summary>
internal sealed class FakeBuffPart : FakePart, IBuffPart
{
    public readonly List<string> Buffs = new();
    public readonly HashSet<uint> Refused = new();
    /// <summary>
    /// Unlike Refused, these ids pass CanAdd and then fail in Add.
    /// </summary>
    public readonly HashSet<uint> Failing = new();

    public FakeBuffPart() : base(2) { }

    public bool CanAdd(uint buffId, uint level, uint adderSid) => !Refused.Contains(buffId);

    public bool Add(uint buffId, uint level, uint adderSid, EnBuffAddType addType, uint duration, double attenuation)
    {
        // Written before the failure check, so a failing buff still appears as asked for. Buff 9
        // at level 2 from unit 1 gives a line starting "9/2 by 1".
        Buffs.Add($"{buffId}/{level} by {adderSid} {addType} {duration} {attenuation}");
        return !Failing.Contains(buffId);
    }

    public bool Remove(uint buffId, uint level, uint removerSid, EnBuffParamFlag flag) => true;
    public bool IsExist(uint buffId, uint level, uint adderSid) => false;
    public void ReBuildBuffContext() { }
}

internal sealed class FakeAIService : IAIService
{
    public readonly List<FakeAIPart> Made = new();

    public bool Create() => true;
    public void Close() { }
    public void OnUpdate() { }

    /// <summary>
    /// One new part per call. A reused unit asks for none, so the size of Made tells how many unit
    /// objects were built.
    /// </summary>
    public IAIPart? CreateAIPart(IEntity entity)
    {
        var part = new FakeAIPart();
        Made.Add(part);
        return part;
    }

    public void AddCounterObserver(EnCounterType type, IEntity entity) { }
    public void RemoveCounterObserver(IEntity entity) { }
    public void UpdateCounter(EnCounterType type, int value) { }
}

/// <summary>Hands out recording parts; a kind set to fail answers null.</summary>
internal sealed class FakePartFactory : IEntityPartFactory
{
    public readonly List<FakePart> Moves = new();
    public readonly List<FakePart> Skills = new();
    public readonly List<FakeBuffPart> Buffs = new();
    /// <summary>
    /// Makes NewMovePart answer null, so the unit cannot get its parts at all.
    /// </summary>
    public bool FailMove;
    /// <summary>
    /// Here the move part is made but refuses its Create. The value is read when the part is handed
    /// out, so clearing it later does not change parts already made.
    /// </summary>
    public bool FailMoveCreate;
    /// <summary>Hands out a part with the buff id that is no buff part.</summary>
    public bool NoBuffPart;
    public int PathUpdates;
    public int Refreshes;
    public uint ReleasedField;

    public IEntityPart? NewMovePart()
    {
        if (FailMove) return null;
        var p = new FakePart(4) { CreateResult = !FailMoveCreate };
        Moves.Add(p);
        return p;
    }

    public IEntityPart? NewSkillPart()
    {
        var p = new FakePart(3);
        Skills.Add(p);
        return p;
    }

    public IEntityPart? NewBuffPart()
    {
        // This part answers to the buff id but does not implement IBuffPart, and it is not listed
        // in Buffs.
        if (NoBuffPart) return new FakePart(2);
        var p = new FakeBuffPart();
        Buffs.Add(p);
        return p;
    }

    public void UpdatePathPlanning(int frameTimeMs) => PathUpdates++;
    public void RefreshAllPath() => Refreshes++;
    public void Release(uint fieldId) => ReleasedField = fieldId;
}

/// <summary>An execute sink that writes "event(src sid)" lines into a shared log.</summary>
internal sealed class EventLog : IEventExecuteSink
{
    public readonly List<string> Lines;
    /// <summary>
    /// Keeps the caller's list and does not copy it, so event lines fall in order among whatever
    /// else is written there.
    /// </summary>
    public EventLog(List<string> lines) => Lines = lines;

    public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        // Kinds without an arm of their own show their event type's name. A missing attacker or
        // target leaves its place blank and does not throw.
        string text = context switch
        {
            CreateEntityEventContext c => $"create {c.Sid}",
            DamageEventContext d => $"damage {d.Attacker?.GetSID()}>{d.Taget?.GetSID()} {d.HP}",
            DamageSrcEventContext d => $"damagesrc {d.Attacker?.GetSID()}>{d.Taget?.GetSID()} {d.HP}",
            CureEventContext c => $"cure {c.Doctor?.GetSID()}>{c.Taget?.GetSID()} {c.HP}",
            EntityDieEventContext e => $"die {e.Sid} by {e.MurdererSid}",
            _ => context.GetEventType().ToString(),
        };
        Lines.Add($"event {text} @{sourceType}/{sourceSid}");
    }
}
