using BattleInterface;
using BattleLogic;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// The battle host's face towards the scripts: owns the process's battle processor (whose battle
/// thread starts when this component is created), pumps it once per engine frame, forwards the
/// scripts' battle calls, loads the occupancy blocks of a map, and calls the scripts back for
/// created and destroyed battles, added players and every report. Main thread only.
/// </summary>
public sealed class BattleManager : Behaviour, IBattleEventSinkEx
{
    public delegate void OnBattleReportHandler(uint nBattleID, ReportContext context);

    public enum MapBlockType
    {
        NonBattle = 0,
        Battle = 1,
        Max = 2,
    }

    public bool EnableMultiThread = true;
    public bool EnableBattleView = true;
    public bool EnableFrameMsgTrace;
    public bool EnableRecvBattleCmdTrace;
    public bool EnableExeBattleCmdTrace;
    public bool EnableBattleReportTrace;

    private static BattleManager? s_instance;

    /// <summary>The scripts' report handler; the report goes back to its pool when it returns.</summary>
    public OnBattleReportHandler? onBattleReport;

    /// <summary>Called with (battle id, BattleID) when a battle has been created.</summary>
    public LuaCallback? onEventBattleCreated;

    /// <summary>Called with the battle id when a battle has been destroyed.</summary>
    public LuaCallback? onEventBattleDestroyed;

    /// <summary>Called with (battle id, castle id) when a player was added to a battle.</summary>
    public LuaCallback? onEventBattlePlayerUpdate;

    private static IBattleProcessor? m_battleProcessor;

    private readonly IMapBlock?[] m_arrMapBlockInfo = new IMapBlock?[(int)MapBlockType.Max];

    private uint m_curMapID;

    /// <summary>The module that makes the battle fields of the processor this component creates.</summary>
    internal static IBattleFieldFactory FieldFactory { get; set; } = CBattleModule.Instance;

    protected override void Awake()
    {
        if (s_instance != null)
            return;
        var processor = new CBattleProcessor(FieldFactory);
        m_battleProcessor = processor;
        processor.Create(true);
        processor.SetBattleEventSink(this);
        s_instance = this;
    }

    protected override void Update() => m_battleProcessor?.OnUpdate();

    protected override void OnDestroy()
    {
        // Only the owner tears the host down: a second manager never had it.
        if (s_instance != this)
            return;
        if (m_battleProcessor != null)
        {
            ClearBattleBlockData();
            m_battleProcessor.DestroyAllBattleImmediately();
            m_battleProcessor.Release();
        }
        m_battleProcessor = null;
        s_instance = null;
    }

    public static BattleManager? GetInstance() => s_instance;

    public IBattleProcessor? GetBattleProcessor() => m_battleProcessor;

    /// <summary>Hands the battle scheme and the AI files to the host; the scripts call it once both are initialised.</summary>
    public void SetUp()
    {
        IBattleProcessor processor = RequireProcessor(nameof(SetUp));
        IBattleScheme? scheme = GameSchemeMgr.Instance?.GetBattleScheme();
        if (scheme == null)
            EngineLog.LogError("BattleManager.SetUp>> there is no battle scheme yet: InitBattleScheme has not called back");
        else
            processor.SetScheme(scheme);
        processor.SetFileManager(AIConfigMgr.Instance);
    }

    public void CreateBattle(BuildFieldContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        RequireProcessor(nameof(CreateBattle)).CreateBattle(context, true);
    }

    public void DestroyBattle(DestroyFieldContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        RequireProcessor(nameof(DestroyBattle)).DestroyBattle(context);
    }

    public void AddBattleCommand(uint nWorld, uint nRoomID, uint nBattleID, int nFrameNo, IFrameCommandContext? context)
        => RequireProcessor(nameof(AddBattleCommand)).AddBattleCommand(nWorld, nRoomID, nBattleID, nFrameNo, context!);

    /// <summary>
    /// Loads the map's two occupancy blocks (non-battle, battle) from the bundles the paths name and
    /// registers the battle block for the map. The callback gets true only when both blocks loaded.
    /// </summary>
    public void LoadBattleBlockData(uint mapID, string nonbattleBlockPath, string battleBlockPath, LuaCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(nonbattleBlockPath);
        ArgumentNullException.ThrowIfNull(battleBlockPath);
        m_curMapID = mapID;
        string[] paths = [nonbattleBlockPath, battleBlockPath];
        var request = new BlockRequest();
        IScriptAssetLoader loader = ScriptAssets.Loader;
        for (int i = 0; i < paths.Length; i++)
        {
            int index = i;
            string path = paths[i];
            loader.LoadAssetAsync(path, string.Empty, asset => OnBlockLoaded(loader, request, mapID, index, path, asset, callback));
        }
    }

