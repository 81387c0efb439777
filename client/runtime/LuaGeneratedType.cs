namespace Zorv.Script;

/// <summary>
/// One overload of a method or constructor, as access code made at build time calls it: the
/// types of the arguments it takes from Lua (out parameters take none), how many of them must be
/// given, and how many results it gives (the result, then the out and ref parameters' values).
/// </summary>
public sealed class LuaOverload(LuaCSFunction fn, Type[] parameterTypes, int required, int results = 1)
{
    public LuaCSFunction Fn { get; } = fn;
    public Type[] ParameterTypes { get; } = parameterTypes;
    public int Required { get; } = required;
    public int Results { get; } = results;
}

/// <summary>An event's subscription and unsubscription, as access code made at build time does them.</summary>
public sealed class LuaEventAccess(string name, Type handlerType, Action<object?, Delegate> add, Action<object?, Delegate> remove)
{
    public string Name { get; } = name;
    public Type HandlerType { get; } = handlerType;
    public Action<object?, Delegate> Add { get; } = add;
    public Action<object?, Delegate> Remove { get; } = remove;
}

/// <summary>
/// The access code of one type, made at build time from the export list: instance members take
/// the object as argument 1 (methods their arguments from 2, setters the value at 2); static
/// methods take their arguments from 1, static setters the value at 1; constructors take theirs
/// from 2 (1 is the class table). A value view has getters only.
/// </summary>
public sealed class LuaGeneratedType(Type type)
{
    public Type Type { get; } = type;
    public bool IsValueView { get; init; }
    public List<(string Name, LuaOverload[] Overloads)> Methods { get; } = new();
    public List<(string Name, LuaCSFunction Fn)> Getters { get; } = new();
    public List<(string Name, LuaCSFunction Fn)> Setters { get; } = new();
    public List<LuaEventAccess> Events { get; } = new();
    public List<(string Name, LuaOverload[] Overloads)> StaticMethods { get; } = new();
    public List<(string Name, LuaCSFunction Fn)> StaticGetters { get; } = new();
    public List<(string Name, LuaCSFunction Fn)> StaticSetters { get; } = new();
    public List<LuaEventAccess> StaticEvents { get; } = new();
    public List<(string Name, object? Value)> Constants { get; } = new();
    public List<(string Name, long Value)> EnumValues { get; } = new();
    public List<LuaOverload> Constructors { get; } = new();

    /// <summary>Extension methods of a static class: the object is argument 1.</summary>
    public List<(string Name, Type Target, LuaOverload[] Overloads)> Extensions { get; } = new();
}
