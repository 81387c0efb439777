namespace Zorv.BehaviorTree;

/// <summary>A tree node. Nodes keep no state of their own; whatever must survive between
/// executions is in the agent's slots [SlotStart, SlotEnd) of its subtree. A node that ends
/// (success or failure) leaves its own slots cleared.</summary>
internal abstract class Node
{
    public int SlotStart;
    public int SlotEnd;
    public int Slot;

    public abstract TreeStatus Exec(Agent agent, TreeTask task);

    public void ResetAll(TreeTask task) => Array.Clear(task.Slots, SlotStart, SlotEnd - SlotStart);

    protected static TreeStatus Status(bool ok) => ok ? TreeStatus.Success : TreeStatus.Failure;
}

/// <summary>Runs its children in order until one fails; resumes at a running child.</summary>
internal sealed class SequenceNode : Node
{
    public Node[] Children = Array.Empty<Node>();

    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        for (int i = (int)task.Slots[Slot]; i < Children.Length; i++)
        {
            var s = Children[i].Exec(agent, task);
            if (s == TreeStatus.Running)
            {
                task.Slots[Slot] = i;
                return s;
            }
            if (s != TreeStatus.Success)
            {
                task.Slots[Slot] = 0;
                return TreeStatus.Failure;
            }
        }
        task.Slots[Slot] = 0;
        return TreeStatus.Success;
    }
}

/// <summary>Runs its children in order until one succeeds; resumes at a running child.</summary>
internal sealed class SelectorNode : Node
{
    public Node[] Children = Array.Empty<Node>();

    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        for (int i = (int)task.Slots[Slot]; i < Children.Length; i++)
        {
            var s = Children[i].Exec(agent, task);
            if (s == TreeStatus.Running)
            {
                task.Slots[Slot] = i;
                return s;
            }
            if (s == TreeStatus.Success)
            {
                task.Slots[Slot] = 0;
                return s;
            }
        }
        task.Slots[Slot] = 0;
        return TreeStatus.Failure;
    }
}

/// <summary>Calls a method. A status result is the node's status, a flag gives success or
/// failure, any other result (or none) gives success.</summary>
internal sealed class ActionNode : Node
{
    public CallOperand Call = null!;

    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        object? r = Call.Evaluate(agent);
        return r switch
        {
            TreeStatus s => s == TreeStatus.Invalid ? TreeStatus.Failure : s,
            bool b => Status(b),
            _ => TreeStatus.Success,
        };
    }
}

internal enum CompareOp { Equal, NotEqual, Greater, GreaterEqual, Less, LessEqual }

/// <summary>Compares two operands: success when the comparison holds.</summary>
internal sealed class ConditionNode : Node
{
    public Operand Left = null!;
    public Operand Right = null!;
    public CompareOp Op;

    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        object? a = Left.Evaluate(agent);
        object? b = Right.Evaluate(agent);
        bool ok = Op switch
        {
            CompareOp.Equal => Values.Equals(a, b),
            CompareOp.NotEqual => !Values.Equals(a, b),
            CompareOp.Greater => Values.Compare(a, b) > 0,
            CompareOp.GreaterEqual => Values.Compare(a, b) >= 0,
            CompareOp.Less => Values.Compare(a, b) < 0,
            _ => Values.Compare(a, b) <= 0,
        };
        return Status(ok);
    }
}

/// <summary>Writes an operand's value into an agent variable; always succeeds.</summary>
internal sealed class AssignNode : Node
{
    public string Variable = "";
    public Operand Value = null!;

    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        agent.SetVariable(Variable, Value.Evaluate(agent));
        return TreeStatus.Success;
    }
}

internal enum DecoratorKind { Not, Succeed, Fail }

/// <summary>Changes the outcome of its child: inverts it, or forces success or failure once it ends.</summary>
internal sealed class DecoratorNode : Node
{
    public Node Child = null!;
    public DecoratorKind Kind;

    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        var s = Child.Exec(agent, task);
        if (s == TreeStatus.Running) return s;
        return Kind switch
        {
            DecoratorKind.Not => s == TreeStatus.Success ? TreeStatus.Failure : TreeStatus.Success,
            DecoratorKind.Succeed => TreeStatus.Success,
            _ => TreeStatus.Failure,
        };
    }
}

/// <summary>Runs for a span of the workspace's millisecond clock (by time) or its frame counter
/// (by frames), then succeeds. The span is read when the wait starts.</summary>
internal sealed class WaitNode : Node
{
    public Operand Span = null!;
    public bool ByFrames;

    // Slot: 0 idle, else 1 + the start; Slot + 1: the span.
    public override TreeStatus Exec(Agent agent, TreeTask task)
    {
        long now = ByFrames ? agent.Workspace.FrameCounter : agent.Workspace.ClockMs;
        if (task.Slots[Slot] == 0)
        {
            task.Slots[Slot] = now + 1;
            task.Slots[Slot + 1] = Values.ToInteger(Span.Evaluate(agent) ?? 0);
        }
        long start = task.Slots[Slot] - 1;
        if (now - start >= task.Slots[Slot + 1])
        {
            task.Slots[Slot] = 0;
            task.Slots[Slot + 1] = 0;
            return TreeStatus.Success;
        }
        return TreeStatus.Running;
    }
}
