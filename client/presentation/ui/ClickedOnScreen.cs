using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Reports presses that land on the empty screen (not on a UI object), once per press, with the mouse position.</summary>
public sealed class ClickedOnScreen : Behaviour
{
    public sealed class OnClickHandler : EngineEvent<Vector2> { }

    public OnClickHandler onClick = new();

    protected override void Update()
    {
        bool pressed = Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);
        if (!pressed) return;
        if (EventSystem.current is { } es && es.IsPointerOverGameObject()) return;
        onClick.Invoke(Input.mousePosition);
    }
}
