/*
 * Tries from Lua what scripts must not do, such as loading binary chunks, using debug functions,
 * changing userdata metatables, reaching files outside two folders or using unlimited memory, and
 * checks that the permitted neighbour of each still works. The class shares one Lua environment
 * through its fixture, while every test gets fresh folders and a replaced AndroidDevice. Run
 * expects success; Fails and Fails_buffer expect an error and return its text. The memory test
 * makes an environment of its own.
 */
using System.Text;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Game.Tests;

/// <summary>The scripts come from a bundle hot update can replace: what they can reach, tried from Lua through the program's export list.</summary>
[Collection(SampleBattleTests.Battles)]
public sealed class ScriptSandboxTests : IDisposable, IClassFixture<ScriptSandboxTests.Host>
{
    /// <summary>One environment with the program's export list for the class (applying it takes seconds).</summary>
    public sealed class Host : IDisposable
    {
        public readonly LuaEnv Env = new();

        public Host() => LuaExportConfig.Apply(new LuaBinding(Env));

        public void Dispose() => Env.Dispose();
    }

    /// <summary>
    /// A new folder tree for each test, deleted in Dispose; the device that was current before is
    /// kept beside it to be put back.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-sandbox-").FullName;
    private readonly AndroidDevice m_oldDevice = AndroidDevice.Current;
    private readonly LuaEnv m_env;

    public ScriptSandboxTests(Host host)
    {
        Directory.CreateDirectory(Path.Combine(m_dir, "persistent"));
        Directory.CreateDirectory(Path.Combine(m_dir, "data"));
        Directory.CreateDirectory(Path.Combine(m_dir, "outside"));
        AndroidDevice.Current = new AndroidDevice
        {
            PersistentDataPath = Path.Combine(m_dir, "persistent"),
            DataPath = Path.Combine(m_dir, "data"),
        };
        m_env = host.Env;
        // The environment outlives the test but the folder does not, so DIR is set anew each time.
        // Globals left by one test remain visible to the next.
        m_env.State.PushString(m_dir);
        m_env.SetGlobal("DIR");
    }

    public void Dispose()
    {
        AndroidDevice.Current = m_oldDevice;
        Directory.Delete(m_dir, true);
    }

    private void Run(string code) => Assert.True(m_env.DoString(code, "=test", out string? error), error);

    /// <summary>
    /// Passes only if the script fails, and hands back the error text so that the caller can check
    /// the reason and not just the failure.
    /// </summary>
    private string Fails(string code)
    {
        Assert.False(m_env.DoString(code, "=test", out string? error));
        return error!;
    }

