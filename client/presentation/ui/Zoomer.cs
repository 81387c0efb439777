/*
 * Polls the wheel each frame and passes its vertical step to onZoom together with the mouse's
 * local point; frames without a step or a listener end early.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Reports mouse-wheel steps with the mouse's point in its own layout rectangle.</summary>
public sealed class Zoomer : Behaviour
{
    public delegate void OnZoomEventHandler(Vector2 center, double delta);

    public OnZoomEventHandler? onZoom;

    protected override void Update()
    {
        float delta = Input.mouseScrollDelta.Y;
        var call = onZoom;
        if (delta == 0 || call == null) return;
        var rect = GetComponent<LayoutRect>() ?? throw new NullReferenceException($"Zoomer on '{SceneObject.Name}' has no layout rectangle");
        // A point that can't be converted is reported as the origin.
        if (!LayoutRect.ScreenPointToLocalPointInRectangle(rect, Input.mousePosition, null, out var local)) local = Vector2.Zero;
        call(local, delta);
    }
}
