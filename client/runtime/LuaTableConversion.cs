using System.Collections.Concurrent;

namespace Zorv.Script;

/// <summary>
/// A Lua table passed where native code takes an array, a list or a dictionary: a sequence
/// (t[1] .. t[#t]) becomes the array or list, in order; for a dictionary every key and value of
/// the table is converted. An element that does not convert is a Lua error naming its place.
/// </summary>
public abstract class LuaTableConversion
{
    private static readonly ConcurrentDictionary<Type, LuaTableConversion?> s_byType = new();

    public abstract object FromTable(LuaBinding binding, IntPtr L, int idx);

    /// <summary>Registers the conversion to a collection type (access code made at build time does, so that none is made at run time).</summary>
    public static void Register(Type t, LuaTableConversion conversion) => s_byType[t] = conversion;

    /// <summary>The conversion to t, or null when t is no array, list or dictionary type a table can become.</summary>
    public static LuaTableConversion? Of(Type t) => s_byType.GetOrAdd(t, Make);

    private static LuaTableConversion? Make(Type t)
    {
        if (t.IsArray)
            return t.GetArrayRank() == 1 ? New(typeof(ArrayConversion<>), t.GetElementType()!) : null;
        if (!t.IsGenericType)
            return null;
        Type g = t.GetGenericTypeDefinition();
        Type[] args = t.GetGenericArguments();
        if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>)
            || g == typeof(IReadOnlyCollection<>) || g == typeof(IEnumerable<>))
            return New(typeof(ListConversion<>), args);
        if (g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>))
            return New(typeof(DictionaryConversion<,>), args);
        return null;
    }

    private static LuaTableConversion New(Type generic, params Type[] args)
        => (LuaTableConversion)Activator.CreateInstance(generic.MakeGenericType(args))!;

    protected static List<T> ReadSequence<T>(LuaBinding binding, IntPtr L, int idx)
    {
        idx = LuaNative.lua_absindex(L, idx);
        ulong n = LuaNative.lua_rawlen(L, idx);
        if (n > 1 << 24)
            throw new LuaArgumentException("a table of " + n + " elements can't become a list");
        var list = new List<T>((int)n);
        LuaNative.lua_checkstack(L, 2);
        for (long i = 1; i <= (long)n; i++)
        {
            LuaNative.lua_rawgeti(L, idx, i);
            try
            {
                list.Add(Element<T>(binding, L, "element " + i));
            }
            finally
            {
                LuaNative.lua_pop(L, 1);
            }
        }
        return list;
    }

    /// <summary>The value on top of the stack as a T.</summary>
    protected static T Element<T>(LuaBinding binding, IntPtr L, string strWhere)
    {
        try
        {
            object? v = binding.Read(L, -1, typeof(T));
            if (v is null && typeof(T).IsValueType)
                throw new LuaArgumentException("nil");
            return (T)v!;
        }
        catch (Exception e) when (e is LuaArgumentException or OverflowException)
        {
            throw new LuaArgumentException("bad table " + strWhere + " (" + typeof(T).Name + " expected, got " + LuaMarshal.TypeName(L, -1) + ")");
        }
    }
}

public sealed class ArrayConversion<T> : LuaTableConversion
{
    public override object FromTable(LuaBinding binding, IntPtr L, int idx) => ReadSequence<T>(binding, L, idx).ToArray();
}

public sealed class ListConversion<T> : LuaTableConversion
{
    public override object FromTable(LuaBinding binding, IntPtr L, int idx) => ReadSequence<T>(binding, L, idx);
}

public sealed class DictionaryConversion<TKey, TValue> : LuaTableConversion where TKey : notnull
{
    public override object FromTable(LuaBinding binding, IntPtr L, int idx)
    {
        idx = LuaNative.lua_absindex(L, idx);
        var d = new Dictionary<TKey, TValue>();
        LuaNative.lua_checkstack(L, 3);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, idx) != 0)
        {
            // key at -2, value at -1; the key stays for the next step.
            TValue v = Element<TValue>(binding, L, "value");
            LuaNative.lua_pushvalue(L, -2);
            TKey k;
            try
            {
                k = Element<TKey>(binding, L, "key");
            }
            finally
            {
                LuaNative.lua_pop(L, 2);
            }
            d[k] = v;
        }
        return d;
    }
}
