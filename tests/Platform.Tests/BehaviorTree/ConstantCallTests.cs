using Zorv.BehaviorTree;

namespace Platform.Tests.BehaviorTree;

/// <summary>
/// An action whose arguments are all constants is called straight from its node; with any
/// variable argument it goes through the argument array and the converted, boxed values. Both
/// must give the same calls, statuses and failures.
/// </summary>
public class ConstantCallTests
{
    private sealed class Prober : Agent
    {
        public readonly List<string> Journal = new();
        public bool Flag;
        public TreeStatus Status;
        public Prober(Workspace ws) : base(ws, "Prober") { }
    }

    // Same agent type name, another class: the typed methods cannot take it.
    private sealed class Stranger : Agent
    {
        public Stranger(Workspace ws) : base(ws, "Prober") { }
    }

    private static readonly string[] s_methods =
    {
        "Flag", "Status", "Echo", "Maybe", "Boxed", "Three", "Sum", "Poke", "Say", "Pair", "Triple", "Note", "Swap",
    };

    private static (Workspace, List<string>) World(params (string Name, string Json)[] trees)
    {
        var files = new MemoryReader();
        files.Add("Data/AI/BattleAI.meta", "{ \"agents\": [ { \"type\": \"Prober\", \"methods\": [" +
            string.Join(", ", s_methods.Select(m => "\"" + m + "\"")) + "] } ], \"enums\": [\"Mood\"] }");
        foreach (var (name, json) in trees) files.Add("Data/AI/" + name + ".json", json);
        var log = new List<string>();
        var ws = new Workspace
        {
            FileReader = files,
            FilePath = "Data/AI",
            MetaFile = "BattleAI.meta",
            Register = w =>
            {
                w.RegisterEnum<Mood>();
                var t = w.RegisterAgentType("Prober");
                t.Method<Prober, bool>("Flag", a => { a.Journal.Add("Flag"); return a.Flag; });
                t.Method<Prober, TreeStatus>("Status", a => { a.Journal.Add("Status"); return a.Status; });
                t.Method<Prober, int, int>("Echo", "n", (a, n) => { a.Journal.Add("Echo " + n); return n; });
                t.Method<Prober, int, bool?>("Maybe", "n", (a, n) => { a.Journal.Add("Maybe " + n); return n < 0 ? null : n > 0; });
                t.Method<Prober, int, string, object?>("Boxed", "n", "s", (a, n, s) =>
                {
                    a.Journal.Add("Boxed " + n + " " + s);
                    return n switch { 0 => false, 1 => TreeStatus.Running, 2 => TreeStatus.Invalid, 3 => null, _ => s };
                });
                t.Method<Prober, Mood, uint, bool, bool>("Three", "m", "u", "b", (a, m, u, b) =>
                {
                    a.Journal.Add("Three " + m + " " + u + " " + b);
                    return b && m != Mood.Calm;
                });
                t.Method<Prober, int, int, int, int, TreeStatus>("Sum", "a", "b", "c", "d", (a, w1, x, y, z) =>
                {
                    a.Journal.Add("Sum " + w1 + " " + x + " " + y + " " + z);
                    return (TreeStatus)(w1 + x + y + z);
                });
                t.Action<Prober>("Poke", a => a.Journal.Add("Poke"));
                t.Action<Prober, string>("Say", "text", (a, s) => a.Journal.Add("Say " + s));
                t.Action<Prober, Mood, long>("Pair", "m", "n", (a, m, n) => a.Journal.Add("Pair " + m + " " + n));
                t.Action<Prober, int, double, bool>("Triple", "i", "d", "b", (a, i, d, b) => a.Journal.Add("Triple " + i + " " + d + " " + b));
                // Any agent can take a note: the method is for the base class.
                t.Action<Agent, string>("Note", "text", (a, s) => a.SetVariable("note", s));
                t.Action<Agent, string>("Swap", "tree", (a, s) => a.SetCurrentTree(s));
            },
        };
        ws.Log = (l, s) => log.Add(l + " " + s);
        return (ws, log);
    }

    private static string Action(string call, string[] args) =>
        "{ \"type\": \"action\", \"call\": \"" + call + "\", \"args\": [" + string.Join(", ", args) + "] }";

