using BattleInterface;
using Zorv.Engine;
using Zorv.Script;

namespace Zorv.Script.AIEditor;

/// <summary>
/// Where the path and block editing find the running world: the current battle field, the
/// world's occupancy grid and the grid object's controller. Tests replace these.
/// </summary>
internal static class EditorWorld
{
    public const string GridObjectName = "GridObject(Clone)";

    public static Func<IBattleField?> CurrentField = () => BattleDataFileManager.Instance().GetCurBattleField();

    public static Func<IMapBlock?> WorldBlock = () => BattleManager.GetInstance()?.GetBattleMapBlockInfo();

    public static Func<SceneGridController?> GridController =
        () => SceneObject.Find(GridObjectName)?.GetComponent<SceneGridController>();

    public static void Reset()
    {
        CurrentField = () => BattleDataFileManager.Instance().GetCurBattleField();
        WorldBlock = () => BattleManager.GetInstance()?.GetBattleMapBlockInfo();
        GridController = () => SceneObject.Find(GridObjectName)?.GetComponent<SceneGridController>();
    }

    /// <summary>The scene point under the mouse, logged; a miss (or no pointer) is (0, 0, 0).</summary>
    public static System.Numerics.Vector3 PickMousePoint(string strWho)
    {
        IEditorPointer? pointer = AiEditManager.Pointer;
        if (pointer != null && pointer.RaycastMouse(out System.Numerics.Vector3 point))
        {
            Zorv.Platform.EngineLog.Log(strWho + ">> mouse hit " + point);
            return point;
        }
        return System.Numerics.Vector3.Zero;
    }
}
