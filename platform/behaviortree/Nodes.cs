namespace Zorv.BehaviorTree;

/// <summary>A tree node. Nodes keep no state of their own; whatever must survive between
/// executions is in the agent's slots [SlotStart, SlotEnd) of its subtree (its task's slot array,
/// handed down the tree). A node that ends (success or failure) leaves its own slots cleared.</summary>
internal abstract class Node
{
    public int SlotStart;
    public int SlotEnd;
    public int Slot;

    public abstract TreeStatus Exec(Agent agent, long[] slots);

    public void ResetAll(long[] slots) => Array.Clear(slots, SlotStart, SlotEnd - SlotStart);

    protected static TreeStatus Status(bool ok) => ok ? TreeStatus.Success : TreeStatus.Failure;
}

/// <summary>Runs its children in order until one fails; resumes at a running child.</summary>
internal sealed class SequenceNode : Node
{
    public Node[] Children = Array.Empty<Node>();

    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        for (int i = (int)slots[Slot]; i < Children.Length; i++)
        {
            var s = Children[i].Exec(agent, slots);
            if (s == TreeStatus.Running)
            {
                slots[Slot] = i;
                return s;
            }
            if (s != TreeStatus.Success)
            {
                slots[Slot] = 0;
                return TreeStatus.Failure;
            }
        }
        slots[Slot] = 0;
        return TreeStatus.Success;
    }
}

/// <summary>Runs its children in order until one succeeds; resumes at a running child.</summary>
internal sealed class SelectorNode : Node
{
    public Node[] Children = Array.Empty<Node>();

    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        for (int i = (int)slots[Slot]; i < Children.Length; i++)
        {
            var s = Children[i].Exec(agent, slots);
            if (s == TreeStatus.Running)
            {
                slots[Slot] = i;
                return s;
            }
            if (s == TreeStatus.Success)
            {
                slots[Slot] = 0;
                return s;
            }
        }
        slots[Slot] = 0;
        return TreeStatus.Failure;
    }
}

/// <summary>Calls a method. A status result is the node's status, a flag gives success or
/// failure, any other result (or none) gives success.</summary>
internal sealed class ActionNode : Node
{
    public CallOperand Call = null!;

    public override TreeStatus Exec(Agent agent, long[] slots) => StatusOf(Call.Evaluate(agent));

    public static TreeStatus StatusOf(object? r) => r switch
    {
        TreeStatus s => s == TreeStatus.Invalid ? TreeStatus.Failure : s,
        bool b => Status(b),
        _ => TreeStatus.Success,
    };
}

internal enum CompareOp { Equal, NotEqual, Greater, GreaterEqual, Less, LessEqual }

/// <summary>Compares two operands: success when the comparison holds.</summary>
internal sealed class ConditionNode : Node
{
    public Operand Left = null!;
    public Operand Right = null!;
    public CompareOp Op;

    public override TreeStatus Exec(Agent agent, long[] slots)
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

    public override TreeStatus Exec(Agent agent, long[] slots)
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

    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        var s = Child.Exec(agent, slots);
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
    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        long now = ByFrames ? agent.Workspace.FrameCounter : agent.Workspace.ClockMs;
        if (slots[Slot] == 0)
        {
            slots[Slot] = now + 1;
            slots[Slot + 1] = Values.ToInteger(Span.Evaluate(agent) ?? 0);
        }
        long start = slots[Slot] - 1;
        if (now - start >= slots[Slot + 1])
        {
            slots[Slot] = 0;
            slots[Slot + 1] = 0;
            return TreeStatus.Success;
        }
        return TreeStatus.Running;
    }
}
