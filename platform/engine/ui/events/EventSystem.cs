using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Turns the input into pointer events on UI objects: each frame it finds the topmost ray-cast target
/// under the mouse and under every finger and sends enter and exit, down, up, click, drag, drop and
/// scroll to the handlers there, and update-selected to the selected object. The first enabled event
/// system is <see cref="current"/>. Per pointer, in one frame: enter/exit, then down, then up and click
/// (and drop and end-drag), then drag, then scroll.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [ThreadStatic] private static List<EventSystem>? t_systems;
    private static List<EventSystem> s_systems => t_systems ??= new();
    private readonly Dictionary<int, PointerEventData> m_pointers = new();
    private readonly List<(UIGraphic graphic, int order)> m_hits = new();
    private SceneObject? m_selected;

    public const int MousePointerId = -1;

    /// <summary>Two presses on the same object closer than this (unscaled seconds) count as one more click.</summary>
    public float multiClickTime = 0.3f;
    public int pixelDragThreshold = 10;
    /// <summary>The camera UI rectangles are seen through; none means overlay (world x-y = window pixels).</summary>
    public Camera? eventCamera;

    public static EventSystem? current
    {
        get
        {
            s_systems.RemoveAll(s => IsGone(s));
            foreach (var s in s_systems)
                if (s.IsActiveAndEnabled) return s;
            return null;
        }
    }

    public SceneObject? currentSelectedGameObject => m_selected != null && !IsGone(m_selected) ? m_selected : null;

    protected override void OnEnable()
    {
        if (!s_systems.Contains(this)) s_systems.Add(this);
    }

    protected override void OnDisable() => s_systems.Remove(this);

    public void SetSelectedGameObject(SceneObject? go)
    {
        if (go == currentSelectedGameObject) return;
        var data = new BaseEventData(this);
        var old = currentSelectedGameObject;
        m_selected = go;
        ExecuteEvents.Execute<IDeselectHandler>(old, data, (h, d) => h.OnDeselect(d));
        ExecuteEvents.Execute<ISelectHandler>(go, data, (h, d) => h.OnSelect(d));
    }

    /// <summary>
    /// Whether the pointer (the mouse by default, else the finger with that id) is over a UI ray-cast target
    /// now, whatever order this frame's components run in.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId)
    {
        var input = Input.Source;
        if (pointerId == MousePointerId) return RaycastTop(input.MousePosition) != null;
        foreach (var t in input.Touches)
            if (t.fingerId == pointerId) return RaycastTop(t.position) != null;
        return m_pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;
    }

    /// <summary>Ray-cast targets under the screen point, topmost (drawn last) first.</summary>
    public List<UIGraphic> RaycastAll(Vector2 screenPoint)
    {
        m_hits.Clear();
        int order = 0;
        foreach (var g in SceneObject.FindAll<UIGraphic>())
        {
            order++;
            if (g.raycastTarget && g.Raycast(screenPoint, eventCamera)) m_hits.Add((g, order));
        }
        m_hits.Sort((a, b) => b.order.CompareTo(a.order));
        var list = new List<UIGraphic>(m_hits.Count);
        foreach (var h in m_hits) list.Add(h.graphic);
        return list;
    }

    public SceneObject? RaycastTop(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    protected override void Update() => Process();

    /// <summary>Reads the input and sends this frame's events.</summary>
    public void Process()
    {
        var input = Input.Source;
        SendUpdateSelected();
        if (input.Touches.Count > 0)
        {
            foreach (var t in input.Touches)
            {
                var p = Pointer(t.fingerId);
                bool pressed = t.phase == TouchPhase.Began;
                bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(p, t.position, PointerEventData.InputButton.Left, pressed, released, Vector2.Zero);
                if (released)
                {
                    HandleEnterExit(p, null);
                    m_pointers.Remove(t.fingerId);
                }
            }
            return;
        }
        var mouse = Pointer(MousePointerId);
        var button = PointerEventData.InputButton.Left;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        ProcessPointer(mouse, input.MousePosition, button, down, up, input.MouseScrollDelta);
        for (int b = 1; b < 3; b++)
        {
            bool bd = input.GetMouseButtonDown(b), bu = input.GetMouseButtonUp(b);
            if (bd || bu) ProcessButton(mouse, (PointerEventData.InputButton)b, bd, bu);
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!m_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { pointerId = id };
            m_pointers[id] = p;
        }
        return p;
    }

    private void ProcessPointer(PointerEventData p, Vector2 position, PointerEventData.InputButton button, bool pressed, bool released, Vector2 scroll)
    {
        p.delta = position - p.position;
        if (pressed) p.delta = Vector2.Zero;
        p.position = position;
        p.button = button;
        var target = RaycastTop(position);
        HandleEnterExit(p, target);
        if (pressed) Press(p, target);
        if (released) Release(p, target);
        else if (p.pointerDrag != null) Drag(p);
        if (scroll != Vector2.Zero)
        {
            p.scrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(target, p, (h, d) => h.OnScroll((PointerEventData)d));
            p.scrollDelta = Vector2.Zero;
        }
    }

    // Other mouse buttons press and release with click counting but do not drag or hover on their own.
    private void ProcessButton(PointerEventData mouse, PointerEventData.InputButton button, bool pressed, bool released)
    {
        var p = Pointer(MousePointerId * 10 - (int)button);
        p.position = mouse.position;
        p.delta = Vector2.Zero;
        p.button = button;
        p.pointerEnter = mouse.pointerEnter;
        var target = RaycastTop(p.position);
        if (pressed) Press(p, target);
        if (released) Release(p, target);
    }

    private void Press(PointerEventData p, SceneObject? target)
    {
        p.eligibleForClick = true;
        p.dragging = false;
        p.pressPosition = p.position;
        p.pressEventCamera = eventCamera;
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, p, (h, d) => h.OnPointerDown((PointerEventData)d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.UnscaledTime;
        if (pressed != null && pressed == p.lastPress && now - p.clickTime < multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = target;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.pointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, (h, d) => h.OnInitializePotentialDrag((PointerEventData)d));
    }

    private void Release(PointerEventData p, SceneObject? target)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(p.pointerPress, p, (h, d) => h.OnPointerUp((PointerEventData)d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.pointerPress, p, (h, d) => h.OnPointerClick((PointerEventData)d));
        else if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(target, p, (h, d) => h.OnDrop((PointerEventData)d));
        p.eligibleForClick = false;
        if (p.pointerPress != null) p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(p.pointerDrag, p, (h, d) => h.OnEndDrag((PointerEventData)d));
        p.dragging = false;
        p.pointerDrag = null;
    }

    private void Drag(PointerEventData p)
    {
        if (!p.dragging && (!p.useDragThreshold || Vector2.Distance(p.pressPosition, p.position) >= pixelDragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(p.pointerDrag, p, (h, d) => h.OnBeginDrag((PointerEventData)d));
            p.dragging = true;
        }
        if (!p.dragging || !p.IsPointerMoving()) return;
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(p.pointerPress, p, (h, d) => h.OnPointerUp((PointerEventData)d));
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(p.pointerDrag, p, (h, d) => h.OnDrag((PointerEventData)d));
    }

    // Exit goes to the objects left (innermost first), enter to the objects reached (outermost first);
    // the ones the pointer is still inside hear nothing.
    private void HandleEnterExit(PointerEventData p, SceneObject? target)
    {
        if (target == p.pointerEnter && (target == null || !IsGone(target))) return;
        var now = new List<SceneObject>();
        for (var t = target?.Transform; t != null; t = t.Parent) now.Add(t.SceneObject);
        foreach (var go in p.hovered.ToArray())
            if (!now.Contains(go) && !IsGone(go))
                ExecuteEvents.Execute<IPointerExitHandler>(go, p, (h, d) => h.OnPointerExit((PointerEventData)d));
        var before = new List<SceneObject>(p.hovered);
        p.hovered.Clear();
        p.hovered.AddRange(now);
        p.pointerEnter = target;
        p.enterEventCamera = target != null ? eventCamera : null;
        for (int i = now.Count - 1; i >= 0; i--)
            if (!before.Contains(now[i]))
                ExecuteEvents.Execute<IPointerEnterHandler>(now[i], p, (h, d) => h.OnPointerEnter((PointerEventData)d));
    }

    private void SendUpdateSelected()
    {
        var go = currentSelectedGameObject;
        if (go != null) ExecuteEvents.Execute<IUpdateSelectedHandler>(go, new BaseEventData(this), (h, d) => h.OnUpdateSelected(d));
    }

    /// <summary>Sends submit to the selected object, as a keyboard or pad confirm would.</summary>
    public void Submit()
    {
        ExecuteEvents.ExecuteHierarchy<ISubmitHandler>(currentSelectedGameObject, new BaseEventData(this), (h, d) => h.OnSubmit(d));
    }
}
