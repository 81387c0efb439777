/*
 * Translates an editor join record into the battle's AddPlayerContext and passes it to the sink
 * under the configured world and room ids.
 */
using BattleInterface;

namespace Zorv.Script.AIEditor;

/// <summary>An add-player record becomes a battle player join.</summary>
public class CmdHandlerAddPlayer : CmdHandlerBase
{
    public override void Execute(uint nBattleID, int nFrameIndex, CmdContext context, LuaAiEditorSink? sink)
    {
        if (context is not CmdAddPlayerContext c)
            return;
        // The record's nFrameID is not copied; the frame goes along as the nFrameIndex argument.
        var record = new AddPlayerContext
        {
            FieldNo = c.nFieldNo,
            PlayerID = c.dwDbid,
            CampID = c.nCampID,
            TroopID = c.nTroopID,
            IsDefendMaster = c.bDefenderMaster,
        };
        sink?.AddBattleCommand(BattleConfigs.WORLDID, BattleConfigs.ROOMID, nBattleID, nFrameIndex, record);
    }
}
