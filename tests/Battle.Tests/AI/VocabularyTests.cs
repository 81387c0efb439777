/*
 * Checks the calls a behaviour tree can make on its agent: hit points, counters, custom
 * parameters, surroundings, bases, buffs, talk and summoning. World() sets up the monster rows and
 * one tree whose event handlers copy event values into custom parameters, so a test can see that
 * an event arrived by reading a parameter. Most tests spawn units, call the agent or the static
 * helpers of CAIActionMisc and compare results, journal or logs. Counter events are delivered by
 * Step, so those tests must step the world before they read.
 */
using AIService;
using BattleCommon;
using BattleInterface;

namespace Battle.Tests.AI;

/// <summary>The agent's methods as trees see them, each against the real entity manager and map.</summary>
public class VocabularyTests
{
    /// <summary>
    /// Ids of the monster rows in World(). Camp has class 6 and Tower class 2, both with move 0;
    /// Idle is the row that names no tree.
    /// </summary>
    private const int Soldier = 1;
    private const int Flyer = 2;
    private const int Camp = 6;
    private const int Tower = 7;
    private const int Idle = 9;

    private static AiField World()
    {
        var w = new AiField();
        // The root does nothing but read the frame number; the events do the work. The last
        // argument of SetCustomParam chooses between replacing (false) and adding (true), so Seen
        // holds the latest count, while Hurt would count how often the event came.
        w.Files.Add("Data/AI/Idle.json", """
            { "agentType": "CEntityController",
              "root": { "type": "action", "call": "GetCurFrameNo" },
              "events": [ { "event": "Event_CounterUpdate", "node": { "type": "action", "call": "SetCustomParam", "args": ["Seen", "$nCount", false] } },
                          { "event": "Event_Die", "node": { "type": "action", "call": "SetCustomParam", "args": ["Killer", "$uiMurderSid", false] } },
                          { "event": "Event_Hurt", "node": { "type": "action", "call": "SetCustomParam", "args": ["Hurt", 1, true] } },
                          { "event": "Event_MasterDie", "node": { "type": "action", "call": "SetCustomParam", "args": ["MasterDied", 1, true] } } ] }
            """);
        w.Scheme.Monsters.Add(AiField.Row(Soldier, "Idle", skills: new uint[] { 10001 }));
        w.Scheme.Monsters.Add(AiField.Row(Flyer, "Idle", move: 2));
        w.Scheme.Monsters.Add(AiField.Row(Camp, "Idle", cls: 6, move: 0));
        w.Scheme.Monsters.Add(AiField.Row(Tower, "Idle", cls: 2, move: 0));
        w.Scheme.Monsters.Add(AiField.Row(Idle, ""));
        w.Skills.Add(10001);
        return w;
    }

    /// <summary>
    /// The share is cut, not rounded: 57 of 200 is 28.5 and gives 28. It is not limited to 100
    /// either, as 250 of 200 gives 125.
    /// </summary>
    [Theory]
    [InlineData(57, 200, 28)]
    [InlineData(200, 200, 100)]
    [InlineData(1, 3, 33)]
    [InlineData(0, 100, 0)]
    [InlineData(250, 200, 125)]
    [InlineData(5, 0, 0)]    // no maximum: 0 instead of a division by zero
    [InlineData(5, -10, 0)]
    public void Percent_hp_truncates_and_survives_a_zero_maximum(int hp, int max, int expected)
    {
        var w = World();
        var e = w.Spawn(Soldier, 1, 500, 500);
        e.SetPropValue((int)ENTITYPROP.prop_hp, hp);
        e.SetPropValue((int)ENTITYPROP.prop_max_hp, max);
        Assert.Equal(expected, AiField.Agent(e).GetPercentHP(false));
        // True asks for the target's share. -1 cannot be mistaken for a target at 0 percent.
        Assert.Equal(-1, AiField.Agent(e).GetPercentHP(true)); // no current target
    }

