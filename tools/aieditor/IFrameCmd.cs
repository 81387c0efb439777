/*
 * Joins a command's context, its JSON form and its execution, which receives the battle id, frame
 * number and sink.
 */
namespace Zorv.Script.AIEditor;

/// <summary>One command of a frame.</summary>
public interface IFrameCmd
{
    void Create(CmdContext? cmdContext);
    void Release();
    FrameCommandType GetCmdType();
    CmdContext? GetContext();
    void Execute(uint nBattleID, int nFrameNo, LuaAiEditorSink? sink);
    string SerializeToJson();
    void ParseFromJson(string json);
}
