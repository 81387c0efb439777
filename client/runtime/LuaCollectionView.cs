namespace Zorv.Script;

/// <summary>
/// How the scripts read a native array, list or dictionary: #c is its count, c[k] an element
/// (lists and arrays from index 0, as in C#; a missing index or key reads nil), and pairs(c)
/// walks it (lists by index, dictionaries in their own order).
/// </summary>
[LuaHidden]
public abstract class LuaCollectionView
{
    public abstract int Count(object collection);

    /// <summary>Pushes the element under the key at idx, or nil.</summary>
    public abstract void PushItem(LuaBinding binding, IntPtr L, object collection, int idx);

    /// <summary>A walk of the collection for pairs.</summary>
    public abstract LuaCollectionWalk Walk(object collection);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LuaCollectionView?> s_byType = new();

    /// <summary>Registers the view of a collection type (access code made at build time does, so that none is made at run time).</summary>
    public static void Register(Type t, LuaCollectionView view) => s_byType[t] = view;

    /// <summary>The view of a closed collection type, or null when it is no readable collection.</summary>
    public static LuaCollectionView? Of(Type t) => s_byType.GetOrAdd(t, Make);

    private static LuaCollectionView? Make(Type t)
    {
        if (t.IsArray && t.GetArrayRank() != 1)
            return null;
        Type? list = null;
        foreach (Type i in t.IsInterface ? [t, .. t.GetInterfaces()] : t.GetInterfaces())
        {
            if (!i.IsGenericType)
                continue;
            Type g = i.GetGenericTypeDefinition();
            if (g == typeof(IReadOnlyDictionary<,>))
                return (LuaCollectionView)Activator.CreateInstance(typeof(MapView<,>).MakeGenericType(i.GetGenericArguments()))!;
            if (g == typeof(IReadOnlyList<>))
                list = i;
        }
        return list is null ? null : (LuaCollectionView)Activator.CreateInstance(typeof(ListView<>).MakeGenericType(list.GetGenericArguments()))!;
    }
}

/// <summary>One walk of pairs: pushes the next key and value and returns true, or false at the end.</summary>
[LuaHidden]
public abstract class LuaCollectionWalk
{
    public abstract bool Next(LuaBinding binding, IntPtr L);
}

public sealed class ListView<T> : LuaCollectionView
{
    public override int Count(object collection) => ((IReadOnlyList<T>)collection).Count;

    public override unsafe void PushItem(LuaBinding binding, IntPtr L, object collection, int idx)
    {
        var list = (IReadOnlyList<T>)collection;
        int isint;
        long i = LuaNative.lua_tointegerx(L, idx, &isint);
        if (isint != 0 && LuaNative.lua_type(L, idx) == LuaNative.LUA_TNUMBER && i >= 0 && i < list.Count)
            binding.PushAny(L, list[(int)i]);
        else
            LuaNative.lua_pushnil(L);
    }

    public override LuaCollectionWalk Walk(object collection) => new ListWalk((IReadOnlyList<T>)collection);

    private sealed class ListWalk(IReadOnlyList<T> list) : LuaCollectionWalk
    {
        private int m_i;

        public override bool Next(LuaBinding binding, IntPtr L)
        {
            if (m_i >= list.Count)
                return false;
            LuaNative.lua_pushinteger(L, m_i);
            binding.PushAny(L, list[m_i]);
            m_i++;
            return true;
        }
    }
}

public sealed class MapView<TKey, TValue> : LuaCollectionView
{
    public override int Count(object collection) => ((IReadOnlyDictionary<TKey, TValue>)collection).Count;

    public override void PushItem(LuaBinding binding, IntPtr L, object collection, int idx)
    {
        if (binding.TryRead(L, idx, typeof(TKey), out object? key) && key is TKey k
            && ((IReadOnlyDictionary<TKey, TValue>)collection).TryGetValue(k, out TValue? v))
            binding.PushAny(L, v);
        else
            LuaNative.lua_pushnil(L);
    }

    public override LuaCollectionWalk Walk(object collection) => new MapWalk(((IReadOnlyDictionary<TKey, TValue>)collection).GetEnumerator());

    private sealed class MapWalk(IEnumerator<KeyValuePair<TKey, TValue>> e) : LuaCollectionWalk
    {
        public override bool Next(LuaBinding binding, IntPtr L)
        {
            if (!e.MoveNext())
                return false;
            binding.PushAny(L, e.Current.Key);
            binding.PushAny(L, e.Current.Value);
            return true;
        }
    }
}
