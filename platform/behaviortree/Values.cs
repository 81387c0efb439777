using System.Globalization;

namespace Zorv.BehaviorTree;

/// <summary>Conversions and comparisons of the values trees handle. Integers and enumerations
/// compare as 64-bit integers (enumerations by their signed 32-bit value), floating values as
/// doubles, everything else by equality only.</summary>
internal static class Values
{
    /// <summary>
    /// A value already of the type is returned as it is. Narrowing keeps the low 32 bits instead of
    /// failing, so 4294967297 becomes 1 as an int.
    /// </summary>
    public static object? Coerce(object? value, Type type)
    {
        if (type == typeof(object)) return value;
        if (value == null)
        {
            if (type.IsValueType) throw new ArgumentException("no value for a " + type.Name);
            return null;
        }
        if (type.IsInstanceOfType(value)) return value;
        if (type.IsEnum)
        {
            long n = ToInteger(value);
            return Enum.ToObject(type, unchecked((int)n));
        }
        if (type == typeof(bool))
        {
            if (value is bool b) return b;
            return ToInteger(value) != 0;
        }
        if (type == typeof(int)) return unchecked((int)ToInteger(value));
        if (type == typeof(uint)) return unchecked((uint)ToInteger(value));
        if (type == typeof(long)) return ToInteger(value);
        if (type == typeof(float)) return (float)ToDouble(value);
        if (type == typeof(double)) return ToDouble(value);
        if (type == typeof(string)) return Convert.ToString(value, CultureInfo.InvariantCulture);
        throw new ArgumentException("cannot use a " + value.GetType().Name + " as a " + type.Name);
    }

    /// <summary>
    /// Flags are left out, so true does not equal 1 here although ToInteger turns it into 1.
    /// </summary>
    public static bool IsInteger(object? v) =>
        v is int or uint or long or ulong or short or ushort or byte or sbyte || (v != null && v.GetType().IsEnum);

    public static bool IsFloating(object? v) => v is float or double;

    /// <summary>
    /// Fractions are cut toward zero, 2.9 to 2 and -2.9 to -2; a ulong above the long range wraps
    /// to a negative number.
    /// </summary>
    public static long ToInteger(object v) => v switch
    {
        int i => i,
        uint u => u,
        long l => l,
        ulong ul => unchecked((long)ul),
        short s => s,
        ushort us => us,
        byte b => b,
        sbyte sb => sb,
        bool b => b ? 1 : 0,
        float f => (long)f,
        double d => (long)d,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("not a number: " + v.GetType().Name),
    };

    public static double ToDouble(object v) => v switch
    {
        float f => f,
        double d => d,
        _ => ToInteger(v),
    };

    /// <summary>
    /// Numbers match by value across types, so an int 3 equals a double 3.0, where object.Equals
    /// would say no. Null equals only null.
    /// </summary>
    public static new bool Equals(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if ((IsInteger(a) || IsFloating(a)) && (IsInteger(b) || IsFloating(b))) return Compare(a, b) == 0;
        if (a is bool x && b is bool y) return x == y;
        return a.Equals(b);
    }

    /// <summary>Orders two numbers; throws for values without an order.</summary>
    public static int Compare(object? a, object? b)
    {
        if (a == null || b == null) throw new ArgumentException("cannot order an empty value");
        // Two integers are compared as longs because a double cannot tell all integers above 2^53
        // apart.
        if (IsInteger(a) && IsInteger(b)) return ToInteger(a).CompareTo(ToInteger(b));
        if ((IsInteger(a) || IsFloating(a)) && (IsInteger(b) || IsFloating(b))) return ToDouble(a).CompareTo(ToDouble(b));
        throw new ArgumentException("cannot order a " + a.GetType().Name + " and a " + b.GetType().Name);
    }

    /// <summary>
    /// Searches with the Equals above, so an int 5 finds a stored long 5 and null finds a null
    /// entry; the first match wins.
    /// </summary>
    public static int IndexOf(List<object?> list, object? v)
    {
        for (int i = 0; i < list.Count; i++)
            if (Equals(list[i], v)) return i;
        return -1;
    }
}
