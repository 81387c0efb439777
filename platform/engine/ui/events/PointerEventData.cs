/*
 * Holds one pointer's state across frames: EventSystem keeps an instance per pointer id, rewrites
 * it as input arrives and hands that same object to handlers, so values a handler needs later must
 * be copied.
 */
using System.Numerics;

namespace Zorv.Engine;

/// <summary>One pointer (the mouse, id -1, or a finger) as the event system tracks it between frames.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    /// <summary>
    /// When false, begin-drag goes out without waiting for pixelDragThreshold pixels of travel from
    /// pressPosition.
    /// </summary>
    public bool useDragThreshold { get; set; } = true;
    public SceneObject? pointerEnter { get; set; }
    public SceneObject? pointerPress { get; set; }
    public SceneObject? rawPointerPress { get; set; }
    /// <summary>
    /// Release copies pointerPress here before clearing it, so the next press can recognise the
    /// same object and raise clickCount.
    /// </summary>
    public SceneObject? lastPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public Camera? enterEventCamera { get; set; }
    public Camera? pressEventCamera { get; set; }
    /// <summary>Objects the pointer is inside, innermost first.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}
