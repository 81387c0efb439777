/*
 * Takes the grid object out of the scene and unloads its asset bundle, whether the action is
 * switched on, switched off or released.
 */
using Zorv.Engine;

namespace Zorv.Script.AIEditor;

/// <summary>The grid action: switching it either way takes the grid object down.</summary>
public sealed class DrawGrid : IActionBase
{
    public const string mGridObjectPath = "ui/prefabs/gridobject.prefab";

    public void Create() { }

    public void Release() => UnExcute();

    public void Excute() => RemoveGridObject();

    public void UnExcute() => RemoveGridObject();

    private static void RemoveGridObject()
    {
        SceneObject? grid = SceneObject.Find(EditorWorld.GridObjectName);
        // The object may already be gone, so repeated calls are fine; the bundle unload is
        // requested either way.
        if (grid != null)
            EngineObject.Destroy(grid);
        IOSystem.UnloadAssetBundle(mGridObjectPath, false);
    }

    public EnEditActionType GetActionType() => EnEditActionType.en_editActionType_DrawGrid;
}
