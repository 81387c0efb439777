namespace Zorv.Script.AIEditor;

/// <summary>The scripts play a card at tiles relative to the battle area's corner.</summary>
public class EditorCmdUseCardEx : EditorCmdContextBase
{
    public int FrameNo;
    public int PlayerID;
    public int CardID;
    public int PosX;
    public int PosY;

    public override EditorCommandType GetCmdType() => EditorCommandType.UseCardEx;
}
