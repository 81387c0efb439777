namespace Zorv.BehaviorTree;

/// <summary>A parsed tree: read-only and shared by every agent of its workspace that runs it.
/// The running state of each agent lives in its <see cref="TreeTask"/>.</summary>
public sealed class BehaviorTree
{
    internal BehaviorTree(string name, string agentTypeName, Node root, int slotCount,
        List<(string, object?)> variables, Dictionary<string, EventHandler> events, TreeCalls calls)
    {
        Calls = calls;
        Name = name;
        AgentTypeName = agentTypeName;
        Root = root;
        SlotCount = slotCount;
        Variables = variables;
        Events = events;
    }

    public string Name { get; }
    public string AgentTypeName { get; }
    internal Node Root { get; }
    internal int SlotCount { get; }
    internal List<(string, object?)> Variables { get; }
    internal Dictionary<string, EventHandler> Events { get; }

    public bool HandlesEvent(string name) => Events.ContainsKey(name);

    /// <summary>The tree's bound calls (see CallNode): their nodes know this object.</summary>
    internal TreeCalls Calls { get; }

    internal sealed class EventHandler
    {
        public readonly Node Node;
        public readonly bool ResetTree;
        public EventHandler(Node node, bool resetTree)
        {
            Node = node;
            ResetTree = resetTree;
        }
    }
}

/// <summary>The running state of one agent in one tree: one integer slot per node that needs it.</summary>
internal sealed class TreeTask
{
    public readonly BehaviorTree Tree;
    public readonly long[] Slots;

    public TreeTask(BehaviorTree tree)
    {
        Tree = tree;
        Slots = new long[tree.SlotCount];
    }

    public void Reset() => Array.Clear(Slots);
}

/// <summary>
/// The bound calls of one tree and the agent classes they are for. An agent running the tree
/// holds this object only while its class is of every one of them; a bound call uses the agent
/// without a cast only while the agent holds its own tree's object, so a call still running after
/// the agent took another tree casts as any other call does.
/// </summary>
internal sealed class TreeCalls
{
    // Held by the nodes made outside a tree; no agent ever holds it.
    internal static readonly TreeCalls Unbound = new();

    private readonly List<Type> m_classes = new();
    private Type? m_fitting;

    internal void Add(ICallNode node)
    {
        node.Calls = this;
        if (!m_classes.Contains(node.AgentClass)) m_classes.Add(node.AgentClass);
    }

    /// <summary>True when agents of this class are of every class the calls are for.</summary>
    internal bool Fit(Type agentClass)
    {
        if (agentClass == m_fitting) return true;
        foreach (var c in m_classes)
            if (!c.IsAssignableFrom(agentClass)) return false;
        m_fitting = agentClass;
        return true;
    }
}
