namespace Zorv.Script.AIEditor;

/// <summary>One numbered frame of an edited battle and its commands.</summary>
public interface IFrame
{
    void Create(FrameContext context);
    void Release();
    List<IFrameCmd> GetCommandList();
    List<CmdContext> GetCommandContextList();
    uint GetFrameIndex();
    string SerializeToJson();
    void ParseFromJson(string json);
    void Execute(uint nBattleID, int nFrameNo, LuaAiEditorSink? sink);
    bool HasCmd();
}
