/*
 * Drives a LuaEnv from both sides: Lua scripts that assert their own results, and C# functions and
 * LuaCallback handles that cross between the two languages. A failed Lua assert makes DoString
 * return false with an error text, which becomes the message of the xUnit assertion. xUnit builds
 * a new instance for each test case and disposes it afterwards, so m_env starts fresh each time;
 * tests that need another memory limit or error mode create their own env. Many checks end by
 * comparing lua_gettop with its earlier value, because a value left on the shared Lua stack would
 * shift what later calls read.
 */
using Zorv.Script;

namespace Client.Tests.Runtime;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Runs a script that must succeed. The leading "=" makes Lua use the rest of the chunk name as
    /// it stands in error messages, so failures read "test:line: ...".
    /// </summary>
    private void Run(string strCode)
    {
        bool bOk = m_env.DoString(strCode, "=test", out string? strError);
        Assert.True(bOk, strError);
    }

    [Fact]
    public void Scripts_get_no_library_that_reaches_the_operating_system()
    {
        // The time functions must survive while the rest of os named here is gone. With both
        // search paths empty, require has nowhere on disk to look, so it must fail, and the error
        // must name the module.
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
        // The flag picks the way errors are raised, so the same script has to pass in both modes.
        using var env = new LuaEnv(LuaEnv.DefaultMemoryLimitBytes, bLuaWrappers);
        // The count goes into each message, which shows that an error belongs to its own call and
        // is not left over from an earlier one.
        int iCalls = 0;
        env.SetGlobalFunction("Boom", L =>
        {
            iCalls++;
            throw new InvalidOperationException("kaboom " + iCalls);
        });
        // The returned number tells Lua how many of the topmost values are results: Twice(21)
        // gives 42 and 63, while a caller that keeps one value sees only the first.
        env.SetGlobalFunction("Twice", L =>
        {
            double d = LuaNative.ToNumber(L, 1);
            LuaNative.lua_pushnumber(L, d * 2);
            LuaNative.lua_pushnumber(L, d * 3);
            return 2;
        });
        env.SetGlobalFunction("Nothing", L => 0);
        // A C# function that calls back into Lua, where another one fails: each error lands in its own pcall.
        env.SetGlobalFunction("CallBack", Running(env, "Inner", "no error"));
        // The script fixes the count: calls 1 and 2 are the direct pcall and the coroutine, the
        // loop makes 3 to 10002, and the two CallBack calls make 10003 and 10004. Adding a Boom
        // call here shifts the numbers expected further down.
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
        // Even an uncaught error must leave nothing on the stack, since the message is handed over
        // as a C# string.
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
        // ToCallback leaves the function on the stack, so it is popped here; the callback keeps it
        // alive through its own reference.
        LuaNative.lua_pop(m_env.L, 1);
        // The two numbers are the argument and result counts. The pusher must push exactly that
        // one argument, and the result, 0 + 5, stays on the stack for the caller to read and pop.
        Assert.True(cb.Call(1, 1, out string? strError, L => LuaNative.lua_pushnumber(L, 5)), strError);
        Assert.Equal(5.0, LuaNative.ToNumber(m_env.L, -1));
        LuaNative.lua_pop(m_env.L, 1);
        cb.Release();
        Assert.True(cb.IsReleased);
        // A released callback reports failure through its return value and pushes nothing, so the
        // stack check below still finds 0.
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
        // Taking a reference and freeing it at once reveals which number the next one will get.
        // The function stays on the stack for the later Ref(-1) calls.
        int iProbe = m_env.Ref(-1);
        m_env.Unref(iProbe);

        // A reference freed is the next one handed out again, so it shows what was released.
        LuaCallback once = m_env.ToCallback(-1);
        Assert.True(once.CallOnce(out string? strError), strError);
        Assert.True(once.IsReleased);
        // The second call must not run the function; the script at the end confirms that Calls is
        // 1.
        Assert.False(once.CallOnce(out _));
        Assert.Equal(iProbe, m_env.Ref(-1));
        // Frees the number again so that the callback dropped next takes it.
        m_env.Unref(iProbe);

        DropCallback();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // After the finalizer has run the number is still taken, so Ref hands out another one.
        // Only Tick gives the reference back.
        Assert.NotEqual(iProbe, m_env.Ref(-1));
        m_env.Tick();
        Assert.Equal(iProbe, m_env.Ref(-1));
        LuaNative.lua_settop(m_env.L, 0);
        Run("assert(Calls == 1)");
    }

    [Fact]
    public void Callbacks_find_room_and_leave_the_stack_as_it_was_at_any_depth()
    {
        Run("function Add(a, b) return a + b end function Fails(n) error('failed with ' .. n) end Seen = 0 function See(n) Seen = Seen + n end");
        IntPtr L = m_env.L;
        // The released handle holds its own reference to Add, so releasing it must not affect add.
        LuaCallback add = Global("Add"), fails = Global("Fails"), see = Global("See"), released = Global("Add");
        released.Release();
        // Lua leaves 20 free slots above a frame's start; a call needs 3 or more, so the depths
        // around 17 are where it stops fitting, and the deep ones make the stack grow.
        foreach (int iDepth in new[] { 0, 1, 14, 15, 16, 17, 18, 19, 20, 21, 45, 5000 })
        {
            Assert.NotEqual(0, LuaNative.lua_checkstack(L, iDepth + 1));
            // Fills the stack with recognisable values, 1001 upwards, so a slot that a call
            // overwrites or shifts shows up in the check at the end of the round.
            for (int i = 1; i <= iDepth; i++)
                LuaNative.lua_pushinteger(L, 1000 + i);

            Assert.True(add.Call(2, 1, out string? strError, l =>
            {
                LuaNative.lua_pushinteger(l, iDepth);
                LuaNative.lua_pushinteger(l, 7);
            }), strError);
            // Only the result may be added. At depth 17 the top is 18 and the value is 17 + 7 =
            // 24.
            Assert.Equal(iDepth + 1, LuaNative.lua_gettop(L));
            Assert.Equal(iDepth + 7, LuaNative.ToInteger(L, -1));
            LuaNative.lua_pop(L, 1);

            Assert.True(see.Call(iDepth, out strError), strError);
            Assert.False(fails.Call(1, 0, out strError, l => LuaNative.lua_pushinteger(l, iDepth)));
            Assert.Contains("failed with " + iDepth, strError);
            Assert.Contains("stack traceback", strError);
            Assert.False(released.Call(out strError));
            Assert.Equal("the Lua function was released", strError);
            // A pusher that throws takes its values and the function with it.
            Assert.Throws<InvalidOperationException>(() => add.Call(2, 1, out _, l =>
            {
                LuaNative.lua_pushinteger(l, 1);
                throw new InvalidOperationException("no second argument");
            }));

            // One success with its result popped, one without results, and three kinds of failure
            // must together leave the height unchanged.
            Assert.Equal(iDepth, LuaNative.lua_gettop(L));
            for (int i = 1; i <= iDepth; i++)
                Assert.Equal(1000 + i, LuaNative.ToInteger(L, i));
            LuaNative.lua_settop(L, 0);
        }
        // The sum, 5186, proves that See ran once per depth with the right number.
        Run("assert(Seen == 0 + 1 + 14 + 15 + 16 + 17 + 18 + 19 + 20 + 21 + 45 + 5000, Seen)");
    }

    [Fact]
    public void A_csharp_function_with_many_arguments_calls_back_into_lua()
    {
        Run("function Twice(n) return n * 2 end");
        LuaCallback twice = Global("Twice");
        // Called with more arguments than the free slots Lua promises: the call must grow the stack.
        m_env.SetGlobalFunction("SumTwice", L =>
        {
            int n = LuaNative.lua_gettop(L);
            long sum = 0;
            for (int i = 1; i <= n; i++)
            {
                // Index i counts from the bottom of the frame, so it still finds argument i after
                // the call has pushed its function above the arguments.
                Assert.True(twice.Call(1, 1, out string? strError, l => LuaNative.lua_pushinteger(l, LuaNative.ToInteger(l, i))), strError);
                sum += LuaNative.ToInteger(L, -1);
                LuaNative.lua_pop(L, 1);
            }
            // Each round pops its result, so only the n arguments remain. For n = 250 the script
            // expects 2 * (1 + ... + 250) = 62750.
            Assert.Equal(n, LuaNative.lua_gettop(L));
            LuaNative.lua_pushinteger(L, sum);
            return 1;
        });
        Run("""
            for _, n in ipairs({ 0, 1, 17, 18, 30, 250 }) do
              local args, want = {}, 0
              for i = 1, n do args[i] = i want = want + 2 * i end
              local got = SumTwice(table.unpack(args))
              assert(got == want, n .. ": " .. tostring(got))
            end
            """);
    }

    [Fact]
    public void The_memory_cap_holds_in_lua_code_however_it_is_called_and_not_in_csharp_functions()
    {
        const int Mb = 1024 * 1024;
        using var env = new LuaEnv(8 * Mb);
        // The 12 MB string is over the 8 MB cap but is pushed from C#, so it must succeed; Grow
        // asks for 10 MB from Lua and must fail.
        env.SetGlobalFunction("Huge", L =>
        {
            LuaNative.PushUtf8(L, new string('x', 12 * Mb));
            return 1;
        });
        // Lua run from inside a C# function is Lua code again.
        env.SetGlobalFunction("Nested", Running(env, "Grow", "grew"));
        Assert.True(env.DoString("""
            function Grow() local s = string.rep("x", 10 * 1024 * 1024) return #s end
            function Take() local s = Huge() return #s end
            """, "=setup", out string? strSetup), strSetup);
        LuaCallback Callback(string strName)
        {
            env.GetGlobal(strName);
            LuaCallback cb = env.ToCallback(-1);
            LuaNative.lua_pop(env.L, 1);
            return cb;
        }
        LuaCallback grow = Callback("Grow"), take = Callback("Take");
        // Fits says whether the outer call succeeds. The last row is true although Grow fails
        // inside it, because Nested turns that error into a returned string, which the chunk then
        // checks.
        var rows = new (string What, Func<(bool Ok, string? Error)> Run, bool Fits)[]
        {
            ("a chunk", () => (env.DoString("Grow()", "=grow", out string? e), e), false),
            ("a callback", () => (grow.Call(out string? e), e), false),
            ("a callback given a number", () => (grow.Call(1.0, out string? e), e), false),
            ("a callback with a result", () => (grow.Call(0, 1, out string? e, null), e), false),
            ("a C# function called from a chunk", () => (env.DoString("assert(Take() == 12 * 1024 * 1024)", "=take", out string? e), e), true),
            ("a C# function called from a callback", () => (take.Call(out string? e), e), true),
            ("Lua run by a C# function", () => (env.DoString("local r = Nested() assert(r:find('not enough memory'), r)", "=nested", out string? e), e), true),
        };
        foreach ((string strWhat, Func<(bool Ok, string? Error)> run, bool bFits) in rows)
        {
            (bool bOk, string? strError) = run();
            Assert.True(bOk == bFits, strWhat + ": " + strError);
            if (!bFits)
                Assert.Contains("not enough memory", strError);
            Assert.Equal(0, LuaNative.lua_gettop(env.L));
            // Collects the large string a row may have left behind, so that usage is back under
            // the cap before it is measured and before the next row runs.
            Assert.True(env.DoString("collectgarbage()", "=gc", out string? strGc), strGc);
            Assert.True(env.MemoryUsedBytes < env.MemoryLimitBytes, strWhat);
        }
    }

    /// <summary>A C# function that runs a global Lua function and gives its error, or strDone.</summary>
    private static LuaCSFunction Running(LuaEnv env, string strGlobal, string strDone) => L =>
    {
        // PCall consumes the function and returns the error as a C# string, so the one text pushed
        // afterwards is the only result.
        env.GetGlobal(strGlobal);
        bool bOk = env.PCall(0, 0, out string? strError);
        LuaNative.PushUtf8(L, bOk ? strDone : strError);
        return 1;
    };

    /// <summary>
    /// Wraps a global of m_env in a callback and leaves the stack as it was. The caller owns the
    /// reference.
    /// </summary>
    private LuaCallback Global(string strName)
    {
        m_env.GetGlobal(strName);
        LuaCallback cb = m_env.ToCallback(-1);
        LuaNative.lua_pop(m_env.L, 1);
        return cb;
    }

    /// <summary>
    /// Inlined, the callback could stay reachable from the test's own frame, and the forced
    /// collection might not finalize it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DropCallback() => m_env.ToCallback(-1);
}
