namespace Zorv.Script.AIEditor;

/// <summary>Turns one kind of editor command record into a battle command for the scripts.</summary>
public class CmdHandlerBase
{
    public virtual void Execute(uint nBattleID, int nFrameIndex, CmdContext context, LuaAiEditorSink? sink) { }
}
