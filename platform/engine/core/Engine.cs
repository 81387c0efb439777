using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// One engine: its scenes, objects, clocks, tasks and bundles, driven frame by frame on the
/// thread that made it. The static fronts (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="SceneObject.Find"/>, <see cref="EngineObject.Destroy"/>) act on the thread's engine.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? t_current;

    // Enabled behaviours in enable order, each with the frame callbacks its class gives (holes have
    // none): a pass over one callback reads the list and touches only the behaviours that have it.
    private readonly List<LiveBehaviour> m_live = new();
    private int m_liveHoles;
    // For each frame callback, the places in m_live of the behaviours whose class gives it, taken
    // again after the list changed (m_liveVersion): a pass then skips the many that have nothing to do.
    private long m_liveVersion;
    private readonly int[][] m_passPlaces = [[], [], [], [], []];
    private readonly int[] m_passCounts = new int[5];
    private readonly long[] m_passVersions = [-1, -1, -1, -1, -1];
    private List<Behaviour> m_startQueue = new();
    private List<Behaviour> m_startRunning = new();
    private readonly List<DelayedCall> m_calls = new();
    private readonly List<(EngineObject Obj, double Due)> m_destroyQueue = new();
    private readonly List<AsyncRequest> m_requests = new();
    private readonly List<Drawable> m_drawables = new();
    private readonly List<Drawable> m_drawOrder = new();
    private long[] m_drawKeys = [];
    private Drawable[] m_drawItems = [];
    // The draw slots of the drawables and of the draw order, index by index.
    private readonly List<int> m_drawableSlots = new();
    private int[] m_drawOrderSlots = [];
    private DrawSlot[] m_slots = new DrawSlot[64];
    private int m_slotsUsed;
    private readonly Stack<int> m_freeSlots = new();
    // Bumped whenever a drawable comes or goes; the draw order was last sorted at m_drawOrderVersion.
    private long m_drawablesVersion;
    private long m_drawOrderVersion = -1;
    // The drawables' order changes (Drawable.s_orderChanges) the draw order was last sorted or checked at.
    private long m_drawOrderChanges = -1;
    private readonly List<Camera> m_cameras = new();
    private readonly List<(Drawable Drawable, int Slot)> m_visibilityPass = new();
    private bool m_inFrame;
    private bool m_shutDown;

    public Engine(EngineSettings? settings = null)
    {
        Settings = settings ?? new EngineSettings();
        TimeState = new TimeState(Settings.Clock ?? new RealClock(), Settings.FixedDeltaTime, Settings.MaximumDeltaTime);
        TimeState.LastFrameRealTime = TimeState.RealTimeSinceStartup;
        Tasks = new TaskRunner(this);
        t_current = this;
        Scenes = new SceneSet(this);
        Bundles = new BundleRegistry(this);
    }

    /// <summary>The engine of this thread.</summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException("no engine runs on this thread: make one with new Engine()");

    public static Engine? CurrentOrNull => t_current;

    /// <summary>Makes this engine the one of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    public EngineSettings Settings { get; }
    public TimeState TimeState { get; }
    public TaskRunner Tasks { get; }
    public SceneSet Scenes { get; }
    public BundleRegistry Bundles { get; }

    private readonly Queue<string> m_screenshots = new();

    /// <summary>
    /// Asks the window to keep a picture of the next frame it draws in a PNG file; without a window
    /// the request is dropped with a log line.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_screenshots.Enqueue(path);
    }

    internal bool TryTakeScreenshotRequest(out string path) => m_screenshots.TryDequeue(out path!);

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the main loop to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Why the engine was stopped by <see cref="Fail"/>; null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>Ends the main loop after the current frame as a failed run; the first reason is kept.</summary>
    public void Fail(string reason)
    {
        Failure ??= reason;
        QuitRequested = true;
    }

    /// <summary>One whole frame without drawing.</summary>
    public void RunFrame()
    {
        UpdateFrame();
        FinishFrame();
    }

    /// <summary>
    /// The first half of a frame: clocks, finished loads and scene activations, start callbacks,
    /// fixed steps, per-frame callbacks, resumed tasks and delayed calls, late callbacks.
    /// </summary>
    public void UpdateFrame()
    {
        if (m_shutDown) throw new InvalidOperationException("the engine has been shut down");
        t_current = this;
        m_inFrame = true;
        var time = TimeState;
        double now = time.RealTimeSinceStartup;
        float real = (float)Math.Max(0, now - time.LastFrameRealTime);
        time.LastFrameRealTime = now;
        time.FrameCount++;
        time.UnscaledDeltaTime = real;
        time.UnscaledTime += real;
        float delta = Math.Min(real, time.MaximumDeltaTime) * time.TimeScale;
        time.DeltaTime = delta;
        time.Time += delta;

        PumpRequests();
        RunStarts();
        RunFixedSteps();

        CallEach(Behaviour.HasUpdate);
        Tasks.ResumeAfterUpdate();
        RunDelayedCalls();
        CallEach(Behaviour.HasLateUpdate);
    }

    /// <summary>
    /// One frame callback on every live behaviour that has it, in enable order; one enabled during
    /// the pass waits for the next. The same calls as a walk over the whole list.
    /// </summary>
    private void CallEach(int callback)
    {
        int n = m_live.Count;
        int kind = System.Numerics.BitOperations.TrailingZeroCount(callback);
        if (m_passVersions[kind] != m_liveVersion)
        {
            var places = m_passPlaces[kind];
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                if ((m_live[i].Callbacks & callback) == 0) continue;
                if (count == places.Length) Array.Resize(ref places, Math.Max(16, count * 2));
                places[count++] = i;
            }
            m_passPlaces[kind] = places;
            m_passCounts[kind] = count;
            m_passVersions[kind] = m_liveVersion;
        }
        var at = m_passPlaces[kind];
        int m = m_passCounts[kind];
        long version = m_liveVersion;
        for (int k = 0; k < m; k++)
        {
            int i = at[k];
            CallOne(m_live[i], callback);
            if (m_liveVersion == version) continue;
            // A callback enabled or removed behaviours: the rest of the pass walks the list as it
            // now stands, from the next place on.
            for (i++; i < n && i < m_live.Count; i++) CallOne(m_live[i], callback);
            return;
        }
    }

    private static void CallOne(LiveBehaviour e, int callback)
    {
        if ((e.Callbacks & callback) == 0 || !e.Behaviour!.m_started || !e.Behaviour.m_live) return;
        switch (callback)
        {
            case Behaviour.HasUpdate: e.Behaviour.CallUpdate(); break;
            case Behaviour.HasFixedUpdate: e.Behaviour.CallFixedUpdate(); break;
            case Behaviour.HasLateUpdate: e.Behaviour.CallLateUpdate(); break;
            case Behaviour.HasBeforeRender: e.Behaviour.CallBeforeRender(); break;
            default: e.Behaviour.CallAfterRender(); break;
        }
    }

    /// <summary>
    /// Draws the frame between <see cref="UpdateFrame"/> and <see cref="FinishFrame"/>: before-render
    /// callbacks, every drawable in order, after-render callbacks.
    /// </summary>
    public void Render(IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        UpdateVisibility(surface);
        CallEach(Behaviour.HasBeforeRender);
        DrawList();
        var order = m_drawOrder;
        // The sprites' topmost positions, asked for all at once: read one by one below, each waited for in turn.
        for (int i = 0; i < order.Count; i++) m_slots[m_drawOrderSlots[i]].Root?.PrefetchLocalPosition();
        // A sprite draws from its slot through the main camera's view, read again after anything
        // else drew (that may move or change the camera).
        Camera? camera = null;
        Camera.View view = default;
        bool viewRead = false;
        for (int i = 0; i < order.Count; i++)
        {
            var d = order[i];
            try
            {
                ref var slot = ref m_slots[m_drawOrderSlots[i]];
                if (slot.Live && slot.Texture != null && ReferenceEquals(slot.Drawable, d))
                {
                    if (!viewRead)
                    {
                        camera = Camera.Main;
                        if (camera != null) view = camera.ScreenView();
                        viewRead = true;
                    }
                    if (camera != null) SpriteRenderer.DrawSlot(ref slot, view, surface);
                    continue;
                }
                if (!d.m_live) continue;
                viewRead = false;
                d.Draw(surface);
            }
            catch (Exception e)
            {
                viewRead = false;
                EngineLog.LogError($"{d.GetType().Name}.Draw on '{d.SceneObject.Path}' failed: {e}");
            }
        }
        CallEach(Behaviour.HasAfterRender);
    }

    /// <summary>The first enabled camera, or none.</summary>
    public Camera? MainCamera => m_cameras.Count > 0 ? m_cameras[0] : null;

    /// <summary>The enabled cameras, the main one first.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    internal void AddCamera(Camera camera)
    {
        if (!m_cameras.Contains(camera)) m_cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => m_cameras.Remove(camera);

    /// <summary>Tells renderers whether the main camera sees them, before anything prepares the render.</summary>
    private void UpdateVisibility(IDrawSurface surface)
    {
        var camera = MainCamera;
        if (camera != null)
        {
            camera.PixelWidth = surface.Width;
            camera.PixelHeight = surface.Height;
        }
        var drawables = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_drawables);
        var drawableSlots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_drawableSlots);
        int n = drawables.Length;
        // Read by the tests below: asked for all at once rather than waited for one by one.
        for (int i = 0; i < n; i++)
        {
            ref var s = ref m_slots[drawableSlots[i]];
            if (s.IsRenderer) s.Root?.PrefetchLocalPosition();
        }
        // The pass goes over the renderers as they stood at its start. Callbacks may enable or disable
        // drawables: before anything that can call one, the rest of the list is copied and read from there.
        int copied = -1;
        // The camera's view is read once, and again only after callbacks or a failure. A sprite
        // still enabled through its slot is tested from the slot.
        Camera.Sight sight = default;
        bool fresh = false;
        for (int i = 0; copied < 0 ? i < n : i < copied; i++)
        {
            Drawable d;
            int slotIndex;
            if (copied < 0)
            {
                slotIndex = drawableSlots[i];
                if (!m_slots[slotIndex].IsRenderer) continue;
                d = drawables[i];
            }
            else
            {
                d = m_visibilityPass[i].Drawable;
                slotIndex = m_visibilityPass[i].Slot;
            }
            try
            {
                ref var slot = ref m_slots[slotIndex];
                if (slot.Live && slot.Texture != null && ReferenceEquals(slot.Drawable, d))
                {
                    bool visible = false;
                    if (camera != null)
                    {
                        if (!fresh)
                        {
                            sight = new Camera.Sight(camera.ScreenView());
                            fresh = true;
                        }
                        // Most sprites of a large field lie far outside: a cheap test settles those.
                        visible = !SpriteRenderer.SlotFarOutside(ref slot, sight) && camera.IsInView(SpriteRenderer.SlotBounds(ref slot), sight);
                    }
                    if (visible == slot.Visible) continue;
                    fresh = false;
                    if (copied < 0) CopyRest(drawables, drawableSlots, i, ref copied);
                    ((Renderer)d).SetVisible(visible);
                }
                else
                {
                    if (copied < 0) CopyRest(drawables, drawableSlots, i, ref copied);
                    ((Renderer)d).UpdateVisibility(camera, ref sight, ref fresh);
                }
            }
            catch (Exception e)
            {
                fresh = false;
                EngineLog.LogError($"{d.GetType().Name} visibility on '{d.SceneObject.Path}' failed: {e}");
            }
        }
        m_visibilityPass.Clear();
    }

    // The renderers after place i, as the pass found them, into the visibility list at their own places
    // (the pass then reads places up to the list's end from there).
    private void CopyRest(ReadOnlySpan<Drawable> drawables, ReadOnlySpan<int> drawableSlots, int i, ref int copied)
    {
        var pass = m_visibilityPass;
        pass.Clear();
        for (int k = 0; k <= i; k++) pass.Add(default);
        for (int k = i + 1; k < drawables.Length; k++)
            if (m_slots[drawableSlots[k]].IsRenderer) pass.Add((drawables[k], drawableSlots[k]));
        copied = pass.Count;
    }

    /// <summary>The second half of a frame, after drawing: end-of-frame tasks and due destructions.</summary>
    public void FinishFrame()
    {
        Tasks.ResumeAtFrameEnd();
        RunDestroys();
        CompactLive();
        m_inFrame = false;
    }

    private void RunFixedSteps()
    {
        var time = TimeState;
        while (time.FixedTime + time.FixedDeltaTime <= time.Time + 1e-9)
        {
            time.FixedTime += time.FixedDeltaTime;
            time.FixedStepCount++;
            time.InFixedStep = true;
            try
            {
                CallEach(Behaviour.HasFixedUpdate);
                Tasks.ResumeAfterFixedStep();
            }
            finally { time.InFixedStep = false; }
        }
    }

    private void RunStarts()
    {
        if (m_startQueue.Count == 0) return;
        (m_startQueue, m_startRunning) = (m_startRunning, m_startQueue);
        foreach (var b in m_startRunning) b.RunStart();
        m_startRunning.Clear();
    }

    private void RunDelayedCalls()
    {
        if (m_calls.Count == 0) return;
        double now = TimeState.Time;
        int n = m_calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = m_calls[i];
            if (c.Cancelled || c.Due > now) continue;
            c.Cancelled = true;
            c.Owner.ForgetCall(c);
            if (c.Owner.IsDestroyed) continue;
            c.Owner.Guard("call " + c.Name, c.Action);
        }
        m_calls.RemoveAll(c => c.Cancelled);
    }

    private void RunDestroys()
    {
        if (m_destroyQueue.Count == 0) return;
        double now = TimeState.Time;
        List<EngineObject>? due = null;
        int w = 0;
        for (int r = 0; r < m_destroyQueue.Count; r++)
        {
            var e = m_destroyQueue[r];
            if (e.Due > now && !EngineObject.IsGone(e.Obj)) m_destroyQueue[w++] = e;
            else (due ??= new()).Add(e.Obj);
        }
        m_destroyQueue.RemoveRange(w, m_destroyQueue.Count - w);
        if (due == null) return;
        // Destroying may queue more destructions; those wait for the next frame end.
        foreach (var obj in due) EngineObject.DestroyNow(obj);
    }

    private void PumpRequests()
    {
        if (m_requests.Count == 0) return;
        var pending = m_requests.ToArray();
        m_requests.Clear();
        foreach (var r in pending)
        {
            bool again;
            try { again = r.Pump(this); }
            catch (Exception e)
            {
                EngineLog.LogError($"{r.GetType().Name} failed: {e}");
                r.Finish(e.Message);
                again = false;
            }
            if (again) m_requests.Add(r);
        }
    }

    internal void AddRequest(AsyncRequest request) => m_requests.Add(request);

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds) =>
        m_destroyQueue.Add((obj, TimeState.Time + Math.Max(0f, delaySeconds)));

    internal void AddDelayedCall(DelayedCall call) => m_calls.Add(call);

    internal void QueueStart(Behaviour b)
    {
        if (b.m_startQueued) return;
        b.m_startQueued = true;
        m_startQueue.Add(b);
    }

    internal void AddLive(Behaviour b)
    {
        b.m_liveSlot = m_live.Count;
        m_live.Add(new LiveBehaviour(b, b.m_frameCallbacks));
        m_liveVersion++;
        if (b is Drawable d)
        {
            m_drawables.Add(d);
            m_drawableSlots.Add(TakeSlot(d));
            m_drawablesVersion++;
        }
    }

    internal ref DrawSlot SlotAt(int index) => ref m_slots[index];

    private int TakeSlot(Drawable d)
    {
        if (!m_freeSlots.TryPop(out int index))
        {
            if (m_slotsUsed == m_slots.Length) Array.Resize(ref m_slots, m_slots.Length * 2);
            index = m_slotsUsed++;
        }
        ref var slot = ref m_slots[index];
        slot = default;
        slot.Drawable = d;
        slot.Live = true;
        slot.SortOrder = d.SortOrder;
        d.m_drawEngine = this;
        d.m_drawSlot = index;
        d.FillSlot(ref slot);
        return index;
    }

    private void LeaveSlot(Drawable d)
    {
        int i = m_drawables.IndexOf(d);
        if (i >= 0)
        {
            m_drawables.RemoveAt(i);
            int index = m_drawableSlots[i];
            m_drawableSlots.RemoveAt(i);
            m_slots[index] = default;
            m_freeSlots.Push(index);
            m_drawablesVersion++;
        }
        // Enabled under another engine: that engine keeps the drawable in its list (drawn the
        // drawable's own way from now on).
        if (d.m_drawSlot >= 0)
        {
            ref var slot = ref d.m_drawEngine!.SlotAt(d.m_drawSlot);
            if (ReferenceEquals(slot.Drawable, d)) slot.Live = false;
            if (d is SpriteRenderer) d.Transform.m_drawnHere--;
        }
        d.m_drawEngine = null;
        d.m_drawSlot = -1;
    }

    internal void RemoveLive(Behaviour b)
    {
        int slot = b.m_liveSlot;
        if (slot >= 0 && slot < m_live.Count && ReferenceEquals(m_live[slot].Behaviour, b))
        {
            m_live[slot] = default;
            m_liveHoles++;
            m_liveVersion++;
        }
        b.m_liveSlot = -1;
        if (b is Drawable d) LeaveSlot(d);
        if (!m_inFrame) CompactLive();
    }

    private void CompactLive()
    {
        if (m_liveHoles == 0) return;
        int w = 0;
        for (int r = 0; r < m_live.Count; r++)
        {
            var e = m_live[r];
            if (e.Behaviour == null) continue;
            e.Behaviour.m_liveSlot = w;
            m_live[w++] = e;
        }
        m_live.RemoveRange(w, m_live.Count - w);
        m_liveHoles = 0;
        m_liveVersion++;
    }

    /// <summary>Enabled drawables on active objects, in drawing order (sort order, then enable order).</summary>
    public IReadOnlyList<Drawable> DrawList()
    {
        // Keyed by (sort order, enable position): equal orders keep the order in which they were
        // enabled, and thousands of drawables sort in n log n into reused arrays. The last order
        // stands while no drawable came or went and none changed its sort order.
        int n = m_drawables.Count;
        // Read before the orders: a change made while they are read is seen at the next call.
        long changes = Volatile.Read(ref Drawable.s_orderChanges);
        if (m_drawOrderVersion == m_drawablesVersion && m_drawOrder.Count == n)
        {
            if (changes == m_drawOrderChanges) return m_drawOrder;
            bool same = true;
            for (int i = 0; i < n && same; i++) same = SortOrderOf(m_drawOrder[i], m_drawOrderSlots[i]) == (int)(m_drawKeys[i] >> 32);
            if (same)
            {
                m_drawOrderChanges = changes;
                return m_drawOrder;
            }
        }
        if (m_drawKeys.Length < n)
        {
            m_drawKeys = new long[Math.Max(n, m_drawKeys.Length * 2)];
            m_drawItems = new Drawable[m_drawKeys.Length];
            m_drawOrderSlots = new int[m_drawKeys.Length];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var d = m_drawables[i];
            int slot = m_drawableSlots[i];
            m_drawKeys[i] = ((long)SortOrderOf(d, slot) << 32) | (uint)i;
            m_drawItems[i] = d;
            if (i > 0 && m_drawKeys[i] < m_drawKeys[i - 1]) sorted = false;
        }
        if (!sorted) Array.Sort(m_drawKeys, m_drawItems, 0, n);
        m_drawOrder.Clear();
        for (int i = 0; i < n; i++)
        {
            m_drawOrder.Add(m_drawItems[i]);
            m_drawOrderSlots[i] = m_drawableSlots[(int)(uint)m_drawKeys[i]];
        }
        Array.Clear(m_drawItems, 0, n);
        m_drawOrderVersion = m_drawablesVersion;
        m_drawOrderChanges = changes;
        return m_drawOrder;
    }

    // The slot's copy while the drawable is enabled through it.
    private int SortOrderOf(Drawable d, int slot)
    {
        ref var s = ref m_slots[slot];
        return s.Live && ReferenceEquals(s.Drawable, d) ? s.SortOrder : d.SortOrder;
    }

    /// <summary>Destroys every object of every scene; the engine cannot run frames afterwards.</summary>
    public void Shutdown()
    {
        if (m_shutDown) return;
        t_current = this;
        Scenes.DestroyAll();
        Bundles.UnloadAll();
        Tasks.StopAll();
        m_calls.Clear();
        m_destroyQueue.Clear();
        m_requests.Clear();
        m_shutDown = true;
        if (t_current == this) t_current = null;
    }

    private readonly record struct LiveBehaviour(Behaviour? Behaviour, int Callbacks);
}
