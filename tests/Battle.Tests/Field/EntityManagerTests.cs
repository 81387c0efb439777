/*
 * Checks how the entity manager numbers, registers, indexes, updates, pools and destroys units,
 * using an EntityWorld whose parts only record calls. Tests create units through the world, then
 * call the manager's OnUpdate, because DestroyEntity only queues a unit and the next update takes
 * it out. A removed unit's object goes to a pool and is used for a later unit under a new number,
 * so many tests compare object identity as well as serial numbers. Failures are caused through
 * switches on the part factory, at different depths of the creation. The last tests cover
 * releasing a manager and what a later one may find.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

public class EntityManagerTests
{
    /// <summary>
    /// Short names for the world's monster ids, so the calls and tables below stay readable.
    /// </summary>
    private const int W_Creature = EntityWorld.Creature;
    private const int W_Base = EntityWorld.Base;
    private const int W_Building = EntityWorld.Building;
    private const int W_Missing = EntityWorld.Missing;

    [Fact]
    public void SidsCountEveryAttemptAndTheRegistryFollowsSlots()
    {
        var w = new EntityWorld();
        // monster id per attempt; 0 in the expected SID column marks a failed creation.
        var table = new (int monster, uint sid)[]
        {
            (W_Creature, 1), (W_Missing, 0), (W_Creature, 3), (W_Building, 4),
        };
        // Counts attempts, failed ones included, which is the number that the failure log must
        // show.
        uint attempt = 0;
        foreach (var (monster, sid) in table)
        {
            attempt++;
            var e = w.Create(monster);
            // A null unit compares as 0, matching the failure mark in the table.
            Assert.Equal(sid, e?.GetSID() ?? 0);
            if (e == null)
                Assert.Contains(w.Field.Logs, l => l.level == 2 && l.text == $"Entity create FAIL!  sid={attempt} id={monster} campid=1");
        }
        Assert.Null(w.Manager.GetEntity(2));
        Assert.Null(w.Manager.GetEntity(0));
        // The failed attempt used number 2 but no slot, so unit 3 sits directly behind unit 1.
        Assert.Equal(new uint[] { 1, 3, 4 }, w.Registry());

        // Destroyed slots are taken again, the most recently freed first.
        var third = w.Manager.GetEntity(3)!;
        w.Manager.DestroyEntity(3);
        // The slot becomes free only here. Creating a unit between the two calls would put it
        // behind unit 4.
        w.Manager.OnUpdate();
        var fifth = w.Create(W_Creature)!;
        Assert.Equal(5u, fifth.GetSID());
        Assert.Same(third, fifth);                          // the pooled object plays the new unit
        Assert.Equal(new uint[] { 1, 5, 4 }, w.Registry());
        Assert.Equal(3, w.Parts.Moves.Count);               // no new parts for a pooled object

        // Frees slot 0 and then slot 2. Slots are taken back last first, so the next two units
        // land in slots 2 and 0, and the registry no longer runs in number order.
        w.Manager.DestroyEntity(1);
        w.Manager.DestroyEntity(4);
        w.Manager.OnUpdate();
        w.Create(W_Creature);                               // 6 takes slot 2 (freed last)
        w.Create(W_Creature);                               // 7 takes slot 0
        w.Create(W_Creature);                               // 8 goes past the top
        Assert.Equal(new uint[] { 7, 5, 6, 8 }, w.Registry());
    }

    /// <summary>
    /// Pins the order of a creation: the unit is registered, reported and announced, and only then
    /// gets its born buffs and enters the class index. A listener can therefore find the unit by
    /// number, but not through GetEntityListByClass.
    /// </summary>
    [Fact]
    public void CreationReportsAndAnnouncesBeforeBornBuffsAndIndexes()
    {
        var w = new EntityWorld();
        // Class 1 with 60 HP and born buff 9 at level 2. These values return in the report line,
        // the class list and the buff entry below.
        w.Scheme.Monsters.Add(EntityWorld.Monster(500, 1, 60, "9", "2"));
        w.Listen(BattleEventType.CreateEntity);
        // Each starts at the opposite of the expected value, so the test also fails if the probe
        // is not called.
        bool sawRegistered = false, sawIndexed = true;
        var probe = new ProbeSink(ctx =>
        {
            uint sid = ((CreateEntityEventContext)ctx).Sid;
            sawRegistered = w.Manager.GetEntity(sid) != null;
            sawIndexed = w.Manager.GetEntityListByClass(1)?.Contains(sid) ?? false;
            // The world's own listener was subscribed earlier, yet its event line follows this one
            // in the journal.
            w.Journal.Add("buffs at event: " + w.Parts.Buffs[^1].Buffs.Count);
        });
        w.Dispatcher.Subscribe(probe, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);

        var e = w.Create(500, x: 730, y: 420)!;
        Assert.Equal(new[]
        {
            "report create 1 hp 60 at (730, 420)",
            "buffs at event: 0",
            "event create 1 @ENTITY/0",
        }, w.Journal);
        Assert.True(sawRegistered);
        Assert.False(sawIndexed);
        // The buff that was missing at the event is there once CreateEntity has returned.
        Assert.Equal(new[] { "9/2 by 1 EntitySkill 0 1" }, w.Parts.Buffs[0].Buffs);
        Assert.Equal(new List<uint> { 1 }, w.Manager.GetEntityListByClass(1));
        Assert.Contains(w.Field.Logs, l => l.level == 0 && l.source == 2
            && l.text == "CEntityManager::CreateEntity  master: 10 Sid: 1 CampID: 1 EntityID: 500");
        Assert.Equal(EnEntityState.ALIVE, e.GetEntityState());
    }

    /// <summary>
    /// Hands each event to the given action, so a test can inspect the world while the event is
    /// still being sent.
    /// </summary>
    private sealed class ProbeSink : IEventExecuteSink
    {
        private readonly Action<IEventContext> m_act;
        public ProbeSink(Action<IEventContext> act) => m_act = act;
        public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context) => m_act(context);
    }

    [Fact]
    public void PartsAreMadeOnceInOrderAndCreatedById()
    {
        var w = new EntityWorld();
        var shared = new List<string>();
        var e = w.Create(W_Creature)!;
        // Set after creation, so the shared list starts with the first update. The Create calls
        // are checked below through each part's own list.
        foreach (var id in new[] { 1, 2, 3, 4 }) ((FakePart)e.GetPart(id)!).Shared = shared;
        w.Manager.OnUpdate();
        Assert.Equal(new[] { "1:Update", "2:Update", "3:Update", "4:Update" }, shared);
        Assert.All(new[] { 1, 2, 3, 4 }, id => Assert.Equal("Create", ((FakePart)e.GetPart(id)!).Calls[0]));
        Assert.Null(e.GetPart(0));
        // Path planning runs once per manager update, not once per unit.
        Assert.Equal(1, w.Parts.PathUpdates);

        shared.Clear();
        w.Manager.DestroyEntity(1);
        w.Manager.OnUpdate();
        // Leaving the registry restores the parts and does not destroy them, since the object goes
        // to the pool together with them.
        Assert.Equal(new[] { "1:Restore", "2:Restore", "3:Restore", "4:Restore" }, shared);
        shared.Clear();
        w.Create(W_Creature);
        // The pooled unit's same parts are created again, in the order of their ids.
        Assert.Equal(new[] { "1:Create", "2:Create", "3:Create", "4:Create" }, shared);
    }

    // Born buff texts of a unit row; the buffs its buff part is asked to add; whether the count
    // notice is logged.
    [Theory]
    [InlineData("3#0#5", "1#1", "3/1", true)]
    [InlineData("7", "0", "7/0", false)]                 // a level of 0 is not skipped
    [InlineData("", "", "", false)]
    [InlineData("4#6", "2#3", "4/2 6/3", false)]
    [InlineData("0#0", "1#1", "", false)]
    [InlineData("8#9", "2#3", "9/3", false)]             // 8 is refused by the part
    public void BornBuffs(string buffs, string levels, string expected, bool countNotice)
    {
        // For "3#0#5" with levels "1#1", the counts 3 and 2 differ and cause the notice; 3 is
        // added at level 1, id 0 is skipped, and 5 has no level and is left out. Equal counts, as
        // in "4#6" with "2#3", pair up by position.
        var w = new EntityWorld();
        w.Scheme.Monsters.Add(EntityWorld.Monster(600, 1, 50, buffs, levels));
        // The pool makes this possible: the part has to exist before the tested creation so that
        // it can refuse buff 8, and the next unit takes over the same object and part.
        var first = w.Create(W_Creature)!;                  // makes a buff part to mark refusals on
        w.Manager.DestroyEntity(first.GetSID());
        w.Manager.OnUpdate();
        var part = w.Parts.Buffs[0];
        part.Refused.Add(8);
        // Removes anything the first unit was given, leaving only the buffs of the tested unit.
        part.Buffs.Clear();

        var e = w.Create(600)!;
        Assert.Same(first, e);
        uint sid = e.GetSID();
        // Keeps only the id/level at the start of each line, such as "4/2"; the rest is checked
        // separately.
        var added = part.Buffs.Select(b => b.Split(' ')[0]).ToList();
        Assert.Equal(expected, string.Join(' ', added));
        Assert.All(part.Buffs, b => Assert.EndsWith($"by {sid} EntitySkill 0 1", b));
        // Compared in both directions, so an unwanted notice fails the test as well as a missing
        // one.
        Assert.Equal(countNotice, w.Field.Logs.Contains((1, $"BuffID and buffLevel length not equal!!! sid = {sid}", 0)));
        // The refusal is logged and the walk goes on, which is why buff 9 is still added in this
        // row.
        if (buffs.StartsWith("8"))
            Assert.Contains((2, "Cannot add buff!  unBuffID=8 unBuffLevel=2", 0), w.Field.Logs);
    }

    [Fact]
    public void AFailedBuffAddIsLoggedAndTheUnitStays()
    {
        var w = new EntityWorld();
        var first = w.Create(W_Creature)!;
        w.Manager.DestroyEntity(first.GetSID());
        w.Manager.OnUpdate();
        // The part passes the CanAdd check for buff 3 but fails the Add itself, which gives a
        // different log line from a refusal.
        w.Parts.Buffs[0].Failing.Add(3);
        var e = w.Create(EntityWorld.Buffed);
        Assert.NotNull(e);
        Assert.Contains((2, "Add Buff FAIL!  unBuffID=3 unBuffLevel=1", 0), w.Field.Logs);
        // Number 2, because the first creature took 1. The failed buff did not undo the
        // registration.
        Assert.Same(e, w.Manager.GetEntity(2));
    }

    // Talent levels of the record; the talent rows that exist as (talent id, level) -> buff;
    // the buffs added after the born buffs; whether the loop stopped at a missing row.
    public static TheoryData<uint[], int, string, string, bool> TalentCases => new()
    {
        { new uint[] { 2, 0, 1 }, 3, "11/2=50/1 13/1=51/2", "50/1 51/2", false },
        { new uint[] { 2, 1, 1 }, 3, "11/2=50/1 13/1=51/2", "50/1", true },       // (12, 1) missing
        { new uint[] { 2, 0, 1 }, 1, "11/2=50/1 13/1=51/2", "50/1", false },      // size limits the walk
        { new uint[] { 1 }, 3, "11/1=0/4", "", false },                            // buff id 0: nothing
        { new uint[] { 2 }, 5, "11/2=50/1", "50/1", false },                       // short array read as far as it goes
    };

    [Theory]
    [MemberData(nameof(TalentCases))]
    public void TalentBuffsOfHeroCards(uint[] levels, int size, string rows, string expected, bool stopped)
    {
        // Levels pair by position with the talents 11, 12 and 13. For { 2, 0, 1 }, talent 11 at
        // level 2 gives 50/1, level 0 skips talent 12, and talent 13 at level 1 gives 51/2. With {
        // 2, 1, 1 } the row for talent 12 at level 1 does not exist, so the walk ends there and 13
        // is not reached.
        var w = new EntityWorld();
        // Type 5 is what makes the card carry talents, and group 3 leads to the talent row added
        // next.
        w.Scheme.AddCard(77, iType: 5, iGroupID: 3);
        w.Scheme.AddHeroTalent(3, new uint[] { 11, 12, 13 });
        foreach (var r in rows.Split(' '))
        {
            // Splits a text such as "11/2=50/1" into talent 11 at level 2 and buff 50 at level 1.
            var p = r.Split('=');
            var key = p[0].Split('/').Select(uint.Parse).ToArray();
            var buff = p[1].Split('/').Select(uint.Parse).ToArray();
            w.Scheme.AddTalent(key[0], key[1], buff[0], buff[1]);
        }
        var record = w.Record(W_Creature, card: 77);
        record.TalentLevel = levels;
        // Limits how many levels are read. It may exceed the array, as with 5 for one level, and
        // then the array's end stops the walk.
        record.TalentSize = size;
        var e = w.Manager.CreateEntity(record);
        Assert.NotNull(e);
        // The plain creature adds no born buffs of its own, so the list holds only talent buffs.
        Assert.Equal(expected, string.Join(' ', w.Parts.Buffs[0].Buffs.Select(b => b.Split(' ')[0])));
        // This log line marks a walk cut short at a missing row; skipped levels and a buff id of 0
        // do not cause it.
        Assert.Equal(stopped, w.Field.Logs.Contains((2, "oCfgTalent == null", 0)));
    }

    [Fact]
    public void OnlyHeroCardsCarryTalents()
    {
        var w = new EntityWorld();
        // Everything a talent needs is present except the card type, so an empty buff list can
        // only come from the type check.
        w.Scheme.AddCard(78, iType: 1, iGroupID: 3);
        w.Scheme.AddHeroTalent(3, new uint[] { 11 });
        w.Scheme.AddTalent(11, 1, 50, 1);
        var record = w.Record(W_Creature, card: 78);
        record.TalentLevel = new uint[] { 1 };
        record.TalentSize = 1;
        w.Manager.CreateEntity(record);
        var hero = w.Record(W_Creature, card: 79);          // no card row at all
        w.Manager.CreateEntity(hero);
        // Covers both units so far: the one with a card of another type and the one whose card has
        // no row.
        Assert.All(w.Parts.Buffs, p => Assert.Empty(p.Buffs));

        w.Scheme.AddCard(80, iType: 5, iGroupID: 4);        // hero card without a talent row
        // A missing talent row is logged, but the unit is still created.
        Assert.NotNull(w.Manager.CreateEntity(w.Record(W_Creature, card: 80)));
        Assert.Contains((2, "oCfgHeroTalent == null", 0), w.Field.Logs);
    }

    /// <summary>
    /// Each index has its own rule. The class lists follow the living registry, while the first
    /// base of a camp and the master lists keep units after they have been destroyed. A caller must
    /// be ready for numbers that no longer resolve.
    /// </summary>
    [Fact]
    public void IndexesByClassBaseAndMaster()
    {
        var w = new EntityWorld();
        var b1 = w.Create(W_Base, camp: 1, master: 10)!;               // 1
        var c1 = w.Create(W_Creature, camp: 1, master: 10)!;           // 2
        var b2 = w.Create(W_Base, camp: 1, master: 10)!;               // 3: second base of camp 1
        var c2 = w.Create(W_Creature, camp: 2, master: 20)!;           // 4
        var bd = w.Create(W_Building, camp: 2, master: 20)!;           // 5
        // The second base of camp 1, unit 3, does not replace the first.
        Assert.Equal(1u, w.Manager.GetBuildBaseSID(1));
        // A camp without a base answers 0, a number that belongs to no unit.
        Assert.Equal(0u, w.Manager.GetBuildBaseSID(2));
        Assert.Equal(new List<uint> { 1, 3 }, w.Manager.GetEntityListByClass(4));
        Assert.Equal(new List<uint> { 2, 4 }, w.Manager.GetEntityListByClass(1));
        // A class with no units answers null and not an empty list, so callers have to check
        // before looping.
        Assert.Null(w.Manager.GetEntityListByClass(6));
        Assert.Equal(new List<uint> { 2 }, w.Manager.GetEntityListByMaster(10));   // creatures only
        Assert.Equal(new List<uint> { 4 }, w.Manager.GetEntityListByMaster(20));
        Assert.Null(w.Manager.GetEntityListByMaster(30));

        w.Manager.DestroyEntity(b1.GetSID());
        w.Manager.DestroyEntity(c1.GetSID());
        w.Manager.OnUpdate();
        // Unit 3 is a living base of the same camp, but the stored number is not moved on to it.
        Assert.Equal(1u, w.Manager.GetBuildBaseSID(1));                // kept after the base left
        Assert.Equal(new List<uint> { 3 }, w.Manager.GetEntityListByClass(4));
        Assert.Equal(new List<uint> { 4 }, w.Manager.GetEntityListByClass(1));
        Assert.Equal(new List<uint> { 2 }, w.Manager.GetEntityListByMaster(10));   // destroyed ones stay

        // Starts with one entry to show that GetAllEntity appends and does not clear the list, and
        // does not look for duplicates: bd appears twice. The added units come in slot order.
        var list = new List<IEntity> { bd };
        w.Manager.GetAllEntity(list);
        Assert.Equal(new IEntity[] { bd, b2, c2, bd }, list.ToArray());
    }

    /// <summary>
    /// The queue may hold a number twice, but the unit must be restored and pooled only once.
    /// Otherwise one object would later play two units at the same time.
    /// </summary>
    [Fact]
    public void DestroyQueueDrainsAtTheNextUpdateAndPoolsOnce()
    {
        var w = new EntityWorld();
        var a = w.Create(W_Creature)!;
        var b = w.Create(W_Creature)!;
        w.Manager.DestroyEntity(a.GetSID());
        w.Manager.DestroyEntity(a.GetSID());                // queued twice
        w.Manager.DestroyEntity(42);                        // not registered: ignored
        Assert.Same(a, w.Manager.GetEntity(1));             // still registered until the drain
        w.Manager.OnUpdate();
        Assert.Null(w.Manager.GetEntity(1));
        var part = (FakePart)a.GetPart(1)!;
        Assert.Equal(1, part.Calls.Count(c => c == "Restore"));
        // Only b is still placed; draining also takes the unit off the map.
        Assert.Equal(1, w.UnitsOnMap());

        var c = w.Create(W_Creature)!;
        var d = w.Create(W_Creature)!;
        Assert.Same(a, c);
        Assert.NotSame(c, d);                               // the pool held the object once
        // Unit 3 took the slot freed by a, b kept its own, and 4 went behind them.
        Assert.Equal(new uint[] { 3, 2, 4 }, w.Registry());
        Assert.Same(b, w.Manager.GetEntity(2));
    }

    /// <summary>
    /// Walks through the stages at which a creation can fail. The deeper the failure, the more has
    /// to be undone: first nothing, then the place on the map, then the place with the object kept
    /// for reuse.
    /// </summary>
    [Fact]
    public void FailedCreationsLeaveNothingPlacedAndNothingPooledTwice()
    {
        // A new object whose own creation fails: nothing placed, nothing pooled.
        var w = new EntityWorld();
        Assert.Null(w.Create(W_Missing));
        Assert.Equal(0, w.UnitsOnMap());
        Assert.Null(w.Create(W_Creature, x: 3500));         // off the map
        Assert.Equal(0, w.UnitsOnMap());
        // The unit's own creation comes before its parts, so after these two failures no part has
        // been asked for.
        Assert.Empty(w.Parts.Moves);
        w.Create(W_Creature);
        Assert.Single(w.Parts.Moves);                       // a fresh object, not a part-less one

        // Making the parts fails: the placed unit is withdrawn and the object dropped.
        w = new EntityWorld();
        // The AI part is made before the move part, so by the time the move part fails there is
        // already one to clean up.
        w.Parts.FailMove = true;
        Assert.Null(w.Create(W_Creature));
        Assert.Contains((2, "__NewEntityPart: CAgentMovePart FAIL!", 0), w.Field.Logs);
        Assert.Equal(0, w.UnitsOnMap());
        // Destroyed and not restored: an object with incomplete parts must not reach the pool.
        Assert.Contains("Destroy", w.AI.Made[0].Calls);
        w.Parts.FailMove = false;
        Assert.NotNull(w.Create(W_Creature));
        // One AI part for the dropped object and one for the new object. A reused object would
        // have left the count at 1.
        Assert.Equal(2, w.AI.Made.Count);                   // a new object again

        // A part refuses: withdrawn, then pooled with its parts and reused.
        w = new EntityWorld();
        // Here all parts exist and only the Create of part 4 answers false, so the object is
        // complete enough to be pooled.
        w.Parts.FailMoveCreate = true;
        Assert.Null(w.Create(W_Creature));
        Assert.Contains((2, "Create partid=4 FAIL!  sid=1 id=100 campid=1", 0), w.Field.Logs);
        Assert.Equal(0, w.UnitsOnMap());
        Assert.Empty(w.Journal);                            // no report, no event
        // The switch on the factory affects only new parts, so the pooled part itself has to be
        // told to accept.
        w.Parts.Moves[0].CreateResult = true;
        var again = w.Create(W_Creature)!;
        Assert.Equal(2u, again.GetSID());
        // Still the one move part, which shows that the refused object was used again.
        Assert.Single(w.Parts.Moves);
        Assert.Equal(1, w.UnitsOnMap());
    }

    /// <summary>
    /// Born buffs come after the report and the event, so when they fail, others have already been
    /// told of the unit. The manager still takes it out of the registry and off the map, and the
    /// class index has not been filled yet.
    /// </summary>
    [Fact]
    public void ABornBuffFailureUnregistersAfterTheReport()
    {
        var w = new EntityWorld();
        // The unit gets a part under the buff id, so its parts can be made and created; the
        // failure comes later, when that part is needed as a buff part.
        w.Parts.NoBuffPart = true;
        w.Listen(BattleEventType.CreateEntity);
        Assert.Null(w.Create(W_Creature));
        Assert.Equal(new[] { "report create 1 hp 100 at (500, 500)", "event create 1 @ENTITY/0" }, w.Journal);
        Assert.Contains((2, "Get BuffPart FAIL!", 0), w.Field.Logs);
        Assert.Contains((2, "InitBornBuff return false!  sid=1 id=100 campid=1", 0), w.Field.Logs);
        Assert.Null(w.Manager.GetEntity(1));
        Assert.Equal(0, w.UnitsOnMap());
        Assert.Null(w.Manager.GetEntityListByClass(1));
    }

    /// <summary>
    /// The queue is drained before the units are updated. In the first pass a queues b, and b still
    /// updates; the second pass removes b first, so only a runs. That gives "a b" and then "a b a".
    /// </summary>
    [Fact]
    public void UnitsQueuedDuringAnUpdateStillUpdateAndLeaveNextTime()
    {
        var w = new EntityWorld();
        var a = w.Create(W_Creature)!;
        var b = w.Create(W_Creature)!;
        var shared = new List<string>();
        var aiA = (FakePart)a.GetPart(1)!;
        var aiB = (FakePart)b.GetPart(1)!;
        // Runs again in the second pass, when b is no longer registered and the call is ignored.
        aiA.OnUpdateAction = () => { shared.Add("a"); w.Manager.DestroyEntity(b.GetSID()); };   // a queues b mid-pass
        aiB.OnUpdateAction = () => shared.Add("b");
        w.Manager.OnUpdate();
        Assert.Same(b, w.Manager.GetEntity(2));
        Assert.Equal("a b", string.Join(' ', shared));       // b still updated in this pass
        w.Manager.OnUpdate();
        Assert.Null(w.Manager.GetEntity(2));
        Assert.Equal("a b a", string.Join(' ', shared));
        // One Update only: the Restore came at the start of the second pass, in place of another
        // update.
        Assert.Equal(new[] { "Create", "Update", "Restore" }, aiB.Calls);
    }

    // What the first unit's update does to the registry, and which units the pass updates then
    // (and the next one, where the pass still runs).
    [Theory]
    [InlineData("nothing", "a b c", "a b c")]
    [InlineData("create", "a b c", "a b c d")]          // the new unit waits for the next pass
    [InlineData("failed create", "a b c", "a b c")]     // registered, then taken out again
    [InlineData("release", "a", "")]                    // the field closed under the pass
    public void APassUpdatesTheUnitsRegisteredWhenItStartedThatAreStillThere(string act, string pass, string next)
    {
        // Three units are registered when the pass starts, and the first changes the registry
        // while it is running. The pass keeps to the units it started with, skipping those that
        // have gone.
        var w = new EntityWorld();
        var units = new[] { w.Create(W_Creature)!, w.Create(W_Creature)!, w.Create(W_Creature)! };
        var shared = new List<string>();
        for (int i = 0; i < units.Length; i++)
        {
            // Declared inside the loop, so each action keeps its own letter. Using i in the lambda
            // would give all of them its final value.
            string name = ((char)('a' + i)).ToString();
            ((FakePart)units[i].GetPart(1)!).OnUpdateAction = () => shared.Add(name);
        }
        // The change is made only in the first pass; without this the "create" case would add a
        // unit in the second pass too.
        bool done = false;
        var first = (FakePart)units[0].GetPart(1)!;
        first.OnUpdateAction = () =>
        {
            shared.Add("a");
            if (done) return;
            done = true;
            switch (act)
            {
                case "create":
                    var d = w.Create(W_Creature)!;
                    ((FakePart)d.GetPart(1)!).OnUpdateAction = () => shared.Add("d");
                    break;
                case "failed create":
                    // Fails the creation late, after the unit has been registered, so the registry
                    // grows and shrinks during the pass. The switch is reset right after the
                    // attempt.
                    w.Parts.NoBuffPart = true;
                    Assert.Null(w.Create(W_Creature));
                    w.Parts.NoBuffPart = false;
                    break;
                case "release":
                    w.Manager.Release();
                    break;
            }
        };
        w.Manager.OnUpdate();
        Assert.Equal(pass, string.Join(' ', shared));
        shared.Clear();
        // After a release this must be a harmless call that updates nothing; in the other cases it
        // shows whether a new unit has joined.
        w.Manager.OnUpdate();
        Assert.Equal(next, string.Join(' ', shared));
    }

    /// <summary>
    /// At the release the three units are in different places: a only in the pool, b in the
    /// registry and twice in the destroy queue, c only in the registry. Each must be destroyed
    /// exactly once, whichever of these lists it is found in.
    /// </summary>
    [Fact]
    public void ReleaseDestroysEverythingOnce()
    {
        var w = new EntityWorld();
        var a = w.Create(W_Creature)!;
        var b = w.Create(W_Creature)!;
        var c = w.Create(W_Creature)!;
        w.Manager.DestroyEntity(a.GetSID());
        w.Manager.OnUpdate();                               // a pooled
        w.Manager.DestroyEntity(b.GetSID());
        w.Manager.DestroyEntity(b.GetSID());                // b queued twice
        w.Manager.Release();
        foreach (var e in new[] { a, b, c })
            Assert.Equal(1, ((FakePart)e.GetPart(1)!).Calls.Count(x => x == "Destroy"));
        Assert.Equal(0, w.UnitsOnMap());
        // Release also passes the field's id to the part factory, so that path data held per field
        // can go.
        Assert.Equal(1u, w.Parts.ReleasedField);

        // No longer subscribed to flag deaths.
        var flagDead = w.Field.EventPool.Pop<FlagDeadEventContext>();
        // Unit 3 is gone, so a manager that still listened would find no entity and write the log
        // line tested for below.
        flagDead.entitySid = 3;
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, 0, w.Field, flagDead);
        Assert.DoesNotContain(w.Field.Logs, l => l.text == "CEntityManager OnFlagDead entity is null");
    }

    // A released manager hands its emptied destroy queue and recycle queue on to the next manager
    // made: that one starts with nothing pooled and nothing queued of the released battle.
    [Fact]
    public void AManagerMadeAfterAnotherWasReleasedHoldsNothingOfIt()
    {
        // Leaves one unit in each of the two queues before the release, so that anything handed on
        // with them would be noticed.
        var old = new EntityWorld();
        var pooled = old.Create(W_Creature)!;
        var queued = old.Create(W_Creature)!;
        old.Manager.DestroyEntity(pooled.GetSID());
        old.Manager.OnUpdate();                             // pooled waits in the recycle queue
        old.Manager.DestroyEntity(queued.GetSID());         // queued waits in the destroy queue
        old.Manager.Release();

        var w = new EntityWorld();
        var first = w.Create(W_Creature)!;
        var second = w.Create(W_Creature)!;
        // If the pool had been handed on with its content, the first creation would take one of
        // these old objects and not build a new one.
        Assert.NotSame(pooled, first);
        Assert.NotSame(queued, first);
        Assert.NotSame(pooled, second);
        Assert.Equal(2, w.Parts.Moves.Count);               // both new objects with new parts
        // Numbers start at 1 again in the new manager, so a number left in the destroy queue, here
        // 2, would remove its second unit in this update.
        w.Manager.OnUpdate();
        Assert.Equal(new uint[] { 1, 2 }, w.Registry());
        Assert.Equal(2, w.UnitsOnMap());
        w.Manager.DestroyEntity(1);
        w.Manager.OnUpdate();
        Assert.Same(first, w.Create(W_Creature));           // its own pool works as before
        // The count is still 1 after the new manager's work: the old release destroyed this part,
        // and nothing has destroyed it again.
        Assert.Equal(1, ((FakePart)pooled.GetPart(1)!).Calls.Count(x => x == "Destroy"));
    }

    [Fact]
    public void RefreshPathGoesToPathPlanning()
    {
        var w = new EntityWorld();
        w.Manager.RefreshPath();
        Assert.Equal(1, w.Parts.Refreshes);
    }
}
