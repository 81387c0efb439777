/*
 * Turns any interface into a scriptable object for the tests. Calls on the proxy arrive in Invoke,
 * which looks for a handler under the method's name and otherwise returns the default of the
 * return type. Create hands out the same object twice, as the interface and as FakeProxy, so
 * handlers can be added after creation; Entity does so for battle entities.
 */
using System.Reflection;
using BattleInterface;

namespace Foundations.Tests.Contract;

/// <summary>Interface stand-ins built with DispatchProxy: each answers only the calls a test gives it.</summary>
public class FakeProxy : DispatchProxy
{
    /// <summary>
    /// Keyed by method name alone, so overloads share a handler.
    /// </summary>
    public Dictionary<string, Func<object?[]?, object?>> Handlers { get; } = new();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod != null && Handlers.TryGetValue(targetMethod.Name, out var handler))
        {
            return handler(args);
        }

        // Void counts as a value type but cannot be instantiated, hence its exclusion; void and
        // reference returns give null.
        Type? ret = targetMethod?.ReturnType;
        return ret != null && ret.IsValueType && ret != typeof(void) ? Activator.CreateInstance(ret) : null;
    }

    public static T Create<T>(out FakeProxy proxy)
        where T : class
    {
        T fake = DispatchProxy.Create<T, FakeProxy>();
        // The generated class derives from FakeProxy and implements T. The detour through object
        // is needed because the compiler allows no direct cast from T.
        proxy = (FakeProxy)(object)fake;
        return fake;
    }

    /// <summary>An entity of the given camp, kind and movement kind; a null camp means no creation record.</summary>
    public static IEntity Entity(uint? camp, EntityClass kind, int move)
    {
        IEntity e = Create<IEntity>(out FakeProxy p);
        CreateEntityContext? ctx = camp == null ? null : new CreateEntityContext { CampID = camp.Value };
        p.Handlers["GetCreateEntityContext"] = _ => ctx;
        // Kinds are tested bit by bit, so a combined value such as Creature | Building answers
        // true to both questions.
        p.Handlers["IsCreature"] = _ => (kind & EntityClass.Creature) != 0;
        p.Handlers["IsBuilding"] = _ => (kind & EntityClass.Building) != 0;
        p.Handlers["IsBase"] = _ => (kind & EntityClass.Base) != 0;
        p.Handlers["IsDecorate"] = _ => (kind & EntityClass.Decorate) != 0;
        p.Handlers["GetPropValue"] = a => (int)a![0]! == (int)ENTITYPROP.prop_move ? move : (int)a![0]! == (int)ENTITYPROP.prop_class ? (int)kind : 0;
        return e;
    }
}
