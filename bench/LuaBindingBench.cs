using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Scene;
using Zorv.Engine;
using Zorv.Render;
using Zorv.Script;

namespace Bench;

public delegate int BenchAdd(int a, int b);

public delegate void BenchPlace(double x, double z);

public sealed class BenchTarget
{
    public int Total;

    public static int Add(int a, int b) => a + b;

    public int Inc(int n) => Total += n;
}

/// <summary>
/// Calls through the binding layer against raw KeraLua calls, in one run: Lua calling C# (a
/// static method, an instance method, a raw registered function) and C# calling Lua (an
/// exported delegate, a callback, a raw pcall). Each benchmark makes 100,000 calls; the mean
/// is per call. Each category has its reference, the same call written on a bare KeraLua state,
/// and the Ratio column reads against it:
/// - LuaToCSharp: a registered function (for the static method and the environment's raw function);
/// - LuaToCSharpInstance: t:Inc(1) on a userdata holding the object's handle, whose metatable's
///   __index table holds a registered function that finds the object and calls Inc (also
///   shown: the same with an __index function that looks in a methods table, then a getters
///   table, as a KeraLua user needs for properties like t.Total);
/// - LuaToCSharpProperty: t.Total read through that __index function's getters table, against
///   the binding's property read;
/// - CSharpToLua: a pcall of a function held by a registry reference (as the binding holds its
///   delegates' functions);
/// - CSharpToLuaCallback: the same pcall with the arguments pushed through a lambda made per
///   call, as the callback is given them;
/// - CSharpToLuaVoid: a delegate without a result taking two numbers, against the pcall of the
///   same function with no results;
/// - LuaToCSharpNumbers: t:SetPosition(x, y, z) on an engine transform through the access code
///   made at build time, against a userdata whose __index table holds a registered function
///   that finds the transform and calls the same method;
/// - LuaToCSharpNumbersCached: a tile's SetPosition(x, z) called through the function read once,
///   f(tile, x, z), as the battle view places its units, against the same on the bare state;
/// - LuaToCSharpForwardCached: the same for an animator's SetForward(x, z), as the view turns a unit;
/// - LuaToCSharpReportField: r.X of a battle report (a field), against the __index function with
///   a getters table on the bare state;
/// - CSharpToLuaReport: the battle manager's report handler delegate called with a report object,
///   against a pcall pushing the userdata the raw side keeps for that object: its handle looked up
///   by object, the userdata read from a table weak in its values (one Lua value per object while
///   it lives, and none kept alive by the lookup, as the binding gives).
/// Every raw pcall from C# has a traceback handler, as the binding's calls have (the failure's text
/// is the same): the raw state owns its stack, so handler and weak table are pushed once and stay at
/// its bottom, and a call costs nothing for them.
/// dotnet run -c Release --project bench -- --filter '*LuaBinding*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBench
{
    private const int Calls = 100_000;

    private LuaEnv m_env = null!;
    private LuaBinding m_binding = null!;
    private Lua m_raw = null!;
    private LuaFunction m_rawAdd = null!;
    private int m_iLoopStatic, m_iLoopInstance, m_iLoopRawInEnv;
    private int m_iRawLoop;
    private int m_iRawLuaAdd;
    private LuaFunction m_rawInc = null!;
    private int m_iRawInstanceLoop, m_iRawIndexFunctionLoop, m_iRawPropertyLoop, m_iLoopProperty;
    private LuaFunction m_rawTotal = null!;
    private readonly List<object> m_rawObjects = new();
    private BenchAdd m_delegate = null!;
    private BenchPlace m_place = null!;
    private int m_iRawLuaPlace;
    private LuaCallback m_callback = null!;

    // The engine objects, in an environment with the program's whole export list.
    private Zorv.Engine.Engine m_engine = null!;
    private LuaEnv m_engineEnv = null!;
    private Transform m_transform = null!;
    private TileBase m_tile = null!;
    private LuaFunction m_rawSetPosition = null!, m_rawTileSetPosition = null!;
    private int m_iLoopSetPosition, m_iLoopTileCached, m_iRawSetPositionLoop, m_iRawTileCachedLoop;

    // A battle report and an animator, as the battle view meets them.
    private BattleInterface.EntityMoveReportContext m_report = null!;
    private SpriteAnimate m_anim = null!;
    private BattleManager.OnBattleReportHandler m_onReport = null!;
    private LuaFunction m_rawReportX = null!, m_rawSetForward = null!;
    private int m_iLoopReportField, m_iLoopForwardCached, m_iRawReportFieldLoop, m_iRawForwardCachedLoop;
    private int m_iRawOnReport;
    // The raw side's own object identity: each object's handle, and at RawCacheSlot the table
    // handle -> userdata, weak in its values; the traceback handler at RawHandlerSlot.
    private readonly Dictionary<object, int> m_rawHandles = new(ReferenceEqualityComparer.Instance);
    private const int RawHandlerSlot = 1, RawCacheSlot = 2;
    private int m_iRawReportMetatable;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_binding = new LuaBinding(m_env);
        m_binding.ExportTypes([typeof(BenchTarget)]);
        m_binding.ExportDelegates([typeof(BenchAdd), typeof(BenchPlace)]);
        Check(m_env.DoString("""
            Target = CS.Bench.BenchTarget()
            function LuaAdd(a, b) return a + b end
            function LuaPlace(x, z) end
            """, "=setup", out string? strError), strError);
        m_iLoopStatic = LoopRef("local f = CS.Bench.BenchTarget.Add for i = 1, " + Calls + " do f(i, 1) end");
        m_iLoopInstance = LoopRef("local t = Target for i = 1, " + Calls + " do t:Inc(1) end");
        m_iLoopProperty = LoopRef("local t, s = Target, 0 for i = 1, " + Calls + " do s = s + t.Total end");

        m_env.GetGlobal("LuaAdd");
        m_delegate = m_binding.ToDelegate<BenchAdd>(-1)!;
        m_callback = m_env.ToCallback(-1);
        LuaNative.lua_settop(m_env.L, 0);
        m_env.GetGlobal("LuaPlace");
        m_place = m_binding.ToDelegate<BenchPlace>(-1)!;
        LuaNative.lua_settop(m_env.L, 0);

        // The same work on a bare KeraLua state with a registered LuaFunction.
        m_raw = new Lua();
        Check(!m_raw.DoString("""
            local tb, ts, ty = debug.traceback, tostring, type
            return function(e) if ty(e) ~= 'string' then e = ts(e) end return tb(e, 2) end, setmetatable({}, { __mode = 'v' })
            """) && m_raw.GetTop() == RawCacheSlot, "raw handler and cache");
        m_rawAdd = RawAdd;
        m_raw.Register("RawAdd", m_rawAdd);
        Check(!m_raw.DoString("function LuaAdd(a, b) return a + b end function LuaPlace(x, z) end"), m_raw.ToString(-1));
        m_raw.GetGlobal("LuaAdd");
        m_iRawLuaAdd = m_raw.Ref(LuaRegistry.Index);
        m_raw.GetGlobal("LuaPlace");
        m_iRawLuaPlace = m_raw.Ref(LuaRegistry.Index);
        Check(m_raw.LoadString("local f = RawAdd for i = 1, " + Calls + " do f(i, 1) end") == LuaStatus.OK, "raw loop");
        m_iRawLoop = m_raw.Ref(LuaRegistry.Index);

        // t:Inc(1) on the bare state: the userdata holds the object's handle, its metatable's
        // __index table the method.
        m_rawInc = RawInc;
        m_rawObjects.Add(new BenchTarget());
        unsafe
        {
            *(int*)m_raw.NewUserData(sizeof(int)) = 0;
        }
        m_raw.NewTable();
        m_raw.NewTable();
        m_raw.PushCFunction(m_rawInc);
        m_raw.SetField(-2, "Inc");
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("RawTarget");
        Check(m_raw.LoadString("local t = RawTarget for i = 1, " + Calls + " do t:Inc(1) end") == LuaStatus.OK, "raw instance loop");
        m_iRawInstanceLoop = m_raw.Ref(LuaRegistry.Index);
        m_rawTotal = RawTotal;
        m_raw.PushCFunction(m_rawTotal);
        m_raw.SetGlobal("RawTotal");
        Check(!m_raw.DoString("""
            local methods = { Inc = getmetatable(RawTarget).__index.Inc }
            local getters = { Total = RawTotal }
            RawIndex = function(o, k)
              local m = methods[k]
              if m then return m end
              local g = getters[k]
              if g then return g(o) end
            end
            """), m_raw.ToString(-1));
        unsafe
        {
            *(int*)m_raw.NewUserData(sizeof(int)) = 0;
        }
        m_raw.NewTable();
        m_raw.GetGlobal("RawIndex");
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("RawIndexedTarget");
        Check(m_raw.LoadString("local t = RawIndexedTarget for i = 1, " + Calls + " do t:Inc(1) end") == LuaStatus.OK, "raw indexed loop");
        m_iRawIndexFunctionLoop = m_raw.Ref(LuaRegistry.Index);
        Check(m_raw.LoadString("local t, s = RawIndexedTarget, 0 for i = 1, " + Calls + " do s = s + t.Total end") == LuaStatus.OK, "raw property loop");
        m_iRawPropertyLoop = m_raw.Ref(LuaRegistry.Index);

        // The raw function registered in the environment too: the binding's only extra is its wrapper.
        m_env.SetGlobalFunction("EnvRawAdd", L =>
        {
            LuaNative.lua_pushinteger(L, LuaNative.ToInteger(L, 1) + LuaNative.ToInteger(L, 2));
            return 1;
        });
        m_iLoopRawInEnv = LoopRef("local f = EnvRawAdd for i = 1, " + Calls + " do f(i, 1) end");

        SetupEngineObjects();
    }

    private void SetupEngineObjects()
    {
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = new ManualClock() });
        m_transform = new SceneObject("Placed").Transform;
        m_tile = new SceneObject("Tile").AddComponent<TileBase>();
        m_engineEnv = new LuaEnv();
        var binding = new LuaBinding(m_engineEnv);
        LuaExportConfig.Apply(binding);
        binding.PushAny(m_engineEnv.L, m_transform);
        m_engineEnv.SetGlobal("Placed");
        binding.PushAny(m_engineEnv.L, m_tile);
        m_engineEnv.SetGlobal("Tile");
        m_iLoopSetPosition = EngineLoopRef("local t = Placed for i = 1, " + Calls + " do t:SetPosition(i, 0, 0.5) end");
        m_iLoopTileCached = EngineLoopRef("local t = Tile local f = t.SetPosition for i = 1, " + Calls + " do f(t, i, 0.5) end");

        m_report = new BattleInterface.EntityMoveReportContext { Sid = 7, X = 2100, Y = 1200, destX = 16, destY = 0, Speed = 160 };
        m_anim = new SceneObject("Unit").AddComponent<SpriteAnimate>();
        binding.PushAny(m_engineEnv.L, m_report);
        m_engineEnv.SetGlobal("Report");
        binding.PushAny(m_engineEnv.L, m_anim);
        m_engineEnv.SetGlobal("Anim");
        m_iLoopReportField = EngineLoopRef("local r, s = Report, 0 for i = 1, " + Calls + " do s = s + r.X end");
        m_iLoopForwardCached = EngineLoopRef("local a = Anim local f = a.SetForward for i = 1, " + Calls + " do f(a, i, 0.5) end");
        Check(m_engineEnv.DoString("function OnReport(id, r) end", "=setup", out string? strError), strError);
        m_engineEnv.GetGlobal("OnReport");
        m_onReport = binding.ToDelegate<BattleManager.OnBattleReportHandler>(-1)!;
        LuaNative.lua_settop(m_engineEnv.L, 0);
        Check(binding.BuiltAtRunTime.Count == 0, "engine objects without their build-time access code");

        // The same on the bare state: handles 1 and 2 in the object list.
        m_rawSetPosition = RawSetPosition;
        m_rawTileSetPosition = RawTileSetPosition;
        m_rawObjects.Add(m_transform);
        m_rawObjects.Add(m_tile);
        unsafe
        {
            *(int*)m_raw.NewUserData(sizeof(int)) = 1;
        }
        m_raw.NewTable();
        m_raw.NewTable();
        m_raw.PushCFunction(m_rawSetPosition);
        m_raw.SetField(-2, "SetPosition");
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("RawPlaced");
        Check(m_raw.LoadString("local t = RawPlaced for i = 1, " + Calls + " do t:SetPosition(i, 0, 0.5) end") == LuaStatus.OK, "raw set position loop");
        m_iRawSetPositionLoop = m_raw.Ref(LuaRegistry.Index);
        unsafe
        {
            *(int*)m_raw.NewUserData(sizeof(int)) = 2;
        }
        m_raw.NewTable();
        m_raw.NewTable();
        m_raw.PushCFunction(m_rawTileSetPosition);
        m_raw.SetField(-2, "SetPosition");
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("RawTile");
        Check(m_raw.LoadString("local t = RawTile local f = t.SetPosition for i = 1, " + Calls + " do f(t, i, 0.5) end") == LuaStatus.OK, "raw tile loop");
        m_iRawTileCachedLoop = m_raw.Ref(LuaRegistry.Index);

        // The report (handle 3) read through an __index function that looks in a methods table,
        // then a getters table; the animator (handle 4) as the tile.
        m_rawReportX = RawReportX;
        m_rawSetForward = RawSetForward;
        m_rawObjects.Add(m_report);
        m_rawObjects.Add(m_anim);
        m_raw.PushCFunction(m_rawReportX);
        m_raw.SetGlobal("RawReportX");
        Check(!m_raw.DoString("""
            local methods, getters = {}, { X = RawReportX }
            RawReportIndex = function(o, k)
              local m = methods[k]
              if m then return m end
              local g = getters[k]
              if g then return g(o) end
            end
            function RawOnReport(id, r) end
            """), m_raw.ToString(-1));
        m_raw.GetGlobal("RawOnReport");
        m_iRawOnReport = m_raw.Ref(LuaRegistry.Index);
        m_raw.NewTable();
        m_raw.GetGlobal("RawReportIndex");
        m_raw.SetField(-2, "__index");
        m_iRawReportMetatable = m_raw.Ref(LuaRegistry.Index);
        RawPushObject(3);
        m_raw.RawGetInteger(LuaRegistry.Index, m_iRawReportMetatable);
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("RawReport");
        Check(m_raw.LoadString("local r, s = RawReport, 0 for i = 1, " + Calls + " do s = s + r.X end") == LuaStatus.OK, "raw report field loop");
        m_iRawReportFieldLoop = m_raw.Ref(LuaRegistry.Index);
        RawPushObject(4);
        m_raw.NewTable();
        m_raw.NewTable();
        m_raw.PushCFunction(m_rawSetForward);
        m_raw.SetField(-2, "SetForward");
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("RawAnim");
        Check(m_raw.LoadString("local a = RawAnim local f = a.SetForward for i = 1, " + Calls + " do f(a, i, 0.5) end") == LuaStatus.OK, "raw forward loop");
        m_iRawForwardCachedLoop = m_raw.Ref(LuaRegistry.Index);
        // Only the handler and the weak table stay on the raw stack, and the report is found in the table.
        Check(m_raw.GetTop() == RawCacheSlot && m_raw.RawGetInteger(RawCacheSlot, m_rawHandles[m_report]) == LuaType.UserData, "raw stack");
        m_raw.Pop(1);
    }

    /// <summary>Pushes a new userdata for the raw object list's entry h, and enters it in the weak table for that object.</summary>
    private unsafe void RawPushObject(int h)
    {
        *(int*)m_raw.NewUserData(sizeof(int)) = h;
        m_raw.PushCopy(-1);
        m_raw.RawSetInteger(RawCacheSlot, h);
        m_rawHandles[m_rawObjects[h]] = h;
    }

    /// <summary>The report's userdata once Lua let it go: a new one, as the binding makes.</summary>
    private void RawRemakeReport(int h)
    {
        m_raw.Pop(1);
        RawPushObject(h);
        m_raw.RawGetInteger(LuaRegistry.Index, m_iRawReportMetatable);
        m_raw.SetMetaTable(-2);
    }

    private unsafe int RawReportX(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        l.PushInteger(((BattleInterface.EntityMoveReportContext)m_rawObjects[*(int*)l.ToUserData(1)]).X);
        return 1;
    }

    private unsafe int RawSetForward(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        var a = (SpriteAnimate)m_rawObjects[*(int*)l.ToUserData(1)];
        a.SetForward((float)l.ToNumber(2), (float)l.ToNumber(3));
        return 0;
    }

    private int EngineLoopRef(string strCode)
    {
        Check(m_engineEnv.Load(System.Text.Encoding.UTF8.GetBytes(strCode), "=loop", out string? strError), strError);
        int iRef = m_engineEnv.Ref(-1);
        LuaNative.lua_settop(m_engineEnv.L, 0);
        return iRef;
    }

    private unsafe int RawSetPosition(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        var t = (Transform)m_rawObjects[*(int*)l.ToUserData(1)];
        t.SetPosition((float)l.ToNumber(2), (float)l.ToNumber(3), (float)l.ToNumber(4));
        return 0;
    }

    private unsafe int RawTileSetPosition(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        var t = (TileBase)m_rawObjects[*(int*)l.ToUserData(1)];
        t.SetPosition((float)l.ToNumber(2), (float)l.ToNumber(3));
        return 0;
    }

    private static int RawAdd(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        l.PushInteger(l.ToInteger(1) + l.ToInteger(2));
        return 1;
    }

    private unsafe int RawInc(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        var target = (BenchTarget)m_rawObjects[*(int*)l.ToUserData(1)];
        l.PushInteger(target.Inc((int)l.ToInteger(2)));
        return 1;
    }

    private unsafe int RawTotal(IntPtr p)
    {
        Lua l = Lua.FromIntPtr(p);
        l.PushInteger(((BenchTarget)m_rawObjects[*(int*)l.ToUserData(1)]).Total);
        return 1;
    }

    private int LoopRef(string strCode)
    {
        Check(m_env.Load(System.Text.Encoding.UTF8.GetBytes(strCode), "=loop", out string? strError), strError);
        int iRef = m_env.Ref(-1);
        LuaNative.lua_settop(m_env.L, 0);
        return iRef;
    }

    private static void Check(bool b, string? strWhat)
    {
        if (!b)
            throw new InvalidOperationException(strWhat);
    }

    private void RunLoop(int iRef) => RunLoop(m_env, iRef);

    private static void RunLoop(LuaEnv env, int iRef)
    {
        LuaNative.lua_rawgeti(env.L, LuaNative.LUA_REGISTRYINDEX, iRef);
        Check(env.PCall(0, 0, out string? strError), strError);
    }

    private void RunRaw(int iRef, string strWhat)
    {
        m_raw.RawGetInteger(LuaRegistry.Index, iRef);
        Check(m_raw.PCall(0, 0, 0) == LuaStatus.OK, strWhat);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_env.Dispose();
        m_engineEnv.Dispose();
        m_raw.Dispose();
        m_engine.Shutdown();
        GC.KeepAlive(m_rawAdd);
        GC.KeepAlive(m_rawInc);
        GC.KeepAlive(m_rawTotal);
        GC.KeepAlive(m_rawSetPosition);
        GC.KeepAlive(m_rawTileSetPosition);
        GC.KeepAlive(m_rawReportX);
        GC.KeepAlive(m_rawSetForward);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpNumbers")]
    public void LuaToCSharp_Binding_TransformSetPosition() => RunLoop(m_engineEnv, m_iLoopSetPosition);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharpNumbers")]
    public void LuaToCSharp_KeraLua_RawTransformSetPosition() => RunRaw(m_iRawSetPositionLoop, "raw set position loop");

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpNumbersCached")]
    public void LuaToCSharp_Binding_TileSetPositionCached() => RunLoop(m_engineEnv, m_iLoopTileCached);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharpNumbersCached")]
    public void LuaToCSharp_KeraLua_RawTileSetPositionCached() => RunRaw(m_iRawTileCachedLoop, "raw tile loop");

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpReportField")]
    public void LuaToCSharp_Binding_ReportField() => RunLoop(m_engineEnv, m_iLoopReportField);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharpReportField")]
    public void LuaToCSharp_KeraLua_RawReportField() => RunRaw(m_iRawReportFieldLoop, "raw report field loop");

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpForwardCached")]
    public void LuaToCSharp_Binding_SetForwardCached() => RunLoop(m_engineEnv, m_iLoopForwardCached);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharpForwardCached")]
    public void LuaToCSharp_KeraLua_RawSetForwardCached() => RunRaw(m_iRawForwardCachedLoop, "raw forward loop");

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("CSharpToLuaReport")]
    public void CSharpToLua_Binding_ReportHandler()
    {
        for (int i = 0; i < Calls; i++)
            m_onReport(1001u, m_report);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("CSharpToLuaReport")]
    public void CSharpToLua_KeraLua_RawReportHandler()
    {
        for (int i = 0; i < Calls; i++)
        {
            m_raw.RawGetInteger(LuaRegistry.Index, m_iRawOnReport);
            m_raw.PushInteger(1001);
            int h = m_rawHandles[m_report];
            if (m_raw.RawGetInteger(RawCacheSlot, h) != LuaType.UserData)
                RawRemakeReport(h);
            Check(m_raw.PCall(2, 0, RawHandlerSlot) == LuaStatus.OK, "raw call");
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharp")]
    public void LuaToCSharp_Binding_Static() => RunLoop(m_iLoopStatic);

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpInstance")]
    public void LuaToCSharp_Binding_Instance() => RunLoop(m_iLoopInstance);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharpInstance")]
    public void LuaToCSharp_KeraLua_RawInstance()
    {
        m_raw.RawGetInteger(LuaRegistry.Index, m_iRawInstanceLoop);
        Check(m_raw.PCall(0, 0, 0) == LuaStatus.OK, "raw instance loop");
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharp")]
    public void LuaToCSharp_Env_RawFunction() => RunLoop(m_iLoopRawInEnv);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharp")]
    public void LuaToCSharp_KeraLua_Raw()
    {
        m_raw.RawGetInteger(LuaRegistry.Index, m_iRawLoop);
        Check(m_raw.PCall(0, 0, 0) == LuaStatus.OK, "raw loop");
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpInstance")]
    public void LuaToCSharp_KeraLua_RawInstanceIndexFunction()
    {
        m_raw.RawGetInteger(LuaRegistry.Index, m_iRawIndexFunctionLoop);
        Check(m_raw.PCall(0, 0, 0) == LuaStatus.OK, "raw indexed loop");
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToCSharpProperty")]
    public void LuaToCSharp_Binding_Property() => RunLoop(m_iLoopProperty);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("LuaToCSharpProperty")]
    public void LuaToCSharp_KeraLua_RawProperty() => RunRaw(m_iRawPropertyLoop, "raw property loop");

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("CSharpToLua")]
    public int CSharpToLua_Binding_Delegate()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++)
            s += m_delegate(i, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("CSharpToLuaVoid")]
    public void CSharpToLua_Binding_VoidDelegate()
    {
        for (int i = 0; i < Calls; i++)
            m_place(i, 0.5);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("CSharpToLuaVoid")]
    public void CSharpToLua_KeraLua_RawVoid()
    {
        for (int i = 0; i < Calls; i++)
        {
            m_raw.RawGetInteger(LuaRegistry.Index, m_iRawLuaPlace);
            m_raw.PushNumber(i);
            m_raw.PushNumber(0.5);
            Check(m_raw.PCall(2, 0, RawHandlerSlot) == LuaStatus.OK, "raw call");
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("CSharpToLuaCallback")]
    public long CSharpToLua_Binding_Callback()
    {
        long s = 0;
        IntPtr L = m_env.L;
        for (int i = 0; i < Calls; i++)
        {
            int a = i;
            m_callback.Call(2, 1, out _, l =>
            {
                LuaNative.lua_pushinteger(l, a);
                LuaNative.lua_pushinteger(l, 1);
            });
            s += LuaNative.ToInteger(L, -1);
            LuaNative.lua_settop(L, -2);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("CSharpToLua")]
    public long CSharpToLua_KeraLua_Raw()
    {
        long s = 0;
        for (int i = 0; i < Calls; i++)
        {
            m_raw.RawGetInteger(LuaRegistry.Index, m_iRawLuaAdd);
            m_raw.PushInteger(i);
            m_raw.PushInteger(1);
            Check(m_raw.PCall(2, 1, RawHandlerSlot) == LuaStatus.OK, "raw call");
            s += m_raw.ToInteger(-1);
            m_raw.Pop(1);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    [BenchmarkCategory("CSharpToLuaCallback")]
    public long CSharpToLua_KeraLua_RawLambda()
    {
        long s = 0;
        for (int i = 0; i < Calls; i++)
        {
            int a = i;
            RawCall(m_raw, m_iRawLuaAdd, l =>
            {
                l.PushInteger(a);
                l.PushInteger(1);
            });
            s += m_raw.ToInteger(-1);
            m_raw.Pop(1);
        }
        return s;
    }

    private static void RawCall(Lua l, int iRef, Action<Lua> pushArgs)
    {
        l.RawGetInteger(LuaRegistry.Index, iRef);
        pushArgs(l);
        Check(l.PCall(2, 1, RawHandlerSlot) == LuaStatus.OK, "raw call");
    }
    /// <summary>
    /// Each binding row against its raw reference, sampled as row, reference, row back to back so a
    /// ratio is taken within milliseconds: on a shared machine the load moves between the blocks the
    /// benchmark runner measures one after the other. Prints the ratio of minima and the median ratio.
    /// With <paramref name="strOnly"/>, only the rows whose name holds that text.
    /// </summary>
    public static void RunInPairs(double seconds, string? strOnly = null)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "more than 0 seconds");
        (string Row, string Reference)[] all =
        [
            (nameof(CSharpToLua_Binding_Delegate), nameof(CSharpToLua_KeraLua_Raw)),
            (nameof(CSharpToLua_Binding_VoidDelegate), nameof(CSharpToLua_KeraLua_RawVoid)),
            (nameof(LuaToCSharp_Binding_Instance), nameof(LuaToCSharp_KeraLua_RawInstance)),
            (nameof(LuaToCSharp_Binding_Static), nameof(LuaToCSharp_KeraLua_Raw)),
            (nameof(LuaToCSharp_Binding_Property), nameof(LuaToCSharp_KeraLua_RawProperty)),
            (nameof(LuaToCSharp_Binding_TileSetPositionCached), nameof(LuaToCSharp_KeraLua_RawTileSetPositionCached)),
            (nameof(LuaToCSharp_Binding_SetForwardCached), nameof(LuaToCSharp_KeraLua_RawSetForwardCached)),
            (nameof(LuaToCSharp_Binding_ReportField), nameof(LuaToCSharp_KeraLua_RawReportField)),
            (nameof(CSharpToLua_Binding_ReportHandler), nameof(CSharpToLua_KeraLua_RawReportHandler)),
        ];
        // Only the rows whose name holds the given text (to profile one of them alone).
        var pairs = all.Where(p => strOnly is null || p.Row.Contains(strOnly, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (pairs.Length == 0) throw new ArgumentException("no binding row named like " + strOnly, nameof(strOnly));
        var bench = new LuaBindingBench();
        bench.Setup();
        try
        {
            Action Row(string name)
            {
                var m = typeof(LuaBindingBench).GetMethod(name)!;
                return () => m.Invoke(bench, null);
            }
            var rows = pairs.Select(p => (Row: Row(p.Row), Reference: Row(p.Reference))).ToArray();
            var rowNs = pairs.Select(_ => new List<double>()).ToArray();
            var refNs = pairs.Select(_ => new List<double>()).ToArray();
            var ratios = pairs.Select(_ => new List<double>()).ToArray();
            var watch = new System.Diagnostics.Stopwatch();
            double Time(Action f)
            {
                watch.Restart();
                f();
                watch.Stop();
                return watch.Elapsed.TotalNanoseconds / Calls;
            }
            foreach (var (row, reference) in rows)
            {
                row();
                reference();
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                for (int i = 0; i < rows.Length; i++)
                {
                    double a = Time(rows[i].Row), r = Time(rows[i].Reference), b = Time(rows[i].Row);
                    rowNs[i].Add(Math.Min(a, b));
                    refNs[i].Add(r);
                    ratios[i].Add((a + b) / 2 / r);
                }
            }
            for (int i = 0; i < pairs.Length; i++)
            {
                var sorted = ratios[i].Order().ToList();
                Console.WriteLine($"{pairs[i].Row,-34} {rowNs[i].Min(),6:F1} ns / {pairs[i].Reference,-32} {refNs[i].Min(),6:F1} ns: " +
                    $"ratio of minima {rowNs[i].Min() / refNs[i].Min():F3}, median ratio {sorted[sorted.Count / 2]:F3} ({sorted.Count} samples)");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
