using System.Runtime.InteropServices;
using System.Text;
using basetools.DataCenterLite;
using KeraLua;

namespace Zorv.Script;

/// <summary>
/// <see cref="ILuaInstance"/> over one KeraLua state's value stack. It does not own the state.
/// Table reads and writes call a small Lua function under lua_pcall, so that an error raised by
/// a metamethod unwinds only native Lua frames and comes back as a status, never as a jump
/// through managed code.
/// </summary>
[LuaHidden]
public sealed unsafe class LuaInstance : ILuaInstance
{
    private const string GetChunk = "local t, k = ... return t[k]";
    private const string SetChunk = "local t, k, v = ... t[k] = v";

    // Registry slots of the two protected helpers, keyed by these native addresses (one pair per
    // process, shared by every state: each state keeps its own functions under them).
    private static readonly byte* s_pKeys = (byte*)NativeMemory.Alloc(2);
    private static byte* GetKey => s_pKeys;
    private static byte* SetKey => s_pKeys + 1;

    private readonly IntPtr m_hState;
    private string m_strLastError = string.Empty;
    private byte[] m_arrTextBuffer = new byte[256];

    public LuaInstance(Lua pLua)
        : this(pLua?.Handle ?? throw new ArgumentNullException(nameof(pLua)))
    {
    }

    /// <summary>
    /// Over a raw state: a C function called from Lua passes the state it was called with, which
    /// is the running coroutine's when the call comes from one.
    /// </summary>
    public LuaInstance(IntPtr hState)
    {
        if (hState == IntPtr.Zero)
            throw new ArgumentNullException(nameof(hState));
        m_hState = hState;
        EnsureHelper(GetKey, GetChunk);
        EnsureHelper(SetKey, SetChunk);
    }

    /// <summary>The raw state this instance works on.</summary>
    public IntPtr Handle => m_hState;

    private void EnsureHelper(byte* pKey, string strChunk)
    {
        EnsureStack(2);
        if (LuaNative.lua_rawgetp(m_hState, LuaNative.LUA_REGISTRYINDEX, pKey) == LuaNative.LUA_TFUNCTION)
        {
            LuaNative.lua_settop(m_hState, -2);
            return;
        }
        LuaNative.lua_settop(m_hState, -2);
        byte[] arrChunk = Encoding.UTF8.GetBytes(strChunk);
        byte[] arrName = Encoding.UTF8.GetBytes("=LuaInstance\0");
        int iStatus;
        fixed (byte* pChunk = arrChunk)
        fixed (byte* pName = arrName)
            iStatus = LuaNative.luaL_loadbufferx(m_hState, pChunk, (nuint)arrChunk.Length, pName, null);
        if (iStatus != LuaNative.LUA_OK)
        {
            string strError = LuaNative.ToUtf8String(m_hState, -1) ?? "?";
            LuaNative.lua_settop(m_hState, -2);
            throw new InvalidOperationException("Lua helper chunk does not load: " + strError);
        }
        LuaNative.lua_rawsetp(m_hState, LuaNative.LUA_REGISTRYINDEX, pKey);
    }

    private void EnsureStack(int iSlots)
    {
        if (LuaNative.lua_checkstack(m_hState, iSlots) == 0)
            throw new InvalidOperationException("Lua stack overflow: no room for " + iSlots + " more values");
    }

    public int lua_gettop() => LuaNative.lua_gettop(m_hState);

    public void lua_settop(int iTop)
    {
        int iNow = LuaNative.lua_gettop(m_hState);
        if (iTop < 0 && -(long)iTop - 1 > iNow)
            throw new ArgumentOutOfRangeException(nameof(iTop), iTop, "not a valid Lua stack position");
        if (iTop > iNow)
            EnsureStack(iTop - iNow);
        LuaNative.lua_settop(m_hState, iTop);
    }

    public void lua_newtable()
    {
        EnsureStack(1);
        LuaNative.lua_createtable(m_hState, 0, 0);
    }

    public void lua_pop(int iNum)
    {
        if (iNum > 0)
            CheckIndex(m_hState, -iNum);
        LuaNative.lua_settop(m_hState, -iNum - 1);
    }

