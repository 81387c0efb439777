using Zorv.Script;

namespace Client.Tests.Runtime;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    private void Run(string strCode)
    {
        bool bOk = m_env.DoString(strCode, "=test", out string? strError);
        Assert.True(bOk, strError);
    }

    [Fact]
    public void Scripts_get_no_library_that_reaches_the_operating_system()
    {
        Run("""
            assert(io == nil and dofile == nil and loadfile == nil)
            assert(package.loadlib == nil and package.path == "" and package.cpath == "")
            assert(os.execute == nil and os.exit == nil and os.remove == nil and os.getenv == nil)
            assert(type(os.time()) == "number" and type(os.clock()) == "number")
            assert(type(string.format) == "function" and math.pi and utf8.char(0x4e2d) == "中")
            assert(type(debug.traceback) == "function" and coroutine.wrap and table.concat)
            local ok, err = pcall(require, "os_module_on_disk")
            assert(not ok and err:find("os_module_on_disk"), err)
            """);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_csharp_exception_becomes_a_lua_error_and_the_process_lives(bool bLuaWrappers)
    {
        using var env = new LuaEnv(LuaEnv.DefaultMemoryLimitBytes, bLuaWrappers);
        int iCalls = 0;
        env.SetGlobalFunction("Boom", L =>
        {
            iCalls++;
            throw new InvalidOperationException("kaboom " + iCalls);
        });
        env.SetGlobalFunction("Twice", L =>
        {
            double d = LuaNative.ToNumber(L, 1);
            LuaNative.lua_pushnumber(L, d * 2);
            LuaNative.lua_pushnumber(L, d * 3);
            return 2;
        });
        env.SetGlobalFunction("Nothing", L => 0);
        // A C# function that calls back into Lua, where another one fails: each error lands in its own pcall.
        env.SetGlobalFunction("CallBack", L =>
        {
            env.GetGlobal("Inner");
            bool bOk = env.PCall(0, 1, out string? strInner);
            LuaNative.PushUtf8(L, bOk ? "no error" : strInner);
            return 1;
        });
        Assert.True(env.DoString("""
            local ok, err = pcall(Boom)
            assert(not ok and err == "InvalidOperationException: kaboom 1", err)
            local a, b = Twice(21)
            assert(a == 42 and b == 63)
            assert(select('#', Nothing()) == 0)
            local co = coroutine.wrap(function() local x = Twice(2) coroutine.yield(x) return pcall(Boom) end)
            assert(co() == 4)
            local ok2, err2 = co()
            assert(not ok2 and err2:find("kaboom 2"))
            -- Many failures in a row, then one under a C# function that called back into Lua.
            for i = 1, 10000 do assert(not pcall(Boom, 1, 2, 3)) end
            function Inner() Boom() end
            local text = CallBack()
            assert(text:find("kaboom 10003"), text)
            assert(select('#', CallBack()) == 1)
            """, "=test", out string? strRun), strRun);
        // Uncaught, the error comes back to the native caller with a traceback.
        Assert.False(env.DoString("local function inner() Boom() end inner()", "=chunk", out string? strError));
        Assert.Contains("kaboom 10005", strError);
        Assert.Contains("stack traceback", strError);
        Assert.Contains("inner", strError);
        Assert.Equal(0, LuaNative.lua_gettop(env.L));
    }

    [Fact]
    public void Failures_are_raised_natively_on_x64_linux()
    {
        // Elsewhere the Lua wrappers stand in; here the stub must exist, or every call pays for a wrapper.
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
            Assert.True(LuaEnv.RaisesNatively);
    }

    [Fact]
    public void Callbacks_call_lua_functions_and_release_their_references()
    {
        Run("Hits = 0 function OnHit(n) Hits = Hits + n return Hits end");
        m_env.GetGlobal("OnHit");
        LuaCallback cb = m_env.ToCallback(-1);
        LuaNative.lua_pop(m_env.L, 1);
        Assert.True(cb.Call(1, 1, out string? strError, L => LuaNative.lua_pushnumber(L, 5)), strError);
        Assert.Equal(5.0, LuaNative.ToNumber(m_env.L, -1));
        LuaNative.lua_pop(m_env.L, 1);
        cb.Release();
        Assert.True(cb.IsReleased);
        Assert.False(cb.Call(out strError));
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));

        Run("function Bad() error('bad callback') end");
        m_env.GetGlobal("Bad");
        using LuaCallback bad = m_env.ToCallback(-1);
        LuaNative.lua_pop(m_env.L, 1);
        Assert.False(bad.Call(out strError));
        Assert.Contains("bad callback", strError);
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
    }

    [Fact]
    public void One_shot_and_dropped_callbacks_give_their_references_back()
    {
        Run("Calls = 0 function Once() Calls = Calls + 1 end");
        m_env.GetGlobal("Once");
        int iProbe = m_env.Ref(-1);
        m_env.Unref(iProbe);

        // A reference freed is the next one handed out again, so it shows what was released.
        LuaCallback once = m_env.ToCallback(-1);
        Assert.True(once.CallOnce(out string? strError), strError);
        Assert.True(once.IsReleased);
        Assert.False(once.CallOnce(out _));
        Assert.Equal(iProbe, m_env.Ref(-1));
        m_env.Unref(iProbe);

        DropCallback();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.NotEqual(iProbe, m_env.Ref(-1));
        m_env.Tick();
        Assert.Equal(iProbe, m_env.Ref(-1));
        LuaNative.lua_settop(m_env.L, 0);
        Run("assert(Calls == 1)");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DropCallback() => m_env.ToCallback(-1);
}
