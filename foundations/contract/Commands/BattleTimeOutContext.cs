namespace BattleInterface;

/// <summary>The battle time is over.</summary>
public class BattleTimeOutContext : IFrameCommandContext
{
    public uint FieldID { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_BattleTimeOut;
}