    public bool lua_gettable(int iTab)
    {
        IntPtr L = m_hState;
        CheckIndex(L, iTab);
        CheckIndex(L, -1);
        // A table without a metatable runs no metamethod: the raw read is the same and can't fail.
        if (IsPlainTable(L, iTab))
        {
            LuaNative.lua_rawget(L, iTab);
            return true;
        }
        int iTable = LuaNative.lua_absindex(L, iTab);
        int iKey = LuaNative.lua_gettop(L);
        EnsureStack(3);
        LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, GetKey);
        LuaNative.lua_pushvalue(L, iTable);
        LuaNative.lua_pushvalue(L, iKey);
        if (LuaNative.lua_pcallk(L, 2, 1, 0, IntPtr.Zero, IntPtr.Zero) == LuaNative.LUA_OK)
        {
            // key, value -> value
            LuaNative.lua_copy(L, -1, iKey);
            LuaNative.lua_settop(L, iKey);
            return true;
        }
        m_strLastError = "lua_gettable: " + (LuaNative.ToUtf8String(L, -1) ?? "(error object is not a string)");
        LuaNative.lua_settop(L, iKey - 1);
        LuaNative.lua_pushnil(L);
        return false;
    }

    public bool lua_settable(int iTab)
    {
        IntPtr L = m_hState;
        CheckIndex(L, iTab);
        CheckIndex(L, -2);
        // Likewise for writes, unless the key is one Lua refuses (nil or NaN): those take the
        // protected path to get Lua's own error.
        if (IsPlainTable(L, iTab) && IsValidKey(L, -2))
        {
            LuaNative.lua_rawset(L, iTab);
            return true;
        }
        int iTable = LuaNative.lua_absindex(L, iTab);
        int iValue = LuaNative.lua_gettop(L);
        EnsureStack(4);
        LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, SetKey);
        LuaNative.lua_pushvalue(L, iTable);
        LuaNative.lua_pushvalue(L, iValue - 1);
        LuaNative.lua_pushvalue(L, iValue);
        bool bOk = LuaNative.lua_pcallk(L, 3, 0, 0, IntPtr.Zero, IntPtr.Zero) == LuaNative.LUA_OK;
        if (!bOk)
            m_strLastError = "lua_settable: " + (LuaNative.ToUtf8String(L, -1) ?? "(error object is not a string)");
        LuaNative.lua_settop(L, iValue - 2);
        return bOk;
    }

    /// <summary>
    /// Lua does not check stack positions: one below the bottom reads or writes outside the
    /// stack. Positive positions (beyond the top they read as none), the registry and negative
    /// positions within the stack are accepted.
    /// </summary>
    private static void CheckIndex(IntPtr L, int idx)
    {
        if (idx > 0 || idx == LuaNative.LUA_REGISTRYINDEX)
            return;
        if (idx == 0 || idx < LuaNative.LUA_REGISTRYINDEX || -idx > LuaNative.lua_gettop(L))
            throw new ArgumentOutOfRangeException(nameof(idx), idx, "not a valid Lua stack position");
    }

    private static bool IsPlainTable(IntPtr L, int iTab)
    {
        if (LuaNative.lua_type(L, iTab) != LuaNative.LUA_TTABLE)
            return false;
        if (LuaNative.lua_getmetatable(L, iTab) == 0)
            return true;
        LuaNative.lua_settop(L, -2);
        return false;
    }

    private static bool IsValidKey(IntPtr L, int iKey)
    {
        int iType = LuaNative.lua_type(L, iKey);
        if (iType == LuaNative.LUA_TNUMBER)
            return !double.IsNaN(LuaNative.lua_tonumberx(L, iKey, null));
        return iType != LuaNative.LUA_TNIL;
    }

    public void lua_pushnumber(int iValue)
    {
        EnsureStack(1);
        LuaNative.lua_pushnumber(m_hState, iValue);
    }

    public void lua_pushnumber(double dValue)
    {
        EnsureStack(1);
        LuaNative.lua_pushnumber(m_hState, dValue);
    }

    public void lua_pushstring(string? strText)
    {
        EnsureStack(1);
        if (strText is null)
        {
            LuaNative.lua_pushnil(m_hState);
            return;
        }
        int iMax = Encoding.UTF8.GetMaxByteCount(strText.Length);
        if (iMax > m_arrTextBuffer.Length)
            m_arrTextBuffer = new byte[Math.Max(iMax, m_arrTextBuffer.Length * 2)];
        int iLen = Encoding.UTF8.GetBytes(strText, m_arrTextBuffer);
        fixed (byte* p = m_arrTextBuffer)
            LuaNative.lua_pushlstring(m_hState, p, (nuint)iLen);
    }

    public bool lua_isnil(int iPos)
    {
        CheckIndex(m_hState, iPos);
        return LuaNative.lua_type(m_hState, iPos) == LuaNative.LUA_TNIL;
    }

    public bool lua_istable(int iPos)
    {
        CheckIndex(m_hState, iPos);
        return LuaNative.lua_type(m_hState, iPos) == LuaNative.LUA_TTABLE;
    }

    public string GetLastError() => m_strLastError;
}