    private sealed class BlockRequest
    {
        public int Completed;
        public bool AllLoaded = true;
    }

    private void OnBlockLoaded(IScriptAssetLoader loader, BlockRequest request, uint mapID, int index, string path,
        EngineObject asset, LuaCallback? callback)
    {
        var block = new CMapBlock { name = path };
        bool bOk = asset is TextAsset text && LoadBlock(block, text.Bytes);
        loader.UnloadAssetBundle(path, false);
        if (!bOk)
        {
            // A block that did not load is neither kept nor registered: every cell of it would read blocked.
            string why = asset is TextAsset ? block.errorMsg : "'" + asset?.Name + "' is not a text asset";
            EngineLog.LogError(string.Format("加载占位信息失败 {0}", path) + (why.Length > 0 ? " (" + why + ")" : ""));
            request.AllLoaded = false;
        }
        m_arrMapBlockInfo[index] = bOk ? block : null;
        request.Completed++;
        if (bOk && index == (int)MapBlockType.Battle)
            m_battleProcessor?.SetMapBlock(mapID, block);
        if (request.Completed == (int)MapBlockType.Max && callback != null)
        {
            bool bAll = request.AllLoaded;
            try
            {
                if (!callback.Call(1, 0, out string? strError, L => LuaNative.lua_pushboolean(L, bAll ? 1 : 0)))
                    EngineLog.LogError("BattleManager.LoadBattleBlockData>> callback failed: " + strError);
            }
            finally
            {
                callback.Release();
            }
        }
    }

    private static bool LoadBlock(CMapBlock block, byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
        return block.Load(reader) && block.IsValid();
    }

    public IMapBlock? GetMapBlockInfo() => m_arrMapBlockInfo[(int)MapBlockType.NonBattle];

    public IMapBlock? GetBattleMapBlockInfo() => m_arrMapBlockInfo[(int)MapBlockType.Battle];

    public int GetMapZoomValue() => BattleMapDef.ZOOM_VALUE;

    public void ClearBattleBlockData()
    {
        m_battleProcessor?.SetMapBlock(m_curMapID, null!);
        Array.Clear(m_arrMapBlockInfo);
        m_curMapID = 0;
    }

    // ---- events from the processor, inside its update ----

    public void OnBattleEvent(uint nBattleID, ReportContext context)
    {
        OnBattleReportHandler? handler = onBattleReport;
        if (handler == null)
            return;
        try
        {
            handler(nBattleID, context);
        }
        catch (LuaScriptException e)
        {
            // One failing handler call must not stop the delivery of the other reports.
            EngineLog.LogError("BattleManager.OnBattleEvent>> " + e.Message);
        }
    }

    public void OnBattleCreated(uint nBattleID, BattleID battleID)
        => CallLua(onEventBattleCreated, nameof(OnBattleCreated), 2, L =>
        {
            LuaNative.lua_pushnumber(L, nBattleID);
            PushObject(L, battleID);
        });

    public void OnBattleDestroy(uint nBattleID)
        => CallLua(onEventBattleDestroyed, nameof(OnBattleDestroy), 1, L => LuaNative.lua_pushnumber(L, nBattleID));

    public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo)
        => CallLua(onEventBattlePlayerUpdate, nameof(OnBattlePlayerUpdate), 2, L =>
        {
            LuaNative.lua_pushnumber(L, nBattleID);
            LuaNative.lua_pushnumber(L, nFieldNo);
        });

    private static void CallLua(LuaCallback? callback, string strWhat, int nArgs, Action<IntPtr> pushArgs)
    {
        if (callback == null || callback.IsReleased)
            return;
        if (!callback.Call(nArgs, 0, out string? strError, pushArgs))
            EngineLog.LogError("BattleManager." + strWhat + ">> " + strError);
    }

    private static void PushObject(IntPtr L, object o)
    {
        LuaBinding? binding = LuaManager.Instance?.Binding;
        if (binding != null && binding.Env.L == L)
            binding.PushAny(L, o);
        else
            LuaNative.lua_pushnil(L);
    }

    private static IBattleProcessor RequireProcessor(string strWhat)
        => m_battleProcessor ?? throw new InvalidOperationException("BattleManager." + strWhat + ": there is no battle processor");
}
