using BattleInterface;

namespace Zorv.Script.AIEditor;

/// <summary>Any record sent through it becomes an empty frame of that frame number.</summary>
public class CmdHandlerSystem : CmdHandlerBase
{
    public override void Execute(uint nBattleID, int nFrameIndex, CmdContext context, LuaAiEditorSink? sink)
    {
        var record = new EmptyFrameContext { FrameIndex = unchecked((uint)nFrameIndex) };
        sink?.AddBattleCommand(BattleConfigs.WORLDID, BattleConfigs.ROOMID, nBattleID, nFrameIndex, record);
    }
}
