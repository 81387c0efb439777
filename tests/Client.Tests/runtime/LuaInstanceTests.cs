/*
 * Checks LuaInstance, a thin stack-style API over a KeraLua state, against the real state beneath
 * it. Each test wraps m_lua in a LuaInstance, pushes keys and values through it, then compares the
 * returned flag, the stack height and GetLastError with what KeraLua or a Lua chunk run by RunLua
 * sees. xUnit builds a new class instance per test, so every test starts on a fresh state that
 * Dispose closes.
 */
using System.Text;
using KeraLua;
using Zorv.Script;

namespace Client.Tests.Runtime;

public sealed class LuaInstanceTests : IDisposable
{
    private readonly Lua m_lua = new(openLibs: true) { Encoding = Encoding.UTF8 };

    public void Dispose() => m_lua.Dispose();

    /// <summary>Runs a chunk on the state; a Lua error (a failed assert) fails the test with its text.</summary>
    internal static void RunLua(Lua lua, string strChunk)
    {
        // DoString returns true on failure and leaves the message on the stack, so the text is
        // read before SetTop restores the caller's height.
        int iTop = lua.GetTop();
        bool bFailed = lua.DoString(strChunk);
        string? strError = bFailed ? lua.ToString(-1) : null;
        lua.SetTop(iTop);
        Assert.False(bFailed, strError);
    }

    [Fact]
    public void Writes_and_reads_tables_with_numbers_and_utf8_texts()
    {
        var inst = new LuaInstance(m_lua);
        int iBase = inst.lua_gettop();
        inst.lua_newtable();
        // An absolute index stays valid while keys and values are pushed above the table; the
        // later write with -3 covers the relative form.
        int t = inst.lua_gettop();
        inst.lua_pushnumber(1); inst.lua_pushnumber(4294967295.0); Assert.True(inst.lua_settable(t));
        inst.lua_pushstring("名字"); inst.lua_pushstring("攻击力 ∞"); Assert.True(inst.lua_settable(t));
        // A null string goes in as nil, so this write stores no entry and T.none reads as nil
        // below.
        inst.lua_pushstring("none"); inst.lua_pushstring(null); Assert.True(inst.lua_settable(t));
        inst.lua_pushnumber(-7); inst.lua_pushnumber(-7.5); Assert.True(inst.lua_settable(-3));
        Assert.Equal(iBase + 1, inst.lua_gettop());

        inst.lua_pushnumber(1);
        Assert.True(inst.lua_gettable(t));
        Assert.False(inst.lua_isnil(-1));
        Assert.Equal(4294967295.0, m_lua.ToNumber(-1));
        inst.lua_pop(1);
        inst.lua_pushstring("missing");
        // The read replaces the key with its value, so the table is at -2 both before and after
        // the call.
        Assert.True(inst.lua_gettable(-2));
        Assert.True(inst.lua_isnil(-1));
        Assert.False(inst.lua_istable(-1));
        Assert.True(inst.lua_istable(-2));
        inst.lua_pop(1);

        m_lua.SetGlobal("T");
        Assert.Equal(iBase, inst.lua_gettop());
        // The length check counts UTF-8 bytes: three characters of 3 bytes, a space, and a 3-byte
        // sign give 9 + 1 + 3 = 13.
        RunLua(m_lua, """
            assert(T[1] == 4294967295, tostring(T[1]))
            assert(T["名字"] == "攻击力 ∞")
            assert(#T["名字"] == 13)
            assert(T.none == nil)
            assert(T[-7] == -7.5)
            """);
        Assert.Equal(string.Empty, inst.GetLastError());
    }

