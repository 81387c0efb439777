using Zorv.Engine;

namespace Zorv.Base;

/// <summary>
/// Pools copies of templates already in memory, keyed by the template's instance id; answers at
/// once. Its inactive root "TemplatePool" is made at first use. Main thread only.
/// </summary>
public static class TemplateObjectPool
{
    private static Transform? ms_PoolRootTrans;
    private static readonly Dictionary<int, TemplatePool<EngineObject>> ms_Pools = new();
    private static readonly Dictionary<EngineObject, TemplatePool<EngineObject>> ms_Object2Pools = new(ReferenceEqualityComparer.Instance);

    public static Transform? PoolRoot => ms_PoolRootTrans;

    private static Transform Root()
    {
        if (ms_PoolRootTrans == null || ms_PoolRootTrans.IsDestroyed)
        {
            var root = new SceneObject("TemplatePool");
            SceneManager.KeepAcrossLoads(root);
            ms_PoolRootTrans = root.Transform;
            root.SetActive(false);
        }
        return ms_PoolRootTrans;
    }

    /// <summary>A copy of <paramref name="template"/>: a parked one, or a new one.</summary>
    public static T Get<T>(T template) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        Root();
        if (!ms_Pools.TryGetValue(template.InstanceId, out var pool))
        {
            pool = new TemplatePool<EngineObject>(template, ActiveObject, DeactiveObject, OnObjectAdd, OnObjectRemove);
            ms_Pools.Add(template.InstanceId, pool);
        }
        return (T)pool.Get();
    }

    /// <summary>Takes back an object this pool handed out; any other object is left alone.</summary>
    public static void Release(EngineObject? obj, bool destroy)
    {
        if (obj is null || !ms_Object2Pools.TryGetValue(obj, out var pool)) return;
        pool.Release(obj, destroy);
    }

    public static void Clear()
    {
        var cleared = new List<int>();
        foreach (var (id, pool) in ms_Pools)
            if (pool.Clear()) cleared.Add(id);
        foreach (var id in cleared) ms_Pools.Remove(id);
    }

    private static void ActiveObject(EngineObject obj)
    {
        if (obj is SceneObject so) so.Transform.SetParent(null, false);
    }

    private static void DeactiveObject(EngineObject obj)
    {
        if (obj is SceneObject so) so.Transform.SetParent(Root(), false);
    }

    private static void OnObjectAdd(EngineObject obj, TemplatePool<EngineObject> pool) => ms_Object2Pools[obj] = pool;

    private static void OnObjectRemove(EngineObject obj, TemplatePool<EngineObject> pool) => ms_Object2Pools.Remove(obj);

    internal static void ResetState()
    {
        ms_PoolRootTrans = null;
        ms_Pools.Clear();
        ms_Object2Pools.Clear();
    }
}
