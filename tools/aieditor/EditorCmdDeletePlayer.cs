namespace Zorv.Script.AIEditor;

/// <summary>The scripts remove a player from the current battle.</summary>
public class EditorCmdDeletePlayer : EditorCmdContextBase
{
    public int PlayerID;
    public int CampID;

    public override EditorCommandType GetCmdType() => EditorCommandType.DeletePlayer;
}
