/*
 * Exercises the AI part of a battle unit: when its behaviour tree first runs, which battle events
 * reach the tree, and what a restore, a destroy or a new create leaves behind. Tests build a field
 * with World, spawn units whose row names the Listener tree, then advance it with Step, Die and
 * Damage. The tree leaves its traces in custom parameters of the agent, such as Runs and Hurt, and
 * the assertions read those. Subscriptions are made by the tree itself, so a test that expects
 * events must step past the birth delay first.
 */
using AIService;
using BattleInterface;

namespace Battle.Tests.AI;

public class AIPartTests
{
    private const int Unit = 1;

    // Counts its runs and, from its first run, listens to its own death, hits and its summoner's death.
    private const string Listener = """
        { "agentType": "CEntityController",
          "root": { "type": "sequence", "children": [
            { "type": "action", "call": "SetCustomParam", "args": ["Runs", 1, true] },
            { "type": "action", "call": "SetCustomParam", "args": ["SubscribeEvent_Die", 1, false] },
            { "type": "action", "call": "SetCustomParam", "args": ["SubscribeEvent_Hurt", 1, false] },
            { "type": "action", "call": "SetCustomParam", "args": ["SubscribeEvent_MasterDie", 1, false] } ] },
          "events": [
            { "event": "Event_Die", "node": { "type": "action", "call": "SetCustomParam", "args": ["Killer", "$uiMurderSid", false] } },
            { "event": "Event_Hurt", "node": { "type": "action", "call": "SetCustomParam", "args": ["Hurt", 1, true] } },
            { "event": "Event_MasterDie", "node": { "type": "action", "call": "SetCustomParam", "args": ["MasterDied", 1, true] } } ] }
        """;

    /// <summary>
    /// Adds the Listener tree and its row before any spawn, because creating a unit loads the tree
    /// named by its row. The born argument is in milliseconds and ends up in the row's bornTime.
    /// </summary>
    private static AiField World(int born = 0)
    {
        var w = new AiField();
        w.Files.Add("Data/AI/Listener.json", Listener);
        w.Scheme.Monsters.Add(AiField.Row(Unit, "Listener", born: born));
        return w;
    }

    /// <summary>
    /// The delay is the birth time divided by the 100 ms frame, rounded down, but at least one
    /// frame: 199 gives 1, 250 gives 2, and 0 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(150, 1)]
    [InlineData(199, 1)]
    [InlineData(250, 2)]
    [InlineData(1000, 10)]
    public void Tree_first_runs_after_the_birth_time_in_whole_frames(int born, int delay)
    {
        var w = World(born);
        w.Step();
        w.Step();
        var e = w.Spawn(Unit, 1, 500, 500); // made in frame 2
        Assert.Equal(delay, AiField.Part(e).WaitUpdateFrameNo);
        int first = 0;
        // Stops at the first frame that shows a run. Fifteen steps reach frame 17, enough for the
        // longest case, which first runs in frame 12.
        for (int i = 0; i < 15 && first == 0; i++)
        {
            w.Step();
            if (AiField.Agent(e).GetCustomParam("Runs") > 0) first = (int)w.CurFrame;
        }
        // Counted from the frame of creation: a birth time of 250 gives a delay of 2, so the first
        // run is in frame 4.
        Assert.Equal(2 + delay, first);
        Assert.Equal(1, AiField.Agent(e).GetCustomParam("Runs"));
    }

    [Fact]
    public void Battle_events_become_tree_events_once_the_tree_subscribed()
    {
        var w = World();
        var boss = w.Spawn(Unit, 1, 500, 500);
        var minion = w.Spawn(Unit, 1, 600, 500);
        var foe = w.Spawn(Unit, 2, 900, 500);
        // The summoner must be set before the first step, since the tree subscribes to its death
        // on its first run. Sids are unsigned and properties are int, hence the unchecked cast.
        minion.SetPropValue((int)ENTITYPROP.prop_callsid, unchecked((int)boss.GetSID()));

        w.Entities.Damage(foe, minion, 10, DamageType.Skill, 1);
        Assert.Equal(0, AiField.Agent(minion).GetCustomParam("Hurt")); // no tree ran yet: nothing subscribed

        w.Step();
        w.Step(); // the tree asks again every frame: still one subscription
        // Two hits must count as two. A second subscription from the repeated run would have made
        // them four.
        w.Entities.Damage(foe, minion, 10, DamageType.Skill, 1);
        w.Entities.Damage(foe, minion, 10, DamageType.Skill, 1);
        Assert.Equal(2, AiField.Agent(minion).GetCustomParam("Hurt"));
        // The event is delivered inside Die, so the results can be read without another step. The
        // minion hears its summoner's death as Event_MasterDie only, and its Killer stays 0.
        w.Die(boss, foe.GetSID());
        Assert.Equal(1, AiField.Agent(minion).GetCustomParam("MasterDied"));
        Assert.Equal(0, AiField.Agent(minion).GetCustomParam("Killer"));
        Assert.Equal(unchecked((int)foe.GetSID()), AiField.Agent(boss).GetCustomParam("Killer"));
        w.Die(minion, 0);
        Assert.Equal(0, AiField.Agent(minion).GetCustomParam("Killer")); // no attacker
        // Taken after the death, so the comparison shows whether the next frame still runs the
        // tree.
        int runs = AiField.Agent(minion).GetCustomParam("Runs");
        w.Step();
        Assert.Equal(runs, AiField.Agent(minion).GetCustomParam("Runs")); // never on a dead unit
    }

