/*
 * Sets up the surroundings an entity needs and offers short calls to create units, subscribe to
 * events and look at the outcome. The constructor links field, scheme, map and manager; a test
 * then adds rows if it needs more, creates units, and reads Journal, Registry or UnitsOnMap. State
 * sits in the instance, so worlds made by different tests do not mix.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>
/// A field with the real dispatcher, pools and battle map, a table of unit rows, recording parts
/// and the entity manager under test. Reports and event lines go into one journal.
/// </summary>
internal sealed class EntityWorld
{
    public const int Creature = 100;      // class 1, 100 HP
    public const int Base = 200;          // class 4, 500 HP
    public const int Building = 300;      // class 2
    /// <summary>
    /// Three ids meet two levels here, so the last id, 5, has no level to pair with.
    /// </summary>
    public const int Buffed = 400;        // creature with born buffs 3#0#5 at 1#1
    public const int Missing = 999;       // no row

    public readonly FakeBattleField Field = new();
    public readonly CEventDispatcher Dispatcher = new();
    public readonly FakeScheme Scheme = new();
    public readonly CBattleMap Map;
    public readonly FakeAIService AI = new();
    public readonly FakePartFactory Parts = new();
    public readonly CEntityManager Manager;
    public readonly List<string> Journal = new();

    /// <summary>
    /// The map and the manager take the field, so they are built here and then handed back to it.
    /// Rows may also be added later, as long as they are there when a unit is created.
    /// </summary>
    public EntityWorld()
    {
        Field.Dispatcher = Dispatcher;
        Field.Scheme = Scheme;
        Map = new CBattleMap(Field);
        Map.LoadMap(Vector2.ZERO, 3000, 3000, 100, 100, null);
        Field.Map = Map;
        Field.AI = AI;
        Field.Journal = Journal;
        Field.Describe = Describe;
        Manager = new CEntityManager(Field, Parts);
        Field.Entities = Manager;
        Manager.Create();

        Scheme.Monsters.Add(Monster(Creature, 1, 100));
        Scheme.Monsters.Add(Monster(Base, 4, 500));
        Scheme.Monsters.Add(Monster(Building, 2, 800));
        Scheme.Monsters.Add(Monster(Buffed, 1, 100, "3#0#5", "1#1"));
    }

    /// <summary>
    /// The attack speed has to be text that reads as a number, because Create refuses a row where
    /// it does not.
    /// </summary>
    public static cfg_Monster Monster(int id, int cls, int hp, string buff = "", string buffLv = "")
    {
        var row = new cfg_Monster();
        row.id = id;
        row.name = "m" + id;
        row.Class = cls;
        row.hp = hp;
        row.attackSpeed = "1";
        row.buff = buff;
        row.buffLv = buffLv;
        row.collisionRadius = 50;
        return row;
    }

    /// <summary>
    /// The id names a row, not a SID, and goes unchecked, so Missing can be passed to provoke a
    /// refusal.
    /// </summary>
    public CreateEntityContext Record(int monsterId, uint camp = 1, uint master = 10, uint fieldNo = 1,
        int x = 500, int y = 500, uint card = 0) =>
        new() { EntityID = (uint)monsterId, CampID = camp, MasterID = master, FieldNo = fieldNo, Position = new Vector2(x, y), CardID = card };

    public IEntity? Create(int monsterId, uint camp = 1, uint master = 10, uint fieldNo = 1, int x = 500, int y = 500) =>
        Manager.CreateEntity(Record(monsterId, camp, master, fieldNo, x, y));

    /// <summary>
    /// Source 0 means all units, and the sink is then told 0 instead of the unit's SID. Calling
    /// this twice for one kind subscribes two sinks.
    /// </summary>
    public void Listen(params BattleEventType[] kinds)
    {
        var sink = new EventLog(Journal);
        foreach (var k in kinds) Dispatcher.Subscribe(sink, (int)k, EnEventSourceType.ENTITY, 0);
    }

    /// <summary>Listens to the kinds from the given units only, so each line shows the fire's source SID.</summary>
    public void ListenTo(uint[] sids, params BattleEventType[] kinds)
    {
        var sink = new EventLog(Journal);
        foreach (var sid in sids)
            foreach (var k in kinds) Dispatcher.Subscribe(sink, (int)k, EnEventSourceType.ENTITY, sid);
    }

    public List<uint> Registry()
    {
        var all = new List<IEntity>();
        Manager.GetAllEntity(all);
        return all.Select(e => e.GetSID()).ToList();
    }

    /// <summary>
    /// The circle covers the whole map: a corner of the 3000 square is about 2121 from its centre,
    /// inside the 5000 radius. A much larger map would need a larger radius.
    /// </summary>
    public int UnitsOnMap()
    {
        var units = new List<IMapUnit>();
        Map.GetUnitsByCircle(new Vector2(1500, 1500), 5000, units, null);
        return units.Count;
    }

    /// <summary>
    /// Log reports shrink to one word, so the journal does not depend on their wording. A null
    /// report would reach the last arm and throw at GetType.
    /// </summary>
    private static string Describe(ReportContext r) => r switch
    {
        EntityCreateReportContext c => $"report create {c.Sid} hp {c.Hp} at {c.Position}",
        DamageReportContext d => $"report damage {d.AttackerSid}>{d.TargetSid} {d.HP} {d.Type} {d.DamageID}",
        CureReportContext c => $"report cure {c.DoctorSid}>{c.TargetSid} {c.HP} {c.Type} {c.CureID}",
        EntityDieReportContext e => $"report die {e.Sid} by {e.MurdererSid}",
        LogReportContext => "log",
        _ => "report " + r.GetType().Name,
    };
}
