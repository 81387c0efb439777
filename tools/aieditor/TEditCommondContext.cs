namespace Zorv.Script.AIEditor;

/// <summary>A general editor command; <see cref="enMouseClickCommond"/> says what to do.</summary>
public class TEditCommondContext : EditorCmdContextBase
{
    public int nFrameIndex;
    public uint nCardID;
    public uint enMouseClickCommond;
    public bool bEdit;
    public bool bAdd;
    public uint nExtraParams;
    public object? oExtraParms;
    public uint nBattleID;

    public override EditorCommandType GetCmdType() => EditorCommandType.Common;
}
