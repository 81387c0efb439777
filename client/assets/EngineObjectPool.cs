using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Base;

/// <summary>
/// Pools copies of bundle assets by bundle and asset name. Requests are served by the per-frame
/// pump within a time budget, never inside the request; pools of art bundles clear themselves and
/// release their bundle a fixed delay after their last object came back. Parked objects lie under
/// an inactive root. The state is process-wide; main thread only.
/// </summary>
public sealed class EngineObjectPool : Behaviour
{
    public const float m_TimeDelayCheckClear = 2.0f;

    /// <summary>Seconds of real time the pump may spend per frame.</summary>
    public static float m_LoadTimeThreshold { get; set; } = 0.01f;

    /// <summary>Whether <see cref="CheckRef"/> does its work (an editor-time diagnostic; off in the program).</summary>
    public static bool EditorChecks { get; set; }

    private static Transform? ms_PoolRootTrans;
    private static readonly Dictionary<string, Dictionary<string, ObjectPool<EngineObject>>> ms_Pools = new(StringComparer.Ordinal);
    private static readonly Dictionary<EngineObject, ObjectPool<EngineObject>> ms_Object2Pools = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ObjectPool<EngineObject>> m_CheckRelease = new();
    private static readonly Dictionary<string, float> m_CheckReleaseTimeDic = new(StringComparer.Ordinal);
    private static readonly List<LoadNode?> m_LoadNodes = new();
    private static readonly Stack<LoadNode> m_LoadNodesInactive = new();
    private static readonly List<Transform> results = new();

    /// <summary>Appended to every pool error; the Lua host sets it to a Lua traceback.</summary>
    public static Func<string>? PrintTraceBack { get; set; }

    /// <summary>One pending request.</summary>
    public sealed class LoadNode
    {
        public Action<EngineObject>? callback;
        public ObjectPool<EngineObject>? pool;
    }

    /// <summary>The inactive root that parked objects lie under; none before <see cref="Initialize"/>.</summary>
    public static Transform? PoolRoot => ms_PoolRootTrans;

    public static int PendingRequests => m_LoadNodes.Count(n => n != null);

    /// <summary>The pool of a bundle asset, or none.</summary>
    public static ObjectPool<EngineObject>? FindPool(string assetBundleName, string assetName) =>
        ms_Pools.TryGetValue(assetBundleName, out var pools) && pools.TryGetValue(assetName ?? "", out var pool) ? pool : null;

    public static void Initialize()
    {
        if (ms_PoolRootTrans != null && !ms_PoolRootTrans.IsDestroyed)
        {
            PrintError("EngineObjectPool Init multiply times!");
            throw new InvalidOperationException("EngineObjectPool Init multiply times!");
        }
        var go = new SceneObject("EngineObjectPool");
        go.AddComponent<EngineObjectPool>();
        SceneManager.KeepAcrossLoads(go);
        var root = new SceneObject("Pool");
        SceneManager.KeepAcrossLoads(root);
        ms_PoolRootTrans = root.Transform;
        root.SetActive(false);
    }

    /// <summary>Asks for one object; <paramref name="callback"/> gets it in a later pump.</summary>
    public static void GetAsync(string assetBundleName, string assetName, Action<EngineObject>? callback, bool autoRelease)
    {
        assetBundleName ??= "";
        if (!ms_Pools.TryGetValue(assetBundleName, out var pools))
        {
            pools = new Dictionary<string, ObjectPool<EngineObject>>(StringComparer.Ordinal);
            ms_Pools.Add(assetBundleName, pools);
        }
        assetName ??= "";
        if (!pools.TryGetValue(assetName, out var pool) || pool.GetLoadState() == LoadState.STOP)
        {
            pool = new ObjectPool<EngineObject>(assetBundleName, assetName, ActiveObject, DeactiveObject, OnObjectAdd, OnObjectRemove, autoRelease);
            pools[assetName] = pool;
        }
        pool.Touch();
        var node = m_LoadNodesInactive.Count > 0 ? m_LoadNodesInactive.Pop() : new LoadNode();
        node.callback = callback;
        node.pool = pool;
        m_LoadNodes.Add(node);
    }

    /// <summary>Returns an object to its pool.</summary>
    public static void Release(EngineObject? obj)
    {
        if (EngineObject.IsGone(obj))
        {
            PrintError("Release obj is null! ");
            return;
        }
        if (!ms_Object2Pools.TryGetValue(obj, out var pool))
        {
            PrintError(string.Format("object pool not found, object name: {0}! ", obj.Name));
            return;
        }
        CheckRef(obj);
        pool.Release(obj);
    }

