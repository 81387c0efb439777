using Zorv.Engine;

namespace Zorv.Script;

/// <summary>
/// The scene-component singleton of the client services: found in the loaded scenes or made on
/// its own object on first use, kept across scene loads. Once a T component is destroyed there is
/// none for the rest of the process.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _applicationIsQuiting;

    public static T? Instance
    {
        get
        {
            if (_applicationIsQuiting)
                return null;
            return Find();
        }
    }

    /// <summary>The same from any thread: look-up and creation are serialised.</summary>
    public static T? InstanceThreadSafe
    {
        get
        {
            if (_applicationIsQuiting)
                return null;
            lock (_lock)
                return Find();
        }
    }

    private static T? Find()
    {
        if (EngineObject.IsGone(_instance))
        {
            List<T> found = SceneObject.FindAll<T>();
            _instance = found.Count > 0 ? found[0] : null;
            if (_instance is null)
            {
                var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                _instance = obj.AddComponent<T>();
            }
            if (_instance is not null)
                SceneManager.KeepAcrossLoads(_instance.SceneObject);
        }
        return _instance;
    }

    protected override void OnDestroy()
    {
        _applicationIsQuiting = true;
        _instance = null;
    }
}
