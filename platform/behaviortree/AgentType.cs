/*
 * Keeps a table of methods and a table of events for one agent type, and resolves a name by
 * walking from that type up through its bases. Registration writes into the type's own tables;
 * lookup reads the tables along the chain at the time of the call, so an entry added later to a
 * base is found through its derived types too. The typed helpers wrap one delegate in two forms:
 * an invoker that takes an argument array, and a binder that makes a node holding constant
 * arguments. Agents use the result when an event fires, to learn which variable receives its
 * parameter.
 */
namespace Zorv.BehaviorTree;

/// <summary>
/// The vocabulary of one kind of agent: the methods and events trees may use on it. A type may
/// have a base type whose vocabulary it inherits (the base agent type "Agent" carries the list
/// operations every agent has).
/// </summary>
public sealed class AgentType
{
    /// <summary>
    /// Keys compare by ordinal, so "Attack" and "attack" are two methods. Inherited methods are not
    /// copied in here.
    /// </summary>
    private readonly Dictionary<string, AgentMethod> m_methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AgentEvent> m_events = new(StringComparer.Ordinal);

    public string Name { get; }
    /// <summary>
    /// Null ends the chain. It is set once, from a type that already exists, so the walks over it
    /// terminate. Agent.Fits follows it as well, which lets an agent run a tree written for one of
    /// its base types.
    /// </summary>
    public AgentType? Base { get; }

    internal AgentType(string name, AgentType? baseType)
    {
        Name = name;
        Base = baseType;
    }

    public AgentMethod? FindMethod(string name)
    {
        // The nearest type wins: a derived entry hides a base entry of the same name whatever its
        // parameters, since the name alone is the key and there are no overloads.
        for (var t = this; t != null; t = t.Base)
            if (t.m_methods.TryGetValue(name, out var m)) return m;
        return null;
    }

    public AgentEvent? FindEvent(string name)
    {
        // Agent.Fire accepts a null result: the tree's handler still runs, but the parameter is
        // not stored.
        for (var t = this; t != null; t = t.Base)
            if (t.m_events.TryGetValue(name, out var e)) return e;
        return null;
    }

    /// <summary>Registers a method; registering a name again replaces it.</summary>
    public AgentMethod AddMethod(string name, Type returnType, Type[] parameterTypes, string[] parameterNames,
        Func<Agent, object?[], object?> invoke) =>
        Add(name, returnType, parameterTypes, parameterNames, invoke, null);

    private AgentMethod Add(string name, Type returnType, Type[] parameterTypes, string[] parameterNames,
        Func<Agent, object?[], object?> invoke, Func<object?[], Node?>? bind)
    {
        // The constructor throws when names and types differ in count. That happens before the
        // table is written, so an earlier entry survives a failed registration.
        var m = new AgentMethod(name, returnType, parameterTypes, parameterNames, invoke, bind);
        m_methods[name] = m;
        return m;
    }

    public void AddEvent(string name) => m_events[name] = new AgentEvent(name, null, null);

    /// <summary>
    /// After AddEvent&lt;int&gt;("Hit", "damage"), firing "Hit" with 5 puts 5 into the agent's
    /// variable "damage" before the handler runs. Firing it without a parameter leaves the variable
    /// as it was.
    /// </summary>
    public void AddEvent<TParam>(string name, string parameterName) =>
        m_events[name] = new AgentEvent(name, typeof(TParam), parameterName);

    // Typed helpers: the agent is cast to TAgent once per call. A call whose arguments are all
    // constants becomes a node that calls f itself (CallNodes.cs).

    public void Method<TAgent, TR>(string name, Func<TAgent, TR> f) where TAgent : Agent =>
        Add(name, typeof(TR), Type.EmptyTypes, Array.Empty<string>(), (a, _) => Boxes.Of(f((TAgent)a)),
            _ => new MethodNode<TAgent, TR>(f));

    /// <summary>
    /// The casts unbox, which needs the exact type: a boxed int cast to long throws. Arguments must
    /// therefore be converted to T1 beforehand, and the binder checks the fit before it casts.
    /// </summary>
    public void Method<TAgent, T1, TR>(string name, string p1, Func<TAgent, T1, TR> f) where TAgent : Agent =>
        Add(name, typeof(TR), new[] { typeof(T1) }, new[] { p1 }, (a, v) => Boxes.Of(f((TAgent)a, (T1)v[0]!)),
            v => CallNodes.Fits<T1>(v[0]) ? new MethodNode<TAgent, T1, TR>(f, (T1)v[0]!) : null);

