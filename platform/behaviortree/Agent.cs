namespace Zorv.BehaviorTree;

/// <summary>
/// An object a tree runs on. It belongs to one workspace for its whole life, keeps named
/// variables (numbers, flags, texts and lists) and one current tree with its running state.
/// </summary>
public class Agent
{
    private readonly Dictionary<string, object?> m_variables = new(StringComparer.Ordinal);
    private TreeTask? m_task;
    // The current task's root and slots, read by every execution without going through the task.
    private Node? m_root;
    private long[]? m_slots;
    private bool m_closed;

    /// <param name="workspace">the workspace the agent lives in; it is not changed by making
    /// another workspace current later</param>
    /// <param name="typeName">the registered agent type whose vocabulary its trees use</param>
    protected Agent(Workspace workspace, string typeName)
    {
        Workspace = workspace;
        TypeName = typeName;
        workspace.AddAgent(this);
    }

    public Workspace Workspace { get; }
    public string TypeName { get; }
    public BehaviorTree? CurrentTree => m_task?.Tree;

    /// <summary>The running state of the current tree (null without one).</summary>
    protected object? CurrentRunState => m_slots;
    public TreeStatus LastStatus { get; private set; }

    public T? GetVariable<T>(string name) =>
        m_variables.TryGetValue(name, out var v) && v != null ? (T?)Values.Coerce(v, typeof(T)) : default;

    public void SetVariable(string name, object? value) => m_variables[name] = value;

    public bool HasVariable(string name) => m_variables.ContainsKey(name);

    internal object? ReadVariable(string name) => m_variables.TryGetValue(name, out var v) ? v : null;

    public void ClearVariables() => m_variables.Clear();

    /// <summary>Loads the tree into the agent's workspace (once per workspace); false when it
    /// cannot be read or was written for another agent type.</summary>
    public bool LoadTree(string treeName)
    {
        var tree = Workspace.Load(treeName);
        return tree != null && Fits(tree);
    }

    /// <summary>Makes the named tree current, replacing any current one, and starts it afresh.</summary>
    public bool SetCurrentTree(string treeName)
    {
        if (m_closed) return false;
        var tree = Workspace.Load(treeName);
        if (tree == null || !Fits(tree)) return false;
        SetTask(new TreeTask(tree));
        ResetCurrentTree();
        return true;
    }

    /// <summary>Puts the current tree back to its start and its declared variables to their initial values.</summary>
    public void ResetCurrentTree()
    {
        if (m_task == null) return;
        m_task.Reset();
        foreach (var (name, value) in m_task.Tree.Variables)
            m_variables[name] = value is List<object?> l ? new List<object?>(l) : value;
        LastStatus = TreeStatus.Invalid;
    }

    /// <summary>Executes the current tree once: a running tree resumes where it stopped, a
    /// finished one starts again from its root.</summary>
    public TreeStatus Exec()
    {
        var task = m_task;
        if (task == null) return TreeStatus.Invalid;
        try
        {
            LastStatus = m_root!.Exec(this, m_slots!);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException)
        {
            // Bad data in a tree (a comparison of an unset variable, a list where a number goes)
            // fails this run of the tree; it starts afresh next time.
            Workspace.Log?.Invoke(2, "behaviour tree '" + task.Tree.Name + "' failed: " + e.Message);
            task.Reset();
            LastStatus = TreeStatus.Failure;
        }
        return LastStatus;
    }

    /// <summary>Raises an event without parameter; true when the current tree handles it.</summary>
    public bool FireEvent(string eventName) => Fire(eventName, false, null);

    /// <summary>Raises an event with its one parameter; true when the current tree handles it.</summary>
    public bool FireEvent<T>(string eventName, T parameter) => Fire(eventName, true, parameter);

    /// <summary>Ends the agent in its workspace.</summary>
    public void Close()
    {
        if (m_closed) return;
        m_closed = true;
        SetTask(null);
        Workspace.RemoveAgent(this);
    }

    internal void DropTree() => SetTask(null);

    private void SetTask(TreeTask? task)
    {
        m_task = task;
        m_root = task?.Tree.Root;
        m_slots = task?.Slots;
        FitCalls = task != null && task.Tree.Calls.Fit(GetType()) ? task.Tree.Calls : null;
    }

    // The current tree's bound calls when they may take this agent without a cast (see CallNode).
    internal TreeCalls? FitCalls;

    private bool Fits(BehaviorTree tree)
    {
        for (var t = Workspace.FindAgentType(TypeName); t != null; t = t.Base)
            if (t.Name == tree.AgentTypeName) return true;
        Workspace.Log?.Invoke(2, "behaviour tree '" + tree.Name + "' is for agent type " + tree.AgentTypeName + ", not " + TypeName);
        return false;
    }

    private bool Fire(string eventName, bool hasParameter, object? parameter)
    {
        var task = m_task;
        if (task == null) return false;
        if (!task.Tree.Events.TryGetValue(eventName, out var handler)) return false;
        var declared = Workspace.FindAgentType(TypeName)?.FindEvent(eventName);
        if (declared?.ParameterName != null && hasParameter)
            m_variables[declared.ParameterName] = Values.Coerce(parameter, declared.ParameterType!);
        handler.Node.ResetAll(task.Slots);
        try
        {
            handler.Node.Exec(this, task.Slots);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException)
        {
            Workspace.Log?.Invoke(2, "behaviour tree '" + task.Tree.Name + "' failed in " + eventName + ": " + e.Message);
            handler.Node.ResetAll(task.Slots);
        }
        if (handler.ResetTree) task.Reset();
        return true;
    }
}
