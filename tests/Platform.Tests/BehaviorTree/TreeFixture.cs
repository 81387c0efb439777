/*
 * Gives the behaviour tree tests an agent that records its calls, a file reader that works from
 * memory, and a workspace wired to both. A test adds tree text to a TreeWorld, asks it for an
 * agent on that tree, then compares the journal, the log and the list of reads.
 */
using System.Text;
using Zorv.BehaviorTree;

namespace Platform.Tests.BehaviorTree;

/// <summary>
/// The negative member lets a test tell signed from unsigned ordering.
/// </summary>
internal enum Mood
{
    Calm = 0,
    Angry = 2,
    Furious = -1,
}

/// <summary>An agent whose methods write what they were called with into a journal.</summary>
internal sealed class TestAgent : Agent
{
    public readonly List<string> Journal = new();
    public int RunningLeft;
    public Mood Mood;
    public int Hp = 50;

    public TestAgent(Workspace ws) : base(ws, "TestAgent") { }

    public static void Register(Workspace ws)
    {
        ws.RegisterEnum<Mood>();
        var t = ws.RegisterAgentType("TestAgent");
        t.Method<TestAgent, int, bool>("Look", "n", (a, n) => { a.Journal.Add("Look " + n); return n > 0; });
        t.Method<TestAgent, TreeStatus>("Work", a =>
        {
            a.Journal.Add("Work");
            // The counter drops on every call, even the successful one: starting at 2 it gives
            // Running, Running, Success and ends at -1. It must be set again before Work can run
            // long once more.
            return a.RunningLeft-- > 0 ? TreeStatus.Running : TreeStatus.Success;
        });
        t.Action<TestAgent, string>("Say", "text", (a, s) => a.Journal.Add("Say " + s));
        t.Method<TestAgent, Mood>("GetMood", a => a.Mood);
        t.Method<TestAgent, int>("GetHp", a => a.Hp);
        t.Action<TestAgent, Mood, uint>("SetMood", "mood", "by", (a, m, by) => a.Journal.Add("SetMood " + m + " " + by));
        t.AddEvent<uint>("Event_Hit", "uiBy");
        t.AddEvent("Event_Poke");
    }
}

internal sealed class MemoryReader : IBehaviorFileReader
{
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<string> Reads = new();

    public void Add(string key, string text) => Files[key] = Encoding.UTF8.GetBytes(text);

    public byte[]? ReadFile(string path, string extension)
    {
        // Recorded before the lookup, so failed reads are listed too.
        Reads.Add(path + extension);
        return Files.TryGetValue(path + extension, out var b) ? b : null;
    }
}

internal sealed class TreeWorld
{
    /// <summary>
    /// Each method named here must be registered, or the workspace does not initialise.
    /// </summary>
    public const string Meta = """
        { "agents": [ { "type": "TestAgent", "methods": ["Look", "Work", "Say", "GetMood", "GetHp", "SetMood"],
                        "events": ["Event_Hit", "Event_Poke"] },
                      { "type": "Agent", "methods": ["ListAdd", "ListClear", "ListContains", "ListLength", "ListRemove", "LogMessage"] } ],
          "enums": ["Mood"] }
        """;

    public readonly MemoryReader Files = new();
    public readonly List<string> Log = new();
    public readonly Workspace Ws;

    public TreeWorld(bool withMeta = true)
    {
        Ws = new Workspace
        {
            FileReader = Files,
            FilePath = "Data/AI",
            MetaFile = "BattleAI.meta",
            Register = TestAgent.Register,
        };
        Ws.Log = (l, s) => Log.Add(l + " " + s);
        if (withMeta) Files.Add("Data/AI/BattleAI.meta", Meta);
    }

    /// <summary>
    /// Replacing the text of a tree that is already loaded has no effect until the workspace is
    /// closed, since loaded trees are kept.
    /// </summary>
    public void Tree(string name, string json) => Files.Add("Data/AI/" + name + ".json", json);

    public TestAgent Agent(string tree)
    {
        var a = new TestAgent(Ws);
        // A failed load shows the workspace log as the assertion message.
        Assert.True(a.SetCurrentTree(tree), string.Join("\n", Log));
        return a;
    }
}
