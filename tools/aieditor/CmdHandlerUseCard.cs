using BattleInterface;

namespace Zorv.Script.AIEditor;

/// <summary>A use-card record becomes a battle card play on the ground plane (x, z).</summary>
public class CmdHandlerUseCard : CmdHandlerBase
{
    public override void Execute(uint nBattleID, int nFrameIndex, CmdContext context, LuaAiEditorSink? sink)
    {
        if (context is not CmdUseCardContext c)
            return;
        var record = new UseCardContext
        {
            CardID = c.nCardID,
            CampID = c.nCampID,
            MasterID = c.nMasterID,
            Position = new Vector2(c.x, c.z),
            FieldNo = c.nFielNo,
        };
        sink?.AddBattleCommand(BattleConfigs.WORLDID, BattleConfigs.ROOMID, nBattleID, nFrameIndex, record);
    }
}
