using System.Text;
using basetools;
using basetools.DataCenterLite;
using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// Loads the two configuration data sets from their bundles: the game data set, which the scripts
/// read by exporting its files into Lua tables ("ExportGameSchemeToLua"), and the battle data set,
/// from which it builds the battle scheme the battle host reads. Main thread only.
/// </summary>
public sealed class GameSchemeMgr : Behaviour
{
    public const string GameSchemeAssetBundleName = "gamescp";
    public const string BattleSchemeAssetBundleName = "battlescp";
    public const string GameSchemeDataSetName = "GameScheme.dsr";
    public const string BattleSchemeDataSetName = "BattleScheme.dsr";
    public const string ExportFunctionName = "ExportGameSchemeToLua";

    private static IBaseToolsLib? pToolsLib;

    /// <summary>The component, set by its start-time callback.</summary>
    public static GameSchemeMgr? Instance;

    // The database that the Lua global exports from: the game data set once it is open.
    private static IDataCenterLite? ms_exportDataCenter;

    /// <summary>The game data set's database; none until <see cref="Init"/> has loaded the bundle.</summary>
    public IDataCenterLite? GameSchemeDataCenter;

    private AssetBundleFileSystem? gameSchemeFileSystem;

    public IDataCenterLite? BattleSchemeDataCenter;

    private AssetBundleFileSystem? battleSchemeFileSystem;

    private IBattleScheme? battleScheme;

    protected override void Start()
    {
        Instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        if (GameSchemeDataCenter != null && ms_exportDataCenter == GameSchemeDataCenter)
            ms_exportDataCenter = null;
    }

    /// <summary>Loads the game data set; the callback runs once it is open. Only the first call does anything.</summary>
    public void Init(LuaCallback? callback)
    {
        if (gameSchemeFileSystem != null)
            return;
        var fs = new AssetBundleFileSystem();
        gameSchemeFileSystem = fs;
        fs.Init(GameSchemeAssetBundleName, () =>
        {
            IDataCenterLite db = CreateDataCenter();
            GameSchemeDataCenter = db;
            if (!db.OpenDataSet(GameSchemeDataSetName, string.Empty, fs))
            {
                // Left in this state for the process: the callback is kept, never called.
                EngineLog.LogError(string.Format("打开GameScheme dataset失败，{0}", db.GetLastError()));
                return;
            }
            RegisterFuncToLua();
            CallOnce(callback, nameof(Init));
        });
    }

    /// <summary>Loads the battle data set and builds the battle scheme; the callback runs once it is built. Only the first call does anything.</summary>
    public void InitBattleScheme(LuaCallback? callback)
    {
        if (battleSchemeFileSystem != null)
            return;
        var fs = new AssetBundleFileSystem();
        battleSchemeFileSystem = fs;
        fs.Init(BattleSchemeAssetBundleName, () =>
        {
            IDataCenterLite db = CreateDataCenter();
            BattleSchemeDataCenter = db;
            if (!db.OpenDataSet(BattleSchemeDataSetName, string.Empty, fs))
            {
                EngineLog.LogError(string.Format("打开BattleScheme dataset失败，{0}", db.GetLastError()));
                return;
            }
            var scheme = new CBattleScheme();
            if (!scheme.Create(db))
            {
                EngineLog.LogError(string.Format("创建 CBattleScheme失败，{0}", db.GetLastError()));
                return;
            }
            battleScheme = scheme;
            CallOnce(callback, nameof(InitBattleScheme));
        });
    }

    /// <summary>The battle scheme; none until <see cref="InitBattleScheme"/> has built it.</summary>
    public IBattleScheme? GetBattleScheme() => battleScheme;

    public static IDataCenterLite CreateDataCenter()
    {
        pToolsLib ??= CBaseToolsExporter.CreateBaseToolsLib();
        return pToolsLib.CreateDataCenter();
    }

    /// <summary>Registers "ExportGameSchemeToLua" as a Lua global in the Lua host's state.</summary>
    public void RegisterFuncToLua()
    {
        ms_exportDataCenter = GameSchemeDataCenter;
        LuaEnv? env = LuaManager.Instance?.luaEnv;
        if (env is null || env.IsDisposed)
        {
            EngineLog.LogError("Failed to register ExportGameSchemeToLua to lua");
            return;
        }
        try
        {
            env.SetGlobalFunction(ExportFunctionName, ExportGameSchemeToLua);
        }
        catch (InvalidOperationException)
        {
            EngineLog.LogError("Failed to register ExportGameSchemeToLua to lua");
        }
    }

