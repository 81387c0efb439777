/*
 * Exercises the behaviour tree workspace from loading to closing: resuming, waiting, events,
 * comparisons, lists, and failures at load and at run time. Each test usually builds its own
 * TreeWorld, adds trees as JSON text, and runs an agent with Exec, FireEvent or the workspace's
 * Update. Results are read from the returned status, the agent's journal and variables, and the
 * log, where a line starts with the first argument of the log callback, "2" for the failures
 * checked here.
 */
using Zorv.BehaviorTree;

namespace Platform.Tests.BehaviorTree;

public class WorkspaceTests
{
    /// <summary>
    /// Look succeeds only for a number above 0, so the first sequence stops at Look 0 and "never"
    /// is not said. The selector then moves on to the second sequence, whose Work can hold the tree
    /// in Running.
    /// </summary>
    private const string Patrol = """
        { "agentType": "TestAgent",
          "root": { "type": "selector", "children": [
            { "type": "sequence", "children": [
              { "type": "action", "call": "Look", "args": [0] },
              { "type": "action", "call": "Say", "args": ["never"] } ] },
            { "type": "sequence", "children": [
              { "type": "action", "call": "Look", "args": [2] },
              { "type": "action", "call": "Work" },
              { "type": "action", "call": "Say", "args": ["done"] } ] } ] } }
        """;

    [Fact]
    public void Tree_runs_once_per_exec_and_resumes_a_running_child()
    {
        var w = new TreeWorld();
        w.Tree("Patrol", Patrol);
        var a = w.Agent("Patrol");
        // Work gives Running in frames 1 and 2 and Success in frame 3. The counter is then below
        // zero, so in frame 4 Work succeeds at once and the whole tree finishes in a single run.
        a.RunningLeft = 2;

        var statuses = new List<TreeStatus>();
        var perFrame = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            a.Journal.Clear();
            statuses.Add(a.Exec());
            perFrame.Add(string.Join(", ", a.Journal));
        }