    /// <summary>
    /// Setting GlobalCounter to 1 joins the counter of the unit's camp and setting it to 0 leaves
    /// it. Changes are gathered, and at the next Step the members of a changed counter are told the
    /// new count.
    /// </summary>
    [Fact]
    public void Counter_events_go_to_the_units_of_one_camp_at_the_end_of_the_frame()
    {
        var w = World();
        var red = Enumerable.Range(0, 3).Select(i => w.Spawn(Soldier, 1, 300 + i * 100, 500)).ToList();
        var blue = Enumerable.Range(0, 2).Select(i => w.Spawn(Soldier, 2, 300 + i * 100, 1500)).ToList();
        var all = red.Concat(blue).ToList();
        foreach (var e in all) AiField.Agent(e).SetCustomParam("GlobalCounter", 1, false);
        AiField.Agent(red[0]).SetCustomParam("GlobalCounter", 1, false); // twice: counted once
        Assert.All(all, e => Assert.Equal(0, AiField.Agent(e).GetCustomParam("Seen"))); // not before the timer pass

        w.Step();
        // Three units of camp 1 and two of camp 2 joined, and each hears the count of its own
        // camp.
        Assert.Equal(new[] { 3, 3, 3, 2, 2 }, all.Select(e => AiField.Agent(e).GetCustomParam("Seen")));

        // -1 is no possible count, so a unit that still shows it after the next Step was not told
        // anything.
        foreach (var e in all) AiField.Agent(e).SetCustomParam("Seen", -1, false);
        AiField.Agent(red[1]).SetCustomParam("GlobalCounter", 0, false);
        w.AI.UpdateCounter(EnCounterType.MonsterID4, 5); // no effect on counters
        w.Step();
        // the leaver hears nothing, its camp hears 2, the other camp nothing
        Assert.Equal(new[] { 2, -1, 2, -1, -1 }, all.Select(e => AiField.Agent(e).GetCustomParam("Seen")));

        var late = w.Spawn(Soldier, 1, 800, 500);
        // Joins by adding 1 to a parameter that was never set, which also ends at 1. Two members
        // were left in camp 1, so the newcomer hears 3.
        AiField.Agent(late).SetCustomParam("GlobalCounter", 1, true);
        w.Step();
        Assert.Equal(3, AiField.Agent(late).GetCustomParam("Seen"));
        Assert.Equal(1, AiField.Agent(late).GetCustomParam("GlobalCounter"));
    }

    /// <summary>
    /// Uses a manager of its own, so its counters hold just the observers added here. The types Min
    /// and Max are refused and leave no counter behind.
    /// </summary>
    [Fact]
    public void Counter_manager_ignores_other_types_and_keeps_empty_counters()
    {
        var w = World();
        var m = new CCounterManager();
        m.Create(w);
        var a = w.Spawn(Soldier, 1, 500, 500);
        Assert.False(m.AddCounterObserver(EnCounterType.Min, a));
        Assert.False(m.AddCounterObserver(EnCounterType.Max, a));
        Assert.Empty(m.Counters(EnCounterType.MonsterID4));
        Assert.True(m.AddCounterObserver(EnCounterType.MonsterID4, a));
        m.RemoveCounterObserver(a);
        // The counter outlives its last observer with a count of 0.
        var c = Assert.Single(m.Counters(EnCounterType.MonsterID4));
        Assert.Equal(0, c.GetCount());
        var b = w.Spawn(Soldier, 1, 600, 500);
        var other = w.Spawn(Soldier, 2, 700, 500);
        m.AddCounterObserver(EnCounterType.MonsterID4, b);
        m.AddCounterObserver(EnCounterType.MonsterID4, other);
        // The unit of camp 1 goes into the counter left empty, and the unit of camp 2 needs a new
        // one: two counters, not three.
        Assert.Equal(2, m.Counters(EnCounterType.MonsterID4).Count);
        Assert.Equal(1, c.GetCount()); // the camp is kept by the empty counter
    }

    /// <summary>
    /// The second call adds 1 to a stored 1: the total is 2, but the handler is given 1. A handler
    /// that needs the total has to read it with GetCustomParam.
    /// </summary>
    [Fact]
    public void Custom_parameters_store_totals_but_handlers_get_the_call_value()
    {
        var w = World();
        var agent = AiField.Agent(w.Spawn(Soldier, 1, 500, 500));
        var seen = new List<(string, int)>();
        agent.AddCustomParamHandler("X", (n, v) => seen.Add((n, v)));
        Assert.Equal(0, agent.GetCustomParam("never"));
        agent.SetCustomParam("X", 1, false);
        agent.SetCustomParam("X", 1, true);
        agent.SetCustomParam("X", 5, false);
        Assert.Equal(new[] { ("X", 1), ("X", 1), ("X", 5) }, seen);
        Assert.Equal(5, agent.GetCustomParam("X"));
        // Restore clears the stored values, and a cleared name reads 0 just like one never set.
        agent.Restore();
        Assert.Equal(0, agent.GetCustomParam("X"));
    }

    [Theory]
    [InlineData(0, 6, true)]
    [InlineData(1, 6, false)]
    [InlineData(2, 6, true)]
    [InlineData(6, 6, true)]
    [InlineData(4, 2, false)]
    [InlineData(1, 1, true)]
    public void Target_class_needs_every_bit(int classBits, int targetClass, bool expected)
    {
        // The asked bits must all be in the target's class: 2 is contained in 6 (binary 110), 1 is
        // not, and 4 is not contained in 2. Asking for 0 accepts a unit of whatever class.
        var w = World();
        var t = w.Spawn(targetClass == 6 ? Camp : targetClass == 2 ? Tower : Soldier, 2, 600, 500);
        Assert.Equal(expected, CAIActionMisc.CheckTargetClass(t, (EntityClass)classBits));
        // A missing target fails even for 0, which accepts every existing one in the rows above.
        Assert.False(CAIActionMisc.CheckTargetClass(null, 0));
    }

