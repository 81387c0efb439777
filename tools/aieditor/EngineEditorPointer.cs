using System.Numerics;
using Zorv.Engine;
using Zorv.Tools;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The editor's pointer in a running engine: the primary mouse button, the UI hit test of the
/// scene's event system, the main camera's ray through the mouse onto the ground, and the left
/// Alt and Control keys of the block brush.
/// </summary>
public sealed class EngineEditorPointer : IEditorPointer, IEditorKeys
{
    public bool PrimaryButtonDown => Input.GetMouseButtonDown(0);
    public bool PrimaryButtonUp => Input.GetMouseButtonUp(0);

    public bool IsPointerOverUI => Zorv.Engine.EventSystem.current?.IsPointerOverGameObject() == true;

    public bool RaycastMouse(out Vector3 point) => GroundPick.TryPickGround(Camera.Main, Input.mousePosition, out point);

    public bool LeftAltHeld => Input.GetKey(KeyCode.LeftAlt);
    public bool LeftControlHeld => Input.GetKey(KeyCode.LeftControl);
}