    [Fact]
    public void Failed_protected_reads_and_writes_report_the_error_and_keep_the_stack_shape()
    {
        RunLua(m_lua, """
            Bad = setmetatable({}, {
              __index = function(t, k) error("no read of " .. tostring(k)) end,
              __newindex = function(t, k, v) error("no write of " .. tostring(k)) end })
            """);
        var inst = new LuaInstance(m_lua);
        m_lua.GetGlobal("Bad");
        int t = inst.lua_gettop();

        // A failed read still swaps the key for nil, so callers pop one value whether it worked or
        // not.
        inst.lua_pushnumber(3);
        Assert.False(inst.lua_gettable(t));
        Assert.Contains("no read of 3", inst.GetLastError());
        Assert.Equal(t + 1, inst.lua_gettop());
        Assert.True(inst.lua_isnil(-1));
        inst.lua_pop(1);

        // A failed write still consumes both key and value, leaving the height at t.
        inst.lua_pushstring("k"); inst.lua_pushnumber(1);
        Assert.False(inst.lua_settable(t));
        Assert.Contains("no write of k", inst.GetLastError());
        Assert.Equal(t, inst.lua_gettop());

        // A value that can't be indexed fails the same way, and a nil key fails a write.
        inst.lua_pushnumber(5);
        int n = inst.lua_gettop();
        inst.lua_pushnumber(1);
        Assert.False(inst.lua_gettable(n));
        Assert.Equal(n + 1, inst.lua_gettop());
        inst.lua_settop(t);
        inst.lua_newtable();
        inst.lua_pushstring(null); inst.lua_pushnumber(1);
        Assert.False(inst.lua_settable(-3));
        Assert.Equal(t + 1, inst.lua_gettop());

        // A later good write still works on the same state.
        inst.lua_pushnumber(1); inst.lua_pushnumber(2);
        Assert.True(inst.lua_settable(-3));
        inst.lua_settop(0);
    }

    [Fact]
    public void Helpers_are_shared_per_state_and_survive_many_instances()
    {
        using var other = new Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        for (int i = 0; i < 3; i++)
        {
            foreach (var lua in new[] { m_lua, other })
            {
                // A new instance wraps the same state on each pass, with the two states
                // interleaved, so setup must tolerate repetition and not mix states.
                var inst = new LuaInstance(lua);
                inst.lua_newtable();
                inst.lua_pushnumber(i); inst.lua_pushnumber(i * 10); Assert.True(inst.lua_settable(-3));
                inst.lua_pushnumber(i); Assert.True(inst.lua_gettable(-2));
                Assert.Equal(i * 10.0, lua.ToNumber(-1));
                inst.lua_settop(0);
            }
        }
    }

    [Fact]
    public void Deep_pushes_grow_the_stack_instead_of_overrunning_it()
    {
        var inst = new LuaInstance(m_lua);
        // Lua guarantees only a small number of free slots, so 10,000 pushes succeed only if the
        // wrapper reserves space as it goes.
        for (int i = 0; i < 10_000; i++)
            inst.lua_pushnumber(i);
        Assert.Equal(10_000, inst.lua_gettop());
        Assert.Equal(9_999.0, m_lua.ToNumber(-1));
        inst.lua_settop(0);
    }

    [Fact]
    public void Positions_outside_the_stack_are_refused_instead_of_reaching_outside_it()
    {
        var inst = new LuaInstance(m_lua);
        // On an empty stack both calls are legal and change nothing: settop(-1) means "keep the
        // top".
        inst.lua_settop(-1);
        inst.lua_pop(0);
        inst.lua_newtable();
        inst.lua_pushnumber(1);
        // With two values on the stack, -3 lies one below the bottom, and settop(-4) would give a
        // height of 2 - 4 + 1 = -1. Each call must throw before it changes the stack.
        foreach (Action bad in new Action[]
        {
            () => inst.lua_istable(-3), () => inst.lua_isnil(0), () => inst.lua_gettable(-3),
            () => inst.lua_settable(-3), () => inst.lua_pop(3), () => inst.lua_settop(-4),
            () => inst.lua_istable(LuaRegistryUpvalue),
        })
        {
            Assert.Throws<ArgumentOutOfRangeException>(bad);
            Assert.Equal(2, inst.lua_gettop());
        }
        // Positions above the top read as no value, as in Lua.
        Assert.False(inst.lua_istable(50));
        Assert.False(inst.lua_isnil(50));
        // Raising the top from 2 to 5 fills the new slots with nil; settop(-6) then gives 5 - 6 +
        // 1 = 0.
        inst.lua_settop(5);
        Assert.True(inst.lua_isnil(5));
        inst.lua_settop(-6);
        Assert.Equal(0, inst.lua_gettop());
    }

    /// <summary>
    /// Works out to -1001001, a pseudo-index form rather than a stack position, so a check that
    /// only looks at the sign would let it through.
    /// </summary>
    private const int LuaRegistryUpvalue = -1000000 - 1000 - 1;
}