    /// <summary>
    /// Counts by camp and distance alone. The searcher does not count itself, and a dead enemy
    /// still counts.
    /// </summary>
    [Fact]
    public void Around_counts_friends_without_self_and_enemies_whatever_their_state()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 1000, 1000);
        Assert.Equal(0, CAIActionMisc.GetAroundEntityCount(me, 300, true));
        w.Spawn(Soldier, 1, 1100, 1000);
        w.Spawn(Soldier, 1, 1400, 1000); // out of range
        var foe = w.Spawn(Soldier, 2, 900, 1000);
        w.Spawn(Camp, 2, 1000, 1200);
        foe.SetEntityState(EnEntityState.DEAD);
        Assert.Equal(1, CAIActionMisc.GetAroundEntityCount(me, 300, true));
        // The dead soldier 100 away and the camp building 200 away.
        Assert.Equal(2, CAIActionMisc.GetAroundEntityCount(me, 300, false));
        Assert.Equal(0, CAIActionMisc.GetAroundEntityCount(null, 300, false));
    }

    [Theory]
    [InlineData(0, "move 1 to (2000, 500) enFound", "3  pos=(2000, 500)")]
    [InlineData(1, "move 1 to (2000, 500) enFound", "3  pos=(2000, 500)")]
    [InlineData(2, "move 1 to (1000, 1500) enFound", "5  pos=(1000, 1500)")]
    [InlineData(3, "move 1 to (2000, 500) enFound", "3  pos=(2000, 500)")] // the camp base is met first and keeps the tie
    public void Enemy_base_by_entity_type(int type, string expected, string line)
    {
        // Serials follow the order of spawning: the enemy camp base is 3 and the nearer enemy
        // tower is 5, which are the numbers expected in the log line.
        var w = World();
        var me = w.Spawn(Soldier, 1, 1000, 500);
        w.Spawn(Camp, 1, 800, 500);      // own base: never
        w.Spawn(Camp, 2, 2000, 500);     // distance 1000
        w.Spawn(Tower, 2, 1000, 2200);   // class 2, distance 1700
        w.Spawn(Tower, 2, 1000, 1500);   // class 2, distance 1000
        var dead = w.Spawn(Camp, 2, 1100, 500);
        // At distance 100 this would be the nearest base by far, so the expected answers hold only
        // if dead bases are passed over.
        dead.SetEntityState(EnEntityState.DEAD);
        // Removes what spawning may have written, so that the journal can be compared as a whole
        // with the single move.
        w.Journal.Clear();
        AiField.Agent(me).MoveToEnemyBase(type);
        Assert.Equal(new[] { expected }, w.Journal);
        Assert.Contains((0, "[Move]: sid=1 Target:Base sid=" + line, 2), w.Logs);
    }

    // Bases are compared by the truncated root of the squared distance: equal roots keep the base
    // met first even where the later one is a little nearer.
    [Theory]
    [InlineData(3, 2, 3, 0, "move 1 to (1003, 502) enFound")]   // 13 and 9: both root 3, the first stays
    [InlineData(3, 2, 4, 0, "move 1 to (1003, 502) enFound")]   // 13 and 16: 3 beats 4
    [InlineData(4, 0, 3, 2, "move 1 to (1003, 502) enFound")]   // 16 and 13: 3 beats 4
    [InlineData(3, 0, 3, 2, "move 1 to (1003, 500) enFound")]   // 9 and 13: equal roots, the first stays
    [InlineData(5, 0, 4, 2, "move 1 to (1004, 502) enFound")]   // 25 and 20: 4 beats 5
    public void Enemy_base_by_truncated_distance(int ax, int ay, int bx, int by, string expected)
    {
        // The rows give the offsets of two enemy bases from the unit, in the order in which they
        // are spawned: 3 and 2 give 9 + 4 = 13, whose root 3.6 is cut to 3.
        var w = World();
        var me = w.Spawn(Soldier, 1, 1000, 500);
        w.Spawn(Camp, 2, 1000 + ax, 500 + ay);
        w.Spawn(Camp, 2, 1000 + bx, 500 + by);
        w.Journal.Clear();
        AiField.Agent(me).MoveToEnemyBase(1);
        Assert.Equal(new[] { expected }, w.Journal);
    }

    [Fact]
    public void Random_draws_stay_below_one()
    {
        var w = World();
        var agent = AiField.Agent(w.Spawn(Soldier, 1, 500, 500));
        var draws = Enumerable.Range(0, 2000).Select(_ => agent.GetRandom()).ToList();
        // The draw has to stay below 1 so that comparing it with a chance of 1 succeeds each time;
        // 0 is allowed.
        Assert.All(draws, d => Assert.InRange(d, 0f, 0.9999f));
        // Rules out a generator that is stuck on a few values, which the range check alone would
        // let through.
        Assert.True(draws.Distinct().Count() > 100);
    }

    [Fact]
    public void Distance_and_buffs_on_missing_targets()
    {
        var w = World();
        var a = w.Spawn(Soldier, 1, 0, 0);
        var b = w.Spawn(Soldier, 2, 300, 400);
        // 300 and 400 are the short sides of a right triangle whose long side is 500.
        Assert.Equal(500, CAIActionMisc.GetEntityDistance(a, b));
        // With no second unit the distance is the largest int, so a test for "within range" fails
        // without a check for null.
        Assert.Equal(int.MaxValue, CAIActionMisc.GetEntityDistance(a, null));
        var agent = AiField.Agent(a);
        Assert.Equal(int.MaxValue, agent.GetTargetDistance());
        // True addresses the current target, which this agent does not have: adding, removing and
        // asking for a buff answer false instead of throwing. False addresses the unit itself and
        // works.
        Assert.False(agent.AddBuff(true, 5, 1));
        Assert.False(agent.RemoveBuff(true, 5, 1, EnBuffParamFlag.BuffID));
        Assert.False(agent.IsBuffExist(5, 1, true, EnBuffParamFlag.BuffID));
        Assert.False(agent.CheckTargetClass(0));
        Assert.True(agent.AddBuff(false, 5, 1));
        Assert.Equal("5/1 by 1 EntitySkill 0 1", Assert.Single(w.Parts.Buffs[0].Buffs));
    }

    /// <summary>
    /// The soldier has one skill here, so index 1 is already past the end. A bad index gives false,
    /// or Failure from UseSkill, which a tree can handle like an ordinary miss.
    /// </summary>
    [Fact]
    public void Skill_index_outside_the_list_fails_quietly()
    {
        var w = World();
        var agent = AiField.Agent(w.Spawn(Soldier, 1, 500, 500));
        Assert.False(agent.CanUseSkill(1));
        Assert.False(agent.SearchTarget(-1, EnAttackPriority.NONE));
        Assert.False(agent.IsReachCallMonsterLimit(3, true, 1));
        Assert.Equal(Zorv.BehaviorTree.TreeStatus.Failure, agent.UseSkill(1));
    }

    [Fact]
    public void Popo_talk_reports_the_owning_player()
    {
        var w = World();
        var agent = AiField.Agent(w.Spawn(Soldier, 1, 500, 500, master: 42));
        agent.PopoTalk(9);
        // The talk is the latest report; spawning may have sent others before it.
        var r = Assert.IsType<PopoTalkReportContext>(w.Reports[^1]);
        Assert.Equal((9u, 42u), (r.PopoID, r.MasterID));
    }

    /// <summary>
    /// The new units belong to the master and camp of the entity whose serial is passed, here the
    /// killer of camp 2, but they appear around the caller.
    /// </summary>
    [Fact]
    public void Call_monster_places_each_unit_on_a_free_tile_for_the_owner()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 1000, 1000, master: 11);
        var killer = w.Spawn(Soldier, 2, 3000, 3000, master: 22);
        // The killer itself is in its master's list, so the count taken before is skipped to leave
        // just the new units.
        int before = w.Entities.GetEntityListByMaster(22)?.Count ?? 0;
        AiField.Agent(me).CallMonster(Idle, 3, killer.GetSID(), 300, 0, false, 1);
        var made = w.Entities.GetEntityListByMaster(22)!.Skip(before).Select(s => w.Entities.GetEntity(s)!).ToList();
        Assert.Equal(3, made.Count);
        Assert.All(made, e => Assert.Equal(2u, e.GetCampID()));
        var positions = made.Select(e => e.GetMapUnit()!.GetPosition()).ToList();
        Assert.Equal(3, positions.Distinct().Count());
        // The killer stands at (3000, 3000), so this also shows which of the two units is the
        // centre. The bound of 400 leaves room beyond the 300 passed in.
        Assert.All(positions, p => Assert.True(CAIActionMisc.CalcDistance(p, new Vector2(1000, 1000)) <= 400, p.ToString()));
        Assert.All(made, e => Assert.Equal(0, e.GetPropValue((int)ENTITYPROP.prop_callsid)));

        int count = w.Entities.GetEntityListByMaster(22)!.Count;
        // No entity has serial 999, so there is no owner to take master and camp from, and the
        // list must not grow.
        AiField.Agent(me).CallMonster(Idle, 3, 999, 300, 0, false, 1); // the killer is gone: nothing
        Assert.Equal(count, w.Entities.GetEntityListByMaster(22)!.Count);
    }
}