        Assert.Equal(new[] { TreeStatus.Running, TreeStatus.Running, TreeStatus.Success, TreeStatus.Success }, statuses);
        Assert.Equal(new[]
        {
            "Look 0, Look 2, Work",
            "Work",                      // resumes at the running action
            "Work, Say done",
            "Look 0, Look 2, Work, Say done", // a finished tree starts again from its root
        }, perFrame);
    }

    // A tree made current while another is running starts from its own root with fresh slots; a
    // closed agent runs nothing.
    [Fact]
    public void Making_another_tree_current_runs_that_tree_from_its_root()
    {
        var w = new TreeWorld();
        w.Tree("Patrol", Patrol);
        w.Tree("Greet", """
            { "agentType": "TestAgent",
              "root": { "type": "sequence", "children": [
                { "type": "action", "call": "Say", "args": ["hello"] },
                { "type": "action", "call": "Work" } ] } }
            """);
        var a = w.Agent("Patrol");
        // Large enough that Work is still running when the trees are switched: Patrol's run takes
        // it to 4 and Greet's to 3.
        a.RunningLeft = 5;
        Assert.Equal(TreeStatus.Running, a.Exec());
        Assert.True(a.SetCurrentTree("Greet"));
        a.Journal.Clear();
        Assert.Equal(TreeStatus.Running, a.Exec());
        Assert.Equal(new[] { "Say hello", "Work" }, a.Journal);
        Assert.True(a.SetCurrentTree("Patrol"));
        a.RunningLeft = 0;
        a.Journal.Clear();
        Assert.Equal(TreeStatus.Success, a.Exec());
        // Patrol was left at its running Work, yet both Looks are in the journal again, so coming
        // back to a tree does not resume its old position.
        Assert.Equal(new[] { "Look 0", "Look 2", "Work", "Say done" }, a.Journal);
        a.Close();
        a.Journal.Clear();
        // Invalid together with an empty journal shows that no node was reached, as opposed to a
        // tree that ran and failed.
        Assert.Equal(TreeStatus.Invalid, a.Exec());
        Assert.Empty(a.Journal);
    }

    [Fact]
    public void Wait_follows_the_fed_clock_only()
    {
        var w = new TreeWorld();
        w.Tree("Waiter", """
            { "agentType": "TestAgent", "root": { "type": "sequence", "children": [
              { "type": "wait", "ms": 250 }, { "type": "action", "call": "Say", "args": ["go"] },
              { "type": "waitFrames", "frames": 2 }, { "type": "action", "call": "Say", "args": ["again"] } ] } }
            """);
        var a = w.Agent("Waiter");
        var trace = new List<string>();
        // The wait starts at 100 ms and is due at 350, so frames 2 and 3 (200 and 300 ms) still
        // run and frame 4 (400 ms) says "go". The frame wait starts in that same frame 4, so two
        // frames later, in frame 6, the tree says "again" and succeeds.
        for (int frame = 1; frame <= 6; frame++)
        {
            w.Ws.FrameCounter = frame;
            w.Ws.ClockMs = frame * 100L;
            a.Journal.Clear();
            var s = a.Exec();
            trace.Add(s + ":" + string.Join(",", a.Journal));
            // Real time passes here while the fed clock stands still; a wait measured on the
            // device clock would see a different elapsed time.
            Thread.Sleep(frame == 2 ? 30 : 0); // the device clock must not matter
        }
        Assert.Equal(new[]
        {
            "Running:", "Running:", "Running:", "Running:Say go", "Running:", "Success:Say again",
        }, trace);
    }

    [Fact]
    public void Events_carry_their_one_parameter_into_the_declared_variable()
    {
        var w = new TreeWorld();
        w.Tree("Ev", """
            { "agentType": "TestAgent", "vars": { "uiBy": 0, "hits": 0 },
              "root": { "type": "action", "call": "Work" },
              "events": [
                { "event": "Event_Hit", "node": { "type": "sequence", "children": [
                    { "type": "action", "call": "SetMood", "args": ["Mood.Angry", "$uiBy"] },
                    { "type": "assign", "var": "hits", "value": 1 } ] } },
                { "event": "Event_Poke", "reset": true, "node": { "type": "action", "call": "Say", "args": ["ouch"] } } ] }
            """);
        var a = w.Agent("Ev");
        // Keeps Work running, so the events below arrive while the main tree is unfinished.
        a.RunningLeft = 5;
        a.Exec();
        // The parameter is stored in uiBy before the event's node runs, because SetMood reads
        // $uiBy and already journals 77. The value stays in the variable afterwards.
        Assert.True(a.FireEvent("Event_Hit", 77u));
        Assert.True(a.FireEvent("Event_Poke"));
        // An event the tree does not handle is reported by the return value and adds nothing to
        // the journal.
        Assert.False(a.FireEvent("Event_Unknown"));
        Assert.Equal(new[] { "Work", "SetMood Angry 77", "Say ouch" }, a.Journal);
        Assert.Equal(77u, a.GetVariable<uint>("uiBy"));
        Assert.Equal(1, a.GetVariable<int>("hits"));
    }

    /// <summary>
    /// The left side is Mood.Angry, 2, in each row, and the row gives the right side. Read as
    /// unsigned, Furious (-1) would be 4294967295, and both Furious rows would turn round.
    /// </summary>
    [Theory]
    [InlineData("Mood.Angry", "==", true)]
    [InlineData("Mood.Angry", "!=", false)]
    [InlineData("Mood.Calm", ">", true)]
    [InlineData("Mood.Furious", ">", true)] // signed: -1 is below 2
    [InlineData("Mood.Furious", "<", false)]
    [InlineData("Mood.Angry", ">=", true)]
    [InlineData("Mood.Angry", "<=", true)]
    [InlineData("Mood.Calm", "<", false)]
    public void Enumerations_compare_as_signed_integers(string right, string op, bool expected)
    {
        var w = new TreeWorld();
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay as they are.
        w.Tree("Cmp", $$"""
            { "agentType": "TestAgent", "root": { "type": "condition",
              "left": { "call": "GetMood" }, "op": "{{op}}", "right": "{{right}}" } }
            """);
        var a = w.Agent("Cmp");
        a.Mood = Mood.Angry;
        Assert.Equal(expected ? TreeStatus.Success : TreeStatus.Failure, a.Exec());
    }

    [Fact]
    public void List_operations_of_the_base_agent()
    {
        var w = new TreeWorld();
        // The list grows to 5, 7, 5. Removing 5 takes out only the first match and leaves 7, 5, so
        // the length read afterwards is 2.
        w.Tree("Lists", """
            { "agentType": "TestAgent", "vars": { "seen": [], "n": 0, "has": false, "gone": false },
              "root": { "type": "sequence", "children": [
                { "type": "action", "call": "ListAdd", "args": ["$seen", 5] },
                { "type": "action", "call": "ListAdd", "args": ["$seen", 7] },
                { "type": "action", "call": "ListAdd", "args": ["$seen", 5] },
                { "type": "assign", "var": "has", "value": { "call": "ListContains", "args": ["$seen", 7] } },
                { "type": "assign", "var": "gone", "value": { "call": "ListRemove", "args": ["$seen", 5] } },
                { "type": "assign", "var": "n", "value": { "call": "ListLength", "args": ["$seen"] } },
                { "type": "action", "call": "LogMessage", "args": ["hello"] } ] } }
            """);
        var a = w.Agent("Lists");
        Assert.Equal(TreeStatus.Success, a.Exec());
        Assert.Equal(2, a.GetVariable<int>("n"));
        Assert.True(a.GetVariable<bool>("has"));
        Assert.True(a.GetVariable<bool>("gone"));
        // Whole numbers written in a tree are held in the list as long, hence 7L and 5L; comparing
        // with int values would fail.
        Assert.Equal(new object?[] { 7L, 5L }, a.GetVariable<List<object?>>("seen")!);
        a.ResetCurrentTree(); // declared variables start afresh
        // The run changed its own list, not the declared empty one, so a reset gives an empty list
        // again.
        Assert.Empty(a.GetVariable<List<object?>>("seen")!);
    }

    /// <summary>
    /// The two rows cover a variable declared as null and one that is not declared at all.
    /// </summary>
    [Theory]
    [InlineData("\"vars\": { \"seen\": null }, ")]
    [InlineData("")]
    public void List_methods_on_an_unset_list_fail_the_run_with_a_log_line(string vars)
    {
        var w = new TreeWorld();
        w.Tree("Lists", "{ \"agentType\": \"TestAgent\", " + vars + """
              "root": { "type": "selector", "children": [
                { "type": "action", "call": "ListAdd", "args": ["$seen", 5] },
                { "type": "condition", "left": { "call": "ListLength", "args": ["$seen"] }, "op": "==", "right": 0 },
                { "type": "action", "call": "Say", "args": ["reached"] } ] } }
            """);
        var a = w.Agent("Lists");
        for (int run = 0; run < 2; run++)
        {
            // An ordinary failure would send the selector on to its next child and in the end to
            // Say. The empty journal shows that the error ends the whole run at the first ListAdd.
            Assert.Equal(TreeStatus.Failure, a.Exec());
            Assert.Empty(a.Journal);
        }
        // One line for each of the two runs: the failing run stops at its first error, and the
        // second run reports it afresh.
        Assert.Equal(2, w.Log.Count(l => l == "2 behaviour tree 'Lists' failed: the list is not set"));
    }

    /// <summary>
    /// Each row pairs a tree's text with a fragment of the log line it must cause. The rows cover
    /// unknown names, a wrong argument count, cut-off JSON, values of the wrong kind where a list
    /// belongs, and an escape that is half of a surrogate pair.
    /// </summary>
    public static TheoryData<string, string> BadTrees => new()
    {
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"action\", \"call\": \"Fly\" } }", "unknown method 'Fly'" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"action\", \"call\": \"Look\" } }", "takes 1 arguments, not 0" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"action\", \"call\": \"SetMood\", \"args\": [\"Sad\", 1] } }", "unknown value 'Sad'" },
        { "{ \"agentType\": \"Robot\", \"root\": { \"type\": \"succeed\" } }", "unknown agent type 'Robot'" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"jump\" } }", "unknown node type 'jump'" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"condition\", \"left\": 1, \"op\": \"=<\", \"right\": 2 } }", "unknown comparison" },
        { "{ \"agentType\": \"TestAgent\", \"root\": ", "is invalid" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"succeed\", \"child\": { \"type\": \"action\", \"call\": \"Work\" } }, \"events\": [ { \"event\": \"Event_Boom\", \"node\": { \"type\": \"action\", \"call\": \"Work\" } } ] }", "unknown event 'Event_Boom'" },
        // hostile input: each used to throw past the loader
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"sequence\", \"children\": 3 } }", "\"children\" is not a list" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"action\", \"call\": \"Look\", \"args\": {} } }", "\"args\" is not a list" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"succeed\", \"child\": { \"type\": \"action\", \"call\": \"Work\" } }, \"events\": \"x\" }", "\"events\" is not a list" },
        { "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"\\ud800\" } }", "malformed string" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void Bad_trees_do_not_load_and_say_why(string json, string message)
    {
        var w = new TreeWorld();
        w.Tree("Bad", json);
        var a = new TestAgent(w.Ws);
        // A refused tree must not throw: the caller gets false, the agent is left without a
        // current tree, and the reason goes to the log.
        Assert.False(a.SetCurrentTree("Bad"));
        Assert.Null(a.CurrentTree);
        Assert.Contains(w.Log, l => l.StartsWith("2 ", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_files_and_a_meta_file_that_names_unregistered_methods_fail_the_load()
    {
        var w = new TreeWorld();
        Assert.False(new TestAgent(w.Ws).LoadTree("Nope"));
        Assert.Contains("2 behaviour tree file not found: Data/AI/Nope.json", w.Log);

        var noMeta = new TreeWorld(withMeta: false);
        // The tree file is present, so the load can't fail for want of it; the log line checked
        // below names the meta file instead.
        noMeta.Tree("Patrol", "{}");
        Assert.False(new TestAgent(noMeta.Ws).LoadTree("Patrol"));
        Assert.Contains("2 behaviour tree meta file not found: Data/AI/BattleAI.meta", noMeta.Log);

        var badMeta = new TreeWorld(withMeta: false);
        badMeta.Files.Add("Data/AI/BattleAI.meta", "{ \"agents\": [ { \"type\": \"TestAgent\", \"methods\": [\"Teleport\"] } ] }");
        // No tree is needed for this failure: the names in the meta file are checked against the
        // registered methods when the workspace initialises.
        Assert.False(badMeta.Ws.Initialise());
        Assert.Contains(badMeta.Log, l => l.Contains("method 'TestAgent.Teleport' is not registered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tree_is_read_once_per_workspace_and_close_unloads_everything()
    {
        var w = new TreeWorld();
        w.Tree("Patrol", Patrol);
        var a = w.Agent("Patrol");
        var b = w.Agent("Patrol");
        // Agents share one loaded tree object, so anything that belongs to a single run has to be
        // kept per agent.
        Assert.Same(a.CurrentTree, b.CurrentTree);
        Assert.True(b.LoadTree("Patrol"));
        Assert.Single(w.Files.Reads, r => r == "Data/AI/Patrol.json");
        w.Tree("units/Guard", Patrol);
        Assert.True(a.LoadTree("units\\Guard")); // a backslash counts as "/"
        Assert.True(b.LoadTree("units/Guard"));
        // Both spellings lead to the same loaded tree, so the second LoadTree reads nothing.
        Assert.Single(w.Files.Reads, r => r == "Data/AI/units/Guard.json");

        w.Ws.Close();
        Assert.False(w.Ws.IsInitialised);
        Assert.Equal(0, w.Ws.LoadedTreeCount);
        // Closing the workspace also takes the tree away from agents that already had one, so Exec
        // has nothing to run and gives Invalid. The agent itself stays usable and can be given a
        // tree again.
        Assert.Null(a.CurrentTree);
        Assert.Equal(TreeStatus.Invalid, a.Exec());
        Assert.True(a.SetCurrentTree("Patrol")); // a closed workspace initialises again on demand
        // The first read came before the close and the second after it, as closing drops the
        // loaded trees.
        Assert.Equal(2, w.Files.Reads.Count(r => r == "Data/AI/Patrol.json"));
    }

    [Fact]
    public void A_tree_that_fails_at_run_time_fails_that_run_and_says_why()
    {
        var w = new TreeWorld();
        // The main tree compares a variable that is never declared. The event passes a list to
        // Look, which takes an int, so its call fails before Look can write to the journal.
        w.Tree("Unset", """
            { "agentType": "TestAgent", "vars": { "l": [] },
              "root": { "type": "sequence", "children": [
                { "type": "action", "call": "Say", "args": ["before"] },
                { "type": "condition", "left": "$never", "op": ">", "right": 1 } ] },
              "events": [ { "event": "Event_Poke", "node": { "type": "action", "call": "Look", "args": ["$l"] } } ] }
            """);
        var a = w.Agent("Unset");
        Assert.Equal(TreeStatus.Failure, a.Exec());
        Assert.Equal(TreeStatus.Failure, a.Exec());
        // True means that the tree handles the event, not that its node succeeded; the failure
        // shows up only in the log, with the event's name.
        Assert.True(a.FireEvent("Event_Poke"));
        Assert.Equal(new[] { "Say before", "Say before" }, a.Journal);
        Assert.Equal(2, w.Log.Count(l => l.StartsWith("2 behaviour tree 'Unset' failed: ", StringComparison.Ordinal)));
        Assert.Single(w.Log, l => l.StartsWith("2 behaviour tree 'Unset' failed in Event_Poke: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Workspace_update_runs_every_agent_with_a_tree_in_creation_order()
    {
        var w = new TreeWorld();
        // GetHp returns a number, and an action with a number result counts as a success, so an
        // agent that ran ends with Success.
        w.Tree("Say", "{ \"agentType\": \"TestAgent\", \"root\": { \"type\": \"action\", \"call\": \"GetHp\" } }");
        var a = w.Agent("Say");
        var idle = new TestAgent(w.Ws);
        var b = w.Agent("Say");
        b.Close();
        w.Ws.Update();
        // None of the agents has been executed directly, so this status can only come from Update.
        // The agent without a tree and the closed one are passed over and keep Invalid.
        Assert.Equal(TreeStatus.Success, a.LastStatus);
        Assert.Equal(TreeStatus.Invalid, idle.LastStatus);
        Assert.Equal(TreeStatus.Invalid, b.LastStatus);
    }

    [Fact]
    public void The_current_workspace_is_per_thread()
    {
        var mine = new Workspace();
        // Constructing a workspace makes it the current one on the constructing thread.
        Assert.Same(mine, Workspace.Current);
        Workspace? other = null;
        var t = new Thread(() => { other = new Workspace(); });
        t.Start();
        // Waiting for the thread to end makes sure that its workspace exists before the checks.
        // With a single shared current workspace, the later one would have replaced this thread's.
        t.Join();
        Assert.NotNull(other);
        Assert.Same(mine, Workspace.Current);
        Assert.NotSame(mine, other);
    }
}
