using Zorv.AssetBundles;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Base;

/// <summary>
/// The pool of copies of one bundle asset. Made in <see cref="LoadState.LOADING"/> and asks the
/// loader for the asset; <see cref="LoadState.LOADED"/> once it arrives; <see cref="LoadState.STOP"/>
/// after a clear that released its bundle, and never served again.
/// </summary>
public sealed class ObjectPool<T> where T : EngineObject
{
    public const string DoubleReleaseError = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly Action<T, ObjectPool<T>>? m_ActionOnAdd;
    private readonly Action<T, ObjectPool<T>>? m_ActionOnRemove;
    private T? template;
    private readonly string m_AssetBundleName;
    private readonly string m_AssetName;
    private LoadState m_LoadState;

    /// <summary>Requests taken minus objects returned.</summary>
    public int countActive { get; private set; }

    /// <summary>The pool clears itself when idle; fixed at construction.</summary>
    public bool markAutoClear { get; }

    public int countInactive => m_Stack.Count;

    public ObjectPool(string assetBundleName, string assetName, Action<T>? actionOnGet, Action<T>? actionOnRelease,
        Action<T, ObjectPool<T>>? actionOnAdd, Action<T, ObjectPool<T>>? actionOnRemove, bool autoRelease)
    {
        m_AssetBundleName = assetBundleName ?? "";
        m_AssetName = assetName ?? "";
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_ActionOnAdd = actionOnAdd;
        m_ActionOnRemove = actionOnRemove;
        markAutoClear = autoRelease && m_AssetBundleName.Length > 0 && m_AssetBundleName.Contains("art/", StringComparison.Ordinal);
        m_LoadState = LoadState.LOADING;
        AssetLoader.LoadAssetAsync(m_AssetBundleName, m_AssetName, OnResLoaded);
    }

    public string GetBundleName() => m_AssetBundleName;

    public string GetAssetName() => m_AssetName;

    public LoadState GetLoadState() => m_LoadState;

    /// <summary>The loader's callback with the found asset.</summary>
    public void OnResLoaded(EngineObject asset)
    {
        // A pool cleared while its asset was on the way stays stopped.
        if (m_LoadState == LoadState.STOP) return;
        template = asset as T;
        m_LoadState = template != null ? LoadState.LOADED : m_LoadState;
    }

    /// <summary>Counts one request.</summary>
    public void Touch() => countActive++;

    public void Process(Action<T>? callback)
    {
        var obj = Get();
        callback?.Invoke(obj);
    }

    /// <summary>A parked object, or a new copy of the asset; the request was counted by <see cref="Touch"/>.</summary>
    public T Get()
    {
        T obj = m_Stack.Count > 0 ? m_Stack.Pop() : EngineObject.Instantiate(template ?? throw new InvalidOperationException($"pool '{m_AssetBundleName}/{m_AssetName}' has no asset"));
        m_ActionOnAdd?.Invoke(obj, this);
        m_ActionOnGet?.Invoke(obj);
        return obj;
    }

    public void Release(T element)
    {
        countActive--;
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element)) EngineLog.LogError(DoubleReleaseError);
        m_ActionOnRemove?.Invoke(element, this);
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    public void AutoClear()
    {
        if (markAutoClear && countActive == 0) Clear(false);
    }

    /// <summary>
    /// Destroys the parked objects. With objects still out and <paramref name="bDestroy"/> false the
    /// pool stays; otherwise it stops and releases its bundle. True when it stopped.
    /// </summary>
    public bool Clear(bool bDestroy)
    {
        while (m_Stack.Count > 0)
        {
            var obj = m_Stack.Pop();
            m_ActionOnRemove?.Invoke(obj, this);
            m_ActionOnRelease?.Invoke(obj);
            EngineObject.Destroy(obj);
        }
        if (countActive != 0 && !bDestroy) return false;
        bool held = m_LoadState != LoadState.STOP;
        template = null;
        m_LoadState = LoadState.STOP;
        // The pool holds its bundle once, from its own load, and releases it once.
        if (held) AssetLoader.UnloadAssetBundle(m_AssetBundleName, false);
        return true;
    }

    public void LogDebug() => EngineLog.LogWarning("Leak:" + m_AssetBundleName + ":" + m_Stack.Count + " " + countActive);
}
