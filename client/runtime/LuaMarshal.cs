namespace Zorv.Script;

/// <summary>
/// Conversions between Lua values on the stack and C# values of fixed types, used by the
/// binding's generated call paths. Reads throw <see cref="LuaArgumentException"/> for a value
/// of the wrong kind; the binding turns that into a Lua error.
/// </summary>
[LuaHidden]
public static class LuaMarshal
{
    public static string TypeName(IntPtr L, int idx) => LuaNative.lua_type(L, idx) switch
    {
        LuaNative.LUA_TNONE => "no value",
        LuaNative.LUA_TNIL => "nil",
        LuaNative.LUA_TBOOLEAN => "boolean",
        LuaNative.LUA_TLIGHTUSERDATA => "light userdata",
        LuaNative.LUA_TNUMBER => "number",
        LuaNative.LUA_TSTRING => "string",
        LuaNative.LUA_TTABLE => "table",
        LuaNative.LUA_TFUNCTION => "function",
        LuaNative.LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    internal static LuaArgumentException Bad(IntPtr L, int idx, string strExpected)
        => new(string.Format("bad argument #{0} ({1} expected, got {2})", idx, strExpected, TypeName(L, idx)));

    // The number readers are small enough to compile into the access code calling them; the
    // failure is thrown from apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static unsafe double ToDouble(IntPtr L, int idx)
    {
        int isnum;
        double d = LuaNative.lua_tonumberx(L, idx, &isnum);
        if (isnum == 0)
            ThrowBad(L, idx, "number");
        return d;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static unsafe long ToInt64(IntPtr L, int idx)
    {
        int isnum;
        long n = LuaNative.lua_tointegerx(L, idx, &isnum);
        // A float with a fractional part (or out of range) is not an integer argument.
        if (isnum == 0)
            ThrowBad(L, idx, "integer");
        return n;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowBad(IntPtr L, int idx, string strExpected) => throw Bad(L, idx, strExpected);

    public static int ToInt32(IntPtr L, int idx) => checked((int)ToInt64(L, idx));
    public static uint ToUInt32(IntPtr L, int idx) => checked((uint)ToInt64(L, idx));
    public static short ToInt16(IntPtr L, int idx) => checked((short)ToInt64(L, idx));
    public static ushort ToUInt16(IntPtr L, int idx) => checked((ushort)ToInt64(L, idx));
    public static sbyte ToSByte(IntPtr L, int idx) => checked((sbyte)ToInt64(L, idx));
    public static byte ToByte(IntPtr L, int idx) => checked((byte)ToInt64(L, idx));
    public static ulong ToUInt64(IntPtr L, int idx) => unchecked((ulong)ToInt64(L, idx));
    public static float ToSingle(IntPtr L, int idx) => (float)ToDouble(L, idx);
    public static char ToChar(IntPtr L, int idx) => checked((char)ToInt64(L, idx));

    public static bool ToBoolean(IntPtr L, int idx) => LuaNative.lua_toboolean(L, idx) != 0;

    /// <summary>A string (or number, as Lua converts it); nil gives null.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.LUA_TNIL || t == LuaNative.LUA_TNONE)
            return null;
        if (t != LuaNative.LUA_TSTRING && t != LuaNative.LUA_TNUMBER)
            throw Bad(L, idx, "string");
        // Convert a copy so that a number argument keeps its type on the stack.
        LuaNative.lua_pushvalue(L, idx);
        string? s = LuaNative.ToUtf8String(L, -1);
        LuaNative.lua_pop(L, 1);
        return s;
    }

    /// <summary>The raw bytes of a Lua string (binary data, or text in any encoding); nil gives null.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.LUA_TNIL || t == LuaNative.LUA_TNONE)
            return null;
        if (t != LuaNative.LUA_TSTRING)
            throw Bad(L, idx, "string");
        return LuaNative.ToBytes(L, idx);
    }

    public static void Push(IntPtr L, bool b) => LuaNative.lua_pushboolean(L, b ? 1 : 0);
    public static void Push(IntPtr L, sbyte n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, byte n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, short n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, ushort n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, int n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, uint n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, long n) => LuaNative.lua_pushinteger(L, n);
    public static void Push(IntPtr L, ulong n) => LuaNative.lua_pushinteger(L, unchecked((long)n));
    public static void Push(IntPtr L, char c) => LuaNative.lua_pushinteger(L, c);
    public static void Push(IntPtr L, float f) => LuaNative.lua_pushnumber(L, f);
    public static void Push(IntPtr L, double d) => LuaNative.lua_pushnumber(L, d);
    public static void Push(IntPtr L, string? s) => LuaNative.PushUtf8(L, s);

    public static void Push(IntPtr L, byte[]? arr)
    {
        if (arr is null)
            LuaNative.lua_pushnil(L);
        else
            LuaNative.PushBytes(L, arr);
    }
}

/// <summary>A Lua argument of the wrong kind for a C# parameter.</summary>
public sealed class LuaArgumentException(string strMessage) : Exception(strMessage);

/// <summary>A Lua error that came back to native code (the text carries the Lua traceback).</summary>
public sealed class LuaScriptException(string strMessage) : Exception(strMessage);
