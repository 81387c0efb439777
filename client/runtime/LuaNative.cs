using System.Runtime.InteropServices;

namespace Zorv.Script;

/// <summary>
/// Calls that neither allocate nor run Lua code (stack reads, pushes of plain values, raw
/// reads) skip the GC transition; anything that may allocate, collect or call back keeps it.
/// The few Lua C calls the hot paths need without KeraLua's string marshalling: pushing UTF-8
/// bytes from a buffer, and registry slots keyed by a native address.
/// </summary>
[LuaHidden]
public static unsafe partial class LuaNative
{
    // The same shared object KeraLua loads (runtimes/*/native/liblua54.so).
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;

    [LibraryImport(Lib)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawgetp(IntPtr L, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial void lua_rawsetp(IntPtr L, int idx, void* p);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    // Lowering the top runs code only to close to-be-closed slots, and nothing here marks one
    // (no lua_toclose): the call neither allocates nor calls back.
    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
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

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, void* p);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(IntPtr L, int objindex);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int objindex);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial IntPtr lua_getallocf(IntPtr L, void** ud);

    [LibraryImport(Lib)]
    public static partial void lua_setallocf(IntPtr L, delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [LibraryImport(Lib)]
    public static partial void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged<IntPtr, int> openf, int glb);

    [LibraryImport(Lib)]
    public static partial int lua_getglobal(IntPtr L, byte* name);

    public static int lua_getglobal(IntPtr L, string name)
    {
        byte[] arr = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = arr)
            return lua_getglobal(L, p);
    }

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    public const int LUA_TNONE = -1;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_MULTRET = -1;

    /// <summary>The number at idx (0 when it is not a number or a numeric string).</summary>
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>The integer at idx (0 when it has no exact integer value).</summary>
    public static long ToInteger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Pushes the text as UTF-8 bytes (null pushes nil).</summary>
    public static void PushUtf8(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        int iMax = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (iMax <= 512)
        {
            byte* p = stackalloc byte[iMax];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(p, iMax));
            lua_pushlstring(L, p, (nuint)n);
            return;
        }
        byte[] arr = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = arr)
            lua_pushlstring(L, p, (nuint)arr.Length);
    }

    /// <summary>Pushes raw bytes (binary data or text in another encoding) as a Lua string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The bytes of the string at idx (numbers are converted in place); null for other values.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }
}
