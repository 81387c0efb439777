using System.Numerics;
using Zorv.Engine;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The editor's pointer in a running engine: the primary mouse button, the UI hit test of the
/// scene's event system, the main camera's ray through the mouse cast against the scene's colliders (the ground plane), and the left
/// Alt and Control keys of the block brush.
/// </summary>
public sealed class EngineEditorPointer : IEditorPointer, IEditorKeys
{
    public bool PrimaryButtonDown => Input.GetMouseButtonDown(0);
    public bool PrimaryButtonUp => Input.GetMouseButtonUp(0);

    public bool IsPointerOverUI => Zorv.Engine.EventSystem.current?.IsPointerOverGameObject() == true;

    public bool RaycastMouse(out Vector3 point)
    {
        point = default;
        var camera = Camera.Main;
        if (camera == null || !Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out RaycastHit hit))
            return false;
        point = hit.point;
        return true;
    }

    public bool LeftAltHeld => Input.GetKey(KeyCode.LeftAlt);
    public bool LeftControlHeld => Input.GetKey(KeyCode.LeftControl);
}
