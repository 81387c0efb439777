/*
 * Gives the editor's states one shape for commands, mouse events and updates; a state leaves the
 * handlers it has no use for empty.
 */
namespace Zorv.Script.AIEditor;

/// <summary>One editor state.</summary>
public interface IStateBase
{
    void Create(LuaAiEditorSink? luaAiEditorSink);
    void Release();
    void OnCommand(EditorCmdContextBase context);
    void OnMouseClickDown();
    void OnMouseClickUp();
    void OnMouseMove();
    void OnMouseClick();
    void OnStartDrag();
    void OnEndDrag();
    void Update();
    En_TestBattle_Type GetStateType();
}