    /// <summary>
    /// ExportGameSchemeToLua(fileId, targetTable) from Lua: exports one data file (every file for a
    /// negative id) into the table and returns whether it worked. A failed export is logged, never raised.
    /// </summary>
    public static int ExportGameSchemeToLua(IntPtr L)
    {
        bool bOk = false;
        IDataCenterLite? db = ms_exportDataCenter;
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE && db != null)
        {
            int iFileID = LuaNative.lua_gettop(L) >= 2 ? (int)LuaNative.ToInteger(L, -2) : 0;
            var lua = new LuaInstance(L);
            bOk = db.ExportDataToLua(lua, -1, iFileID);
            if (!bOk)
                EngineLog.LogError(string.Format("导出GameScheme失败 {0}", db.GetLastError()));
        }
        LuaNative.lua_pushboolean(L, bOk ? 1 : 0);
        return 1;
    }

    private static void CallOnce(LuaCallback? callback, string strWhat)
    {
        if (callback is null)
            return;
        if (!callback.CallOnce(out string? strError))
            EngineLog.LogError("GameSchemeMgr." + strWhat + ">> callback failed: " + strError);
    }

    /// <summary>A file system over the text assets of one bundle; names match exactly, case included.</summary>
    public sealed class AssetBundleFileSystem : IExternalFileSystem
    {
        private readonly Dictionary<string, byte[]> schemeBytes_ = new(StringComparer.Ordinal);

        /// <summary>Loads every asset of the bundle, keeps the text assets' bytes, unloads the bundle, then calls back.</summary>
        public void Init(string bundleName, Action callback)
        {
            ArgumentNullException.ThrowIfNull(bundleName);
            ArgumentNullException.ThrowIfNull(callback);
            IScriptAssetLoader loader = ScriptAssets.Loader;
            loader.LoadAssetBundleLoadAllAssetsAsync(bundleName, assets =>
            {
                if (assets is null)
                    EngineLog.LogError("GameSchemeMgr>> the bundle '" + bundleName + "' could not be loaded");
                else
                {
                    foreach (EngineObject asset in assets)
                    {
                        if (asset is TextAsset text)
                            schemeBytes_[text.Name] = text.Bytes;
                        else
                            EngineLog.LogError("GameSchemeMgr>> '" + asset?.Name + "' of the bundle '" + bundleName + "' is not a text asset; left out");
                    }
                    loader.UnloadAssetBundle(bundleName, false);
                }
                // Without its files the data set fails to open, and that failure is logged with its reason.
                callback();
            });
        }

        public byte[]? ReadAllBytes(string strFilePath) => schemeBytes_.GetValueOrDefault(strFilePath);

        public bool IsFileExist(string strFilePath) => schemeBytes_.ContainsKey(strFilePath);

        public string GetLastError() => string.Empty;

        public bool WriteAllBytes(string strFilePath, byte[] bytes) => true;
    }

    /// <summary>The Lua-stack adapter the export writes through; it works on a state it does not own.</summary>
    [LuaHidden]
    public sealed class LuaInstance : ILuaInstance
    {
        public readonly IntPtr L_;
        private readonly global::Zorv.Script.LuaInstance m_stack;

        public LuaInstance(IntPtr L)
        {
            L_ = L;
            m_stack = new global::Zorv.Script.LuaInstance(L);
        }

        public int lua_gettop() => m_stack.lua_gettop();
        public void lua_settop(int iTop) => m_stack.lua_settop(iTop);
        public void lua_newtable() => m_stack.lua_newtable();
        public void lua_pop(int iNum) => m_stack.lua_pop(iNum);
        public bool lua_gettable(int iTab) => m_stack.lua_gettable(iTab);
        public bool lua_settable(int iTab) => m_stack.lua_settable(iTab);
        public void lua_pushnumber(int iValue) => m_stack.lua_pushnumber(iValue);
        public void lua_pushnumber(double dValue) => m_stack.lua_pushnumber(dValue);
        public void lua_pushstring(string? strText) => m_stack.lua_pushstring(strText);
        public bool lua_isnil(int iPos) => m_stack.lua_isnil(iPos);
        public bool lua_istable(int iPos) => m_stack.lua_istable(iPos);
        public string GetLastError() => m_stack.GetLastError();
    }
}
