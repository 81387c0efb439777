using System.Runtime.InteropServices;

namespace Zorv.Script;

/// <summary>
/// The few Lua C calls the hot paths need without KeraLua's string marshalling: pushing UTF-8
/// bytes from a buffer, and registry slots keyed by a native address.
/// </summary>
internal static unsafe partial class LuaNative
{
    // The same shared object KeraLua loads (runtimes/*/native/liblua54.so).
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;

    [LibraryImport(Lib)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial int lua_rawgetp(IntPtr L, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial void lua_rawsetp(IntPtr L, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib)]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Lib)]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_absindex(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Lib)]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib)]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    public const int LUA_TNIL = 0;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_OK = 0;

    /// <summary>The bytes of the string (or number) at idx as UTF-8 text; null for other values.</summary>
    public static string? ToUtf8String(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }
}