    [Fact]
    public void A_unit_dead_before_its_delay_never_hears_of_its_death()
    {
        // A birth time of 500 means a delay of five frames. The unit dies after one, before its
        // tree could subscribe, so murderer 7 is never written to Killer.
        var w = World(born: 500);
        var e = w.Spawn(Unit, 1, 500, 500);
        w.Step();
        w.Die(e, 7);
        Assert.Equal(0, AiField.Agent(e).GetCustomParam("Killer"));
        Assert.Equal(0, AiField.Agent(e).GetCustomParam("Runs"));
    }

    [Fact]
    public void Master_die_needs_a_summoner()
    {
        var w = World();
        var e = w.Spawn(Unit, 1, 500, 500);
        w.Step(); // subscribes with prop_callsid 0: nothing
        // Another unit of the same camp; sharing a camp does not make it the summoner.
        var other = w.Spawn(Unit, 1, 700, 500);
        w.Die(other, 0);
        Assert.Equal(0, AiField.Agent(e).GetCustomParam("MasterDied"));
        Assert.Equal(0, AiField.Agent(e).GetCustomParam("Killer"));
    }

    // The count of the priority record follows every change of the record: a new target counts,
    // a target set again does not, removing an absent one changes nothing, a restore or a destroy
    // empties it, a destroyed part counts nothing.
    [Theory]
    [InlineData("set 7;set 8;set 7", 2)]
    [InlineData("set 7;remove 9;remove 7", 0)]
    [InlineData("set 7;set 8;remove 8;set 9", 2)]
    [InlineData("set 7;restore;set 8", 1)]
    [InlineData("set 7;destroy;set 8", 0)]
    [InlineData("set 7;restore;create;set 8;set 9", 2)]
    public void The_priority_count_follows_the_record(string steps, int expected)
    {
        var w = World();
        var e = w.Spawn(Unit, 1, 500, 500);
        var part = AiField.Part(e);
        foreach (string step in steps.Split(';'))
        {
            // Steps such as restore have no number, so a[1] is read only for set and remove.
            string[] a = step.Split(' ');
            switch (a[0])
            {
                case "set": part.SetTargetPriority(uint.Parse(a[1]), 1); break;
                case "remove": part.RemoveTargetPriority(uint.Parse(a[1])); break;
                case "restore": part.Restore(); break;
                case "destroy": part.Destroy(); break;
                case "create": Assert.True(part.Create(e)); break;
            }
        }
        // In "set 7;restore;set 8" the restore drops 7 and the part still accepts 8, giving 1.
        // With destroy in its place 8 is not taken either, giving 0, until a create follows.
        Assert.Equal(expected, part.GetPriorityDictCount());
    }

    [Fact]
    public void A_restored_part_forgets_its_life_and_a_new_create_starts_clean()
    {
        var w = World();
        var e = w.Spawn(Unit, 1, 500, 500);
        var foe = w.Spawn(Unit, 2, 900, 500);
        var part = AiField.Part(e);
        w.Step();
        // Fills the priority record, the summon count and a parameter, so that the checks below
        // have something to find missing.
        part.SetTargetPriority(foe.GetSID(), 3);
        part.AddCallMonster(e.GetSID(), foe.GetSID(), 1);
        AiField.Agent(e).SetCustomParam("GlobalCounter", 1, false);
        w.Step();

        part.Restore();
        Assert.False(part.IsRunning);
        Assert.Equal(0, part.GetPriorityDictCount());
        // A target without a priority reads as int.MaxValue, not 0.
        Assert.Equal(int.MaxValue, part.GetTargetPriority(foe.GetSID()));
        w.Entities.Damage(foe, e, 1, DamageType.Skill, 1);
        Assert.Equal(0, AiField.Agent(e).GetCustomParam("Hurt")); // parameters and subscriptions are gone

        Assert.True(part.Create(e));
        Assert.True(part.IsRunning);
        Assert.Equal(0, part.GetCallMonsterNum(e.GetSID()));
        w.Step();
        // The count starts again from zero: one step after the new create gives exactly one run.
        Assert.Equal(1, AiField.Agent(e).GetCustomParam("Runs"));
    }

    [Fact]
    public void Create_fails_without_a_row_and_logs_it()
    {
        var w = World();
        var e = w.Spawn(Unit, 1, 500, 500);
        // A second part with its own agent, so Create can be called directly. The row id is
        // changed only after the spawn, which itself needs a valid row.
        var part = new CAIPart(w.AI.BehaviorTreeManager.CreateAgent(e));
        e.SetPropValue((int)ENTITYPROP.prop_id, 404);
        Assert.False(part.Create(e));
        Assert.Contains(w.Logs, l => l.level == 2 && l.text == "CAIPart.Create: oMonsterCfg == null  sid=1  id=404");
        // Row 404 is still missing here, yet the log names the controller, so a null controller is
        // noticed before the missing row ends the call.
        Assert.False(new CAIPart(null).Create(e));
        Assert.Contains(w.Logs, l => l.level == 2 && l.text == "CAIPart.Create: m_oEntityController == null  sid=1  id=404");
    }

    [Fact]
    public void A_unit_without_a_tree_is_made_and_never_runs()
    {
        var w = World();
        // An empty tree name is not a load failure: Spawn asserts that the unit was made, and only
        // the tree stays absent.
        w.Scheme.Monsters.Add(AiField.Row(2, ""));
        var e = w.Spawn(2, 1, 500, 500);
        w.Step();
        Assert.False(AiField.Part(e).IsRunning);
        Assert.Null(AiField.Agent(e).CurrentTree);
    }
}
