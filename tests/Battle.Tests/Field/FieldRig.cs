/*
 * Runs a real CBattleField around recording subsystems and turns what happened into text that
 * tests can compare. TestServices hands one call list to each recorder it makes, so the order of
 * calls across subsystems can be read from that list, while RecordingSink gathers the reports the
 * field sends out. FieldRig wires these together, creates units, and raises events through the
 * field's own dispatcher as if game components had announced them. Its static helpers render
 * reports and count random draws, and the golden tests use them on fields they build themselves.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;

namespace Battle.Tests.Field;

/// <summary>A report sink that keeps the identity calls and every report in firing order.</summary>
internal sealed class RecordingSink : IBattleReportSink
{
    /// <summary>
    /// Kept apart from Reports, so the order of identity calls relative to reports is not recorded.
    /// </summary>
    public readonly List<string> Identity = new();
    public readonly List<ReportContext> Reports = new();

    public void OnBattleReport(ReportContext context) => Reports.Add(context);
    public void SetFieldID(uint nFieldID) => Identity.Add("field " + nFieldID);
    public void SetFieldNo(uint nFieldNo) => Identity.Add("no " + nFieldNo);
    public void SetBattleRoomID(uint nRoomID) => Identity.Add("room " + nRoomID);
    public void SetWorldID(uint nWorldID) => Identity.Add("world " + nWorldID);

    /// <summary>
    /// Evaluated lazily: enumerating the result again later also yields reports that arrived in
    /// between.
    /// </summary>
    public IEnumerable<T> Of<T>() => Reports.OfType<T>();

    /// <summary>
    /// Returns a finished list, a snapshot that later reports do not alter. Passing false drops the
    /// log reports, for tests that should not depend on log wording.
    /// </summary>
    public List<string> Lines(bool logs = true) =>
        Reports.Where(r => logs || r is not LogReportContext).Select(FieldRig.Describe).ToList();
}

/// <summary>A component that writes its calls into a shared list as "name:Call".</summary>
internal sealed class RecordingComponent : IComponent, IEventExecuteSink, IBattleSpeedUp
{
    private readonly string m_name;
    private readonly List<string> m_calls;
    public Action? OnLoadAction;

    public RecordingComponent(string name, List<string> calls)
    {
        m_name = name;
        m_calls = calls;
    }

    /// <summary>
    /// The call is recorded before the action runs, so whatever the action adds to the shared list
    /// stands after this component's OnLoad line.
    /// </summary>
    public void OnLoad() { m_calls.Add(m_name + ":OnLoad"); OnLoadAction?.Invoke(); }
    public void OnUnload() => m_calls.Add(m_name + ":OnUnload");
    public void OnTimeOut() => m_calls.Add(m_name + ":OnTimeOut");
    public void OnUpdate() => m_calls.Add(m_name + ":OnUpdate");
    public void OnExecute(EnEventSourceType t, uint sid, IBattleField f, IEventContext c) => m_calls.Add(m_name + ":OnExecute");
    public void BattleSpeedUp(IEventContext context) => m_calls.Add(m_name + ":BattleSpeedUp");
}

internal sealed class RecordingFrameManager : IFrameCommandManager
{
    private readonly List<string> m_calls;
    public readonly List<IFrameCommandContext> Commands = new();
    public RecordingFrameManager(List<string> calls) => m_calls = calls;
    public void OnUpdate() => m_calls.Add("frames");
    /// <summary>
    /// The command is stored but not carried out, so with this manager a command has no effect on
    /// the battle.
    /// </summary>
    public void AddFrameCommand(IFrameCommandContext context) { Commands.Add(context); m_calls.Add("command"); }
}

/// <summary>
/// Records the service's life cycle and update step, but takes AI parts from an inner fake so that
/// entities can still be built. Counter calls are ignored and leave no trace in the list.
/// </summary>
internal sealed class RecordingAIService : IAIService
{
    private readonly List<string> m_calls;
    private readonly FakeAIService m_inner = new();
    /// <summary>
    /// The answer Create gives; false lets a test drive the field's path for an AI service that
    /// fails to start.
    /// </summary>
    public bool CreateResult = true;
    public RecordingAIService(List<string> calls) => m_calls = calls;
    public bool Create() { m_calls.Add("ai:Create"); return CreateResult; }
    public void Close() => m_calls.Add("ai:Close");
    public void OnUpdate() => m_calls.Add("ai");
    public IAIPart? CreateAIPart(IEntity entity) => m_inner.CreateAIPart(entity);
    public void AddCounterObserver(EnCounterType type, IEntity entity) { }
    public void RemoveCounterObserver(IEntity entity) { }
    public void UpdateCounter(EnCounterType type, int value) { }
}

internal sealed class RecordingSkillManager : ISkillManager
{
    private readonly List<string> m_calls;
    public RecordingSkillManager(List<string> calls) => m_calls = calls;
    public void OnUpdate() => m_calls.Add("skills");
    public ISkill? getSkill(uint skillId) => null;
    public void AddChargeHandler(IChargeHandler handler) { }
}

internal sealed class RecordingDamageHandler : IDamageHandler
{
    private readonly List<string> m_calls;
    public RecordingDamageHandler(List<string> calls) => m_calls = calls;
    /// <summary>
    /// Deliberately leaves no line, so "damage" in the call list stands for an update step only.
    /// </summary>
    public void AddSkillInstance(ISkillInstance? instance, uint masterSid, uint skillId) { }
    public void OnUpdate() => m_calls.Add("damage");
}

/// <summary>Test parts for entities; the path-planning step of the entity manager's update shows as "entities".</summary>
internal sealed class RecordingParts : IEntityPartFactory
{
    private readonly List<string> m_calls;
    public readonly FakePartFactory Inner = new();
    public RecordingParts(List<string> calls) => m_calls = calls;
    public IEntityPart? NewMovePart() => Inner.NewMovePart();
    public IEntityPart? NewSkillPart() => Inner.NewSkillPart();
    public IEntityPart? NewBuffPart() => Inner.NewBuffPart();
    /// <summary>
    /// The marker is written before the inner call, so it comes ahead of anything that call may
    /// lead to.
    /// </summary>
    public void UpdatePathPlanning(int frameTimeMs) { m_calls.Add("entities"); Inner.UpdatePathPlanning(frameTimeMs); }
    public void RefreshAllPath() => Inner.RefreshAllPath();
    public void Release(uint fieldId) { m_calls.Add("parts:Release " + fieldId); Inner.Release(fieldId); }
}

/// <summary>Services of a test field: recording stand-ins for every subsystem a field cannot yet make
/// for real, all writing into one call list.</summary>
internal sealed class TestServices : IBattleFieldServices
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// This and the two fields below stay null until the field asks for the subsystem, and a
    /// repeated request replaces the earlier object. Frames also stays null when RealCommands is
    /// set.
    /// </summary>
    public RecordingAIService? AI;
    public RecordingFrameManager? Frames;
    public RecordingParts? Parts;
    public readonly List<RecordingComponent> Components = new();
    /// <summary>
    /// Read at the moment the field requests its AI service, so it must be set before that.
    /// </summary>
    public bool AIFails;
    public bool NoComponents;
    /// <summary>The field's real frame manager and skill manager instead of recording ones.</summary>
    public bool RealCommands;
    /// <summary>
    /// Called once for each recording component made, after it joins Components but before the
    /// field receives it. That is early enough to set OnLoadAction ahead of OnLoad.
    /// </summary>
    public Action<RecordingComponent>? ConfigureComponent;

    /// <summary>
    /// The assignment belongs to the second branch only: a real frame manager is returned without
    /// being kept in Frames.
    /// </summary>
    public IFrameCommandManager? NewFrameManager(IBattleField field) =>
        RealCommands ? new CFrameManager(field) : Frames = new RecordingFrameManager(Calls);
    public IAIService? NewAIService(IBattleField field) => AI = new RecordingAIService(Calls) { CreateResult = !AIFails };
    public ISkillManager? NewSkillManager(IBattleField field) =>
        RealCommands ? new SkillService.CSkillManager(field) : new RecordingSkillManager(Calls);
    public IDamageHandler? NewDamageHandler(IBattleField field) => new RecordingDamageHandler(Calls);
    public ITrapManager? NewTrapManager(IBattleField field) => null;
    public IEntityPartFactory NewEntityParts(IBattleField field) => Parts = new RecordingParts(Calls);
    public IComponent? NewEntityEventComponent(IBattleField field) => Component("EntityEvent");
    public IComponent? NewSpeedUpComponent(IBattleField field) => Component("SpeedUp");
    public IComponent? NewBarrierComponent(IBattleField field) => Component("Barrier");

    private RecordingComponent? Component(string name)
    {
        // With NoComponents the field gets null for all three components, and ConfigureComponent
        // is not called.
        if (NoComponents) return null;
        var c = new RecordingComponent(name, Calls);
        Components.Add(c);
        ConfigureComponent?.Invoke(c);
        return c;
    }
}

/// <summary>
/// A real field with test services, a recording sink and its own pools. Units are made through the
/// real entity manager; flags are monster <see cref="Flag"/> (class base), creatures <see cref="Soldier"/>.
/// </summary>
internal sealed class FieldRig
{
    public const int Flag = 200;
    public const int Soldier = 100;
    public const uint FieldId = 9;

    public readonly TestServices Services = new();
    public readonly RecordingSink Sink = new();
    public readonly CReportContextManager ReportPool = new();
    public readonly CEventContextManager EventPool = new();
    public readonly CBattleField Field;
    public readonly FakeScheme Scheme = new();

    /// <summary>
    /// Pass create as false to adjust Services or call Field.Create with other arguments. The
    /// report pool and the monster rows are then ready, but the scheme is not attached and no map
    /// is loaded, so the test has to do both itself if it needs them.
    /// </summary>
    public FieldRig(uint fieldMaster = 0, int seed = 12345, bool create = true)
    {
        ReportPool.Create();
        Field = new CBattleField(Services);
        Scheme.Monsters.Add(EntityWorld.Monster(Soldier, 1, 100));
        Scheme.Monsters.Add(EntityWorld.Monster(Flag, 4, 1000));
        if (!create) return;
        // Must come before the map is loaded, because the next steps use the map of a created
        // field. The assertion stops a test here when creation fails, instead of letting it go on
        // with a half-built field.
        Assert.True(Field.Create(1, 1, FieldId, 3, seed, fieldMaster, Sink, ReportPool, EventPool));
        Field.SetGameScheme(Scheme);
        Field.GetBattleMap()!.LoadMap(Vector2.ZERO, 6000, 4000, 100, 100, null);
    }

    /// <summary>
    /// Depends on the game-over component holding slot 0 of the field's components; if another type
    /// takes that slot, the cast throws.
    /// </summary>
    public GameOverComponent GameOver => (GameOverComponent)Field.Components[0]!;

    public IEntity Unit(int monster, uint master, uint camp, int hp = -1, uint fieldNo = 3, uint card = 0, int x = 500, int y = 500)
    {
        var record = new CreateEntityContext
        {
            EntityID = (uint)monster, CampID = camp, MasterID = master, FieldNo = fieldNo, CardID = card,
            Position = new Vector2(x, y),
        };
        var e = Field.GetEntityManager().CreateEntity(record);
        Assert.NotNull(e);
        // Minus one, the default, keeps the HP the entity manager gave the unit. Zero is a real
        // value and is written.
        if (hp >= 0) e!.SetPropValue((int)ENTITYPROP.prop_hp, hp);
        return e!;
    }

    /// <summary>A flag whose castle is its camp, unless given: a fallen flag takes its castle's units with it.</summary>
    public IEntity FlagOf(uint master, uint camp, int hp = -1, uint fieldNo = 0) =>
        Unit(Flag, master, camp, hp, fieldNo == 0 ? camp : fieldNo);

    /// <summary>The death of a unit as the entity-event component announces it.</summary>
    public void Die(IEntity entity, IEntity? murderer)
    {
        // The state is set first, so listeners that look at the entity while handling the event
        // find it already dead.
        entity.SetEntityState(EnEntityState.DEAD);
        var died = EventPool.Pop<EntityDieEventContext>();
        died.Sid = entity.GetSID();
        // A death without a murderer is announced with sid 0.
        died.MurdererSid = murderer?.GetSID() ?? 0;
        Field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, entity.GetSID(), Field, died);
    }

    /// <summary>A played card as the card-use operator announces it.</summary>
    public void PlayCard(uint master, uint card, uint castle)
    {
        var used = EventPool.Pop<UseCardEventContext>();
        used.MasterID = master;
        used.CradID = card;
        used.castleID = castle;
        // Fired under the CARD source with id 0, not under an entity's sid, so only the dispatcher
        // is involved: no card command runs and no unit is created by this method.
        Field.GetEventDispatcher().FireExecute(EnEventSourceType.CARD, 0, Field, used);
    }

    public void PlayerGameOver(uint master)
    {
        var over = EventPool.Pop<PlayerGameOverEventContext>();
        over.masterid = master;
        Field.GetEventDispatcher().FireExecute(EnEventSourceType.SYSTEM, 0, Field, over);
    }

    /// <summary>
    /// Raises the event directly, whereas the golden tests reach the field with a CardUseUpContext
    /// command.
    /// </summary>
    public void CardUseUp(bool useUp)
    {
        var e = EventPool.Pop<CardUseUpEventContext>();
        e.bCardUseUp = useUp;
        Field.GetEventDispatcher().FireExecute(EnEventSourceType.CARD, 0, Field, e);
    }

    /// <summary>
    /// Goes through the entity manager rather than setting HP directly, so the field's own damage
    /// handling takes part.
    /// </summary>
    public void Damage(IEntity attacker, IEntity target, int hp) =>
        Field.GetEntityManager().Damage(attacker, target, hp, DamageType.Skill, 1);

    /// <summary>
    /// Runs one whole frame. The commands go between OnFrameStart and OnUpdate, the same place
    /// where the golden tests feed theirs, so the update of that frame already sees them.
    /// </summary>
    public void Frame(Action? commands = null)
    {
        Field.OnFrameStart();
        commands?.Invoke();
        Field.OnUpdate();
        Field.OnFrameEnd();
    }

    /// <summary>How many draws the field's random source has taken since creation: its next output is
    /// matched against a fresh source of the same seed.</summary>
    public static int DrawsTaken(IRandom random, int seed)
    {
        // This probe is itself a draw and moves the source on, so take the count last: calling the
        // method again straight away would give one more.
        int next = random.GetRandNum(0, 1 << 30);
        // Covers 0 to 63 earlier draws; a longer history ends in the exception below.
        for (int k = 0; k < 64; k++)
        {
            // A new source is needed for each k, because the comparison uses up a draw as well.
            var reference = new CRandom(seed);
            // Skips k draws. The range used here need not match the ranges the battle used, as
            // long as each draw moves the generator on by the same amount. After three draws in
            // the battle, k = 3 is where the next outputs agree.
            for (int i = 0; i < k; i++) reference.GetRandNum(0, 2);
            if (reference.GetRandNum(0, 1 << 30) == next) return k;
        }
        throw new InvalidOperationException("draw count not found");
    }

    /// <summary>
    /// The last group keeps the character after the time, a space or a closing bracket, so "[date
    /// time] text" becomes "[clock] text". Only a stamp at the very start of the line matches;
    /// other content passes through unchanged.
    /// </summary>
    private static readonly Regex s_clock = new(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}( |\])");

    /// <summary>One line per report; the wall-clock part of log lines is masked.</summary>
    public static string Describe(ReportContext r) => r switch
    {
        BuildFieldReportContext b => $"build room={b.BattleRoomID} world={b.WorldID} field={b.FieldID} no={b.FieldNo} seed={b.RandSeed}",
        FrameStartReportContext s => $"start {s.uiFrameNum}",
        FrameEndReportContext e => $"end {e.uiFrameNum}",
        DestroyFieldReportContext d => $"destroy {d.nFieldID}",
        LogReportContext l => $"log {l.Level}/{l.SourceType} " + s_clock.Replace(l.Content ?? "", "[clock$1"),
        KOReportContext k => $"ko winner={k.Winner} loser={k.Loser} castle={k.casltID} auto={k.autoDead}",
        EntityCreateReportContext c => $"create sid={c.Sid} id={c.EntityID} master={c.MasterID} camp={c.CampID} hp={c.Hp} at {c.Position}",
        DamageReportContext d => $"damage {d.AttackerSid}>{d.TargetSid} hp={d.HP}",
        GameOverReportContext g => "gameover " + GameOverText(g),
        UseCardReportContext u => $"card {u.CardID} master={u.MasterID} camp={u.CampID} at {u.Position}",
        _ => r.GetType().Name + " " + string.Join(" ", r.GetType().GetProperties()
            .Where(p => p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.Name + "=" + p.GetValue(r))),
    };

    /// <summary>
    /// The dictionaries go through Map because their default text would show only a type name, not
    /// their entries.
    /// </summary>
    public static string GameOverText(GameOverReportContext g) =>
        $"field={g.FieldID} winner={g.Winner} castle={g.WinnerCastleId} type={g.gameOverType} real={g.realOver} " +
        $"frame={g.curFrameNo} maxDamager={g.maxDamager} md5={g.md5} use={Map(g.dictUseCard)} die={Map(g.dictDieEntity)} " +
        $"all={Map(g.dictAllEntity)} masters={Map(g.dictAllMaster)}";

    /// <summary>
    /// Writes keys and lists in the map's own enumeration order, without sorting, so a change in
    /// that order shows up as a difference. Keys 1001 with [101] and 1002 with [201, 202] give
    /// "{1001:101 1002:201,202}". A null map gives "-" and an empty one "{}", which keeps the two
    /// apart.
    /// </summary>
    public static string Map(SlotMap<uint, List<uint>>? map)
    {
        if (map == null) return "-";
        var text = new StringBuilder("{");
        foreach (var entry in map)
        {
            // The length is 1 while only the opening brace is there, so the first entry gets no
            // leading space.
            if (text.Length > 1) text.Append(' ');
            text.Append(entry.Key.ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(string.Join(",", entry.Value));
        }
        return text.Append('}').ToString();
    }
}
