/*
 * Gives the record tests uniform access to fields and properties by reflection. The usual sequence
 * is FillAll, then the reset under test, then KeptAfter with the dictionary FillAll returned; both
 * walk the same member list, so the record must be of the same type.
 */
using System.Reflection;
using BattleCommon;
using BattleInterface;
using FixedPoint;

namespace Foundations.Tests.Contract;

/// <summary>Fills every writable public member of a record with a value that is not its default,
/// so a test can see which members a reset keeps.</summary>
public static class RecordProbe
{
    /// <summary>
    /// Leaves out readonly fields, properties without a setter and indexers, which cannot be filled
    /// with a plain value. The index test binds to the property branch only.
    /// </summary>
    public static IEnumerable<MemberInfo> Members(Type type) =>
        type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m is FieldInfo { IsInitOnly: false } || m is PropertyInfo { CanWrite: true, CanRead: true } p && p.GetIndexParameters().Length == 0);

    /// <summary>
    /// The cast holds for what Members yields, which is either a field or a property.
    /// </summary>
    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(object o, MemberInfo m) => m is FieldInfo f ? f.GetValue(o) : ((PropertyInfo)m).GetValue(o);

    public static void Set(object o, MemberInfo m, object? v)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(o, v);
        }
        else
        {
            ((PropertyInfo)m).SetValue(o, v);
        }
    }

    public static Dictionary<string, object> FillAll(object record)
    {
        var filled = new Dictionary<string, object>();
        // Counts up per member, so numeric samples differ from one another and a value that lands
        // in the wrong member is not mistaken for a kept one.
        int n = 0;
        foreach (MemberInfo m in Members(record.GetType()))
        {
            n++;
            object v = Sample(TypeOf(m), n);
            Set(record, m, v);
            filled[m.Name] = v;
        }

        return filled;
    }

    /// <summary>
    /// The number starts at 1, which keeps the samples off their defaults: for 3, a uint gets 1003,
    /// an int -1003 and a Fixed 4. A member of a type not listed here throws, so a new type needs
    /// its own sample.
    /// </summary>
    private static object Sample(Type t, int n)
    {
        if (t == typeof(uint)) return (uint)(1000 + n);
        if (t == typeof(int)) return -(1000 + n);
        if (t == typeof(bool)) return true;
        if (t == typeof(float)) return 1.5f + n;
        if (t == typeof(string)) return "text" + n;
        if (t == typeof(Vector2)) return new Vector2(n, -n);
        if (t == typeof(Fixed)) return (Fixed)(n + 1);
        if (t.IsEnum) return Enum.ToObject(t, 1);
        if (t == typeof(IEntity)) return FakeProxy.Entity(1, EntityClass.Creature, 1);
        if (t == typeof(int[])) return new[] { n, n + 1, n + 2, n + 3 };
        if (t == typeof(uint[])) return new[] { (uint)n };
        if (t == typeof(SlotMap<uint, List<uint>>))
        {
            var map = new SlotMap<uint, List<uint>>();
            map.Add((uint)n, new List<uint> { 1 });
            return map;
        }

        throw new InvalidOperationException("no sample for " + t);
    }

    /// <summary>Names of the members whose value after the reset is still the filled one.</summary>
    public static SortedSet<string> KeptAfter(object record, Dictionary<string, object> filled)
    {
        var kept = new SortedSet<string>();
        foreach (MemberInfo m in Members(record.GetType()))
        {
            // The static Equals copes with null after a reset. Arrays compare by reference, so one
            // replaced by an equal copy does not count as kept.
            if (Equals(Get(record, m), filled[m.Name]))
            {
                kept.Add(m.Name);
            }
        }

        return kept;
    }

    /// <summary>
    /// Value types give their boxed zero value, reference types null.
    /// </summary>
    public static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
}
