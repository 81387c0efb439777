/*
 * Collects a point per mouse release in mMousePosList and, once there are two, hands them to the
 * DrawLine action with the current battle field. A first point is only drawn. BuildPath empties
 * the list after passing the points on, so the next click starts a new pair. A TestPath command
 * can also ask for the build, or revert the drawn line when bEdit is false.
 */
using System.Numerics;
using BattleInterface;
using Zorv.Script;

namespace Zorv.Script.AIEditor;

/// <summary>The path state: two clicked points run a path test on the current battle field.</summary>
public sealed class TestPath : IStateBase
{
    private List<Vector3>? mMousePosList;

    /// <summary>
    /// A read-only view of the live list, not a copy: it empties when a path is built. Before
    /// Create and after Release it is an empty array.
    /// </summary>
    internal IReadOnlyList<Vector3> Points => (IReadOnlyList<Vector3>?)mMousePosList ?? Array.Empty<Vector3>();

    public void Create(LuaAiEditorSink? luaAiEditorSink) => mMousePosList = new List<Vector3>();

    public void Release()
    {
        mMousePosList?.Clear();
        mMousePosList = null;
    }

    public void OnCommand(EditorCmdContextBase context)
    {
        if (context is not TEditCommondContext common
            || (EditorCommandType)common.enMouseClickCommond != EditorCommandType.En_Editor_Command_Type_TestPath)
            return;
        if (common.bEdit)
            BuildPath();
        else
            (ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawLine) as DrawLine)?.UnExcute();
    }

    public void OnMouseClickDown() { }

    public void OnMouseClickUp()
    {
        // A click may come before Create or after Release, when there is no list yet.
        mMousePosList ??= new List<Vector3>();
        Vector3 point = EditorWorld.PickMousePoint("TestPath");
        mMousePosList.Add(point);
        if (mMousePosList.Count > 1)
            BuildPath();
        else
            (ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawLine) as DrawLine)?.DrawFirstPoint(point);
    }

    public void BuildPath()
    {
        // Needed for the command route, which can ask for a path before two points have been
        // clicked.
        if (mMousePosList == null || mMousePosList.Count < 2)
            return;
        if (ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawLine) is not DrawLine line)
            return;
        IBattleField? field = EditorWorld.CurrentField();
        // Returning here leaves the list untouched, so the points are still there for a later
        // call.
        if (field == null)
            return;
        line.SetLineParams(field, mMousePosList[0], mMousePosList[1]);
        // Cleared before the line is executed, so the pair is used up even if Excute throws. The
        // points were passed by value and aren't affected.
        mMousePosList.Clear();
        line.Excute();
    }

    public void OnMouseMove() { }
    public void OnMouseClick() { }
    public void OnStartDrag() { }
    public void OnEndDrag() { }
    public void Update() { }

    public En_TestBattle_Type GetStateType() => En_TestBattle_Type.en_testBattle_type_Path;
}
