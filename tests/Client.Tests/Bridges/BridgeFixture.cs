/*
 * Gives the bridge tests an engine with Lua scripts and no real bundles or real time. BridgeLoader
 * queues load requests and answers them from memory on Deliver, while BridgeFixture installs it in
 * the static hooks and builds the scripts' object in Start. A Frame advances the clock, runs the
 * engine and then delivers, so an answer arrives after the frame that asked for it. Dispose resets
 * the static hooks that the next test would otherwise inherit.
 */
using System.Text;
using BattleInterface;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Client.Tests.Bridges;

/// <summary>A loader of in-memory bundles; what was asked for arrives on <see cref="Deliver"/>.</summary>
public sealed class BridgeLoader : IScriptAssetLoader
{
    /// <summary>
    /// A name that is missing here plays the part of a bundle that fails to load.
    /// </summary>
    public readonly Dictionary<string, EngineObject[]> Bundles = new();
    public readonly List<string> Log = new();
    private readonly List<Action> m_pending = new();
    /// <summary>Bundles whose loads are held back until released.</summary>
    public readonly HashSet<string> Held = new();

    public bool IsReady => true;

    /// <summary>
    /// Adding a bundle under a known name replaces its files.
    /// </summary>
    public void Add(string strBundle, IEnumerable<KeyValuePair<string, byte[]>> files)
        => Bundles[strBundle] = files.Select(f => (EngineObject)new TextAsset(f.Key, f.Value)).ToArray();

    public void AddText(string strBundle, params (string Name, string Text)[] files)
        => Add(strBundle, files.Select(f => new KeyValuePair<string, byte[]>(f.Name, Encoding.UTF8.GetBytes(f.Text))));

    /// <summary>
    /// The queue is copied and emptied first, so a load requested by a callback waits for the next
    /// Deliver instead of running in this one.
    /// </summary>
    public void Deliver()
    {
        var now = m_pending.ToArray();
        m_pending.Clear();
        foreach (Action a in now)
            a();
    }

    /// <summary>
    /// A held load puts itself back in the queue at each Deliver. After its name leaves Held, one
    /// Deliver queues the real action and the next one runs it.
    /// </summary>
    private void Queue(string strBundle, Action a)
    {
        if (Held.Contains(strBundle))
            m_pending.Add(() => Queue(strBundle, a));
        else
            m_pending.Add(a);
    }

    /// <summary>
    /// An empty asset name means the bundle's first asset. For an unknown or empty bundle the
    /// callback is not called, and an unknown asset name in a known bundle throws.
    /// </summary>
    public void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback)
    {
        Log.Add("asset " + assetBundleName);
        Queue(assetBundleName, () =>
        {
            if (Bundles.TryGetValue(assetBundleName, out var assets) && assets.Length > 0)
                callback(assetName.Length == 0 ? assets[0] : assets.First(a => a.Name == assetName));
        });
    }

    /// <summary>
    /// Unlike the single-asset load, this one answers for an unknown bundle too, with null.
    /// </summary>
    public void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback)
    {
        Log.Add("all " + assetBundleName);
        Queue(assetBundleName, () => callback?.Invoke(Bundles.TryGetValue(assetBundleName, out var assets) ? assets : null));
    }

    /// <summary>
    /// No level is loaded; only the completion is reported, on the next Deliver and regardless of
    /// Held.
    /// </summary>
    public void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback)
        => m_pending.Add(() => completeCallback?.Invoke());

    /// <summary>
    /// Only logs the call, so the assets stay available for later loads.
    /// </summary>
    public void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
        => Log.Add("unload " + assetBundleName + " " + unloadAllLoadedObjects);
}

