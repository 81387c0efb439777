namespace Zorv.Script.AIEditor;

/// <summary>Base of the scripts' editor command records.</summary>
public class EditorCmdContextBase
{
    public virtual EditorCommandType GetCmdType() => EditorCommandType.None;
}
