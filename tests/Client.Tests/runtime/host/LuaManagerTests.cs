/*
 * Drives a LuaManager inside a test host and checks how it finds, runs and reports Lua scripts. A
 * test registers module sources with the fixture's loader, then Start, or Boot followed by Frames,
 * brings the host up and the module named init runs. Scripts leave their results in Lua globals,
 * which the assertions read back through Num and Global; failures are read from the engine log
 * through Errors. Run executes more Lua in the same environment, so globals set in one step are
 * still there in the next.
 */
using Zorv.Engine;
using Zorv.Script;

namespace Client.Tests.Runtime.Host;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other. That matters because they
/// share static state such as LuaManager.Instance.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class per test, so a test gets its own host, and Dispose
    /// tears it down before the next one starts.
    /// </summary>
    private readonly HostFixture m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Require_init_is_served_from_the_module_map_exactly_once()
    {
        // Ready must be false before Boot, or the waiting phase checked below would be over before
        // it could be seen.
        m_host.Loader.Ready = false;
        m_host.Loader.AddModules("luascript",
            ("init", "InitRuns = (InitRuns or 0) + 1 local u1 = require 'util' local u2 = require 'util' SameUtil = u1 == u2 and u1.twice(21) == 42 return 'init value'"),
            ("util", "UtilRuns = (UtilRuns or 0) + 1 return { twice = function(n) return n * 2 end }"),
            ("never_required", "error('never run')"),
            ("util", "error('a later asset of the same name replaces the earlier one')"));
        // Indexes follow the order of the AddModules arguments: 1 is the first util and 3 the
        // second. Both get working sources that differ in what they add to UtilRuns, so its value
        // tells which one ran: 1 for the first, 10 for the second, 11 for both.
        m_host.Loader.Bundles["luascript"][1] = new TextAsset("util", System.Text.Encoding.UTF8.GetBytes("UtilRuns = (UtilRuns or 0) + 1 return { twice = function(n) return n * 2 end }"));
        m_host.Loader.Bundles["luascript"][3] = new TextAsset("util", System.Text.Encoding.UTF8.GetBytes("UtilRuns = (UtilRuns or 0) + 10 return { twice = function(n) return n * 2 end }"));
        m_host.Boot();

        // Waits for the loader without asking for anything.
        m_host.Frames(3);
        Assert.Empty(m_host.Loader.Log);
        Assert.Null(m_host.Host!.luaEnv);

        m_host.Loader.Ready = true;
        m_host.Frames(3);
        // The bundle is fetched whole in one call and then unloaded with False, so later requires
        // must be served from the module map and not from the bundle.
        Assert.Equal(["all luascript", "unload luascript False"], m_host.Loader.Log);
        LuaManager host = m_host.Host!;
        Assert.True(host.IsStarted, string.Join("\n", m_host.Errors()));
        Assert.Same(host, LuaManager.Instance);
        Assert.Equal(1, m_host.Num("InitRuns"));
        // 10 means that the later util ran, and ran once although init requires it twice.
        Assert.Equal(10, m_host.Num("UtilRuns"));
        Assert.Equal(true, m_host.Global("SameUtil"));

        // Served modules are gone from the map; the one never required stays.
        Assert.Equal(1, host.PendingModuleCount);
        // Asking the loader directly bypasses Lua's module cache, so null shows that the source of
        // init has really left the map. An unknown name gives the same null.
        Assert.Null(host.ScriptLoader("init"));
        Assert.Null(host.ScriptLoader("no_such_module"));

        // A second require is answered by Lua's module cache.
        m_host.Run("assert(require 'init' == 'init value') assert(InitRuns == 1)");
        Assert.Empty(m_host.Errors());
        // Serving a module takes it out of the map even when C# asks for it: the count goes from 1
        // to 0. The source itself is not run here, or its error call would show.
        Assert.NotNull(host.ScriptLoader("never_required"));
        Assert.Equal(0, host.PendingModuleCount);
    }

    [Fact]
    public void A_failing_init_is_logged_with_its_traceback_and_the_environment_stays()
    {
        // The error is raised one call deep, so that the log must hold a real traceback and not
        // just the message.
        m_host.Start(("init", "local function deep() error('init broke') end\ndeep()"));
        LuaManager host = m_host.Host!;
        Assert.False(host.IsStarted);
        Assert.NotNull(host.luaEnv);
        string error = Assert.Single(m_host.Errors(), e => e.Contains("init broke"));
        // The module name serves as chunk name, which is why the position reads init:1.
        Assert.Contains("init:1: init broke", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("in function 'require'", error);

        // Served once: the broken module is not served again.
        Assert.False(host.luaEnv!.DoString("require 'init'", "=again", out string? strError));
        Assert.Contains("module 'init' not found", strError);
        Assert.Contains("no module 'init' in the script bundle", strError);

        // The main loop goes on, and so does the environment's tick.
        m_host.Frames(3);
        Assert.Equal(LuaManager.TraceBack(), LuaManager.TraceBack());
        Assert.StartsWith("stack traceback", LuaManager.TraceBack());
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_require_with_the_load_error()
    {
        // The syntax error is in a module that init requires, so it has to pass through require
        // and make init itself fail, which leaves IsStarted false.
        m_host.Start(("init", "require 'bad'"), ("bad", "local = 1"));
        Assert.False(m_host.Host!.IsStarted);
        string error = Assert.Single(m_host.Errors(), e => e.Contains("error loading module 'bad'"));
        Assert.Contains("bad:1:", error);
    }

    [Fact]
    public void Without_the_script_bundle_the_host_logs_and_keeps_waiting()
    {
        // No modules were added, so the loader has no script bundle to give. Without an
        // environment TraceBack returns an empty string instead of failing.
        m_host.Boot();
        m_host.Frames(5);
        Assert.Null(m_host.Host!.luaEnv);
        Assert.Contains(m_host.Errors(), e => e.Contains("the script bundle 'luascript' could not be loaded"));
        Assert.Equal("", LuaManager.TraceBack());
    }

    [Fact]
    public void A_lua_error_in_a_script_object_is_logged_with_a_traceback_and_the_main_loop_goes_on()
    {
        // b is registered first, so a is in front of it: a's failure skips b for that frame only.
        m_host.Start(("init", """
            Frames = { a = 0, b = 0 }
            local b = CS.Zorv.Script.BaseObject()
            b:SetUpdateTimer(function(dt) Frames.b = Frames.b + 1 end)
            local a = CS.Zorv.Script.BaseObject()
            a:SetUpdateTimer(function(dt)
              Frames.a = Frames.a + 1
              if Frames.a == FailAt then local t = nil; return t.field end
            end)
            """));
        Assert.True(m_host.Host!.IsStarted, string.Join("\n", m_host.Errors()));
        // FramesA is not set by init; Num gives 0 for the missing global. The Run below copies the
        // table fields into globals because Num looks up a global by name.
        Assert.Equal(0, m_host.Num("FramesA"));
        m_host.Run("FramesA, FramesB = Frames.a, Frames.b");
        Assert.Equal(m_host.Num("FramesA"), m_host.Num("FramesB"));
        // Two past the current count puts the failure in the second of the five frames below, with
        // good frames on both sides of it.
        m_host.Run("FailAt = Frames.a + 2");

        m_host.Frames(5);
        m_host.Run("FramesA, FramesB = Frames.a, Frames.b");
        Assert.True(m_host.Num("FramesA") >= 5);
        // a counted the failing frame and b was skipped in it, so b is exactly one behind. With a
        // at 7, for example, b is at 6.
        Assert.Equal(m_host.Num("FramesA") - 1, m_host.Num("FramesB"));
        // Frames.a equals FailAt in a single frame, hence a single error. The faulty index is on
        // the seventh line of the script, which gives init:7 below.
        string error = Assert.Single(m_host.Errors(), e => e.Contains("attempt to index"));
        Assert.Contains("MainLoop.Update", error);
        Assert.Contains("init:7:", error);
        Assert.Contains("stack traceback", error);
    }

    [Fact]
    public void A_csharp_exception_in_a_function_called_from_lua_becomes_a_lua_error()
    {
        // The counter is static and outlives a test instance, so it is reset before the script
        // runs.
        Thrower.Calls = 0;
        // Caught and NullCaught become false if the call succeeds, which would fail the string
        // checks below. The uncaught call sits in a timer, outside any pcall, so it must end up in
        // the log.
        m_host.Start(("init", """
            local ok, err = pcall(CS.Client.Tests.Runtime.Host.Thrower.Boom, "caught")
            Caught = (not ok) and err
            local ok2, err2 = pcall(CS.Zorv.Script.IOSystem.LoadAssetAsync, "b", "a", nil)
            NullCaught = (not ok2) and err2
            Ticks = 0
            local o = CS.Zorv.Script.BaseObject()
            o:SetUpdateTimer(function(dt)
              Ticks = Ticks + 1
              if Ticks == 1 then CS.Client.Tests.Runtime.Host.Thrower.Boom("uncaught") end
            end)
            """));
        Assert.True(m_host.Host!.IsStarted, string.Join("\n", m_host.Errors()));
        Assert.Equal("InvalidOperationException: boom: caught", m_host.Global("Caught"));
        Assert.Contains("ArgumentNullException", (string)m_host.Global("NullCaught")!);
        m_host.Frames(3);
        // One call came from the pcall and one from the first tick. Later ticks do not throw, and
        // Ticks reaching 3 shows that the timer survived its own error.
        Assert.Equal(2, Thrower.Calls);
        Assert.True(m_host.Num("Ticks") >= 3);
        string error = Assert.Single(m_host.Errors(), e => e.Contains("boom: uncaught"));
        Assert.Contains("stack traceback", error);
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        m_host.Start(("init", "print('hello', 1, nil, true)"));
        // The list is locked while it is searched. Values are joined by tabs, and nil in the
        // middle keeps its place.
        lock (m_host.Logged)
            Assert.Contains(m_host.Logged, l => l.Text == "hello\t1\tnil\ttrue");
    }

    [Fact]
    public void Asset_callbacks_are_called_once_with_the_assets_as_arguments()
    {
        m_host.Loader.AddModules("three", ("a", "1"), ("b", "2"), ("c", "3"));
        // select('#', ...) counts the arguments actually passed, so Count tells three separate
        // assets from one array.
        m_host.Start(("init", """
            Calls, Names = 0, ""
            local IO = CS.Zorv.Script.IOSystem
            IO.LoadAssetBundleAllObjects("three", function(...)
              Calls = Calls + 1
              Count = select('#', ...)
              for i = 1, Count do Names = Names .. select(i, ...).Name end
            end)
            IO.LoadAssetAsync("three", "b", function(asset) Single = asset.Name end)
            IO.LoadAssetAsync("three", "missing", function(asset) Missing = true end)
            IO.LoadLevelAsync("levels", "one", true, function(...) LevelArgs = select('#', ...) end)
            IO.UnloadAssetBundle("three", true)
            """));
        m_host.Frames(2);
        Assert.Equal(1, m_host.Num("Calls"));
        Assert.Equal(3, m_host.Num("Count"));
        Assert.Equal("abc", m_host.Global("Names"));
        Assert.Equal("b", m_host.Global("Single"));
        // The callback would set Missing to true, so nil shows that it was not called for an asset
        // the bundle lacks.
        Assert.Null(m_host.Global("Missing"));
        Assert.Equal(0, m_host.Num("LevelArgs"));
        Assert.Contains("unload three True", m_host.Loader.Log);
        Assert.Contains("level levels/one", m_host.Loader.Log);
    }

    [Fact]
    public void IsNull_is_a_method_of_every_engine_object_and_tells_destroyed_ones()
    {
        m_host.Start(("init", "IsNull = CS.Zorv.Script.EngineObjectExtension.IsNull"));
        var asset = new TextAsset("t", [1]);
        LuaEnv env = m_host.Env;
        // PushAny puts the C# object on the Lua stack, and SetGlobal then gives that value a name
        // the scripts can use. The two calls must stay in this order.
        m_host.Host!.Binding!.PushAny(env.L, asset);
        env.SetGlobal("Asset");
        m_host.Run("assert(Asset:IsNull() == false and IsNull(Asset) == false and IsNull(nil) == true)");
        // The C# reference stays non-null after destruction; IsNull has to look at the object's
        // state, so Lua and C# must both see the change through it.
        EngineObject.DestroyNow(asset);
        m_host.Run("assert(Asset:IsNull() == true and IsNull(Asset) == true)");
        Assert.True(asset.IsNull());
        Assert.True(EngineObjectExtension.IsNull(null));
    }
}