    /// <summary>Clears every pool; with <paramref name="bDestroy"/> also those with objects still out.</summary>
    public static void Clear(bool bDestroy)
    {
        var emptyBundles = new List<string>();
        foreach (var (bundle, pools) in ms_Pools)
        {
            var stopped = new List<string>();
            foreach (var (asset, pool) in pools)
                if (pool.Clear(bDestroy)) stopped.Add(asset);
            foreach (var asset in stopped) pools.Remove(asset);
            if (pools.Count == 0) emptyBundles.Add(bundle);
        }
        foreach (var bundle in emptyBundles) ms_Pools.Remove(bundle);
        m_CheckRelease.Clear();
        m_CheckReleaseTimeDic.Clear();
        // Assets belong to their bundles here; nothing else is left to unload.
    }

    /// <summary>The bundle names of handed-out objects that have been destroyed (one per object).</summary>
    public static string[] CorruptedObjectPools()
    {
        var names = new List<string>();
        foreach (var (obj, pool) in ms_Object2Pools)
            if (obj.IsDestroyed) names.Add(pool.GetBundleName());
        return names.ToArray();
    }

    public static void PrintError(string str) => EngineLog.LogError(str + "||" + (PrintTraceBack?.Invoke() ?? ""));

    /// <summary>Editor-time diagnostic: reports handed-out pooled objects below an object about to go back.</summary>
    public static void CheckRef(EngineObject? obj)
    {
        if (!EditorChecks) return;
        if (EngineObject.IsGone(obj))
        {
            PrintError("CheckRef:null");
            return;
        }
        if (obj is not SceneObject so) return;
        results.Clear();
        Collect(so.Transform, results);
        foreach (var t in results)
        {
            var child = t.SceneObject;
            if (child != so && ms_Object2Pools.ContainsKey(child))
                PrintError("Try to destroy go that contain another obj:" + child.Name + "||" + so.Name);
        }
        results.Clear();
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t.Children) Collect(c, into);
    }

    // ---- the front actions

    private static void ActiveObject(EngineObject obj)
    {
        if (obj is not SceneObject so) return;
        so.Transform.SetParent(null, false);
        // Handed-out objects belong to the running scene and go with it.
        var scene = SceneManager.ActiveScene;
        if (so.Scene != scene) SceneManager.MoveObjectToScene(so, scene);
    }

    private static void DeactiveObject(EngineObject obj)
    {
        if (obj is SceneObject so && ms_PoolRootTrans != null && !ms_PoolRootTrans.IsDestroyed)
            so.Transform.SetParent(ms_PoolRootTrans, false);
    }

    private static void OnObjectAdd(EngineObject obj, ObjectPool<EngineObject> pool) => ms_Object2Pools[obj] = pool;

    private static void OnObjectRemove(EngineObject obj, ObjectPool<EngineObject> pool)
    {
        ms_Object2Pools.Remove(obj);
        if (pool.markAutoClear && pool.countActive == 0)
        {
            m_CheckRelease.Add(pool);
            m_CheckReleaseTimeDic[pool.GetBundleName()] = Time.RealTimeSinceStartup + m_TimeDelayCheckClear;
        }
    }

    // ---- the pump

    protected override void Update()
    {
        float start = Time.RealTimeSinceStartup;
        int count = m_LoadNodes.Count;
        for (int i = 0; i < count; i++)
        {
            var node = m_LoadNodes[i];
            if (node == null) continue;
            var pool = node.pool!;
            switch (pool.GetLoadState())
            {
                case LoadState.STOP:
                    m_LoadNodes[i] = null;
                    Recycle(node);
                    break;
                case LoadState.LOADED:
                    m_LoadNodes[i] = null;
                    var callback = node.callback;
                    Recycle(node);
                    // A failing callback leaves the pump for this frame; the rest waits for the next.
                    pool.Process(callback);
                    break;
            }
            if (Time.RealTimeSinceStartup - start >= m_LoadTimeThreshold) break;
        }
        m_LoadNodes.RemoveAll(n => n == null);

        float now = Time.RealTimeSinceStartup;
        for (int i = m_CheckRelease.Count - 1; i >= 0; i--)
        {
            var pool = m_CheckRelease[i];
            string bundle = pool.GetBundleName();
            if (pool.GetLoadState() == LoadState.LOADED)
            {
                if (m_CheckReleaseTimeDic.TryGetValue(bundle, out float due) && now > due)
                {
                    if (pool.markAutoClear && pool.countActive == 0) pool.AutoClear();
                    m_CheckRelease.RemoveAt(i);
                    m_CheckReleaseTimeDic.Remove(bundle);
                }
            }
            else
            {
                m_CheckRelease.RemoveAt(i);
                m_CheckReleaseTimeDic.Remove(bundle);
            }
        }
    }

    private static void Recycle(LoadNode node)
    {
        node.callback = null;
        node.pool = null;
        m_LoadNodesInactive.Push(node);
    }

    internal static void ResetState()
    {
        ms_PoolRootTrans = null;
        ms_Pools.Clear();
        ms_Object2Pools.Clear();
        m_CheckRelease.Clear();
        m_CheckReleaseTimeDic.Clear();
        m_LoadNodes.Clear();
        m_LoadNodesInactive.Clear();
        PrintTraceBack = null;
        m_LoadTimeThreshold = 0.01f;
        EditorChecks = false;
    }
}
