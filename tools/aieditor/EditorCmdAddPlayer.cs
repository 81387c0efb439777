namespace Zorv.Script.AIEditor;

/// <summary>The scripts add a player to the current battle.</summary>
public class EditorCmdAddPlayer : EditorCmdContextBase
{
    public int FieldNo;
    public int PlayerID;
    public int CampID;
    public int TroopID;
    public bool IsDefendMaster;
    public int FrameNo = 1;

    public override EditorCommandType GetCmdType() => EditorCommandType.AddPlayer;
}