    private static string Tree(string root, string vars = "") =>
        "{ \"agentType\": \"Prober\", \"vars\": {" + vars + "}, \"root\": " + root + " }";

    // call, its arguments as the tree writes them, the agent's flag and status, then the status and journal worked out by hand
    public static TheoryData<string, string[], bool, TreeStatus, TreeStatus, string> Calls => new()
    {
        { "Flag", new string[0], true, TreeStatus.Invalid, TreeStatus.Success, "Flag" },
        { "Flag", new string[0], false, TreeStatus.Invalid, TreeStatus.Failure, "Flag" },
        { "Status", new string[0], false, TreeStatus.Invalid, TreeStatus.Failure, "Status" },
        { "Status", new string[0], false, TreeStatus.Running, TreeStatus.Running, "Status" },
        { "Status", new string[0], false, TreeStatus.Failure, TreeStatus.Failure, "Status" },
        { "Status", new string[0], false, TreeStatus.Success, TreeStatus.Success, "Status" },
        // A number result is a success, whatever its value.
        { "Echo", new[] { "0" }, false, TreeStatus.Invalid, TreeStatus.Success, "Echo 0" },
        { "Echo", new[] { "-7" }, false, TreeStatus.Invalid, TreeStatus.Success, "Echo -7" },
        // A nullable flag: its value decides, none is a success.
        { "Maybe", new[] { "5" }, false, TreeStatus.Invalid, TreeStatus.Success, "Maybe 5" },
        { "Maybe", new[] { "0" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Maybe 0" },
        { "Maybe", new[] { "-1" }, false, TreeStatus.Invalid, TreeStatus.Success, "Maybe -1" },
        // An object result decides by what it holds.
        { "Boxed", new[] { "0", "\"x\"" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Boxed 0 x" },
        { "Boxed", new[] { "1", "\"x\"" }, false, TreeStatus.Invalid, TreeStatus.Running, "Boxed 1 x" },
        { "Boxed", new[] { "2", "\"x\"" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Boxed 2 x" },
        { "Boxed", new[] { "3", "\"x\"" }, false, TreeStatus.Invalid, TreeStatus.Success, "Boxed 3 x" },
        { "Boxed", new[] { "4", "\"x\"" }, false, TreeStatus.Invalid, TreeStatus.Success, "Boxed 4 x" },
        // Arguments converted at load: a number for a text, an enumeration by name and by number, a flag from a number.
        { "Boxed", new[] { "4", "12" }, false, TreeStatus.Invalid, TreeStatus.Success, "Boxed 4 12" },
        { "Three", new[] { "\"Mood.Angry\"", "4000000000", "true" }, false, TreeStatus.Invalid, TreeStatus.Success, "Three Angry 4000000000 True" },
        { "Three", new[] { "\"Mood.Calm\"", "-1", "1" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Three Calm 4294967295 True" },
        { "Three", new[] { "-1", "0", "false" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Three Furious 0 False" },
        { "Sum", new[] { "0", "0", "0", "0" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Sum 0 0 0 0" },
        { "Sum", new[] { "1", "1", "1", "0" }, false, TreeStatus.Invalid, TreeStatus.Running, "Sum 1 1 1 0" },
        { "Sum", new[] { "5", "-3", "1", "-1" }, false, TreeStatus.Invalid, TreeStatus.Failure, "Sum 5 -3 1 -1" },
        // A status outside the four is handed on as it is.
        { "Sum", new[] { "3", "3", "1", "0" }, false, TreeStatus.Invalid, (TreeStatus)7, "Sum 3 3 1 0" },
        { "Poke", new string[0], false, TreeStatus.Invalid, TreeStatus.Success, "Poke" },
        { "Say", new[] { "\"hi\"" }, false, TreeStatus.Invalid, TreeStatus.Success, "Say hi" },
        { "Say", new[] { "2.5" }, false, TreeStatus.Invalid, TreeStatus.Success, "Say 2.5" },
        { "Pair", new[] { "\"Mood.Furious\"", "9000000000" }, false, TreeStatus.Invalid, TreeStatus.Success, "Pair Furious 9000000000" },
        { "Triple", new[] { "3", "1", "0" }, false, TreeStatus.Invalid, TreeStatus.Success, "Triple 3 1 False" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_constant_call_acts_as_the_same_call_through_variables(string call, string[] args, bool flag,
        TreeStatus status, TreeStatus expected, string journal)
    {
        // The same values through variables: each one converted (and boxed) on every call.
        var names = args.Select((_, i) => "\"$v" + i + "\"").ToArray();
        var vars = string.Join(", ", args.Select((a, i) => "\"v" + i + "\": " + a));
        var (ws, log) = World(("Const", Tree(Action(call, args))), ("Vars", Tree(Action(call, names), vars)));
        foreach (var tree in new[] { "Const", "Vars" })
        {
            var a = new Prober(ws) { Flag = flag, Status = status };
            Assert.True(a.SetCurrentTree(tree), string.Join("\n", log));
            for (int run = 0; run < 2; run++)
            {
                a.Journal.Clear();
                Assert.Equal(expected, a.Exec());
                Assert.Equal(journal, string.Join(", ", a.Journal));
            }
        }
        Assert.Empty(log);
    }

    // An agent of another class than the methods': a constant call fails the run at that call as a
    // call with variables does, each run; the calls before it (for any agent) still run. A tree
    // made current later is checked afresh.
    [Fact]
    public void An_agent_of_another_class_fails_the_run_at_the_first_call_it_cannot_take()
    {
        string Calls(string poke) => Tree("{ \"type\": \"sequence\", \"children\": [ " + Action("Note", new[] { "\"before\"" })
            + ", " + Action("Echo", new[] { poke }) + ", " + Action("Note", new[] { "\"after\"" }) + " ] }", "\"p\": 3");
        var (ws, log) = World(("Const", Calls("3")), ("Vars", Calls("\"$p\"")),
            ("Notes", Tree(Action("Note", new[] { "\"only\"" }))));

        foreach (var tree in new[] { "Const", "Vars" })
        {
            log.Clear();
            var prober = new Prober(ws);
            Assert.True(prober.SetCurrentTree(tree));
            Assert.Equal(TreeStatus.Success, prober.Exec());
            Assert.Equal("after", prober.GetVariable<string>("note"));
            Assert.Equal(new[] { "Echo 3" }, prober.Journal);

            var stranger = new Stranger(ws);
            Assert.True(stranger.SetCurrentTree("Notes"));
            Assert.Equal(TreeStatus.Success, stranger.Exec());
            Assert.Equal("only", stranger.GetVariable<string>("note"));
            Assert.True(stranger.SetCurrentTree(tree));
            for (int run = 0; run < 2; run++)
            {
                stranger.SetVariable("note", null);
                Assert.Equal(TreeStatus.Failure, stranger.Exec());
                Assert.Equal("before", stranger.GetVariable<string>("note"));
            }
            Assert.Equal(2, log.Count(l => l.StartsWith("2 behaviour tree '" + tree + "' failed: ", StringComparison.Ordinal)));
        }
    }

    // A call that gives its agent another tree, one whose calls the agent's class fits: the calls
    // left in the run of the first tree are still not the agent's and fail it at the cast.
    [Fact]
    public void A_run_that_gives_the_agent_a_fitting_tree_still_casts_the_calls_left_in_it()
    {
        var (ws, log) = World(
            ("Swap", Tree("{ \"type\": \"sequence\", \"children\": [ " + Action("Swap", new[] { "\"Notes\"" })
                + ", " + Action("Echo", new[] { "3" }) + ", " + Action("Note", new[] { "\"after\"" }) + " ] }")),
            ("Notes", Tree(Action("Note", new[] { "\"only\"" }))));
        var stranger = new Stranger(ws);
        Assert.True(stranger.SetCurrentTree("Swap"));
        Assert.Equal(TreeStatus.Failure, stranger.Exec());
        Assert.Null(stranger.GetVariable<string>("note"));
        Assert.Single(log, l => l.StartsWith("2 behaviour tree 'Swap' failed: ", StringComparison.Ordinal));
        // The tree it was given runs as it should.
        Assert.Equal(TreeStatus.Success, stranger.Exec());
        Assert.Equal("only", stranger.GetVariable<string>("note"));
    }
}
