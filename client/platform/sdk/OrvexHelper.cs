using Zorv.Engine;
using Zorv.Platform;

namespace Orvex;

/// <summary>
/// Carries SDK results from the SDK's threads to the main thread: producers append under one
/// lock, the main thread moves the whole queue once per frame and runs each task in its own
/// guard, outside the lock.
/// </summary>
public sealed class OrvexHelper : Behaviour
{
    private static volatile OrvexHelper? instance_;
    private static readonly List<Action> tasks_ = new();
    private static volatile bool hasTasks_;
    private readonly List<Action> localTasks_ = new();

    private static volatile bool s_createPending;

    public static void CreateObject()
    {
        if (!IsGone(instance_))
            return;
        if (Engine.CurrentOrNull == null)
        {
            // Not the engine's thread (the bridge was first used from a worker): the object is
            // made by the next main-thread use of the SDK; results queue up meanwhile.
            s_createPending = true;
            return;
        }
        s_createPending = false;
        var go = new SceneObject("OrvexHelper");
        instance_ = go.AddComponent<OrvexHelper>();
    }

    /// <summary>Makes the helper that a worker thread could not make, once on the engine's thread.</summary>
    internal static void CreatePendingObject()
    {
        if (s_createPending && Engine.CurrentOrNull != null)
            CreateObject();
    }

    public static void RunOnGameThread(Action? action)
    {
        if (action == null || instance_ is null && !s_createPending)
            return;
        lock (tasks_)
        {
            tasks_.Add(action);
            hasTasks_ = true;
        }
    }

    protected override void Awake() => SceneManager.KeepAcrossLoads(SceneObject);

    protected override void Update()
    {
        if (!hasTasks_)
            return;
        localTasks_.Clear();
        lock (tasks_)
        {
            localTasks_.AddRange(tasks_);
            tasks_.Clear();
            hasTasks_ = false;
        }
        foreach (Action task in localTasks_)
        {
            try
            {
                task();
            }
            catch (Exception e)
            {
                EngineLog.LogWarning("Failed to invoke callback: " + e.Message);
            }
        }
        localTasks_.Clear();
    }

    protected override void OnDisable()
    {
        if (instance_ == this)
            instance_ = null;
    }

    /// <summary>Drops the registration and queued tasks (tests start from scratch with it).</summary>
    internal static void ResetForTests()
    {
        instance_ = null;
        s_createPending = false;
        lock (tasks_)
        {
            tasks_.Clear();
            hasTasks_ = false;
        }
    }
}
