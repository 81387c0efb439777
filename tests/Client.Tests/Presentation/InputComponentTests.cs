/*
 * Drives the input components with simulated mouse, touch, wheel and gyroscope input and compares
 * what their callbacks report. UIPointerWorld supplies the controls, the input source and the
 * frames; input set on m_world.Input is seen by a component when a frame runs. Callbacks mostly
 * append text to m_log, so one comparison checks content, order and number of reports together. A
 * report too many fails a test just as a missing one does.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class InputComponentTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();
    private readonly List<string> m_log = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds a touch from plain numbers; dx and dy are the movement since the previous frame and
    /// stay zero unless a test moves the finger.
    /// </summary>
    private static Touch T(int id, float x, float y, TouchPhase phase, float dx = 0, float dy = 0) => new(id, new Vector2(x, y), new Vector2(dx, dy), phase);

    /// <summary>
    /// Get adds a listener on the first call and returns the same one afterwards. The three clicks
    /// differ only in whether onClick has a subscriber: the log line and the callback appear for
    /// the second click alone. The final drag leaves the object before the release.
    /// </summary>
    [Fact]
    public void TriggerListenerIsOnePerObjectAndCallsBackWithItsObject()
    {
        var go = m_world.Control<LayoutRect>("Target").SceneObject;
        var listener = EventTriggerListener.Get(go);
        Assert.Same(listener, EventTriggerListener.Get(go));
        Assert.Single(go.GetComponents<EventTriggerListener>());

        var lines = new List<string>();
        using var sink = EngineLog.AddSink((_, line) => { if (line.Contains("calling onClick")) lock (lines) lines.Add(line); });
        listener.onDown += g => m_log.Add("down " + g.Name);
        listener.onEnter += g => m_log.Add("enter " + g.Name);
        listener.onExit += g => m_log.Add("exit " + g.Name);
        listener.onUp += g => m_log.Add("up " + g.Name);
        // This entry does not appear in the expected log, although presses do reach onDown: the
        // listener's own press handling does not run the entry list. The drag entry below does
        // run.
        listener.Entry(EventTrigger.EventTriggerType.PointerDown).AddListener(_ => m_log.Add("entry down"));
        listener.Entry(EventTrigger.EventTriggerType.BeginDrag).AddListener(_ => m_log.Add("entry begindrag"));

        m_world.Click(10, 10);
        Assert.Empty(lines);
        EventTriggerListener.VoidDelegate onClick = g => m_log.Add("click " + g.Name);
        listener.onClick += onClick;
        m_world.Click(10, 10);
        Assert.Single(lines);
        listener.onClick -= onClick;
        m_world.Click(10, 10);
        Assert.Single(lines);

        m_world.Press(10, 10);
        m_world.Input.MoveTo(40, 10);
        m_world.Frame();
        m_world.Input.MoveTo(5000, 5000);
        m_world.Release();
        // "enter" comes once because the pointer stays on the object through the clicks. In the
        // drag, "exit" precedes "up" and no click follows, since the button is released elsewhere.
        Assert.Equal(["enter Target", "down Target", "up Target", "down Target", "up Target", "click Target", "down Target", "up Target",
            "down Target", "entry begindrag", "exit Target", "up Target"], m_log);
    }

    /// <summary>
    /// Either a fresh mouse press or the mere presence of a touch hides the object: the touch used
    /// here is Stationary, not Began. A frame with only a release leaves the reactivated object
    /// visible.
    /// </summary>
    [Fact]
    public void AnyTouchHidesItsObjectOnAPressOrATouch()
    {
        var a = new SceneObject("A").AddComponent<AnyTouch>();
        var b = new SceneObject("B").AddComponent<AnyTouch>();
        m_world.Frame();
        Assert.True(a.SceneObject.ActiveSelf);
        m_world.Input.Press();
        m_world.Frame();
        Assert.False(a.SceneObject.ActiveSelf);
        a.SceneObject.SetActive(true);
        m_world.Input.Release();
        m_world.Frame();
        Assert.True(a.SceneObject.ActiveSelf);
        m_world.Input.SetTouches(T(3, 1, 1, TouchPhase.Stationary));
        m_world.Frame();
        Assert.False(a.SceneObject.ActiveSelf);
        // B was hidden by the first press and is not activated again, so it has stayed inactive
        // since.
        Assert.False(b.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A held press reports once despite the extra frames. The click at (10, 10) lands on the panel
    /// and is dropped. A touch reports in its Began frame and not again while it rests.
    /// </summary>
    [Fact]
    public void ClickedOnScreenFiresOncePerPressAndNotOverTheUI()
    {
        m_world.Control<LayoutRect>("Panel", 0, 0);
        var c = new SceneObject("Screen").AddComponent<ClickedOnScreen>();
        c.onClick.AddListener(p => m_log.Add($"{p.X},{p.Y}"));
        m_world.Press(500, 400);
        m_world.Frame();
        m_world.Frame();
        m_world.Release();
        m_world.Click(10, 10);
        m_world.Input.MoveTo(600, 300);
        m_world.Input.SetTouches(T(0, 600, 300, TouchPhase.Began));
        m_world.Frame();
        m_world.Input.SetTouches(T(0, 600, 300, TouchPhase.Stationary));
        m_world.Frame();
        Assert.Equal(["500,400", "600,300"], m_log);
    }

    [Fact]
    public void ClickedOnUIDrawsNothingAndReportsTheLocalPoint()
    {
        var go = m_world.Control<LayoutRect>("Area", 100, 100).SceneObject;
        // With the image out of raycasts, a click on this object can only be caught by the area,
        // which has no vertices of its own.
        go.GetComponent<UIImage>()!.raycastTarget = false;
        var area = go.AddComponent<ClickedOnUI>();
        area.onMouseClick = p => m_log.Add($"{p.X},{p.Y}");
        area.Rebuild();
        Assert.Equal(0, area.Mesh.currentVertCount);
        m_world.Click(130, 120);
        m_world.Click(300, 300);
        // The point is relative to the control's position: (130, 120) less (100, 100) gives (30,
        // 20). The click at (300, 300) misses the area.
        Assert.Equal(["30,20"], m_log);
    }

    /// <summary>
    /// A finger is adopted only when it begins, off the UI and far enough right, while no other
    /// finger is tracked. On this 1000 wide screen a start at x = 300 is refused and one at 400
    /// accepted.
    /// </summary>
    [Fact]
    public void SwipeFollowsOneFingerOffTheUIAndRightOfTheBand()
    {
        m_world.Input.ScreenWidth = 1000;
        m_world.Control<LayoutRect>("Panel", 500, 500);
        var s = new SceneObject("Swipe").AddComponent<SwipeOnScreen>();
        s.onMove.AddListener(v => m_log.Add($"move {v.X:0.###},{v.Y:0.###}"));
        s.onMoveEnd.AddListener(v => m_log.Add($"end {v.X},{v.Y}"));
        // The arguments are the complete set of touches for one frame; a finger left out has
        // vanished.
        void Step(params Touch[] t) { m_world.Input.SetTouches(t); m_world.Frame(); }

        Step(T(1, 300, 10, TouchPhase.Began));
        Step(T(1, 350, 30, TouchPhase.Moved, 50, 20));
        Step(T(1, 350, 30, TouchPhase.Ended));
        // Finger 2 begins on the panel, so its later movement is ignored as well.
        Step(T(2, 510, 510, TouchPhase.Began));
        Step(T(2, 560, 530, TouchPhase.Moved, 50, 20));
        Step(T(2, 560, 530, TouchPhase.Ended));
        Assert.Empty(m_log);

        // Finger 4 is tracked. Finger 5 begins meanwhile and stays ignored even after 4 has ended,
        // because it does not begin again. The movement of (50, 20) pixels is reported as (0.5,
        // 0.2), a resting finger reports nothing, and the end carries (0, 0).
        Step(T(4, 400, 10, TouchPhase.Began));
        Step(T(4, 450, 30, TouchPhase.Moved, 50, 20), T(5, 800, 10, TouchPhase.Began));
        Step(T(4, 450, 30, TouchPhase.Stationary), T(5, 820, 10, TouchPhase.Moved, 20, 0));
        Step(T(4, 450, 30, TouchPhase.Ended), T(5, 820, 10, TouchPhase.Stationary));
        Step(T(5, 820, 10, TouchPhase.Moved, 10, 0));
        Assert.Equal(["move 0.5,0.2", "end 0,0"], m_log);

        // A tracked finger that vanishes without an end is dropped and a new one starts in the same frame.
        Step(T(6, 900, 10, TouchPhase.Began));
        Step(T(7, 900, 10, TouchPhase.Began));
        Assert.Equal(7, s.fingerId);
        Step();
        Assert.Equal(SwipeOnScreen.DefaultFingerId, s.fingerId);
    }

    /// <summary>
    /// The wheel step is reported in the one frame that sees it; the frames before and after report
    /// nothing. The point is local to the control: (150, 110) less (100, 100) is (50, 10).
    /// </summary>
    [Fact]
    public void ZoomerReportsWheelStepsAtTheMousePoint()
    {
        var z = m_world.Control<Zoomer>("Zoom", 100, 100);
        z.onZoom = (c, d) => m_log.Add($"{c.X},{c.Y} {d}");
        m_world.Input.MoveTo(150, 110);
        m_world.Frame();
        m_world.Input.Scroll(0, -2);
        m_world.Frame();
        m_world.Frame();
        Assert.Equal(["50,10 -2"], m_log);
    }

    /// <summary>
    /// Adding the component switches the device's gyroscope on, disabling it switches it off. The
    /// report is rate times frame time: (1, 2, 4) x 0.25 s gives (0.25, 0.5, 1).
    /// </summary>
    [Fact]
    public void GyroscopeIsOnOnlyWhileEnabledAndReportsRotationPerFrame()
    {
        m_world.Input.GyroRotationRate = new Vector3(1, 2, 4);
        var g = new SceneObject("Gyro").AddComponent<GyroscopeInput>();
        g.onGetGyroscopeInput = (x, y, z) => m_log.Add($"{x:0.###},{y:0.###},{z:0.###}");
        Assert.True(m_world.Input.GyroEnabled);
        m_world.Frame(0.25);
        Assert.Equal(["0.25,0.5,1"], m_log);
        g.Enabled = false;
        Assert.False(m_world.Input.GyroEnabled);
        m_world.Frame(0.25);
        Assert.Single(m_log);
    }

    /// <summary>
    /// Drag reports the pointer's current position, so even "begin" gives 40 and not the pressed
    /// 10. The relay needs no movement: a press and release on the spot yield one drag and one end,
    /// both passing the same event object.
    /// </summary>
    [Fact]
    public void DragComponentsPassPositionsAndEvents()
    {
        var d = m_world.Control<Drag>("Drag");
        d.onBeginDrag = p => m_log.Add($"begin {p.X}");
        d.onDrag = p => m_log.Add($"drag {p.X}");
        d.onEndDrag = p => m_log.Add($"end {p.X}");
        var t = m_world.Control<DragInforTransmit>("Relay", 200, 0);
        var seen = new List<PointerEventData>();
        t.onDrag.AddListener(e => { seen.Add(e); m_log.Add("relay drag"); });
        t.onEndDrag.AddListener(e => { seen.Add(e); m_log.Add("relay end"); });

        m_world.Press(10, 10);
        m_world.Input.MoveTo(40, 10);
        m_world.Frame();
        m_world.Release();
        m_world.Press(210, 10);
        m_world.Release();
        Assert.Equal(["begin 40", "drag 40", "end 40", "relay drag", "relay end"], m_log);
        Assert.Same(seen[0], seen[1]);
    }
}
