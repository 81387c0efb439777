namespace Zorv.BehaviorTree;

/// <summary>A value a node reads: a constant, an agent variable or a method call.</summary>
internal abstract class Operand
{
    public abstract object? Evaluate(Agent agent);
}

internal sealed class ConstOperand : Operand
{
    public readonly object? Value;
    public ConstOperand(object? value) => Value = value;
    public override object? Evaluate(Agent agent) => Value;
}

internal sealed class VariableOperand : Operand
{
    public readonly string Name;
    public VariableOperand(string name) => Name = name;
    public override object? Evaluate(Agent agent) => agent.ReadVariable(Name);
}

internal sealed class CallOperand : Operand
{
    public readonly AgentMethod Method;
    private readonly Operand[] m_args;
    private readonly bool m_constant;
    private readonly object?[] m_values;

    public CallOperand(AgentMethod method, Operand[] args)
    {
        Method = method;
        m_args = args;
        m_values = new object?[args.Length];
        m_constant = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is ConstOperand c) m_values[i] = c.Value;
            else m_constant = false;
        }
    }

    /// <summary>The node that makes this call by itself when every argument is a constant, else null.</summary>
    public Node? BindNode() => m_constant && Method.Bind != null ? Method.Bind(m_values) : null;

    // The argument array of the call in progress; a call made while one is in progress (a method
    // that runs another agent's tree) takes an array of its own.
    private object?[]? m_free;

    public override object? Evaluate(Agent agent)
    {
        // Constant arguments were converted at load; others are converted on each call.
        if (m_constant)
            return Method.Invoke(agent, m_values);
        object?[] values = m_free ?? new object?[m_args.Length];
        m_free = null;
        try
        {
            for (int i = 0; i < m_args.Length; i++)
                values[i] = Values.Coerce(m_args[i].Evaluate(agent), Method.ParameterTypes[i]);
            return Method.Invoke(agent, values);
        }
        finally
        {
            Array.Clear(values);
            m_free = values;
        }
    }
}
