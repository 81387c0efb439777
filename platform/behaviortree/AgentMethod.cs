namespace Zorv.BehaviorTree;

/// <summary>
/// One method of an agent type that trees may call: its parameter and result types (result
/// <see cref="void"/> for none, <see cref="TreeStatus"/> for a tree status) and the call itself.
/// Arguments arrive already converted to the parameter types.
/// </summary>
public sealed class AgentMethod
{
    public string Name { get; }
    public Type ReturnType { get; }
    public IReadOnlyList<Type> ParameterTypes { get; }
    public IReadOnlyList<string> ParameterNames { get; }
    internal Func<Agent, object?[], object?> Invoke { get; }
    // Makes the action node of a call whose arguments are these constants, already converted to
    // the parameter types; null where the method has no such node or an argument does not fit.
    internal Func<object?[], Node?>? Bind { get; }

    internal AgentMethod(string name, Type returnType, Type[] parameterTypes, string[] parameterNames,
        Func<Agent, object?[], object?> invoke, Func<object?[], Node?>? bind = null)
    {
        if (parameterNames.Length != parameterTypes.Length)
            throw new ArgumentException("one name per parameter", nameof(parameterNames));
        Name = name;
        ReturnType = returnType;
        ParameterTypes = parameterTypes;
        ParameterNames = parameterNames;
        Invoke = invoke;
        Bind = bind;
    }
}

/// <summary>A named event of an agent type; at most one parameter.</summary>
public sealed class AgentEvent
{
    public string Name { get; }
    public Type? ParameterType { get; }
    public string? ParameterName { get; }

    internal AgentEvent(string name, Type? parameterType, string? parameterName)
    {
        Name = name;
        ParameterType = parameterType;
        ParameterName = parameterName;
    }
}
