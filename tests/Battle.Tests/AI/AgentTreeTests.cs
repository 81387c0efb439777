/*
 * Runs the shipped sample trees against the real AI service and checks what they ask of a unit,
 * how the workspace keeps time, and how trees are loaded and unloaded. World supplies a soldier
 * with one skill and a base that cannot move. Skill and move requests go to scripted parts that
 * write one line each into the field's journal, so a frame can be compared as text. Sids follow
 * the order of creation, which is why the expected lines name units as 1, 2 and 3.
 */
using AIService;
using BattleInterface;
using Zorv.BehaviorTree;

namespace Battle.Tests.AI;

public class AgentTreeTests
{
    private const int Soldier = 1001;
    private const int Base = 2001;

    /// <summary>
    /// The skill must be registered as well as listed in the soldier's row, because the skill
    /// manager returns null for an unknown id.
    /// </summary>
    private static AiField World()
    {
        var w = new AiField();
        w.Scheme.Monsters.Add(AiField.Row(Soldier, "Melee", skills: new uint[] { 10001 }, eyeshot: 800));
        w.Scheme.Monsters.Add(AiField.Row(Base, "Base", cls: 6, hp: 5000, move: 0));
        w.Skills.Add(10001);
        return w;
    }

    [Fact]
    public void Sample_melee_tree_runs_once_per_frame_and_calls_the_agent_in_order()
    {
        var w = World();
        var mine = w.Spawn(Soldier, camp: 1, x: 500, y: 500);
        // The base is 2500 away, far beyond the eyeshot of 800, so the soldier has no target in
        // sight at first.
        w.Spawn(Base, camp: 2, x: 3000, y: 500);
        var frames = new List<string>();
        // Runs the preparation first and then clears the journal, so a frame's text holds only
        // what that step wrote.
        void Frame(Action? before = null)
        {
            before?.Invoke();
            w.Journal.Clear();
            w.Step();
            frames.Add(string.Join(" | ", w.Journal));
        }

        Frame();                                    // nobody in sight: march on the enemy base
        Frame();                                    // the move part reports no waypoints, so the request repeats
        IEntity? foe = null;
        // The foe gets sid 3 and stands 400 away, within the eyeshot of both soldiers.
        Frame(() => foe = w.Spawn(Soldier, camp: 2, x: 900, y: 500));
        // Queued for the first soldier only; the foe's own skill part keeps answering SRS_OK.
        Frame(() => w.SkillPart(mine).Results.Enqueue(new SkillResult { status = SkillResultStatus.SRS_TOO_FAR }));
        // Nothing is queued now, so the scripted part repeats its last result and the soldier is
        // too far again.
        Frame();

        Assert.Equal(new[]
        {
            "move 1 to (3000, 500) enFound",
            "move 1 to (3000, 500) enFound",
            // the foe was made before this frame, so both run, in creation order; a cast turns
            // the caster towards its target and stops it there
            "use 1:10001>3 SRS_OK | move 1 to (900, 500) enFound | stop 1 | use 3:10001>1 SRS_OK | move 3 to (500, 500) enFound | stop 3",
            // too far: walk to the target; the target is searched afresh next frame
            "use 1:10001>3 SRS_TOO_FAR | move 1 to (900, 500) enFound | use 3:10001>1 SRS_OK | move 3 to (500, 500) enFound | stop 3",
            "use 1:10001>3 SRS_TOO_FAR | move 1 to (900, 500) enFound | use 3:10001>1 SRS_OK | move 3 to (500, 500) enFound | stop 3",
        }, frames);
        Assert.NotNull(foe);
        Assert.Equal(EnSkillResult.TooFar, AiField.Agent(mine).GetSkillResult());
    }

    [Fact]
    public void Tree_clock_is_battle_time_and_counts_ai_updates()
    {
        var w = World();
        var ws = w.AI.BehaviorTreeManager.Workspace!;
        Assert.Equal(0, ws.FrameCounter);
        Assert.Equal(0, ws.ClockMs);
        for (int i = 0; i < 7; i++)
        {
            w.Step();
            if (i == 2) Thread.Sleep(20); // a slow device frame changes nothing
        }
        Assert.Equal(7, ws.FrameCounter);
        // Seven steps of 100 ms each; the sleep in between adds nothing because the clock does not
        // follow real time.
        Assert.Equal(700, ws.ClockMs);
        Assert.Same(ws, Workspace.Current);
    }

    [Fact]
    public void Each_field_loads_trees_through_its_own_file_manager_whatever_workspace_is_current()
    {
        var a = World();
        var b = World();
        Assert.Same(b.AI.BehaviorTreeManager.Workspace, Workspace.Current); // b was made last
        // Spawned in the field made first, while the current workspace belongs to the other one. A
        // load that went through the current workspace would show up in b's list of opened files.
        var unit = a.Spawn(Soldier, camp: 1, x: 500, y: 500);
        Assert.Contains("Data/AI/Melee.json", a.Files.Opens);
        Assert.DoesNotContain("Data/AI/Melee.json", b.Files.Opens);
        Assert.Same(a.AI.BehaviorTreeManager.Workspace, AiField.Agent(unit).Workspace);
    }

    [Fact]
    public void A_tree_that_cannot_load_fails_the_unit_with_the_log_line()
    {
        var w = World();
        w.Scheme.Monsters.Add(AiField.Row(77, "Nowhere"));
        // Calls the entity manager directly, because Spawn asserts that a unit was made and here
        // null is the expected result.
        var e = w.Entities.CreateEntity(new CreateEntityContext { EntityID = 77, CampID = 1, Position = new Vector2(100, 100) });
        Assert.Null(e);
        Assert.Contains(w.Logs, l => l.level == 2 && l.text == "CAIPart.Create: Load tree 'Nowhere' FAIL!  sid=1  id=77");
        Assert.Contains(w.Logs, l => l.level == 2 && l.text == "behaviour tree file not found: Data/AI/Nowhere.json");
    }

    [Fact]
    public void Closing_the_service_unloads_the_trees()
    {
        var w = World();
        var unit = w.Spawn(Soldier, camp: 1, x: 500, y: 500);
        // Held from before the close, so its state can still be checked afterwards.
        var ws = w.AI.BehaviorTreeManager.Workspace!;
        // Only Melee is loaded: trees are loaded when a unit needs them, and no base was spawned.
        Assert.Equal(1, ws.LoadedTreeCount);
        w.AI.Close();
        Assert.Equal(0, ws.LoadedTreeCount);
        Assert.False(ws.IsInitialised);
        Assert.Null(AiField.Agent(unit).CurrentTree);
        // There is no assertion on this step; the test passes if it does not throw.
        w.Step(); // a unit whose tree is gone runs nothing
    }

    [Fact]
    public void Every_sample_tree_loads_with_the_real_vocabulary()
    {
        var w = World();
        // An agent without an entity is enough here, since the trees are loaded and not run.
        var agent = w.AI.BehaviorTreeManager.CreateAgent(null)!;
        foreach (var name in new[] { "Melee", "Ranged", "Flyer", "Hero", "Tower", "Base" })
            Assert.True(agent.LoadTree(name), name + ": " + string.Join("\n", w.Logs.Select(l => l.text)));
    }
}
