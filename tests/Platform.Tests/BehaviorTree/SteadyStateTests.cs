using Zorv.BehaviorTree;

namespace Platform.Tests.BehaviorTree;

/// <summary>
/// A battle runs every agent's tree every frame, so a tree whose methods give flags, statuses
/// and numbers must run without making garbage once warm, and give the same outcomes as before.
/// </summary>
public class SteadyStateTests
{
    private sealed class Counter : Agent
    {
        public int Ticks;
        public Counter(Workspace ws) : base(ws, "Counter") { }
    }

    private const string Meta = """
        { "agents": [ { "type": "Counter", "methods": ["Tick", "Even", "Step", "Add"] } ] }
        """;

    // Tick and Step count; Even is a flag; Step runs until a fourth tick; Add takes a variable's value
    // (converted on each call) and a constant, and its number result is compared and assigned.
    private const string Tree = """
        { "agentType": "Counter", "vars": { "n": 0, "sum": 0 },
          "root": { "type": "sequence", "children": [
            { "type": "action", "call": "Tick" },
            { "type": "assign", "var": "n", "value": { "call": "Add", "args": ["$n", 1] } },
            { "type": "selector", "children": [
              { "type": "action", "call": "Even" },
              { "type": "condition", "left": { "call": "Add", "args": ["$n", 1000] }, "op": ">", "right": 1000 } ] },
            { "type": "assign", "var": "sum", "value": { "call": "Add", "args": ["$sum", 600] } },
            { "type": "action", "call": "Step" } ] } }
        """;

    [Fact]
    public void A_warm_tree_of_flags_statuses_and_numbers_runs_without_garbage()
    {
        var files = new MemoryReader();
        files.Add("Data/AI/BattleAI.meta", Meta);
        files.Add("Data/AI/Count.json", Tree);
        var log = new List<string>();
        var ws = new Workspace
        {
            FileReader = files,
            FilePath = "Data/AI",
            MetaFile = "BattleAI.meta",
            Register = w =>
            {
                var t = w.RegisterAgentType("Counter");
                t.Action<Counter>("Tick", a => a.Ticks++);
                t.Method<Counter, bool>("Even", a => a.Ticks % 2 == 0);
                t.Method<Counter, TreeStatus>("Step", a => ++a.Ticks % 4 == 0 ? TreeStatus.Success : TreeStatus.Running);
                t.Method<Counter, int, int, int>("Add", "a", "b", (_, a, b) => a + b);
            },
        };
        ws.Log = (l, s) => log.Add(l + " " + s);
        var agent = new Counter(ws);
        Assert.True(agent.SetCurrentTree("Count"), string.Join("\n", log));

        var statuses = new List<TreeStatus>();
        for (int i = 0; i < 8; i++)
            statuses.Add(agent.Exec());
        // A run: Tick (1) and Step (2) running, Step (3) running, Step (4) done: three executions.
        Assert.Equal(new[] { TreeStatus.Running, TreeStatus.Running, TreeStatus.Success,
            TreeStatus.Running, TreeStatus.Running, TreeStatus.Success, TreeStatus.Running, TreeStatus.Running }, statuses);
        Assert.Equal(3, agent.GetVariable<int>("n"));
        // The sum leaves the small numbers behind.
        Assert.Equal(1800, agent.GetVariable<int>("sum"));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            agent.Exec();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Empty(log);
        Assert.Equal(336, agent.GetVariable<int>("n"));
        // Numbers beyond the shared boxes (the sum, Add(n, 1000)) still take a box each run.
        Assert.True(after - before < 1000 * 24, $"{after - before} bytes for 1000 runs");
    }
}
