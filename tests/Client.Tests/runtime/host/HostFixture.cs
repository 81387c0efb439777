/*
 * Provides the in-memory surroundings for the Lua host's tests: a fake asset loader, an engine on
 * a manual clock, and an exported class that fails on purpose. Start stores the modules in the
 * loader, boots the scene object and runs frames. Each frame advances the clock, runs the engine
 * and then answers the loader requests collected so far, so a reply is first seen by the engine on
 * the following frame. The fixture plugs itself into static hooks, so only one may be live at a
 * time, and each must be disposed.
 */
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Client.Tests.Runtime.Host;

/// <summary>The Lua host's tests share process-wide state (the host, the manager, the loader): they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Lua host";
}

/// <summary>A loader that serves text assets from memory, one frame after each request.</summary>
public sealed class FakeLoader : IScriptAssetLoader
{
    /// <summary>
    /// Only feeds IsReady; requests are queued and delivered whatever its value.
    /// </summary>
    public bool Ready = true;
    public readonly Dictionary<string, EngineObject[]> Bundles = new();
    public readonly List<string> Log = new();
    private readonly List<Action> m_pending = new();

    public bool IsReady => Ready;

    public void AddModules(string strBundle, params (string Name, string Source)[] modules)
        => Bundles[strBundle] = modules.Select(m => (EngineObject)new TextAsset(m.Name, System.Text.Encoding.UTF8.GetBytes(m.Source))).ToArray();

    /// <summary>Delivers what was asked for so far.</summary>
    public void Deliver()
    {
        // Copied and cleared before any callback runs, because a callback may ask for another
        // asset. That request lands in the emptied list and waits for the next delivery, and the
        // loop does not trip over a changed collection.
        var now = m_pending.ToArray();
        m_pending.Clear();
        foreach (Action a in now)
            a();
    }

    public void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback)
    {
        Log.Add("asset " + assetBundleName + "/" + assetName);
        m_pending.Add(() =>
        {
            // The lookup happens at delivery, so a bundle added after the request is still found.
            // If the asset is missing, the callback is never called.
            if (Bundles.TryGetValue(assetBundleName, out var assets) && assets.FirstOrDefault(a => a.Name == assetName) is { } found)
                callback(found);
        });
    }

    public void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback)
    {
        Log.Add("all " + assetBundleName);
        // Unlike the single-asset request, an unknown bundle does get an answer: null.
        m_pending.Add(() => callback?.Invoke(Bundles.TryGetValue(assetBundleName, out var assets) ? assets : null));
    }

    public void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback)
    {
        Log.Add("level " + assetBundleName + "/" + levelName);
        m_pending.Add(() => completeCallback?.Invoke());
    }

    /// <summary>
    /// Only logs the request; the bundle stays in the dictionary and can be loaded again.
    /// </summary>
    public void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
        => Log.Add("unload " + assetBundleName + " " + unloadAllLoadedObjects);
}

/// <summary>An engine on a manual clock with a scene object carrying the Lua host and the main loop.</summary>
public sealed class HostFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly FakeLoader Loader = new();
    public readonly List<(EngineLogLevel Level, string Text)> Logged = new();
    private readonly IDisposable m_sink;
    public SceneObject? Scripts;

    public HostFixture(float fFixedStep = 0.02f)
    {
        Engine = new Engine(new EngineSettings { Clock = Clock, FixedDeltaTime = fFixedStep });
        m_sink = EngineLog.AddSink((level, text) =>
        {
            // Errors reads the list under the same lock, so messages logged from another thread
            // cannot disturb it.
            lock (Logged)
                Logged.Add((level, text));
        });
        ScriptAssets.Loader = Loader;
        // Set before Boot adds the LuaManager. A C# type that test scripts use has to be listed
        // here, with callback delegates in the second list.
        LuaManager.ExportList = b => b.Export(
            [typeof(BaseObject), typeof(ObjectManager), typeof(IOSystem), typeof(EngineObjectExtension), typeof(TextAsset), typeof(EngineObject), typeof(Thrower)],
            [typeof(BaseObject.TimerCallback)], []);
    }

    /// <summary>
    /// Null before Boot and when booted without the host.
    /// </summary>
    public LuaManager? Host => Scripts?.GetComponent<LuaManager>();

    public MainLoop? Loop => Scripts?.GetComponent<MainLoop>();

    public LuaEnv Env => Host?.luaEnv ?? throw new InvalidOperationException("no Lua environment yet");

    /// <summary>Makes the scripts' object with the main loop and, unless told not to, the Lua host.</summary>
    public void Boot(bool bWithHost = true)
    {
        Scripts = new SceneObject("Scripts");
        Scripts.AddComponent<MainLoop>();
        if (bWithHost)
            Scripts.AddComponent<LuaManager>();
    }

    public void Frame(double dSeconds = 0.25)
    {
        // The order matters: time moves first so the engine sees the new clock, and the loader
        // answers last so replies arrive between frames.
        Clock.Advance(dSeconds);
        Engine.RunFrame();
        Loader.Deliver();
    }

    public void Frames(int n, double dSeconds = 0.25)
    {
        for (int i = 0; i < n; i++)
            Frame(dSeconds);
    }

    /// <summary>Boots and runs frames until <c>require "init"</c> has run (or failed).</summary>
    public void Start(params (string Name, string Source)[] modules)
    {
        // The modules must include "init". A script failure does not throw here; it has to be
        // looked for in Errors.
        Loader.AddModules(LuaManager.LuaScriptAssetBundleName, modules);
        Boot();
        Frames(4);
    }

    public void Run(string strCode)
    {
        Assert.True(Env.DoString(strCode, "=test", out string? strError), strError);
    }

    public object? Global(string strName)
    {
        IntPtr L = Env.L;
        Env.GetGlobal(strName);
        object? o = Host!.Binding!.ToObject(L, -1);
        // Popping the value keeps the Lua stack at its former height, so repeated reads do not
        // pile up.
        LuaNative.lua_pop(L, 1);
        return o;
    }

    /// <summary>A global number (0 for nil).</summary>
    public double Num(string strName)
    {
        IntPtr L = Env.L;
        Env.GetGlobal(strName);
        double d = LuaNative.ToNumber(L, -1);
        LuaNative.lua_pop(L, 1);
        return d;
    }

    public string[] Errors()
    {
        // Returns a copy, so messages logged later do not change a result already taken.
        lock (Logged)
            return Logged.Where(l => l.Level == EngineLogLevel.Error).Select(l => l.Text).ToArray();
    }

    public void Dispose()
    {
        // Fetched before the shutdown, since the host is reached through the scene object. The Lua
        // state outlives the engine's shutdown, and the sink goes after both so that their
        // messages are still recorded.
        LuaEnv? env = Host?.luaEnv;
        Engine.Shutdown();
        env?.Dispose();
        m_sink.Dispose();
        LuaManager.ExportList = null;
        ObjectManager.Instance = null;
    }
}

/// <summary>An exported type whose methods fail in C#.</summary>
public static class Thrower
{
    /// <summary>
    /// Static and never reset here, so the count carries over from one test to the next.
    /// </summary>
    public static int Calls;

    public static int Boom(string strWhy)
    {
        // Counted before the throw, so a failed call still shows that it reached C#.
        Calls++;
        throw new InvalidOperationException("boom: " + strWhy);
    }
}
