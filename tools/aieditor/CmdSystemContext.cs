namespace Zorv.Script.AIEditor;

/// <summary>An empty frame: only moves the battle's frame count on.</summary>
public class CmdSystemContext : CmdContext
{
    public int nFrameNo;

    public CmdSystemContext() => mType = (int)FrameCommandType.SYSTEM;
}
