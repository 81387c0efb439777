using BenchmarkDotNet.Attributes;
using KeraLua;
using Zorv.Script;

namespace Bench;

/// <summary>
/// The scripts' interface, in one run: the binding's start-up with the program's export list
/// through the access code written at build time against building it at start by reflection and
/// compiling; and one exported function (GC.CollectionCount) called from Lua through the binding
/// against the same function registered raw on a bare KeraLua state (100,000 calls a benchmark,
/// the mean is per call), and a Lua function called from C# as an exported delegate type against
/// a raw pcall.
/// dotnet run -c Release --project bench -- --filter '*LuaExportStartup*'
/// </summary>
// A start without the generated code takes seconds: a few iterations say enough.
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class LuaExportStartupBench
{
    private const int Calls = 100_000;
    private LuaEnv m_env = null!;
    private int m_iLoop;
    private Func<double, double, double> m_delegate = null!;
    private Lua m_raw = null!;
    private LuaFunction m_rawCount = null!;
    private int m_iRawLoop;

    [GlobalSetup(Targets = [nameof(Call_Binding_Generated), nameof(Call_KeraLua_Raw), nameof(Delegate_Binding_Generated), nameof(Delegate_KeraLua_Raw)])]
    public void SetupCalls()
    {
        m_env = new LuaEnv();
        var binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(binding);
        Check(m_env.DoString("function LuaAdd(a, b) return a + b end", "=setup", out string? strError), strError);
        Check(m_env.Load(System.Text.Encoding.UTF8.GetBytes("local f = CS.System.GC.CollectionCount for i = 1, " + Calls + " do f(0) end"), "=loop", out strError), strError);
        m_iLoop = m_env.Ref(-1);
        LuaNative.lua_settop(m_env.L, 0);
        m_env.GetGlobal("LuaAdd");
        m_delegate = binding.ToDelegate<Func<double, double, double>>(-1)!;
        LuaNative.lua_settop(m_env.L, 0);

        m_raw = new Lua();
        m_rawCount = RawCollectionCount;
        m_raw.Register("RawCollectionCount", m_rawCount);
        Check(!m_raw.DoString("function LuaAdd(a, b) return a + b end"), m_raw.ToString(-1));
        Check(m_raw.LoadString("local f = RawCollectionCount for i = 1, " + Calls + " do f(0) end") == LuaStatus.OK, "raw loop");
        m_iRawLoop = m_raw.Ref(LuaRegistry.Index);
    }

    private static int RawCollectionCount(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        l.PushInteger(GC.CollectionCount((int)l.ToInteger(1)));
        return 1;
    }

    private static void Check(bool b, string? strWhat)
    {
        if (!b)
            throw new InvalidOperationException(strWhat);
    }

    [GlobalCleanup(Targets = [nameof(Call_Binding_Generated), nameof(Call_KeraLua_Raw), nameof(Delegate_Binding_Generated), nameof(Delegate_KeraLua_Raw)])]
    public void CleanupCalls()
    {
        m_env.Dispose();
        m_raw.Dispose();
        GC.KeepAlive(m_rawCount);
    }

    [Benchmark]
    public int Startup_Generated()
    {
        using var env = new LuaEnv();
        var binding = new LuaBinding(env);
        LuaExportConfig.Apply(binding);
        return binding.ObjectCount;
    }

    [Benchmark]
    public int Startup_BuiltAtRunTime()
    {
        using var env = new LuaEnv();
        var binding = new LuaBinding(env);
        LuaExportConfig.Apply(binding, useGeneratedAccess: false);
        return binding.ObjectCount;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Call_Binding_Generated()
    {
        LuaNative.lua_rawgeti(m_env.L, LuaNative.LUA_REGISTRYINDEX, m_iLoop);
        Check(m_env.PCall(0, 0, out string? strError), strError);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public void Call_KeraLua_Raw()
    {
        m_raw.RawGetInteger(LuaRegistry.Index, m_iRawLoop);
        Check(m_raw.PCall(0, 0, 0) == LuaStatus.OK, "raw loop");
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Delegate_Binding_Generated()
    {
        double s = 0;
        for (int i = 0; i < Calls; i++)
            s += m_delegate(i, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Delegate_KeraLua_Raw()
    {
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            m_raw.GetGlobal("LuaAdd");
            m_raw.PushNumber(i);
            m_raw.PushNumber(1);
            m_raw.PCall(2, 1, 0);
            s += m_raw.ToNumber(-1);
            m_raw.Pop(1);
        }
        return s;
    }
}