    [Fact]
    public void Only_text_chunks_load_through_the_host_and_through_load()
    {
        byte[] binary = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 0x19, 0x93, (byte)'\r', (byte)'\n', 0x1A, (byte)'\n'];
        Assert.Contains("binary chunk", Fails_buffer(binary));
        // The Lua string spells the same bytes as the array above in decimal escapes, for example
        // \84 for 0x54 and \147 for 0x93. Even modes "b" and "bt", which ask for binary, must be
        // refused. Text chunks keep the fourth argument, so x is 5 in the given environment, and
        // an explicit nil there still compiles.
        Run("""
            local bin = "\27Lua\84\0\25\147\r\n\26\n"
            for _, mode in ipairs({ "b", "bt", "t" }) do
              local f, err = load(bin, "x", mode)
              assert(f == nil and err:find("binary chunk"), err)
            end
            assert(load(bin) == nil)
            assert(string.dump == nil)
            assert(load("return 1 + 1")() == 2)
            assert(load("return x", "c", "t", { x = 5 })() == 5)
            assert(load("return x", "c", "t", nil) ~= nil)
            """);
    }

    private string Fails_buffer(byte[] chunk)
    {
        Assert.False(m_env.DoBuffer(chunk, "=bin", out string? error));
        return error!;
    }

    [Fact]
    public void Of_the_debug_library_only_traceback_is_left_and_errors_keep_their_traceback()
    {
        // The require check matters because a module can also be reached through the loaded table:
        // it must be the same reduced table, not a full one.
        Run("""
            for _, name in ipairs({ "getinfo", "getlocal", "setlocal", "getupvalue", "setupvalue", "upvaluejoin",
                                    "getmetatable", "setmetatable", "getregistry", "sethook", "setuservalue" }) do
              assert(debug[name] == nil, name)
            end
            assert(require("debug") == debug)
            assert(debug.traceback("here"):find("stack traceback"))
            """);
        Assert.Contains("stack traceback", Fails("local function f() error('boom') end f()"));
    }

    [Fact]
    public void A_userdata_metatable_cannot_be_read_or_replaced_but_tables_and_strings_keep_theirs()
    {
        // getmetatable must yield false, not nil, for userdata. After the refused setmetatable the
        // same ctx is used again, which shows that its fields still work.
        Run("""
            local v = CS.BattleInterface.Vector2(3, -4)
            local ctx = CS.BattleInterface.CreateEntityContext()
            assert(getmetatable(v) == false and getmetatable(ctx) == false)
            assert(not pcall(setmetatable, ctx, {}))
            ctx.Position = v
            assert(ctx.Position.x == 3)
            local mt = {}
            assert(getmetatable(setmetatable({}, mt)) == mt)
            assert(getmetatable("").__index == string)
            """);
    }

    [Fact]
    public void Script_file_access_stays_in_the_persistent_and_data_folders()
    {
        File.WriteAllText(Path.Combine(m_dir, "outside", "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(m_dir, "data", "mod.lua"), "");
        // A path through this link begins inside the persistent folder while its target lies
        // outside, so comparing the path's text alone would let it pass.
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "persistent", "link"), Path.Combine(m_dir, "outside"));
        // The first search pattern misses in the persistent folder and the second finds the file
        // in data. A file missing from a permitted folder gives the usual "no file" result, unlike
        // the raised error for forbidden places below.
        Run("""
            local U = CS.Zorv.Script.Utility
            local p = U.GetPersistentDataPath()
            assert(U.WriteTextFile(p .. "/save.txt", "kept"))
            assert(U.FileIsExist(p .. "/save.txt") and U.ReadTextFile(p .. "/save.txt") == "kept")
            assert(U.FileIsExist(DIR .. "/data/mod.lua"))
            assert(package.searchpath("mod", DIR .. "/persistent/?.lua;" .. DIR .. "/data/?.lua") == DIR .. "/data/mod.lua")
            local _, err = package.searchpath("none", DIR .. "/data/?.lua")
            assert(err:find("no file"), err)
            """);
        // Each call must raise an error, even the existence check, so a script cannot learn from a
        // plain true or false whether an outside file exists.
        foreach (string call in new[]
        {
            "CS.Zorv.Script.Utility.ReadTextFile(DIR .. '/outside/secret.txt')",
            "CS.Zorv.Script.Utility.ReadTextFile(DIR .. '/persistent/../outside/secret.txt')",
            "CS.Zorv.Script.Utility.ReadTextFile(DIR .. '/persistent/link/secret.txt')",
            "CS.Zorv.Script.Utility.WriteTextFile(DIR .. '/outside/new.txt', 'x')",
            "CS.Zorv.Script.Utility.FileIsExist('/etc/passwd')",
            "package.searchpath('passwd', '/etc/?')",
        })
            Assert.Contains("outside the persistent and data folders", Fails("return " + call));
        // The refused write must leave no trace: not even an empty file may have been created.
        Assert.False(File.Exists(Path.Combine(m_dir, "outside", "new.txt")));
        Assert.Contains("RootPath", Fails("CS.Zorv.Script.AIEditor.BattleDataFileManager.RootPath = DIR .. '/outside'"));
        Assert.Null(Zorv.Script.AIEditor.BattleDataFileManager.RootPath);
    }

    [Fact]
    public void A_runaway_script_fails_with_a_memory_error_and_the_state_goes_on()
    {
        // A separate state with a 16 MiB limit, so that the shared one is not exhausted. The
        // strings hold at least 64 bytes each, so at most 262,144 could fit, and the loop to 1e9
        // must hit the limit.
        using var env = new LuaEnv(16 * 1024 * 1024);
        new LuaBinding(env).Export([typeof(BattleInterface.CreateEntityContext), typeof(BattleInterface.Vector2)], [], []);
        Assert.True(env.MemoryUsedBytes > 0 && env.MemoryUsedBytes < env.MemoryLimitBytes);
        Assert.False(env.DoString("""
            local t = {}
            for i = 1, 1e9 do t[i] = string.rep("x", 64) .. i end
            """, "=runaway", out string? error));
        Assert.Contains("not enough memory", error);
        // The table was local to the failed chunk, so the collection can reclaim it. A single 64
        // MiB string is over the limit by itself and must fail as an error that pcall catches;
        // afterwards the exported types must still work.
        Assert.True(env.DoString("""
            collectgarbage()
            local ok, err = pcall(string.rep, "x", 64 * 1024 * 1024)
            assert(not ok and err:find("not enough memory"), err)
            local ctx = CS.BattleInterface.CreateEntityContext()
            ctx.Position = CS.BattleInterface.Vector2(1, 2)
            assert(ctx.Position.y == 2)
            """, "=after", out error), error);
        Assert.True(env.MemoryUsedBytes < env.MemoryLimitBytes);
    }
}
