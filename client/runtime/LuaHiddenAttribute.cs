namespace Zorv.Script;

/// <summary>
/// Marks the Lua host's own machinery (the environment, the binding, raw stack access). Scripts
/// get no access to such a type although it is public: a script that disposed its own
/// environment or drove the raw stack would bring the process down. Its objects reach Lua as
/// plain objects (text, equality).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaHiddenAttribute : Attribute
{
}
