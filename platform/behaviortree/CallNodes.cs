using System.Runtime.CompilerServices;

namespace Zorv.BehaviorTree;

/// <summary>
/// Action nodes for a typed method whose arguments are all constants: made at load with the
/// arguments as converted then, each calls the method's own delegate directly, without the
/// argument array, the unboxing of each argument or a box for the result. The node's status is
/// the one <see cref="ActionNode"/> gives for the same result.
/// </summary>
internal static class CallNodes
{
    /// <summary>The status of an action whose method gave <paramref name="r"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TreeStatus Status<TR>(TR r)
    {
        if (typeof(TR) == typeof(TreeStatus))
        {
            var s = Unsafe.As<TR, TreeStatus>(ref r);
            return s == TreeStatus.Invalid ? TreeStatus.Failure : s;
        }
        if (typeof(TR) == typeof(bool))
            return Unsafe.As<TR, bool>(ref r) ? TreeStatus.Success : TreeStatus.Failure;
        // No other value type boxes to a status or a flag; a nullable or a reference may.
        if (default(TR) != null) return TreeStatus.Success;
        return ActionNode.StatusOf(r);
    }

    /// <summary>True when the argument can be handed to a parameter of type T as it is.</summary>
    public static bool Fits<T>(object? v) => v is T || (v == null && default(T) == null);
}

/// <summary>A node that calls a method of agents of one class.</summary>
internal interface ICallNode
{
    Type AgentClass { get; }
    TreeCalls Calls { get; set; }
}

/// <summary>A node that calls a method of agents of class TAgent.</summary>
internal abstract class CallNode<TAgent> : Node, ICallNode where TAgent : Agent
{
    public Type AgentClass => typeof(TAgent);

    public TreeCalls Calls { get; set; } = TreeCalls.Unbound;

    // An agent whose class this node's tree's calls fit (checked when that tree became its current
    // one, and still its current one) is used as it is; any other takes the cast, which fails the
    // run as a call always did.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected TAgent As(Agent agent) =>
        ReferenceEquals(agent.FitCalls, Calls) ? Unsafe.As<TAgent>(agent) : Cast(agent);

    // Out of line: the cast looks its class up through this node's type on every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private TAgent Cast(Agent agent) => (TAgent)agent;
}

internal sealed class MethodNode<TAgent, TR>(Func<TAgent, TR> f) : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots) => CallNodes.Status(f(As(agent)));
}

internal sealed class MethodNode<TAgent, T1, TR>(Func<TAgent, T1, TR> f, T1 a1) : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots) => CallNodes.Status(f(As(agent), a1));
}

internal sealed class MethodNode<TAgent, T1, T2, TR>(Func<TAgent, T1, T2, TR> f, T1 a1, T2 a2) : CallNode<TAgent>
    where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots) => CallNodes.Status(f(As(agent), a1, a2));
}

internal sealed class MethodNode<TAgent, T1, T2, T3, TR>(Func<TAgent, T1, T2, T3, TR> f, T1 a1, T2 a2, T3 a3)
    : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots) => CallNodes.Status(f(As(agent), a1, a2, a3));
}

internal sealed class MethodNode<TAgent, T1, T2, T3, T4, TR>(Func<TAgent, T1, T2, T3, T4, TR> f, T1 a1, T2 a2, T3 a3, T4 a4)
    : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots) => CallNodes.Status(f(As(agent), a1, a2, a3, a4));
}

internal sealed class ActionCallNode<TAgent>(Action<TAgent> f) : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        f(As(agent));
        return TreeStatus.Success;
    }
}

internal sealed class ActionCallNode<TAgent, T1>(Action<TAgent, T1> f, T1 a1) : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        f(As(agent), a1);
        return TreeStatus.Success;
    }
}

internal sealed class ActionCallNode<TAgent, T1, T2>(Action<TAgent, T1, T2> f, T1 a1, T2 a2) : CallNode<TAgent>
    where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        f(As(agent), a1, a2);
        return TreeStatus.Success;
    }
}

internal sealed class ActionCallNode<TAgent, T1, T2, T3>(Action<TAgent, T1, T2, T3> f, T1 a1, T2 a2, T3 a3)
    : CallNode<TAgent> where TAgent : Agent
{
    public override TreeStatus Exec(Agent agent, long[] slots)
    {
        f(As(agent), a1, a2, a3);
        return TreeStatus.Success;
    }
}
