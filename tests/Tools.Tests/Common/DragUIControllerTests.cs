/*
 * Checks that a DragUIController moves its panel with the pointer only after a press on the
 * panel's own object, and that the clipboard property round-trips text. Pointer events are built
 * by hand and passed straight to the handlers in the order press, drag, release. One engine frame
 * runs first, after which the component must have found its own and its parent's LayoutRect.
 */
using System.Numerics;
using Zorv.Engine;

namespace Tools.Tests.Common;

public sealed class DragUIControllerTests : IDisposable
{
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });

    public void Dispose() => m_engine.Shutdown();

    private static PointerEventData At(float x, float y, SceneObject? hit) => new(null) { position = new Vector2(x, y), rawPointerPress = hit };

    [Fact]
    public void A_drag_by_the_handle_moves_the_panel_by_the_pointer_and_any_press_brings_it_to_the_front()
    {
        // Without a press camera, screen points map onto the parent's plane along z.
        var parent = new SceneObject("Canvas");
        parent.AddComponent<LayoutRect>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(parent.Transform, false);
        panel.AddComponent<LayoutRect>();
        var sibling = new SceneObject("Other");
        sibling.Transform.SetParent(parent.Transform, false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(panel.Transform, false);
        panel.Transform.LocalPosition = new Vector3(5, 7, 0);
        var drag = panel.AddComponent<DragUIController>();
        m_engine.RunFrame();
        Assert.Same(panel.GetComponent<LayoutRect>(), drag.targetRectTransform);
        Assert.Same(parent.GetComponent<LayoutRect>(), drag.parentRectTransform);

        // A press on another part of the panel brings it to the front but starts no drag.
        drag.OnPointerDown(At(100, 100, body));
        // The panel was created before its sibling and so had index 0; the last sibling is the one
        // in front.
        Assert.Equal(1, panel.Transform.GetSiblingIndex());
        drag.OnDrag(At(130, 90, body));
        Assert.Equal(new Vector3(5, 7, 0), panel.Transform.LocalPosition);

        drag.OnPointerDown(At(100, 100, panel));
        drag.OnDrag(At(111, 93, panel));
        drag.OnDrag(At(130, 90, panel));
        // The move is measured from the press point: 5 + (130 - 100) = 35 and 7 + (90 - 100) = -3.
        // The drag event in between must not add to it.
        Assert.Equal(new Vector3(35, -3, 0), panel.Transform.LocalPosition);
        drag.OnPointerUp(At(130, 90, panel));
        drag.OnDrag(At(0, 0, panel));
        Assert.Equal(new Vector3(35, -3, 0), panel.Transform.LocalPosition);
    }

    [Fact]
    public void The_clipboard_gives_back_the_text_put_on_it()
    {
        LogHelp.clipboard = "城池 1201";
        Assert.Equal("城池 1201", LogHelp.clipboard);
        // Setting null clears the clipboard, and reading it then gives empty text instead of null.
        LogHelp.clipboard = null!;
        Assert.Equal("", LogHelp.clipboard);
    }
}
