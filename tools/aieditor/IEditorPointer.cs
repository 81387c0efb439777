using System.Numerics;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The primary mouse button, the UI hit test and the scene ray cast the editor reads each frame.
/// In a running engine it is <see cref="EngineEditorPointer"/>; tests may put their own in its place.
/// </summary>
public interface IEditorPointer
{
    bool PrimaryButtonDown { get; }
    bool PrimaryButtonUp { get; }
    bool IsPointerOverUI { get; }

    /// <summary>Casts a ray from the main camera through the mouse position; false when it hits nothing.</summary>
    bool RaycastMouse(out Vector3 point);
}
