/*
 * Drives the UI event system and canvas with scripted mouse and touch input and checks which
 * objects receive which events, in what order. The constructor builds an engine, an event system
 * and a canvas for each test; Box adds images, whose Recorder components write into one shared
 * log. Input is set first and takes effect when a frame runs, so helpers such as At and Click end
 * with a frame. Drawing is checked without a window, by a surface that records the calls made on
 * it.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public sealed class UiToolkitTests : IDisposable
{
    private readonly TestEngine m_world = new();
    private readonly ScriptedInput m_input = new();
    private readonly EventSystem m_events;
    private readonly SceneObject m_canvas;
    private readonly List<string> m_log = new();

    /// <summary>
    /// xUnit constructs the class anew for each test, so the log and the scene start empty. The
    /// field initializers have already made the engine when the scene objects are created here.
    /// </summary>
    public UiToolkitTests()
    {
        Input.Source = m_input;
        m_events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        m_canvas = new SceneObject("Canvas");
        m_canvas.AddComponent<UICanvas>();
    }

    public void Dispose() => m_world.Engine.Shutdown();

    /// <summary>
    /// Implements the handlers for hover, press, click, drag and drop together, so an event that
    /// should not arrive shows up in the log too. Log must be set before the first event, which Box
    /// does right after adding the component.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string>? Log;
        public int LastClickCount;
        private void Add(string what) => Log!.Add($"{SceneObject.Name}.{what}");
        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) { LastClickCount = e.clickCount; Add("click"); }
        public void OnBeginDrag(PointerEventData e) => Add("begindrag");
        public void OnDrag(PointerEventData e) => Add("drag");
        public void OnEndDrag(PointerEventData e) => Add("enddrag");
        public void OnDrop(PointerEventData e) => Add("drop");
    }

    // A 100 x 50 image with its lower-left corner at (x, y), in window pixels.
    private (UIImage image, Recorder rec) Box(string name, float x, float y, SceneObject? parent = null, bool record = true)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent((parent ?? m_canvas).Transform, false);
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 50);
        // The anchored position counts from the parent, so the parent's window position is taken
        // off. An item at x 40 in a parent at x 50 gets -10.
        rect.AnchoredPosition = new Vector2(x, y) - (parent != null ? new Vector2(parent.Transform.Position.X, parent.Transform.Position.Y) : Vector2.Zero);
        var image = go.AddComponent<UIImage>();
        // Stays null when record is false; such callers must ignore the second result.
        Recorder rec = null!;
        if (record)
        {
            rec = go.AddComponent<Recorder>();
            rec.Log = m_log;
        }
        return (image, rec);
    }

    private void At(float x, float y)
    {
        m_input.MoveTo(x, y);
        m_world.Frame();
    }

    /// <summary>
    /// Press and release take a frame each, so the event system sees the button held down in
    /// between.
    /// </summary>
    private void Click(float x, float y)
    {
        m_input.MoveTo(x, y);
        m_input.Press();
        m_world.Frame();
        m_input.Release();
        m_world.Frame();
    }

    /// <summary>
    /// A covers x 0 to 100 and B x 50 to 150, so they overlap between 50 and 100, where the later
    /// sibling B wins. The point (100, 50) lies on B's top edge and still counts, while y 51 is
    /// outside.
    /// </summary>
    [Fact]
    public void HitTestingFindsTheTopmostTargetAndSkipsOthers()
    {
        var (a, _) = Box("A", 0, 0);
        var (b, _) = Box("B", 50, 0);
        var (c, _) = Box("C", 300, 0);
        // C stays visible but takes no hits, so the point (310, 10) inside it finds nothing.
        c.raycastTarget = false;
        var cases = new (float X, float Y, string? Top)[]
        {
            (10, 10, "A"), (60, 10, "B"), (100, 50, "B"), (149, 10, "B"), (151, 10, null), (10, 51, null), (-1, 10, null), (310, 10, null),
        };
        foreach (var (x, y, top) in cases)
            Assert.True(m_events.RaycastTop(new Vector2(x, y))?.Name == top, $"({x}, {y}) hit {m_events.RaycastTop(new Vector2(x, y))?.Name}, not {top}");

        // A disabled graphic and an inactive object both let the pointer through to A underneath.
        b.Enabled = false;
        Assert.Equal("A", m_events.RaycastTop(new Vector2(60, 10))!.Name);
        b.Enabled = true;
        b.SceneObject.SetActive(false);
        Assert.Equal("A", m_events.RaycastTop(new Vector2(60, 10))!.Name);
        Assert.Equal(["A"], m_events.RaycastAll(new Vector2(60, 10)).Select(g => g.SceneObject.Name));
        _ = a;
    }

    [Fact]
    public void AClickSendsEnterDownUpClickThenExitOnLeaving()
    {
        Box("A", 0, 0);
        // Parks the pointer off the box, so that the enter belongs to the frame of the press and
        // comes just before the down.
        At(500, 500);
        Click(10, 10);
        At(500, 500);
        Assert.Equal(["A.enter", "A.down", "A.up", "A.click", "A.exit"], m_log);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClickAndTheUpGoesToThePressedObject()
    {
        Box("A", 0, 0);
        Box("B", 200, 0);
        // Well above the 200 pixels moved below, so no drag starts and the log shows only the rule
        // for clicks: the up returns to A, and no click follows because the pointer is over B by
        // then.
        m_events.pixelDragThreshold = 1000;
        m_input.MoveTo(10, 10);
        m_input.Press();
        m_world.Frame();
        m_input.MoveTo(210, 10);
        m_input.Release();
        m_world.Frame();
        Assert.Equal(["A.enter", "A.down", "A.exit", "B.enter", "A.up"], m_log);
    }

    /// <summary>
    /// P covers 0 to 400 both ways and C lies inside it. Moving from P onto C does not leave P, so
    /// P hears one enter at the start and one exit at the end, while press and click go to C alone.
    /// </summary>
    [Fact]
    public void ChildOnTopTakesThePointerAndItsParentHearsOnlyEnterAndExit()
    {
        var (parent, _) = Box("P", 0, 0);
        parent.rectTransform.SizeDelta = new Vector2(400, 400);
        Box("C", 10, 10, parent.SceneObject);
        At(300, 300);
        At(20, 20);
        Click(20, 20);
        At(300, 300);
        At(900, 900);
        Assert.Equal(["P.enter", "C.enter", "C.down", "C.up", "C.click", "C.exit", "P.exit"], m_log);
    }

    [Fact]
    public void ClickCountGrowsForQuickPressesOnTheSameObject()
    {
        var (_, rec) = Box("A", 0, 0);
        Click(10, 10);
        Assert.Equal(1, rec.LastClickCount);
        Click(10, 10);
        Assert.Equal(2, rec.LastClickCount);
        Click(10, 10);
        Assert.Equal(3, rec.LastClickCount);
        // Presses above are two short frames apart and add up; this pause makes the next one start
        // again at 1.
        m_world.Frame(0.5);
        Click(10, 10);
        Assert.Equal(1, rec.LastClickCount);
    }

    [Fact]
    public void DraggingPastTheThresholdDropsOnTheTargetInsteadOfClicking()
    {
        Box("A", 0, 0);
        Box("B", 200, 0);
        m_input.MoveTo(10, 10);
        m_input.Press();
        m_world.Frame();
        // Five pixels stay within the default threshold and start nothing. The long move after it
        // passes the threshold, and its single frame brings both begindrag and drag.
        m_input.MoveTo(15, 10);
        m_world.Frame();
        m_input.MoveTo(210, 10);
        m_world.Frame();
        m_input.Release();
        m_world.Frame();
        // Hover events are left out to show the order on release alone: up to the pressed object,
        // drop to the one under the pointer, then enddrag to the dragged one.
        m_log.RemoveAll(s => s.EndsWith("enter") || s.EndsWith("exit"));
        Assert.Equal(["A.down", "A.begindrag", "A.drag", "A.up", "B.drop", "A.enddrag"], m_log);
    }

    [Fact]
    public void SelectableTintsByStateAndADisabledOneNeitherSelectsNorReacts()
    {
        var (image, _) = Box("Button", 0, 0, record: false);
        var button = image.SceneObject.AddComponent<Selectable>();
        // With no fade the tint is in place after one frame, and a different colour for each state
        // shows which one was chosen.
        button.colors = button.colors with { fadeDuration = 0, highlightedColor = new Color(1, 1, 1), pressedColor = new Color(2, 2, 2), selectedColor = new Color(3, 3, 3), disabledColor = new Color(4, 4, 4) };
        At(10, 10);
        Assert.Equal(new Color(1, 1, 1), image.canvasColor);
        m_input.Press();
        m_world.Frame();
        Assert.Equal(new Color(2, 2, 2), image.canvasColor);
        m_input.Release();
        m_world.Frame();
        Assert.Same(button.SceneObject, m_events.currentSelectedGameObject);
        // The pointer is still over the button, so the selected colour takes precedence over the
        // highlighted one.
        Assert.Equal(new Color(3, 3, 3), image.canvasColor);

        // Takes effect in the setter: the selection is cleared and the tint changed before another
        // frame runs.
        button.interactable = false;
        Assert.Null(m_events.currentSelectedGameObject);
        Assert.Equal(new Color(4, 4, 4), image.canvasColor);
        Click(10, 10);
        Assert.Null(m_events.currentSelectedGameObject);
        Assert.Equal(new Color(4, 4, 4), image.canvasColor);
    }

    [Fact]
    public void CrossFadeReachesItsTargetAfterTheDurationOnUnscaledTime()
    {
        var (image, _) = Box("A", 0, 0, record: false);
        Time.TimeScale = 0;
        image.CrossFadeAlpha(0, 0.1f, true);
        m_world.Frame(0.05);
        Assert.InRange(image.canvasAlpha, 0.4f, 0.6f);
        m_world.Frame(0.05);
        // Half the duration gives about half the alpha above. A third frame goes past the 0.1 s,
        // so rounding cannot leave a small rest. Time scale is 0 throughout, so the fade must run
        // on unscaled time.
        m_world.Frame(0.05);
        Assert.Equal(0, image.canvasAlpha);
        // A duration of zero sets the value at once, without a frame.
        image.CrossFadeAlpha(1, 0, true);
        Assert.Equal(1, image.canvasAlpha);
    }

    [Fact]
    public void TouchesAreSeparatePointersAndLiftingExits()
    {
        Box("A", 0, 0);
        Box("B", 200, 0);
        // Keeps the mouse away from both boxes, so the log holds touch events only.
        m_input.MoveTo(900, 900);
        m_input.SetTouches(new Touch(1, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), new Touch(2, new Vector2(210, 10), Vector2.Zero, TouchPhase.Began));
        m_world.Frame();
        Assert.True(m_events.IsPointerOverGameObject(1));
        // Only touch 1 lifts, which gives up, click and exit on A; touch 2 rests on B and adds
        // nothing.
        m_input.SetTouches(new Touch(1, new Vector2(10, 10), Vector2.Zero, TouchPhase.Ended), new Touch(2, new Vector2(210, 10), Vector2.Zero, TouchPhase.Stationary));
        m_world.Frame();
        m_input.SetTouches();
        m_world.Frame();
        Assert.Equal(["A.enter", "A.down", "B.enter", "B.down", "A.up", "A.click", "A.exit"], m_log);
        Assert.False(m_events.IsPointerOverGameObject(1));
    }

    [Fact]
    public void CanvasDrawsAfterTheWorldInHierarchyOrder()
    {
        var (a, _) = Box("A", 0, 0, record: false);
        var (b, _) = Box("B", 50, 0, record: false);
        a.color = Color.Red;
        b.color = Color.Blue;
        var surface = new TriangleSurface();
        m_canvas.GetComponent<UICanvas>()!.Draw(surface);
        // An image is drawn as two triangles, so each colour appears twice; A comes first and B,
        // the later sibling, covers it.
        Assert.Equal([Color.Red, Color.Red, Color.Blue, Color.Blue], surface.Colors);
        Assert.True(m_canvas.GetComponent<UICanvas>()!.SortOrder > 1000);
    }

    [Fact]
    public void MasksClipTheGraphicsBelowThemInDrawingAndHitTests()
    {
        // Viewport 0..100 x 0..50 with an inner mask at 50..150; the item spans 40..140, so only 50..100
        // of it shows; the one beside the viewport lies outside it.
        var (view, _) = Box("View", 0, 0, record: false);
        view.SceneObject.AddComponent<RectMask2D>();
        var (inner, _) = Box("Inner", 50, 0, view.SceneObject, record: false);
        inner.SceneObject.AddComponent<RectMask2D>();
        var (item, _) = Box("Item", 40, 0, inner.SceneObject);
        var (away, _) = Box("Away", 120, 0, view.SceneObject);
        var (after, _) = Box("After", 300, 0, record: false);
        view.color = Color.Red;
        inner.color = Color.Green;
        item.color = Color.Blue;
        away.color = new Color(255, 255, 0);
        after.color = Color.White;

        var surface = new TriangleSurface();
        m_canvas.GetComponent<UICanvas>()!.Draw(surface);
        // A mask's own image is drawn before its clip begins. The inner clip is the overlap of
        // 50..150 with 0..100, so x 50 and width 50; after Item the outer clip returns for Away,
        // and it is lifted before After.
        Assert.Equal(
        [
            "Red", "Red", "clip (x:0, y:0, width:100, height:50)", "Green", "Green",
            "clip (x:50, y:0, width:50, height:50)", "Blue", "Blue", "clip (x:0, y:0, width:100, height:50)",
            "#ffff00ff", "#ffff00ff", "clip none", "White", "White",
        ], surface.Calls);

        // The mask images would take the hits themselves, so they are switched off to leave Item
        // and Away as the only candidates.
        inner.raycastTarget = false;
        view.raycastTarget = false;
        // Item spans 40 to 140, but 45 lies left of the inner mask and 101 right of the viewport;
        // 130 is inside Away, yet outside the viewport.
        var hits = new (float X, float Y, string? Top)[] { (60, 10, "Item"), (45, 10, null), (99, 10, "Item"), (101, 10, null), (130, 10, null) };
        foreach (var (x, y, top) in hits)
            Assert.True(m_events.RaycastTop(new Vector2(x, y))?.Name == top, $"({x}, {y}) hit {m_events.RaycastTop(new Vector2(x, y))?.Name}, not {top}");

        // A disabled mask clips nothing.
        view.SceneObject.GetComponent<RectMask2D>()!.Enabled = false;
        // Item reaches 130 as well, now that only the inner mask limits it, but Away comes later
        // in the hierarchy and lies on top.
        Assert.Equal("Away", m_events.RaycastTop(new Vector2(130, 10))?.Name);
    }

    /// <summary>
    /// Records triangles and clip changes in one list, so their order can be checked; rectangles
    /// and text are ignored and would not appear in it.
    /// </summary>
    private sealed class TriangleSurface : IDrawSurface
    {
        public List<string> Calls { get; } = new();
        public void SetClipRect(Rect? clip) => Calls.Add(clip is { } r ? $"clip {r}" : "clip none");
        public List<Color> Colors { get; } = new();
        public int Width => 800;
        public int Height => 600;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            Colors.Add(color);
            Calls.Add(Name(color));
        }

        /// <summary>
        /// Gives the four colours used most a readable name; another one appears as its hex text,
        /// such as #ffff00ff for the yellow of Away.
        /// </summary>
        private static string Name(Color c) =>
            c == Color.Red ? "Red" : c == Color.Green ? "Green" : c == Color.Blue ? "Blue" : c == Color.White ? "White" : c.ToString();
    }
}