/// <summary>
/// An engine on a manual clock with the Lua host, the main loop and the configuration manager on
/// one object; the battle manager is added on request, over the given battle module.
/// </summary>
public sealed class BridgeFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly BridgeLoader Loader = new();
    /// <summary>
    /// Guarded by locking the list itself, in the sink and in Errors, since log lines can come from
    /// another thread.
    /// </summary>
    public readonly List<(EngineLogLevel Level, string Text)> Logged = new();
    private readonly IDisposable m_sink;
    /// <summary>
    /// Null until Start; Host, Schemes and Env need it.
    /// </summary>
    public SceneObject? Scripts;

    /// <summary>
    /// The types that the Lua scripts can reach under CS; a type used by a test script has to be
    /// listed here.
    /// </summary>
    public static readonly Type[] Exported =
    [
        typeof(BaseObject), typeof(ObjectManager), typeof(GameSchemeMgr), typeof(AIConfigMgr), typeof(BattleManager),
        typeof(IBattleProcessor), typeof(CBattleProcessor), typeof(BuildFieldContext), typeof(BattlePlayerContext), typeof(BattleID),
        typeof(EmptyFrameContext), typeof(BattleTimeOutContext), typeof(DestroyFieldContext), typeof(IFrameCommandContext),
        typeof(GameOverReportContext), typeof(LogReportContext), typeof(FrameStartReportContext), typeof(FrameEndReportContext),
        typeof(AddPlayerContext), typeof(UseCardContext), typeof(CardUseUpContext), typeof(Vector2),
    ];

    public BridgeFixture()
    {
        Engine = new Engine(new EngineSettings { Clock = Clock, FixedDeltaTime = 0.02f });
        m_sink = EngineLog.AddSink((level, text) =>
        {
            lock (Logged)
                Logged.Add((level, text));
        });
        ScriptAssets.Loader = Loader;
        // The three lists are the classes, the callback delegates and the value types, in that
        // order.
        LuaManager.ExportList = b => b.Export(Exported, [typeof(BaseObject.TimerCallback), typeof(BattleManager.OnBattleReportHandler)], [typeof(Vector2)]);
    }

    public LuaManager Host => Scripts!.GetComponent<LuaManager>()!;

    public GameSchemeMgr Schemes => Scripts!.GetComponent<GameSchemeMgr>()!;

    /// <summary>
    /// Failing with the logged errors shows why the scripts did not boot, where a null reference
    /// would not.
    /// </summary>
    public LuaEnv Env => Host.luaEnv ?? throw new InvalidOperationException("no Lua environment yet: " + string.Join("\n", Errors()));

    /// <summary>Boots the scripts' object and runs frames until <c>require "init"</c> has run.</summary>
    public void Start(bool bWithBattleManager, params (string Name, string Source)[] modules)
    {
        // The modules must be in the loader before LuaManager starts to ask for them.
        Loader.AddText(LuaManager.LuaScriptAssetBundleName, modules);
        Scripts = new SceneObject("Scripts");
        Scripts.AddComponent<MainLoop>();
        Scripts.AddComponent<GameSchemeMgr>();
        // Added ahead of LuaManager, so that init can already call BattleManager.GetInstance().
        if (bWithBattleManager)
            Scripts.AddComponent<BattleManager>();
        Scripts.AddComponent<LuaManager>();
        // Booting takes several loads and frames; four are enough for init to have run.
        Frames(4);
    }

    /// <summary>
    /// Delivery comes last, so the engine reacts to loaded assets in the following frame.
    /// </summary>
    public void Frame(double dSeconds = 0.05)
    {
        Clock.Advance(dSeconds);
        Engine.RunFrame();
        Loader.Deliver();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    public void Run(string strCode) => Assert.True(Env.DoString(strCode, "=test", out string? strError), strError);

    /// <summary>
    /// Compiles the text as a return statement, calls it with no arguments and one result, and
    /// converts the value on top of the stack. Lua numbers come back as double, so tests compare
    /// with 1.0. The stack is then cut back to its earlier height, so repeated calls leave nothing
    /// behind.
    /// </summary>
    public object? Eval(string strExpr)
    {
        IntPtr L = Env.L;
        int iTop = LuaNative.lua_gettop(L);
        Assert.True(Env.Load(Encoding.UTF8.GetBytes("return " + strExpr), "=eval", out string? strError), strError);
        Assert.True(Env.PCall(0, 1, out strError), strError);
        object? o = Host.Binding!.ToObject(L, -1);
        LuaNative.lua_settop(L, iTop);
        return o;
    }

    public string[] Errors()
    {
        lock (Logged)
            return Logged.Where(l => l.Level == EngineLogLevel.Error).Select(l => l.Text).ToArray();
    }

    public void Dispose()
    {
        // Fetched before the shutdown, while the component can still be looked up, and disposed
        // only after it.
        LuaEnv? env = Scripts?.GetComponent<LuaManager>()?.luaEnv;
        Engine.Shutdown();
        env?.Dispose();
        // The sink goes after the engine and the environment, so messages from their teardown are
        // still recorded.
        m_sink.Dispose();
        LuaManager.ExportList = null;
        ObjectManager.Instance = null;
        BattleManager.FieldFactory = BattleLogic.CBattleModule.Instance;
    }

    /// <summary>The repository's folder (the one holding Zorv.slnx).</summary>
    public static string RepoRoot()
    {
        // Walks up from the folder of the test binaries, so the tests do not depend on the current
        // directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }
}
