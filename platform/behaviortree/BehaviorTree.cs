namespace Zorv.BehaviorTree;

/// <summary>A parsed tree: read-only and shared by every agent of its workspace that runs it.
/// The running state of each agent lives in its <see cref="TreeTask"/>.</summary>
public sealed class BehaviorTree
{
    internal BehaviorTree(string name, string agentTypeName, Node root, int slotCount,
        List<(string, object?)> variables, Dictionary<string, EventHandler> events, Type[] agentClasses)
    {
        m_agentClasses = agentClasses;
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

    private readonly Type[] m_agentClasses;
    private Type? m_fitting;

    /// <summary>True when agents of this class are of every class the tree's bound calls are for.</summary>
    internal bool CallsFit(Type agentClass)
    {
        if (agentClass == m_fitting) return true;
        foreach (var c in m_agentClasses)
            if (!c.IsAssignableFrom(agentClass)) return false;
        m_fitting = agentClass;
        return true;
    }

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
