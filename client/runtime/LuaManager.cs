using System.Collections;
using System.Text;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// The Lua host: takes the script modules out of the bundle "luascript", creates the Lua
/// environment, runs <c>require "init"</c> and ticks the environment once per engine frame.
/// Each module's bytes are served to <c>require</c> once and then dropped; Lua's own module
/// cache keeps the loaded module.
/// </summary>
public sealed class LuaManager : Behaviour
{
    public const string LuaScriptAssetBundleName = "luascript";

    /// <summary>The one Lua host; set at creation, cleared when destroyed.</summary>
    public static LuaManager? Instance;

    /// <summary>Exports the program's Lua programming interface into a new environment's binding.</summary>
    public static Action<LuaBinding>? ExportList;

    /// <summary>The scripts' environment; none until the modules are there.</summary>
    public LuaEnv? luaEnv;

    private Dictionary<string, byte[]>? m_ScriptTextBytes;

    /// <summary>The binding of <see cref="luaEnv"/>.</summary>
    public LuaBinding? Binding { get; private set; }

    /// <summary>Whether <c>require "init"</c> has run without error.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Modules not served yet.</summary>
    public int PendingModuleCount => m_ScriptTextBytes?.Count ?? 0;

    protected override void Awake()
    {
        Instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
        m_ScriptTextBytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
    }

    /// <summary>Raised when the scripts cannot start: their bundle is missing or the entry module fails.</summary>
    public static event Action<string>? StartFailed;

    protected override void Start() => StartTask(StartUp());

    private IEnumerator StartUp()
    {
        IScriptAssetLoader loader = ScriptAssets.Loader;
        while (!loader.IsReady)
            yield return null;
        loader.LoadAssetBundleLoadAllAssetsAsync(LuaScriptAssetBundleName, Collect);
        while (m_ScriptTextBytes is not { Count: > 0 })
            yield return null;
        loader.UnloadAssetBundle(LuaScriptAssetBundleName, false);

        var env = new LuaEnv();
        luaEnv = env;
        Binding = new LuaBinding(env);
        ExportList?.Invoke(Binding);
        InstallHelpers(env);
        if (!env.DoString("require \"init\"", "chunk", out string? strError))
        {
            StartFailed?.Invoke(strError ?? "Lua error");
            throw new LuaScriptException(strError ?? "Lua error");
        }
        EngineObjectPool.PrintTraceBack = TraceBack;
        IsStarted = true;
    }

    private void Collect(EngineObject[]? assets)
    {
        if (assets is null)
        {
            EngineLog.LogError($"LuaManager: the script bundle '{LuaScriptAssetBundleName}' could not be loaded");
            StartFailed?.Invoke($"the script bundle '{LuaScriptAssetBundleName}' could not be loaded");
            return;
        }
        if (m_ScriptTextBytes is null)
            return;
        foreach (EngineObject asset in assets)
        {
            if (asset is TextAsset text)
                m_ScriptTextBytes[text.Name] = text.Bytes;
            else
                EngineLog.LogError($"LuaManager: '{asset?.Name}' of the script bundle is not a text asset; left out");
        }
    }

    /// <summary>The source of a module, exactly as <c>require</c> names it; served once, then dropped. None when there is no such module.</summary>
    public byte[]? ScriptLoader(string fileName)
    {
        if (m_ScriptTextBytes is null || !m_ScriptTextBytes.Remove(fileName, out byte[]? arrBytes))
            return null;
        return arrBytes;
    }

    /// <summary>Takes a Lua function and does nothing with it.</summary>
    public void RegisterDestroy(LuaCallback? callback) => callback?.Release();

    /// <summary>The Lua traceback at this point, or the empty text without an environment.</summary>
    public static string TraceBack()
    {
        LuaEnv? env = Instance?.luaEnv;
        if (env is null || env.IsDisposed)
            return string.Empty;
        IntPtr L = env.L;
        int iTop = LuaNative.lua_gettop(L);
        try
        {
            if (!env.Load(Encoding.UTF8.GetBytes("return debug.traceback()"), "chunk", out _)
                || !env.PCall(0, -1, out _))
                return string.Empty;
            var sb = new StringBuilder();
            int iNow = LuaNative.lua_gettop(L);
            for (int i = iTop + 1; i <= iNow; i++)
            {
                LuaNative.lua_pushvalue(L, i);
                sb.Append(LuaNative.ToUtf8String(L, -1));
                LuaNative.lua_pop(L, 1);
            }
            return sb.ToString();
        }
        finally
        {
            LuaNative.lua_settop(L, iTop);
        }
    }

    /// <summary>The module searcher over the module map, and print into the engine log.</summary>
    private void InstallHelpers(LuaEnv env)
    {
        if (!env.Load(Encoding.UTF8.GetBytes("""
            local search, log = ...
            local select, tostring, concat, insert = select, tostring, table.concat, table.insert
            insert(package.searchers, 2, function(name)
              local f, err = search(name)
              if f then return f, name end
              return err
            end)
            print = function(...)
              local n, t = select('#', ...), {}
              for i = 1, n do t[i] = tostring((select(i, ...))) end
              log(concat(t, "\t"))
            end
            """), "=LuaManager", out string? strError))
            throw new InvalidOperationException("Lua host set-up failed: " + strError);
        env.PushFunction(SearchModule);
        env.PushFunction(static L =>
        {
            EngineLog.Log(LuaMarshal.ToStringValue(L, 1) ?? "");
            return 0;
        });
        if (!env.PCall(2, 0, out strError))
            throw new InvalidOperationException("Lua host set-up failed: " + strError);
    }

    private unsafe int SearchModule(IntPtr L)
    {
        string strName = LuaMarshal.ToStringValue(L, 1) ?? throw LuaMarshal.Bad(L, 1, "string");
        byte[]? arrBytes = ScriptLoader(strName);
        if (arrBytes is null)
        {
            LuaNative.lua_pushnil(L);
            LuaNative.PushUtf8(L, "\n\tno module '" + strName + "' in the script bundle");
            return 2;
        }
        int iStatus = LuaEnv.LoadText(L, arrBytes, "@" + strName);
        if (iStatus != LuaNative.LUA_OK)
        {
            string strError = LuaNative.ToUtf8String(L, -1) ?? "load error";
            LuaNative.lua_pop(L, 1);
            throw new LuaScriptException("error loading module '" + strName + "': " + strError);
        }
        return 1;
    }

    protected override void Update() => luaEnv?.Tick();

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        m_ScriptTextBytes = null;
    }
}
