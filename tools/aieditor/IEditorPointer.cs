using System.Numerics;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The primary mouse button, the UI hit test and the scene ray cast the editor reads each frame.
/// The engine layer has no pointer input of its own yet, so the program (or a test) supplies it.
/// </summary>
public interface IEditorPointer
{
    bool PrimaryButtonDown { get; }
    bool PrimaryButtonUp { get; }
    bool IsPointerOverUI { get; }

    /// <summary>Casts a ray from the main camera through the mouse position; false when it hits nothing.</summary>
    bool RaycastMouse(out Vector3 point);
}
