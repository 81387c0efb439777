using System.Collections;
using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// A component with engine callbacks. When its object becomes active: <see cref="Awake"/> once,
/// then <see cref="OnEnable"/> while enabled. <see cref="Start"/> runs once before the first
/// per-frame call, and never before the creation callbacks of the scene it was loaded with.
/// Each frame: <see cref="FixedUpdate"/> per fixed step, <see cref="Update"/>, resumed tasks,
/// <see cref="LateUpdate"/>. <see cref="OnDisable"/> when disabled or deactivated,
/// <see cref="OnDestroy"/> when destroyed after having woken.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_live;          // between OnEnable and OnDisable
    internal bool m_startQueued;
    internal int m_liveSlot = -1;
    internal List<EngineTask>? m_tasks;
    internal List<DelayedCall>? m_calls;

    // The per-frame callbacks its class gives a body: the engine leaves out the empty ones.
    internal const int HasUpdate = 1, HasFixedUpdate = 2, HasLateUpdate = 4, HasBeforeRender = 8, HasAfterRender = 16;
    internal readonly int m_frameCallbacks;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_frameCallbacks = new();

    protected Behaviour() => m_frameCallbacks = s_frameCallbacks.GetOrAdd(GetType(), FrameCallbacksOf);

    private static int FrameCallbacksOf(Type type)
    {
        int given = 0;
        if (Overrides(type, nameof(Update))) given |= HasUpdate;
        if (Overrides(type, nameof(FixedUpdate))) given |= HasFixedUpdate;
        if (Overrides(type, nameof(LateUpdate))) given |= HasLateUpdate;
        if (Overrides(type, nameof(OnBeforeRender))) given |= HasBeforeRender;
        if (Overrides(type, nameof(OnAfterRender))) given |= HasAfterRender;
        return given;
    }

    // Anything but the plain empty method of this class counts as a body.
    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var method = type.GetMethod(name, all, null, Type.EmptyTypes, null);
        return method == null || method.DeclaringType != typeof(Behaviour);
    }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (IsDestroyed || m_object == null || !m_object.ActiveInHierarchy) return;
            if (value) GoLive();
            else GoDormant();
        }
    }

    public bool IsActiveAndEnabled => m_live;

    internal void SetEnabledRaw(bool enabled) => m_enabled = enabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    /// <summary>Before the frame is drawn (window runs only).</summary>
    protected virtual void OnBeforeRender() { }

    /// <summary>After the frame is drawn, before it is shown (window runs only).</summary>
    protected virtual void OnAfterRender() { }

    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A renderer on this object came into the main camera's view (before the render that shows it).</summary>
    protected virtual void OnBecameVisible() { }

    /// <summary>A renderer on this object left the main camera's view or was disabled.</summary>
    protected virtual void OnBecameInvisible() { }

    internal void CallBecameVisible() => OnBecameVisible();
    internal void CallBecameInvisible() => OnBecameInvisible();

    internal override void OnObjectActivated()
    {
        if (!m_awoken)
        {
            m_awoken = true;
            Guard("Awake", Awake);
            if (IsDestroyed || m_object == null || !m_object.ActiveInHierarchy) return;
        }
        if (m_enabled) GoLive();
    }

    internal override void OnObjectDeactivated()
    {
        // Tasks belong to the object's active life: deactivation ends them.
        StopAllTasks();
        if (m_live) GoDormant();
    }

    private void GoLive()
    {
        if (m_live) return;
        m_live = true;
        var engine = Engine.CurrentOrNull;
        engine?.AddLive(this);
        Guard("OnEnable", OnEnable);
        if (!m_started && m_live && engine != null) engine.QueueStart(this);
    }

    private void GoDormant()
    {
        if (!m_live) return;
        m_live = false;
        Engine.CurrentOrNull?.RemoveLive(this);
        Guard("OnDisable", OnDisable);
    }

    internal void RunStart()
    {
        m_startQueued = false;
        if (m_started || !m_live || IsDestroyed) return;
        m_started = true;
        Guard("Start", Start);
    }

    internal override void DestroyComponent()
    {
        StopAllTasks();
        CancelAllCalls();
        if (m_live) GoDormant();
        bool awoken = m_awoken;
        base.DestroyComponent();
        if (awoken) Guard("OnDestroy", OnDestroy);
    }

    internal override void ResetEngineState()
    {
        m_awoken = m_started = m_live = m_startQueued = false;
        m_liveSlot = -1;
        m_tasks = null;
        m_calls = null;
    }

    internal void CallUpdate()
    {
        try { Update(); } catch (Exception e) { LogFailure("Update", e); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) { LogFailure("FixedUpdate", e); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { LogFailure("LateUpdate", e); }
    }

    internal void CallBeforeRender()
    {
        try { OnBeforeRender(); } catch (Exception e) { LogFailure("OnBeforeRender", e); }
    }

    internal void CallAfterRender()
    {
        try { OnAfterRender(); } catch (Exception e) { LogFailure("OnAfterRender", e); }
    }

    private void LogFailure(string callback, Exception e) =>
        EngineLog.LogError($"{GetType().Name}.{callback} on '{(m_object != null ? m_object.Path : "?")}' failed: {e}");

    /// <summary>Runs a callback; an exception is logged and does not reach the other components.</summary>
    internal void Guard(string callback, Action action)
    {
        try { action(); }
        catch (Exception e) { LogFailure(callback, e); }
    }

    /// <summary>
    /// Starts a resumable task on this component's object. It runs to its first wait now, and
    /// ends when it finishes, is stopped, or the object is deactivated or destroyed. On an
    /// inactive object nothing starts: the error is logged and none is returned.
    /// </summary>
    public EngineTask? StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || m_object == null || !m_object.ActiveInHierarchy)
        {
            EngineLog.LogError($"task of {GetType().Name} not started: the object '{(m_object != null ? m_object.Name : "?")}' is inactive");
            return null;
        }
        var task = new EngineTask(routine, this, m_object);
        (m_tasks ??= new()).Add(task);
        Engine.Current.Tasks.Start(task);
        return task;
    }

    public void StopTask(EngineTask? task)
    {
        if (task == null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (m_tasks == null) return;
        var tasks = m_tasks.ToArray();
        m_tasks.Clear();
        foreach (var t in tasks) t.Stop();
    }

    internal void ForgetTask(EngineTask task) => m_tasks?.Remove(task);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of scaled time, under a name that <see cref="CancelCall"/> and <see cref="IsCallPending"/> use. Ends with the component.</summary>
    public void CallLater(string name, float delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (IsDestroyed) return;
        var engine = Engine.Current;
        var call = new DelayedCall(this, name, engine.TimeState.Time + Math.Max(0f, delaySeconds), action);
        (m_calls ??= new()).Add(call);
        engine.AddDelayedCall(call);
    }

    public bool IsCallPending(string name)
    {
        if (m_calls == null) return false;
        foreach (var c in m_calls)
            if (!c.Cancelled && c.Name == name) return true;
        return false;
    }

    public bool IsCallPending() => m_calls != null && m_calls.Exists(c => !c.Cancelled);

    public void CancelCall(string name)
    {
        if (m_calls == null) return;
        foreach (var c in m_calls)
            if (c.Name == name) c.Cancelled = true;
        m_calls.RemoveAll(c => c.Cancelled);
    }

    public void CancelAllCalls()
    {
        if (m_calls == null) return;
        foreach (var c in m_calls) c.Cancelled = true;
        m_calls.Clear();
    }

    internal void ForgetCall(DelayedCall call) => m_calls?.Remove(call);
}

internal sealed class DelayedCall(Behaviour owner, string name, double due, Action action)
{
    public Behaviour Owner { get; } = owner;
    public string Name { get; } = name;
    public double Due { get; } = due;
    public Action Action { get; } = action;
    public bool Cancelled { get; set; }
}