    /// <summary>
    /// One argument that does not fit makes the binder return null for the whole call.
    /// </summary>
    public void Method<TAgent, T1, T2, TR>(string name, string p1, string p2, Func<TAgent, T1, T2, TR> f) where TAgent : Agent =>
        Add(name, typeof(TR), new[] { typeof(T1), typeof(T2) }, new[] { p1, p2 },
            (a, v) => Boxes.Of(f((TAgent)a, (T1)v[0]!, (T2)v[1]!)),
            v => CallNodes.Fits<T1>(v[0]) && CallNodes.Fits<T2>(v[1])
                ? new MethodNode<TAgent, T1, T2, TR>(f, (T1)v[0]!, (T2)v[1]!) : null);

    public void Method<TAgent, T1, T2, T3, TR>(string name, string p1, string p2, string p3,
        Func<TAgent, T1, T2, T3, TR> f) where TAgent : Agent =>
        Add(name, typeof(TR), new[] { typeof(T1), typeof(T2), typeof(T3) }, new[] { p1, p2, p3 },
            (a, v) => Boxes.Of(f((TAgent)a, (T1)v[0]!, (T2)v[1]!, (T3)v[2]!)),
            v => CallNodes.Fits<T1>(v[0]) && CallNodes.Fits<T2>(v[1]) && CallNodes.Fits<T3>(v[2])
                ? new MethodNode<TAgent, T1, T2, T3, TR>(f, (T1)v[0]!, (T2)v[1]!, (T3)v[2]!) : null);

    /// <summary>
    /// This is the longest typed form; a method with five parameters has to use AddMethod, which
    /// supplies no binder.
    /// </summary>
    public void Method<TAgent, T1, T2, T3, T4, TR>(string name, string p1, string p2, string p3, string p4,
        Func<TAgent, T1, T2, T3, T4, TR> f) where TAgent : Agent =>
        Add(name, typeof(TR), new[] { typeof(T1), typeof(T2), typeof(T3), typeof(T4) }, new[] { p1, p2, p3, p4 },
            (a, v) => Boxes.Of(f((TAgent)a, (T1)v[0]!, (T2)v[1]!, (T3)v[2]!, (T4)v[3]!)),
            v => CallNodes.Fits<T1>(v[0]) && CallNodes.Fits<T2>(v[1]) && CallNodes.Fits<T3>(v[2]) && CallNodes.Fits<T4>(v[3])
                ? new MethodNode<TAgent, T1, T2, T3, T4, TR>(f, (T1)v[0]!, (T2)v[1]!, (T3)v[2]!, (T4)v[3]!) : null);

    /// <summary>
    /// A Func cannot return void, so actions register typeof(void) and their invoker returns null.
    /// </summary>
    public void Action<TAgent>(string name, Action<TAgent> f) where TAgent : Agent =>
        Add(name, typeof(void), Type.EmptyTypes, Array.Empty<string>(), (a, _) => { f((TAgent)a); return null; },
            _ => new ActionCallNode<TAgent>(f));

    public void Action<TAgent, T1>(string name, string p1, Action<TAgent, T1> f) where TAgent : Agent =>
        Add(name, typeof(void), new[] { typeof(T1) }, new[] { p1 }, (a, v) => { f((TAgent)a, (T1)v[0]!); return null; },
            v => CallNodes.Fits<T1>(v[0]) ? new ActionCallNode<TAgent, T1>(f, (T1)v[0]!) : null);

    public void Action<TAgent, T1, T2>(string name, string p1, string p2, Action<TAgent, T1, T2> f) where TAgent : Agent =>
        Add(name, typeof(void), new[] { typeof(T1), typeof(T2) }, new[] { p1, p2 },
            (a, v) => { f((TAgent)a, (T1)v[0]!, (T2)v[1]!); return null; },
            v => CallNodes.Fits<T1>(v[0]) && CallNodes.Fits<T2>(v[1])
                ? new ActionCallNode<TAgent, T1, T2>(f, (T1)v[0]!, (T2)v[1]!) : null);

    /// <summary>
    /// Types, names and array indexes must keep the same order: p3 names the T3 value read from
    /// v[2].
    /// </summary>
    public void Action<TAgent, T1, T2, T3>(string name, string p1, string p2, string p3, Action<TAgent, T1, T2, T3> f)
        where TAgent : Agent =>
        Add(name, typeof(void), new[] { typeof(T1), typeof(T2), typeof(T3) }, new[] { p1, p2, p3 },
            (a, v) => { f((TAgent)a, (T1)v[0]!, (T2)v[1]!, (T3)v[2]!); return null; },
            v => CallNodes.Fits<T1>(v[0]) && CallNodes.Fits<T2>(v[1]) && CallNodes.Fits<T3>(v[2])
                ? new ActionCallNode<TAgent, T1, T2, T3>(f, (T1)v[0]!, (T2)v[1]!, (T3)v[2]!) : null);
}
